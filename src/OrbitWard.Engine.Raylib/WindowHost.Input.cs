using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

// What the window gives each frame: its size, the pointer and its clicks, the keys, and focus as pause and resume.
public sealed partial class WindowHost
{
    private readonly List<PointerEvent> pointerEventsOfFrame = new(8);
    private readonly KeyPressQueue keyPresses = new();
    private readonly List<Key> keysOfFrame = new(8);
    // The left button's edges where the platform gives no pointer events, since the frame last took them.
    private bool leftPressed, leftReleased;
    private bool edgesTaken;

    /// <summary>
    /// Keeps what raylib holds for one poll of the window system's events only (its queue of pressed keys, a button's
    /// or a pad button's press): a frame polls twice when it sleeps out its rest, and the second poll would forget
    /// what the first brought. Once for each poll.
    /// </summary>
    private void TakePolledEdges()
    {
        if (edgesTaken) return;
        edgesTaken = true;
        for (int code; (code = Raylib.GetKeyPressed()) != 0;)
            if (RaylibKeys.FromRaylib(code) is { } key) keyPresses.Add(key);
        leftPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        leftReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        gamepad.TakePresses();
    }

    private void SampleInput()
    {
        TakePolledEdges();
        engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var input = engine.Input;
        var position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.FeedPointerMove(position);
        var windowPaused = engine.Application.IsPausedByWindow;
        if (pointerEvents is not null) FeedPointerEvents(position, windowPaused);
        else PollPointer(position, windowPaused);
        // The back key is Backspace and the mouse's back and forward buttons (raylib's side and extra buttons), held
        // while any is down; their presses are also fed as taps where they come as events, so a quick one counts.
        // Escape goes to the game as a key of its own.
        input.FeedBack(Raylib.IsKeyDown(KeyboardKey.Backspace) || Raylib.IsMouseButtonDown(MouseButton.Side) || Raylib.IsMouseButtonDown(MouseButton.Extra));
        FeedKeys();
        gamepad.Feed(input, takesPresses: !windowPaused);
        leftPressed = leftReleased = false;

        var focusLost = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        if (resumedByClick && focusLost != focusLostAtClick) resumedByClick = false;
        var paused = focusLost && !resumedByClick;
        if (paused != wasPaused)
        {
            wasPaused = paused;
            engine.Application.SetPaused(paused);
        }
    }

    // raylib's queue of pressed keys holds every press since the window system's events were last taken, even one
    // released at once; it is emptied when they are taken next, so it is drained after every poll (TakePolledEdges).
    private void FeedKeys()
    {
        keyPresses.TakeFrame(keysOfFrame);
        foreach (var key in keysOfFrame)
        {
            engine.Input.FeedKeyPress(key);
            if (key == Key.Backspace) engine.Input.FeedBackTap();
            // The window follows the flag after the frame; the game keeps it as the player's choice.
            else if (key == Key.F11) engine.Screen.Fullscreen = !engine.Screen.Fullscreen;
        }
    }

    // Where the platform gives no events: the buttons' state at each poll (a press and release between two is lost).
    private void PollPointer(Vector2 position, bool windowPaused)
    {
        var pressed = leftPressed;
        // The click that takes the pause away is the host's: it must not also tap a rock or a button.
        if (pressed && windowPaused)
        {
            ResumeByClick();
            return;
        }
        if (pressed) engine.Input.FeedPress(position);
        if (leftReleased) engine.Input.FeedRelease(position);
    }

    // A window's own events are ours. The X display's raw events come from anywhere on the screen: a press is ours
    // when the pointer is over our running window; a release of ours is ours wherever it lands.
    private void FeedPointerEvents(Vector2 position, bool windowPaused)
    {
        pointerEventsOfFrame.Clear();
        pointerEvents!.Drain(pointerEventsOfFrame);
        var screenWide = pointerEvents.ScreenWide;
        var over = !screenWide || (Raylib.IsCursorOnScreen()
            && position.X >= 0 && position.Y >= 0 && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight());
        var ours = over && !windowPaused && (!screenWide || Raylib.IsWindowFocused() || resumedByClick);
        if (windowPaused && (leftPressed || (over && HasLeftPress(pointerEventsOfFrame))))
        {
            // The click that takes the pause away is the host's: it must not also tap a rock or a button.
            ResumeByClick();
            ours = false;
        }
        foreach (var e in pointerEventsOfFrame)
        {
            switch (e.Button)
            {
                case PointerButton.Left when e.Down:
                    if (!ours || pointerDown) break;
                    engine.Input.FeedPress(e.At ?? position);
                    pointerDown = true;
                    break;
                case PointerButton.Left:
                    if (!pointerDown) break;
                    engine.Input.FeedRelease(e.At ?? position);
                    pointerDown = false;
                    break;
                case PointerButton.Back or PointerButton.Forward when e.Down && ours:
                    engine.Input.FeedBackTap();
                    break;
            }
        }
    }

    private static bool HasLeftPress(List<PointerEvent> events)
    {
        foreach (var e in events)
            if (e is { Button: PointerButton.Left, Down: true }) return true;
        return false;
    }

    private void ResumeByClick()
    {
        resumedByClick = true;
        focusLostAtClick = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        wasPaused = false;
        engine.Application.SetPaused(false);
    }
}
