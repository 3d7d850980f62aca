/*
 * Covers three engine services on their own: pausing the application, opening web addresses and
 * drawing random numbers. Each test drives the service directly and reads back what it recorded or
 * returned.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Tests;

public sealed class PauseListener : Behaviour
{
    /// <summary>
    /// Keeps order as well as number, so a repeated or swapped message fails the comparison.
    /// </summary>
    public readonly List<bool> Seen = new();
    protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
}

public class ServicesTests
{
    [Fact]
    public void Pause_and_resume_reach_every_behaviour_once_and_pausing_saves_the_store()
    {
        using var f = new EngineFixture();
        var a = new SceneObject("a").AddComponent<PauseListener>();
        var b = new SceneObject("b").AddComponent<PauseListener>();
        // Leaves an unsaved change behind, without which the later check would pass even if
        // pausing saved nothing.
        f.Engine.Store.SetInt("k", 3);
        f.Engine.Application.SetPaused(true);
        // Several frames pass while paused, to show that the message is not sent again each frame.
        f.Host.RunFrames(3);
        Assert.False(f.Engine.Store.HasUnsavedChanges);
        f.Engine.Application.SetPaused(false);
        f.Host.RunFrame();
        Assert.Equal(new[] { true, false }, a.Seen);
        Assert.Equal(new[] { true, false }, b.Seen);
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var f = new EngineFixture();
        f.Engine.Application.UrlOpener = _ => true;
        Assert.Equal(opened, f.Engine.Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, f.Engine.Application.OpenedUrls.Count);
        if (!opened) Assert.Contains(f.Engine.Logger.Captured, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Random_ranges_include_both_bounds_whichever_is_larger_and_repeat_with_a_seed()
    {
        var a = new Rand(7);
        var b = new Rand(7);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(3f, 1f);
            Assert.InRange(x, 1f, 3f);
            Assert.Equal(x, b.Range(3f, 1f));
            Assert.InRange(a.Index(4), 0, 3);
            Assert.True(a.InsideUnitSphere().Length() <= 1f);
            Assert.Equal(1f, a.Rotation().Length(), 4);
            // Makes the same draws as a did, in the same order; leaving one out would put the two
            // generators out of step and break the next comparison.
            b.Index(4); b.InsideUnitSphere(); b.Rotation();
        }
        Assert.Equal(2f, a.Range(2f, 2f));

        // The source's smallest and largest draws reach the bounds themselves.
        var extremes = new Rand(new Extremes(0.0, Math.BitDecrement(1.0)));
        // The draw 0.0 must give the smaller bound, 1, although it is passed second; the largest
        // double below 1 must then round to exactly 3.
        Assert.Equal(1f, extremes.Range(3f, 1f));
        Assert.Equal(3f, extremes.Range(3f, 1f));
        Assert.Equal(-0.5f, extremes.Range(-0.5f, 0.25f));
        Assert.Equal(0.25f, extremes.Range(-0.5f, 0.25f));
    }

    /// <summary>A source that hands out the given draws in turn.</summary>
    private sealed class Extremes(params double[] draws) : Random
    {
        /// <summary>
        /// Shared by both overrides, so whichever one is called takes the next draw; the remainder
        /// starts the list again after its end.
        /// </summary>
        private int next;
        protected override double Sample() => draws[next++ % draws.Length];
        public override double NextDouble() => Sample();
    }
}
