/*
 * Starts, groups and stops tweens on the current engine's runner, so a tween belongs to the engine
 * that was current when it was made.
 */
using System.Numerics;

namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's tweens.</summary>
public static class Tweens
{
    private static TweenRunner Runner => GameEngine.Current.Tweens;

    /// <summary>
    /// The To overloads differ in value type alone, and the compiler picks one from the target and
    /// the delegates. They take a getter as well as a setter, so the caller passes no start value.
    /// </summary>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float target, float duration) => Runner.To(getter, setter, target, duration);
    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 target, float duration) => Runner.To(getter, setter, target, duration);
    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 target, float duration) => Runner.To(getter, setter, target, duration);
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color target, float duration) => Runner.To(getter, setter, target, duration);
    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion target, float duration) => Runner.To(getter, setter, target, duration);
    /// <summary>
    /// Takes its start value outright, so it needs no getter and can drive a setter with nothing
    /// readable behind it.
    /// </summary>
    public static Tween<float> Float(float from, float to, float duration, Action<float> setter) => Runner.Float(from, to, duration, setter);
    public static Sequence Sequence() => Runner.Sequence();
    /// <summary>
    /// Goes by scaled time unless the caller passes unscaled as true.
    /// </summary>
    public static IntervalTween DelayedCall(float seconds, Action callback, bool unscaled = false) => Runner.DelayedCall(seconds, callback, unscaled);
    public static int Kill(EngineObject owner, bool complete = false) => Runner.Kill(owner, complete);
    public static void KillAll(bool complete = false) => Runner.KillAll(complete);
    public static int PlayingCount => Runner.PlayingCount;
}
