/*
 * Checks that time spent with the window minimised does not count in the game, and that the first
 * game of an install holds its rocks back while the hint shows. The halt tests rest on
 * Time.RealTime standing still during a halt. One plays the same seeded game with and without a
 * halt and compares the launches, the other sees a power-up last its full time.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

public class HaltTests
{
    // Launches of one seeded game, each at the game's own real time, for 20 seconds of play; optionally with the
    // window minimised for a while after 3 seconds.
    private static List<(double At, Vector3 From)> Launches(double haltSeconds)
    {
        // The fixed seed makes the runs comparable, and 1000 lives keep rocks that get through
        // from ending the game within the 20 seconds.
        using var h = new GameSceneHarness(p => p.Manager.numberOfLives = 1000, seed: 7);
        AdmobCalling._instance!.AppOpenDelay = true;                // no app-open ad at the resume
        var seen = new HashSet<ClickableObject>();
        var launches = new List<(double, Vector3)>();
        var halted = false;
        while (Time.RealTime < 20)
        {
            if (!halted && Time.RealTime >= 3 && haltSeconds > 0)
            {
                halted = true;
                h.Game.Engine.Application.SetPaused(true);
                var before = h.RocksInFlight().Length;
                h.Host.RunFor(haltSeconds);
                // As many rocks in flight after the halt as before it: none launched, none
                // arrived.
                Assert.Equal(before, h.RocksInFlight().Length);
                h.Game.Engine.Application.SetPaused(false);
            }
            h.Host.RunFrame();
            // A launch is noted in the first frame that shows the rock in flight. The time is
            // rounded to six places so that tiny floating-point differences do not fail the
            // comparison.
            foreach (var c in h.RocksInFlight())
                if (seen.Add(c)) launches.Add((Math.Round(Time.RealTime, 6), c.Transform.Position));
            // Rocks are pooled, so the same object can fly again. Forgetting it once inactive lets
            // its next flight count as a new launch.
            seen.RemoveWhere(c => !c.SceneObject.ActiveSelf);
        }
        return launches;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0.5)]
    public void A_halted_game_resumes_exactly_where_it_stood(double haltSeconds)
    {
        var straight = Launches(0);
        var halted = Launches(haltSeconds);
        // Without a minimum, two empty lists would pass as equal.
        Assert.True(straight.Count >= 8, $"{straight.Count} launches");
        Assert.Equal(straight, halted);
    }

    [Fact]
    public void A_power_up_does_not_run_out_while_the_game_is_halted()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        AdmobCalling._instance!.AppOpenDelay = true;
        var pickedUpAt = h.PickUp(PowerUpType.DOUBLE_SCORE);
        var duration = h.Manager.doubleScoreDuration;
        h.Game.Engine.Application.SetPaused(true);
        // Five seconds longer than the effect lasts, so it would be over if the halt counted.
        h.Host.RunFor(duration + 5);
        h.Game.Engine.Application.SetPaused(false);
        h.Host.RunFrame();
        Assert.True(h.Manager.isDoubleScoreOn);
        Assert.True(h.Host.RunUntil(() => !h.Manager.isDoubleScoreOn, 60 * 60));
        Assert.InRange(Time.RealTime, pickedUpAt + duration - 0.05, pickedUpAt + duration + 0.05);
    }
}

public class FirstGameTests
{
    [Fact]
    public void The_first_game_holds_its_first_rock_while_the_hint_can_show_and_later_games_do_not()
    {
        using var h = new GameSceneHarness(p => p.Manager.numberOfLives = 1000);
        var hint = h.Ui.tutorialPanel!.SceneObject;
        Assert.True(hint.ActiveSelf);
        // The harness has already run a frame of this game, which the tolerance of 0.05 below
        // leaves room for.
        var started = Time.RealTime;
        while (hint.ActiveSelf)
        {
            // Nothing is launched before the hint's time is up, so nothing can arrive while it shows.
            if (Time.RealTime - started < FirstGameHint.DefaultSeconds - 1e-6) Assert.Empty(h.RocksInFlight());
            h.Host.RunFrame();
        }
        Assert.InRange(Time.RealTime - started, FirstGameHint.DefaultSeconds - 0.05, FirstGameHint.DefaultSeconds + 0.05);
        // All lives are left, so nothing reached the planet behind the hint.
        Assert.Equal(1000, h.Manager.numberOfLives);
        Assert.True(h.Host.RunUntil(() => h.RocksInFlight().Length > 0, 10));

        // The next game of the install launches as the designer's waits say, from its first second or two.
        h.Game.Engine.Scenes.LoadNow(GameScene.Name);
        h.Host.RunFrame();
        Assert.Equal(0f, GameManager.singleton!.firstLaunchDelay);
        Assert.False(GameSceneController.singleton!.tutorialPanel!.SceneObject.ActiveSelf);
        Assert.True(h.Host.RunUntil(() => h.RocksInFlight().Length > 0, 60 * 3));
    }
}
