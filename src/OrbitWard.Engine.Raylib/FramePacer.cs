namespace OrbitWard.Engine.Raylib;

/// <summary>
/// Holds drawn frames to a steady rate by sleeping out the rest of each frame. raylib's own wait ends every frame
/// spinning on the clock, a few percent of a core for nothing; the sleep here gives that back. The deadlines follow
/// one another a period apart, so a sleep cut short or overslept by the system's timer evens out over the next frames;
/// a frame already late (or one whose buffer swap waited for the display) starts the count again from its own end.
/// It reads the wall's clock itself: a replay's engine runs on the recording's clock, which fast-forward outruns.
/// </summary>
public sealed class FramePacer
{
    private readonly double period;
    private readonly Func<double> wallSeconds;
    private double deadline = double.NegativeInfinity;

    /// <param name="wallSeconds">The wall clock in seconds; by default the system's monotonic one.</param>
    public FramePacer(double framesPerSecond, Func<double>? wallSeconds = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        period = 1 / framesPerSecond;
        this.wallSeconds = wallSeconds ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Seconds to sleep now, at the end of a drawn frame, before the next one starts; 0 for a frame that is late.</summary>
    public double SleepAfterFrame()
    {
        var now = wallSeconds();
        var next = deadline + period;
        // Late, or a clock that jumped back (a wake a little early leaves a little over a period): the next frame is
        // due a period from now, with no wait.
        if (now >= next || next - now > 2 * period)
        {
            deadline = now;
            return 0;
        }
        deadline = next;
        return next - now;
    }
}
