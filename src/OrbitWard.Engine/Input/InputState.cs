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
/// Gamepad buttons (Up..Right are the d-pad). Each is one bit of a set that replays record: a button keeps its value
/// and a new one goes at the end. An input script names a button in lower case ("pad a", "pad start").
/// </summary>
public enum PadButton { A, B, X, Y, Start, Back, Up, Down, Left, Right }

/// <summary>What the player used last: hints and the focus ring follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>
/// Pointer, back key, keys and a gamepad. Positions are window pixels with (0, 0) at the top-left. Hosts feed the pointer's
/// presses and releases as events, each at its own position; a frame takes a press together with the release that
/// follows it (a quick click counts once, with its release), or a lone release, and leaves the rest for the next
/// frames, so no press is ever lost or merged with another.
/// </summary>
public sealed class InputState
{
    private readonly List<(bool Press, Vector2 At)> pointerEvents = new(MaxPendingPointerEvents);
    private bool backPressQueued;
    private Vector2 pointerAt;
    private bool backHeldRaw;
    private ulong keysQueued, keysPressed;
    private ushort padQueued, padPressed;
    private Vector2 padStickRaw, lastPointerPosition;

    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool BackKeyHeld { get; private set; }
    public bool BackKeyPressed { get; private set; }

    /// <summary>Host: a press at a window position (mouse button or touch).</summary>
    public void FeedPress(Vector2 position) => Queue(true, position);
    public void FeedRelease(Vector2 position) => Queue(false, position);

    // Frames take them far faster than hands make them; the bound only matters when no frame runs at all.
    private const int MaxPendingPointerEvents = 64;

    private void Queue(bool press, Vector2 position)
    {
        if (pointerEvents.Count < MaxPendingPointerEvents) pointerEvents.Add((press, position));
    }
    public void FeedPointerMove(Vector2 position) => pointerAt = position;
    /// <summary>A press and its release that both fell between two frames (scripted taps and clicks).</summary>
    public void FeedTap(Vector2 position)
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

    /// <summary>Every key that went down since the previous frame, as a set.</summary>
    public ulong KeysPressed => keysPressed;

    private static ulong Bit(Key key) => 1UL << (int)key;

    /// <summary>Host: the pad's button went down since the last frame (queued like keys: never lost inside a frame).</summary>
    public void FeedPadPress(PadButton button) => padQueued |= PadBit(button);

    /// <summary>
    /// Host: the left stick now, each axis -1..1, x to the right and y down (as window pixels); held until changed.
    /// Anything out of range is clamped, anything not a number reads as the stick at rest.
    /// </summary>
    public void FeedPadStick(Vector2 stick) =>
        padStickRaw = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;

    /// <summary>The pad's button went down since the previous frame.</summary>
    public bool PadPressed(PadButton button) => (padPressed & PadBit(button)) != 0;

    /// <summary>This frame's left stick, with no dead zone (the game applies its own).</summary>
    public Vector2 PadStick { get; private set; }

    /// <summary>Host: a pad is plugged in (for glyphs and hints).</summary>
    public bool PadConnected { get; set; }

    /// <summary>
    /// What the player used last: a pointer that moved or pressed, a key, or the pad (a button, or the stick pushed
    /// past <see cref="StickUseThreshold"/>). Starts as the pointer.
    /// </summary>
    public InputDevice LastUsed { get; private set; }

    /// <summary>How far the stick must lean to count as the pad being used (a resting stick drifts a little).</summary>
    public const float StickUseThreshold = 0.3f;

    private static ushort PadBit(PadButton button) => (ushort)(1 << (int)button);

    /// <summary>The set of every defined pad button, to check a recorded set against.</summary>
    internal static ushort AllPadButtons { get; } = (ushort)Enum.GetValues<PadButton>().Aggregate(0, (set, b) => set | PadBit(b));

    /// <summary>The set of every defined key, to check a recorded set against.</summary>
    internal static ulong AllKeys { get; } = Enum.GetValues<Key>().Aggregate(0UL, (set, key) => set | Bit(key));

    /// <summary>
    /// What the coming frame takes of the queue: a lone release, or a press with the release right after it. Only
    /// these shapes, so a replay's two flags and one position say exactly what the frame took.
    /// </summary>
    private (int Count, bool Press, bool Release, Vector2 At) NextTake()
    {
        if (pointerEvents.Count == 0) return (0, false, false, pointerAt);
        var first = pointerEvents[0];
        if (!first.Press) return (1, false, true, first.At);
        var withRelease = pointerEvents.Count > 1 && !pointerEvents[1].Press;
        return (withRelease ? 2 : 1, true, withRelease, first.At);
    }

    /// <summary>Presses and releases fed but not yet taken by a frame.</summary>
    internal int PendingPointerEvents => pointerEvents.Count;

    // Replays: what the host queued for the coming frame, read before it and put back in a replay.
    internal bool QueuedPress => NextTake().Press;
    internal bool QueuedRelease => NextTake().Release;
    internal bool QueuedBackPress => backPressQueued;
    internal bool BackHeldRaw => backHeldRaw;
    internal Vector2 QueuedPosition => NextTake().At;
    internal ulong QueuedKeys => keysQueued;
    internal ushort QueuedPadButtons => padQueued;
    internal Vector2 PadStickRaw => padStickRaw;

    internal void RestorePad(ushort buttons, Vector2 stick, bool connected)
    {
        padQueued = buttons;
        padStickRaw = stick;
        PadConnected = connected;
    }

    internal void RestoreQueued(bool press, bool release, bool backPress, bool backHeld, Vector2 position, ulong keys)
    {
        keysQueued = keys;
        pointerEvents.Clear();
        if (press) pointerEvents.Add((true, position));
        if (release) pointerEvents.Add((false, position));
        backPressQueued = backPress;
        backHeldRaw = backHeld;
        pointerAt = position;
    }

    internal void BeginFrame()
    {
        var (count, press, release, at) = NextTake();
        pointerEvents.RemoveRange(0, count);
        // The frame's position is its press's (or release's); later frames follow the pointer again.
        if (count > 0 && pointerEvents.Count == 0) pointerAt = at;
        PointerPosition = at;
        PointerPressed = press;
        PointerReleased = release;
        if (press) PointerHeld = true;
        if (release && !press) PointerHeld = false;
        // A press and release inside one frame still counts as a press this frame; held clears next frame.
        if (press && release) PointerHeld = false;
        BackKeyPressed = backPressQueued;
        BackKeyHeld = backHeldRaw || backPressQueued;
        keysPressed = keysQueued;
        keysQueued = 0;
        backPressQueued = false;
        padPressed = padQueued;
        padQueued = 0;
        PadStick = padStickRaw;

        if (keysPressed != 0) LastUsed = InputDevice.Keyboard;
        if (padPressed != 0 || PadStick.Length() > StickUseThreshold) LastUsed = InputDevice.Pad;
        // A pointer that moves or presses takes over from both.
        if (press || release || PointerPosition != lastPointerPosition) LastUsed = InputDevice.Pointer;
        lastPointerPosition = PointerPosition;
    }
}
