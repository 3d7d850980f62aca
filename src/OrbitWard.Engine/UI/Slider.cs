using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen along a track: a press sets it where the
/// pointer is and dragging moves it while held; <see cref="Nudge"/> moves it by <see cref="StepSize"/> (keys, pad).
/// <see cref="OnValueChanged"/> follows every change at once (a volume is heard while dragging);
/// <see cref="OnValueCommitted"/> comes once a drag that changed it ends, and after each nudge, so a listener can
/// keep the value without writing on every step of a drag.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue, maxValue = 1f, value;
    private bool changedWhileDragging;

    public UiEvent<float> OnValueChanged { get; } = new();
    public UiEvent<float> OnValueCommitted { get; } = new();
    /// <summary>The area along which the value runs, left edge <see cref="MinValue"/>, right edge <see cref="MaxValue"/>.</summary>
    public LayoutRect? Track { get; set; }
    /// <summary>Stretched from the track's left edge to the value (optional).</summary>
    public LayoutRect? Fill { get; set; }
    /// <summary>Hung at the value along the track (optional).</summary>
    public LayoutRect? Handle { get; set; }
    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>What one <see cref="Nudge"/> moves the value by.</summary>
    public float StepSize { get; set; } = 0.1f;
    /// <summary>True while a press that began on the slider is held.</summary>
    public bool IsDragging { get; private set; }

    public float MinValue { get => minValue; set { minValue = Finite(value, 0f); Set(this.value, notify: false); } }
    public float MaxValue { get => maxValue; set { maxValue = Finite(value, 1f); Set(this.value, notify: false); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>Sets the value and its look without calling the listeners.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>
    /// Moves the value by whole steps (negative: down), as keys or a pad would; only while interactable. Returns
    /// whether the value changed, so a caller that got no change can pass the move on.
    /// </summary>
    public bool Nudge(int steps)
    {
        if (!IsInteractable() || steps == 0) return false;
        var before = value;
        // From a value between steps (a drag left it there) the first step lands on the step's grid.
        var grid = StepSize > 0 ? StepSize : 1f;
        var index = (value - minValue) / grid;
        var target = steps > 0 ? MathF.Floor(index + 0.001f) + steps : MathF.Ceiling(index - 0.001f) + steps;
        Set(minValue + target * grid, notify: true);
        if (value == before) return false;
        OnValueCommitted.Invoke(value, SceneObject.Engine.Logger);
        return true;
    }

    private void Set(float newValue, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = float.IsFinite(newValue) ? Math.Clamp(newValue, lo, hi) : lo;
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (!changed || !notify) return;
        if (IsDragging) changedWhileDragging = true;
        OnValueChanged.Invoke(v, SceneObject.Engine.Logger);
    }

    /// <summary>The press began on the slider: the value jumps under the pointer.</summary>
    internal void BeginDrag(Vector2 windowPoint)
    {
        IsDragging = true;
        changedWhileDragging = false;
        DragTo(windowPoint);
    }

    internal void DragTo(Vector2 windowPoint)
    {
        if (!Track.IsAlive() || !IsInteractable()) return;
        var r = Track.WindowRect;
        if (r.Width <= 0) return;
        var t = Math.Clamp((windowPoint.X - r.X) / r.Width, 0f, 1f);
        Set(minValue + t * (maxValue - minValue), notify: true);
    }

    /// <summary>The press ended (released anywhere, or the widget lost it).</summary>
    internal void EndDrag()
    {
        if (!IsDragging) return;
        IsDragging = false;
        if (!changedWhileDragging) return;
        changedWhileDragging = false;
        OnValueCommitted.Invoke(value, SceneObject.Engine.Logger);
    }

    /// <summary>Left and right with the focus on it move the value a step (and are kept); up and down move the focus on.</summary>
    protected internal override bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        // At an end the move is still the slider's: the focus does not slip sideways off it.
        Nudge(direction == MoveDirection.Left ? -1 : 1);
        return true;
    }

    // The value follows the pointer while held; a release has nothing more to do.
    protected internal override void Press() { }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (Fill.IsAlive()) Fill.AnchorMax = Fill.AnchorMax with { X = n };
        if (Handle.IsAlive())
        {
            Handle.AnchorMin = Handle.AnchorMin with { X = n };
            Handle.AnchorMax = Handle.AnchorMax with { X = n };
        }
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
