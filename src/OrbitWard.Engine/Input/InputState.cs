using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Keyboard keys a game can bind; the window host feeds a press of every one (Backspace is also the back key: the host
/// feeds both). Each is one bit of a 64-bit set, which replays record, so a key keeps its value and a new one goes at
/// the end. An input script names a key by its name in lower case ("key escape", "key f11", "key a"), a digit by
/// the digit ("key 0").
/// </summary>
public enum Key
{
    Space, P, M, Escape, Backspace,
    Enter, Tab, Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, N, O, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer and back key, sampled once per frame. Positions are window pixels with (0, 0) at the top-left.
/// Hosts feed raw events; the frame exposes what happened since the previous frame.
/// </summary>
public sealed class InputState
{
    private bool pressQueued, releaseQueued, backPressQueued;
    private Vector2 queuedPosition;
    private bool backHeldRaw;
    private ulong keysQueued, keysPressed;

    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool BackKeyHeld { get; private set; }
    public bool BackKeyPressed { get; private set; }

    /// <summary>Host: a press at a window position (mouse button or touch).</summary>
    public void FeedPress(Vector2 position) { pressQueued = true; queuedPosition = position; }
    public void FeedRelease(Vector2 position) { releaseQueued = true; queuedPosition = position; }
    public void FeedPointerMove(Vector2 position) => queuedPosition = position;
    /// <summary>A press and its release that both fell between two frames (scripted taps and clicks).</summary>
    internal void FeedTap(Vector2 position)
    {
        FeedPress(position);
        FeedRelease(position);
    }
    public void FeedBack(bool held)
    {
        if (held && !backHeldRaw) backPressQueued = true;
        backHeldRaw = held;
    }
    /// <summary>Host: a back key press and release that both fell between two frames.</summary>
    public void FeedBackTap() => backPressQueued = true;

    /// <summary>Host: a key went down since the last frame.</summary>
    public void FeedKeyPress(Key key) => keysQueued |= Bit(key);

    /// <summary>The key went down since the previous frame.</summary>
    public bool KeyPressed(Key key) => (keysPressed & Bit(key)) != 0;

    private static ulong Bit(Key key) => 1UL << (int)key;

    /// <summary>The set of every defined key, to check a recorded set against.</summary>
    internal static ulong AllKeys { get; } = Enum.GetValues<Key>().Aggregate(0UL, (set, key) => set | Bit(key));

    // Replays: what the host queued for the coming frame, read before it and put back in a replay.
    internal bool QueuedPress => pressQueued;
    internal bool QueuedRelease => releaseQueued;
    internal bool QueuedBackPress => backPressQueued;
    internal bool BackHeldRaw => backHeldRaw;
    internal Vector2 QueuedPosition => queuedPosition;
    internal ulong QueuedKeys => keysQueued;

    internal void RestoreQueued(bool press, bool release, bool backPress, bool backHeld, Vector2 position, ulong keys)
    {
        keysQueued = keys;
        pressQueued = press;
        releaseQueued = release;
        backPressQueued = backPress;
        backHeldRaw = backHeld;
        queuedPosition = position;
    }

    internal void BeginFrame()
    {
        PointerPosition = queuedPosition;
        PointerPressed = pressQueued;
        PointerReleased = releaseQueued;
        if (pressQueued) PointerHeld = true;
        if (releaseQueued && !pressQueued) PointerHeld = false;
        // A press and release inside one frame still counts as a press this frame; held clears next frame.
        if (pressQueued && releaseQueued) PointerHeld = false;
        BackKeyPressed = backPressQueued;
        BackKeyHeld = backHeldRaw || backPressQueued;
        keysPressed = keysQueued;
        keysQueued = 0;
        pressQueued = releaseQueued = backPressQueued = false;
    }
}
