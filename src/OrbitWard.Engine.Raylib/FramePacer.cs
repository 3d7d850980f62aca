namespace OrbitWard.Engine.Raylib;

/// <summary>
/// Holds drawn frames to a steady rate by sleeping out the rest of each frame. raylib's own wait ends every frame
/// spinning on the clock, a few percent of a core for nothing; the sleep here gives that back. The deadlines follow
/// one another a period apart, so a sleep cut short or overslept by the system's timer evens out over the next frames;
/// a frame already late (or one whose buffer swap waited for the display) starts the count again from its own end.
/// </summary>
public sealed class FramePacer
{
    private readonly double period;
    private double deadline = double.NegativeInfinity;

    public FramePacer(double framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        period = 1 / framesPerSecond;
    }

    /// <summary>Seconds to sleep now, at the end of a drawn frame, before the next one starts; 0 for a frame that is late.</summary>
    public double SleepAfterFrame(double now)
    {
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
