using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>Tweens of common properties. Each is owned by its target, so it ends quietly when the target is destroyed.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner => GameEngine.Current.Tweens;

    /// <summary>Fades the colour's alpha to a value.</summary>
    public static Tween<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Own(Runner.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, alpha, duration), graphic);

    public static Tween<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        Own(Runner.To(() => graphic.Color, c => graphic.Color = c, color, duration), graphic);

    public static Tween<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Own(Runner.To(() => group.Alpha, a => group.Alpha = a, alpha, duration), group);

    public static Tween<float> FillTo(this Image image, float amount, float duration) =>
        Own(Runner.To(() => image.FillAmount, a => image.FillAmount = a, amount, duration), image);

    public static Tween<Vector2> AnchorMinTo(this LayoutRect rect, Vector2 anchor, float duration) =>
        Own(Runner.To(() => rect.AnchorMin, a => rect.AnchorMin = a, anchor, duration), rect);

    public static Tween<Vector2> AnchorMaxTo(this LayoutRect rect, Vector2 anchor, float duration) =>
        Own(Runner.To(() => rect.AnchorMax, a => rect.AnchorMax = a, anchor, duration), rect);

    public static Tween<Vector2> PivotTo(this LayoutRect rect, Vector2 pivot, float duration) =>
        Own(Runner.To(() => rect.Pivot, p => rect.Pivot = p, pivot, duration), rect);

    public static Tween<Vector2> AnchoredPositionTo(this LayoutRect rect, Vector2 position, float duration) =>
        Own(Runner.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, position, duration), rect);

    public static Tween<Vector2> SizeDeltaTo(this LayoutRect rect, Vector2 size, float duration) =>
        Own(Runner.To(() => rect.SizeDelta, s => rect.SizeDelta = s, size, duration), rect);

    public static Tween<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Own(Runner.To(() => transform.LocalScale, s => transform.LocalScale = s, scale, duration), transform.SceneObject);

    public static Tween<Vector3> ScaleTo(this Transform transform, float scale, float duration) => transform.ScaleTo(new Vector3(scale), duration);

    /// <summary>Moves to a world position.</summary>
    public static Tween<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        Own(Runner.To(() => transform.Position, p => transform.Position = p, position, duration), transform.SceneObject);

    public static Tween<Vector3> LocalMoveTo(this Transform transform, Vector3 position, float duration) =>
        Own(Runner.To(() => transform.LocalPosition, p => transform.LocalPosition = p, position, duration), transform.SceneObject);

    public static Tween<Quaternion> LocalRotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Own(Runner.To(() => transform.LocalRotation, r => transform.LocalRotation = r, rotation, duration), transform.SceneObject);

    /// <summary>
    /// Shakes the local rotation by up to <paramref name="strength"/> degrees per axis, <paramref name="vibrato"/> swings
    /// a second, each swing's direction random within <paramref name="randomness"/> degrees; with fade-out the swings
    /// shrink toward the end. The rotation is back where it started when the shake ends (when the last of several
    /// overlapping shakes ends).
    /// </summary>
    public static ShakeRotationTween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Runner.Add(new ShakeRotationTween(transform, duration, strength, vibrato, randomness, fadeOut, Runner.Random, Runner.Shakes));

    public static ShakeRotationTween ShakeRotation(this Transform transform, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        transform.ShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween<float> VolumeTo(this AudioSource source, float volume, float duration) =>
        Own(Runner.To(() => source.Volume, v => source.Volume = v, volume, duration), source);

    /// <summary>Kills the tweens owned by this object; with <paramref name="complete"/> they jump to their ends first.</summary>
    public static int KillTweens(this EngineObject owner, bool complete = false) => Runner.Kill(owner, complete);

    private static T Own<T>(T tween, EngineObject owner) where T : Tween
    {
        tween.SetOwner(owner);
        return tween;
    }
}
