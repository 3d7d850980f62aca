using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Tweens of common properties. Each is owned by its target, so it ends quietly when the target is destroyed. A
/// target's tween of one property is reused once it has ended (see <see cref="TweenRunner"/>), so shrinking,
/// fading and shaking the same objects again and again allocates nothing. A tween runs in its target's own engine.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Fades the colour's alpha to a value.</summary>
    public static Tween<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Reused(graphic, TweenProperty.Fade, graphic, alpha, duration, static o =>
        {
            var g = (Graphic)o;
            return new Tween<float>(() => g.Color.A, a => g.Color = g.Color with { A = a }, 0, 0, TweenRunner.LerpFloat);
        });

    public static Tween<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        Reused(graphic, TweenProperty.Color, graphic, color, duration, static o =>
        {
            var g = (Graphic)o;
            return new Tween<Color>(() => g.Color, c => g.Color = c, default, 0, TweenRunner.LerpColor);
        });

    public static Tween<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Reused(group, TweenProperty.GroupFade, group, alpha, duration, static o =>
        {
            var g = (CanvasGroup)o;
            return new Tween<float>(() => g.Alpha, a => g.Alpha = a, 0, 0, TweenRunner.LerpFloat);
        });

    public static Tween<float> FillTo(this Image image, float amount, float duration) =>
        Reused(image, TweenProperty.Fill, image, amount, duration, static o =>
        {
            var i = (Image)o;
            return new Tween<float>(() => i.FillAmount, a => i.FillAmount = a, 0, 0, TweenRunner.LerpFloat);
        });

    public static Tween<Vector2> AnchorMinTo(this LayoutRect rect, Vector2 anchor, float duration) =>
        Reused(rect, TweenProperty.AnchorMin, rect, anchor, duration, static o =>
        {
            var r = (LayoutRect)o;
            return new Tween<Vector2>(() => r.AnchorMin, a => r.AnchorMin = a, default, 0, Vector2.Lerp);
        });

    public static Tween<Vector2> AnchorMaxTo(this LayoutRect rect, Vector2 anchor, float duration) =>
        Reused(rect, TweenProperty.AnchorMax, rect, anchor, duration, static o =>
        {
            var r = (LayoutRect)o;
            return new Tween<Vector2>(() => r.AnchorMax, a => r.AnchorMax = a, default, 0, Vector2.Lerp);
        });

    public static Tween<Vector2> PivotTo(this LayoutRect rect, Vector2 pivot, float duration) =>
        Reused(rect, TweenProperty.Pivot, rect, pivot, duration, static o =>
        {
            var r = (LayoutRect)o;
            return new Tween<Vector2>(() => r.Pivot, p => r.Pivot = p, default, 0, Vector2.Lerp);
        });

    public static Tween<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Reused(transform, TweenProperty.Scale, transform.SceneObject, scale, duration, static o =>
        {
            var t = (Transform)o;
            return new Tween<Vector3>(() => t.LocalScale, s => t.LocalScale = s, default, 0, Vector3.Lerp);
        });

    public static Tween<Vector3> ScaleTo(this Transform transform, float scale, float duration) => transform.ScaleTo(new Vector3(scale), duration);

    /// <summary>Moves to a world position.</summary>
    public static Tween<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        Reused(transform, TweenProperty.Move, transform.SceneObject, position, duration, static o =>
        {
            var t = (Transform)o;
            return new Tween<Vector3>(() => t.Position, p => t.Position = p, default, 0, Vector3.Lerp);
        });

    /// <summary>
    /// Shakes the local rotation by up to <paramref name="strength"/> degrees per axis, <paramref name="vibrato"/> swings
    /// a second, each swing's direction random within <paramref name="randomness"/> degrees; with fade-out the swings
    /// shrink toward the end. The rotation is back where it started when the shake ends (when the last of several
    /// overlapping shakes ends).
    /// </summary>
    public static ShakeRotationTween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var runner = transform.SceneObject.Engine.Tweens;
        var shake = runner.Reuse(transform, TweenProperty.Shake, transform.SceneObject,
            static o => { var t = (Transform)o; var r = t.SceneObject.Engine.Tweens; return new ShakeRotationTween(t, r.Random, r.Shakes, r.FreeShakeTotals); });
        return runner.Add(shake.Restart(duration, strength, vibrato, randomness, fadeOut));
    }

    public static ShakeRotationTween ShakeRotation(this Transform transform, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        transform.ShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    private static Tween<T> Reused<T>(object target, TweenProperty property, EngineObject owner, T to, float duration, Func<object, Tween<T>> make) where T : struct
    {
        var runner = owner.Engine.Tweens;
        var tween = runner.Reuse(target, property, owner, make);
        tween.Restart(to, duration);
        tween.SetOwner(owner);
        return runner.Add(tween);
    }
}
