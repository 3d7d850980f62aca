using OrbitWard.Benchmarks;
using OrbitWard.Engine.Tests;

namespace OrbitWard.Tests;

public sealed class LongPlayAllocationTests
{
    // Steady play makes no garbage, so no collection ever pauses a game: a minute of the tapper's game (launches, taps on
    // rocks and power-ups, both power-ups running, shakes, shrinks, arrivals, score pop-ups) after three to warm up.
    [Fact]
    public void A_minute_of_a_warm_game_allocates_nothing()
    {
        using var driver = new PlayDriver();
        driver.WarmUp(3 * 3600);

        var allocated = ThreadAllocation.During(() =>
        {
            for (var i = 0; i < 3600; i++) driver.Step();
        });

        Assert.True(driver.Manager.score > 0);
        Assert.Equal(0, allocated);
    }
}
