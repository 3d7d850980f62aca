// Stand-in for the engine's UI widgets and tweens until they arrive from the UI branch; delete this file then.
using System.Numerics;

namespace OrbitWard.Engine;

public sealed class LayoutRect : Component
{
    public Vector2 AnchorMin { get; set; }
    public Vector2 AnchorMax { get; set; } = Vector2.One;
}

public sealed class Label : Component
{
    public string Text { get; set; } = "";
}

public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public event Action? Clicked;
    /// <summary>
    /// A click on a button that is not interactable is dropped silently, and so is one with no
    /// subscriber.
    /// </summary>
    public void Click() { if (Interactable) Clicked?.Invoke(); }
}

public sealed class Toggle : Component
{
    public bool IsOn { get; set; }
}

public enum Easing { Linear, OutQuad, OutBounce }

public sealed class Tween
{
    public Tween SetEase(Easing ease) => this;
    public Tween SetUpdate(bool unscaled) => this;
    /// <summary>
    /// Runs the callback inside this call, before the chain returns, so a callback can't count on
    /// the caller having stored the tween yet.
    /// </summary>
    public Tween OnComplete(Action done) { done(); return this; }
    public void Kill() { }
}

public static class TweenExtensions
{
    /// <summary>
    /// Sets the final scale at once and ignores the duration, so a chained completion callback
    /// already sees the target scale.
    /// </summary>
    public static Tween ScaleTo(this Transform t, Vector3 to, float duration) { t.LocalScale = to; return new Tween(); }
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) => new();
}
