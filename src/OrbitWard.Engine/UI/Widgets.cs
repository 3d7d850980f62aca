namespace OrbitWard.Engine;

/// <summary>
/// A widget event's listeners in the order added, and the array a call goes through: made again only after the
/// listeners changed, so a click allocates nothing. Listeners may add or remove listeners; a call uses the list as
/// it stood when the call began.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> listeners = new();
    private T[] snapshot = [];
    private bool changed;

    public int Count => listeners.Count;
    public void Add(T listener) { listeners.Add(listener); changed = true; }
    public void Remove(T listener) { if (listeners.Remove(listener)) changed = true; }
    public void Clear() { listeners.Clear(); changed = true; }

    public T[] Snapshot()
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        return snapshot;
    }
}

/// <summary>Listeners of a widget: called in the order added; one that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly ListenerList<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { if (listener is not null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    internal void Invoke(Logger log)
    {
        foreach (var l in listeners.Snapshot())
        {
            try { l(); }
            catch (Exception e) { log.Error("A widget listener failed", e); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly ListenerList<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { if (listener is not null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    internal void Invoke(T value, Logger log)
    {
        foreach (var l in listeners.Snapshot())
        {
            try { l(value); }
            catch (Exception e) { log.Error("A widget listener failed", e); }
        }
    }
}

/// <summary>
/// Tints of a widget's target graphic per state, multiplied with its own colour; channels above 1 lighten instead
/// (1.2 moves a fifth of the way to white), so dark buttons can glow on hover.
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(1.16f, 1.16f, 1.16f),
        new Color(0.82f, 0.82f, 0.86f),
        new Color(0.62f, 0.62f, 0.66f, 0.55f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A way the focus moves: the arrow keys, the pad's d-pad and its stick.</summary>
public enum MoveDirection { Up, Down, Left, Right }

/// <summary>A widget that takes presses: the topmost interactable one under the pointer gets them.</summary>
public abstract class Selectable : Behaviour
{
    private bool interactable = true;

    /// <summary>False greys the widget out and makes presses pass it by.</summary>
    public bool Interactable { get => interactable; set => interactable = value; }
    /// <summary>The graphic that takes the state tint (usually the widget's background image).</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Size of the widget while held down, as a share of its size (a drawn effect only).</summary>
    public float PressedScale { get; set; } = 0.95f;
    /// <summary>Size of the widget while the pointer is over it (a drawn effect only).</summary>
    public float HoverScale { get; set; } = 1.05f;
    /// <summary>Share of opacity the whole widget keeps while not interactable.</summary>
    public float DisabledAlpha { get; set; } = 0.55f;

    public SelectionState State { get; internal set; }

    /// <summary>Keys and pads move the focus onto it; false leaves it to the pointer (a HUD button with a key of its own).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>The widget its screen opens with focused (a screen's main action).</summary>
    public bool Primary { get; set; }

    /// <summary>
    /// A move (arrow key, d-pad, stick) while this widget has the focus, before the focus moves: return true to keep
    /// the move (a slider takes left and right), false to let the focus go on to the next widget that way.
    /// </summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;

    // Where the input step saw the widget, to tell a widget at rest from one that slides or fades in.
    internal PixelRect SeenRect;
    internal float SeenAlpha;
    internal long SeenStep = -2;
    /// <summary>Its rectangle or opacity changed since the previous frame: it takes no press until it stands.</summary>
    internal bool Moving;

    /// <summary>Drawn size factor, easing toward 1 or <see cref="PressedScale"/>.</summary>
    internal float VisualScale { get; set; } = 1f;

    /// <summary>Interactable, active and enabled, and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable) return false;
        }
        return true;
    }

    public Color Tint => State switch
    {
        SelectionState.Highlighted => Colors.Highlighted,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Disabled => Colors.Disabled,
        _ => Colors.Normal,
    };

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Image>();
        if (GetComponent<LayoutRect>() is null) SceneObject.AddComponent<LayoutRect>();
    }

    /// <summary>What a completed press does.</summary>
    protected internal abstract void Press();
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button as a press would: only while it is interactable. Returns whether it clicked.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke(SceneObject.Engine.Logger);
        return true;
    }

    protected internal override void Press() => Click();
}

/// <summary>An on/off switch. Its <see cref="Graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }
    /// <summary>Shown while off (optional).</summary>
    public Graphic? OffGraphic { get; set; }
    /// <summary>A switch knob: anchored at the left while off and at the right while on (optional).</summary>
    public LayoutRect? Knob { get; set; }
    /// <summary>A switch track whose colour follows the state (optional).</summary>
    public Image? Track { get; set; }
    public Color TrackOnColor { get; set; } = Color.FromBytes(0x3D, 0xD6, 0x8C);
    public Color TrackOffColor { get; set; } = Color.FromBytes(0x56, 0x5E, 0x7A);

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            UpdateVisuals(instant: !IsActiveAndEnabled);
            OnValueChanged.Invoke(value, SceneObject.Engine.Logger);
        }
    }

    /// <summary>Sets the state and its look without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        UpdateVisuals(instant: true);
    }

    /// <summary>Flips the toggle as a press would: only while it is interactable. Returns whether it flipped.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        IsOn = !IsOn;
        return true;
    }

    protected internal override void Press() => Click();

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals(instant: true);
    }

    private void UpdateVisuals(bool instant)
    {
        if (Graphic.IsAlive()) Graphic.Enabled = isOn;
        if (OffGraphic.IsAlive()) OffGraphic.Enabled = !isOn;
        var tweens = SceneObject.Engine.Tweens;
        if (Knob.IsAlive())
        {
            var x = isOn ? 1f : 0f;
            var min = Knob.AnchorMin with { X = x };
            var max = Knob.AnchorMax with { X = x };
            tweens.Kill(Knob);
            if (instant) { Knob.AnchorMin = min; Knob.AnchorMax = max; Knob.Pivot = Knob.Pivot with { X = x }; }
            else
            {
                Knob.AnchorMinTo(min, 0.18f).SetEase(Easing.OutBack).SetUnscaled();
                Knob.AnchorMaxTo(max, 0.18f).SetEase(Easing.OutBack).SetUnscaled();
                Knob.PivotTo(Knob.Pivot with { X = x }, 0.18f).SetEase(Easing.OutBack).SetUnscaled();
            }
        }
        if (Track.IsAlive())
        {
            var c = isOn ? TrackOnColor : TrackOffColor;
            tweens.Kill(Track);
            if (instant) Track.Color = c;
            else Track.ColorTo(c, 0.18f).SetUnscaled();
        }
    }
}
