using System.Diagnostics;

namespace OrbitWard.Engine;

/// <summary>
/// The one source of time for the engine and the game. A host reads <see cref="RealSeconds"/> once per frame and
/// hands that reading to the frame; wall time is the start time plus that reading, so both always agree.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double RealSeconds { get; }
    /// <summary>UTC wall time when the clock started.</summary>
    DateTime StartUtc { get; }
}

/// <summary>A clock that moves only when told: tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? startUtc = null) => StartUtc = startUtc ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public double RealSeconds { get; private set; }
    public DateTime StartUtc { get; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealSeconds += seconds;
    }

    /// <summary>Moves to an exact reading (a replay gives each frame the time it was recorded with); never back.</summary>
    public void SetTo(double seconds)
    {
        if (!(seconds >= RealSeconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealSeconds = seconds;
    }
}

/// <summary>The window's clock: a monotonic stopwatch, anchored to the system's wall time once, at start.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    public double RealSeconds => stopwatch.Elapsed.TotalSeconds;
    public DateTime StartUtc { get; } = DateTime.UtcNow;
}
