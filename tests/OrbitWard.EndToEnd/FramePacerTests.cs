using OrbitWard.Engine.Raylib;

namespace OrbitWard.EndToEnd;

public class FramePacerTests
{
    private const double Period = 1.0 / 60;

    // The pacer reads its clock itself; here the clock is the test's.
    private double now;
    private FramePacer Pacer() => new(60, () => now);
    private double At(FramePacer pacer, double seconds)
    {
        now = seconds;
        return pacer.SleepAfterFrame();
    }

    [Fact]
    public void Frames_that_take_part_of_a_period_start_a_period_apart_whatever_their_work()
    {
        var pacer = Pacer();
        Assert.Equal(0, At(pacer, 1.0));   // the first frame sets the count going
        var start = 1.0;
        foreach (var work in new[] { 0.004, 0.012, 0.0, 0.016 })
        {
            var end = start + work;
            var sleep = At(pacer, end);
            Assert.Equal(Period - work, sleep, 9);
            start = end + sleep;
        }
        Assert.Equal(1.0 + 4 * Period, start, 9);
    }

    [Fact]
    public void A_wake_early_or_late_is_made_up_by_the_next_sleep_so_the_rate_holds()
    {
        var pacer = Pacer();
        At(pacer, 0);
        Assert.Equal(Period - 0.001, At(pacer, 0.001), 9);
        // The timer woke 2 ms early and the frame took 1 ms: the sleep is that much longer, back on the grid.
        Assert.Equal(Period + 0.001, At(pacer, Period - 0.002 + 0.001), 9);
        // Woke 1 ms late and took 1 ms: the sleep is that much shorter.
        Assert.Equal(Period - 0.002, At(pacer, 2 * Period + 0.001 + 0.001), 9);
    }

    [Theory]
    [InlineData(0.020)]   // a slow frame
    [InlineData(1.0 / 60)]   // a swap that waited for the display
    [InlineData(-5.0)]   // a clock that went back
    public void A_frame_ending_past_its_deadline_or_before_the_last_is_not_held_and_counts_again_from_its_end(double took)
    {
        var pacer = Pacer();
        At(pacer, 10);
        Assert.Equal(0, At(pacer, 10 + took));
        Assert.Equal(Period - 0.005, At(pacer, 10 + took + 0.005), 9);
    }
}
