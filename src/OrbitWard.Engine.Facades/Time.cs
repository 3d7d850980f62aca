/*
 * Exposes the current engine's clock values, of which TimeScale alone can be set from here.
 */
namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's time.</summary>
public static class Time
{
    private static TimeState State => GameEngine.Current.Time;

    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    /// <summary>
    /// Running times are doubles because a float loses precision as it grows: past 8192 seconds its
    /// steps are already about a millisecond.
    /// </summary>
    public static double RealTime => State.RealTime;
    public static double WallTime => State.WallTime;
    public static double ScaledTime => State.ScaledTime;
    public static double UnscaledTime => State.UnscaledTime;
    public static DateTime UtcNow => State.UtcNow;
    public static long FrameCount => State.FrameCount;
}
