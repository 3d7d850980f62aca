using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

// What the window gives each frame: its size, the pointer and its clicks, the keys, and focus as pause and resume.
public sealed partial class WindowHost
{
    private void SampleInput()
    {
        engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var input = engine.Input;
        var position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.FeedPointerMove(position);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var windowPaused = engine.Application.IsPausedByWindow;
        pointerEvents?.Drain();
        // The click that takes the pause away is the host's: it must not also tap a rock or a button.
        if (pressed && windowPaused) ResumeByClick();
        else if (pointerEvents is not null) FeedPointerEvents(position, windowPaused);
        else
        {
            if (pressed) input.FeedPress(position);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.FeedRelease(position);
        }
        // The back key is Backspace and the mouse's back button; Escape goes to the game as a key of its own.
        input.FeedBack(Raylib.IsKeyDown(KeyboardKey.Backspace) || Raylib.IsMouseButtonDown(MouseButton.Back));
        foreach (var (key, raylibKey) in RaylibKeys.All)
            if (Raylib.IsKeyPressed(raylibKey)) input.FeedKeyPress(key);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) engine.Screen.Fullscreen = !engine.Screen.Fullscreen;

        var focusLost = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        if (resumedByClick && focusLost != focusLostAtClick) resumedByClick = false;
        var paused = focusLost && !resumedByClick;
        if (paused != wasPaused)
        {
            wasPaused = paused;
            engine.Application.SetPaused(paused);
        }
    }

    // The display's raw events come from anywhere on the screen: a press is ours when the pointer is over our running
    // window; its release is ours wherever it lands.
    private void FeedPointerEvents(System.Numerics.Vector2 position, bool windowPaused)
    {
        var ours = !windowPaused && Raylib.IsCursorOnScreen() && (Raylib.IsWindowFocused() || resumedByClick)
            && position.X >= 0 && position.Y >= 0 && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight();
        foreach (var down in pointerEvents!.Buttons)
        {
            if (down && ours && !pointerDown)
            {
                engine.Input.FeedPress(position);
                pointerDown = true;
            }
            else if (!down && pointerDown)
            {
                engine.Input.FeedRelease(position);
                pointerDown = false;
            }
        }
    }

    private void ResumeByClick()
    {
        resumedByClick = true;
        focusLostAtClick = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        wasPaused = false;
        engine.Application.SetPaused(false);
    }
}
