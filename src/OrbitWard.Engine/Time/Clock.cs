using System.Diagnostics;

namespace OrbitWard.Engine;

/// <summary>The one source of real time and wall time for the engine and the game.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double RealSeconds { get; }
    DateTime UtcNow { get; }
}

/// <summary>A clock that moves only when told: tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime startUtc;

    public ManualClock(DateTime? startUtc = null) => this.startUtc = startUtc ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public double RealSeconds { get; private set; }
    public DateTime UtcNow => startUtc.AddSeconds(RealSeconds);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealSeconds += seconds;
    }
}

/// <summary>The window's clock: a stopwatch for real time, the system for wall time.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    public double RealSeconds => stopwatch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}
