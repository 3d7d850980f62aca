using System.Numerics;

namespace OrbitWard.Engine;

// The keyboard and pad focus: one widget of the topmost screen, moved by the arrow keys, Tab, the d-pad and the
// stick, pressed by Enter, Space (where the canvas allows) and the pad's A. A widget can take the focus when a
// pointer could press it at its centre (not covered by a dialog, not sliding in). A dialog that covers the focus
// remembers it, and closing the dialog gives it back.
public sealed partial class UiSystem
{
    private readonly List<(Selectable Widget, PixelRect Rect)> candidates = new();
    private readonly List<(Selectable Widget, bool ReturnHere)> covered = new();
    private Selectable? focused;
    private Selectable? lastPressed;
    private long step, lastPressedStep = -10;
    private bool ringShown;
    private MoveDirection? stickDirection;
    private float stickRepeatIn;

    /// <summary>How far the stick leans before it moves the focus, and its repeat while held (seconds).</summary>
    public const float StickMoveThreshold = 0.5f;
    public const float StickFirstRepeat = 0.45f, StickRepeat = 0.18f;

    /// <summary>The widget keys and the pad act on; null when the screen has none (a game's HUD).</summary>
    public Selectable? Focused => focused.IsAlive() && focused.IsActiveAndEnabled ? focused : null;

    /// <summary>The focus ring shows: there is a focus and the player last used keys or a pad (the pointer hides it).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>This frame's keys or pad buttons moved the focus or pressed with it; the game leaves them alone.</summary>
    public bool NavigationTaken { get; private set; }

    /// <summary>The widgets the focus can reach now, in reading order (rows top to bottom, left to right in a row).</summary>
    public int FocusableCount => candidates.Count;
    public Selectable FocusableAt(int index) => candidates[index].Widget;

    /// <summary>Puts the focus on a widget (a screen that wants another one than its primary).</summary>
    public void Focus(Selectable widget) => focused = widget;

    // A widget at rest has the rectangle and opacity it had in the previous frame's input step.
    private void NoteMovement()
    {
        step++;
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Widget is not { } w || !ReferenceEquals(w.SceneObject, n.Object)) continue;
            // A widget that just appeared stands where it is shown; only a change from one frame to the next is a move.
            // Its opacity counts as the canvas groups above give it (greying out is no fade).
            var alpha = w.IsInteractable() || w.DisabledAlpha <= 0 ? n.Alpha : n.Alpha / w.DisabledAlpha;
            w.Moving = w.SeenStep == step - 1 && (!SameRect(w.SeenRect, n.Rect) || MathF.Abs(w.SeenAlpha - alpha) > 0.001f);
            w.SeenRect = n.Rect;
            w.SeenAlpha = alpha;
            w.SeenStep = step;
        }
    }

    private static bool SameRect(PixelRect a, PixelRect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

    private void FocusStep()
    {
        NavigationTaken = false;
        FindCandidates();
        KeepFocus();

        var input = engine.Input;
        var move = MoveAsked(input);
        var tab = input.KeyPressed(Key.Tab);
        var press = input.KeyPressed(Key.Enter) || input.PadPressed(PadButton.A)
            || (input.KeyPressed(Key.Space) && Focused is { } f && SpacePresses(f));
        var target = Focused;
        if (target is not null && (move is not null || tab || press))
        {
            NavigationTaken = true;
            if (press) Fire(target);
            // The first move after the pointer only shows where the focus is.
            else if (!ringShown) { }
            else if (tab) focused = NextInReadingOrder(target);
            else if (!target.OnMove(move!.Value)) focused = Nearest(target, move.Value) ?? target;
        }
        FocusVisible = Focused is not null && input.LastUsed != InputDevice.Pointer;
        ringShown = FocusVisible;
    }

    /// <summary>The widgets a pointer could press at their centres, in reading order.</summary>
    private void FindCandidates()
    {
        candidates.Clear();
        var window = new PixelRect(0, 0, engine.Screen.WindowWidth, engine.Screen.WindowHeight);
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Widget is not { Navigable: true } w || !ReferenceEquals(w.SceneObject, n.Object)) continue;
            var centre = n.Rect.Center;
            if (!window.Contains(centre) || !ReferenceEquals(HitTest(nodes, centre), w)) continue;
            // Insertion in reading order: a row holds the widgets whose centres lie within half a height of its first.
            var at = candidates.Count;
            while (at > 0 && ReadsBefore(n.Rect, candidates[at - 1].Rect)) at--;
            candidates.Insert(at, (w, n.Rect));
        }
    }

    private static bool ReadsBefore(PixelRect a, PixelRect b)
    {
        var rowGap = MathF.Min(a.Height, b.Height) / 2;
        var dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) > rowGap) return dy < 0;
        return a.Center.X < b.Center.X;
    }

    private int IndexOf(Selectable? widget)
    {
        for (var i = 0; i < candidates.Count; i++)
            if (ReferenceEquals(candidates[i].Widget, widget)) return i;
        return -1;
    }

    /// <summary>
    /// The focus stays where it is while it can be pressed. Covered by a dialog, it is remembered; when the dialog goes,
    /// it comes back (to the button that opened the dialog, or to the screen's primary when a key opened it).
    /// </summary>
    private void KeepFocus()
    {
        while (covered.Count > 0 && !covered[^1].Widget.IsAlive()) covered.RemoveAt(covered.Count - 1);
        if (covered.Count > 0 && IndexOf(covered[^1].Widget) >= 0 && IndexOf(focused) < 0)
        {
            var (widget, returnHere) = covered[^1];
            covered.RemoveAt(covered.Count - 1);
            focused = returnHere ? widget : PrimaryOrFirst();
            return;
        }
        if (IndexOf(focused) >= 0) return;
        if (focused.IsAlive() && focused.SceneObject.IsLive && focused.IsInteractable()
            && (covered.Count == 0 || !ReferenceEquals(covered[^1].Widget, focused)))
        {
            // Still there but out of reach: something came over it. Did pressing it bring that?
            covered.Add((focused, ReferenceEquals(lastPressed, focused) && step - lastPressedStep <= 2));
        }
        focused = PrimaryOrFirst();
    }

    private Selectable? PrimaryOrFirst()
    {
        for (var i = 0; i < candidates.Count; i++)
            if (candidates[i].Widget.Primary) return candidates[i].Widget;
        return candidates.Count > 0 ? candidates[0].Widget : null;
    }

    private Selectable NextInReadingOrder(Selectable from)
    {
        var i = IndexOf(from);
        return candidates[(i + 1) % candidates.Count].Widget;
    }

    /// <summary>The nearest widget that way: distance along the move, with the sideways gap between them weighing double.</summary>
    private Selectable? Nearest(Selectable from, MoveDirection direction)
    {
        var i = IndexOf(from);
        if (i < 0) return null;
        var a = candidates[i].Rect;
        var d = direction switch
        {
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var k = 0; k < candidates.Count; k++)
        {
            if (k == i) continue;
            var b = candidates[k].Rect;
            var along = Vector2.Dot(b.Center - a.Center, d);
            if (along <= 1f) continue;
            // Sideways gap between the two spans: none when they overlap (a column or a row).
            var sideways = d.X != 0
                ? MathF.Max(0, MathF.Max(a.Y, b.Y) - MathF.Min(a.Y + a.Height, b.Y + b.Height))
                : MathF.Max(0, MathF.Max(a.X, b.X) - MathF.Min(a.X + a.Width, b.X + b.Width));
            var score = along + 2f * sideways;
            if (score < bestScore - 0.01f) { best = candidates[k].Widget; bestScore = score; }
        }
        return best;
    }

    /// <summary>This frame's move: an arrow key, the d-pad, or the stick as it leans past the threshold and while it stays there.</summary>
    private MoveDirection? MoveAsked(InputState input)
    {
        MoveDirection? move = null;
        if (input.KeyPressed(Key.Up) || input.PadPressed(PadButton.Up)) move = MoveDirection.Up;
        else if (input.KeyPressed(Key.Down) || input.PadPressed(PadButton.Down)) move = MoveDirection.Down;
        else if (input.KeyPressed(Key.Left) || input.PadPressed(PadButton.Left)) move = MoveDirection.Left;
        else if (input.KeyPressed(Key.Right) || input.PadPressed(PadButton.Right)) move = MoveDirection.Right;

        var s = input.PadStick;
        MoveDirection? leaning = null;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= StickMoveThreshold)
            leaning = MathF.Abs(s.X) >= MathF.Abs(s.Y) ? (s.X > 0 ? MoveDirection.Right : MoveDirection.Left) : (s.Y > 0 ? MoveDirection.Down : MoveDirection.Up);
        if (leaning != stickDirection)
        {
            stickDirection = leaning;
            stickRepeatIn = StickFirstRepeat;
            move ??= leaning;
        }
        else if (leaning is not null)
        {
            stickRepeatIn -= engine.Time.UnscaledDeltaTime;
            if (stickRepeatIn <= 0f)
            {
                stickRepeatIn += StickRepeat;
                move ??= leaning;
            }
        }
        return move;
    }

    private static bool SpacePresses(Selectable widget)
    {
        Canvas? root = null;
        for (var t = widget.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
        return root?.SpacePressesFocus ?? true;
    }
}
