using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

public class SpawningTests
{
    /// <summary>
    /// The query is lazy and reads the pools again at each enumeration, so it shows the state at
    /// that moment. Pooled objects without a ClickableObject give null, which OfType drops.
    /// </summary>
    private static IEnumerable<ClickableObject> InFlight() =>
        PoolManager.singleton!.poolDictionary.Values.SelectMany(l => l)
            .Where(i => i.active).Select(i => i.GetComponent<ClickableObject>()).OfType<ClickableObject>();

    [Fact]
    public void Launches_start_just_outside_the_view_and_head_for_the_target()
    {
        // A camera at rest: arrivals shake it, and a shake moves it between a launch and the check below.
        using var h = new GameSceneHarness(p => { p.Manager.numberOfLives = 1000; p.Manager.shakeStrength = 0f; });
        var seen = new HashSet<ClickableObject>();
        var launches = new List<(Vector3 Position, Vector3 Direction, bool PowerUp)>();
        // 60 * 40 frames are 40 seconds of play, enough for the counts asked for below.
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            h.Host.RunFrame();
            // A launch happens after the frame's flight step, so a new arrival still stands on its launch point.
            foreach (var c in InFlight())
                if (seen.Add(c)) launches.Add((c.Transform.Position, c.movementDirection, c is PowerUp));
            // Pooled objects are used again. Forgetting the inactive ones lets a later launch of
            // the same object be recorded as a new one.
            seen.RemoveWhere(c => !c.SceneObject.ActiveSelf);
        }

        Assert.True(launches.Count(l => !l.PowerUp) >= 15);
        Assert.Contains(launches, l => l.PowerUp);
        var target = h.Manager.target!.Transform.Position;
        foreach (var (position, direction, _) in launches)
        {
            var v = h.Camera.WorldToViewportPoint(position);
            // A launch point lies 0.1 beyond one side and within the view along the other axis.
            // For example (-0.1, 0.4) passes as left of the view, while (-0.1, 1.1) fails because
            // it is outside on both axes.
            var onVerticalEdge = IsEdge(v.X) && Inside(v.Y);
            var onHorizontalEdge = IsEdge(v.Y) && Inside(v.X);
            Assert.True(onVerticalEdge || onHorizontalEdge, $"viewport {v}");
            Assert.InRange(v.Z, 13.5f - 1e-3f, 16.5f + 1e-3f);
            // The direction must have unit length, so that it gives the heading alone and does not
            // change the speed.
            Assert.Equal(1f, direction.Length(), 4);
            Assert.True(Vector3.Distance(Vector3.Normalize(target - position), direction) < 1e-4f);
        }
        // Every side of the view is used.
        Assert.Contains(launches, l => h.Camera.WorldToViewportPoint(l.Position).X < 0);
        Assert.Contains(launches, l => h.Camera.WorldToViewportPoint(l.Position).X > 1);
        Assert.Contains(launches, l => h.Camera.WorldToViewportPoint(l.Position).Y < 0);
        Assert.Contains(launches, l => h.Camera.WorldToViewportPoint(l.Position).Y > 1);
    }

    /// <summary>
    /// The view spans 0 to 1, so the two accepted values are -0.1 and 1.1, with a small tolerance
    /// for the projection's rounding.
    /// </summary>
    private static bool IsEdge(float x) => MathF.Abs(x + 0.1f) < 1e-3f || MathF.Abs(x - 1.1f) < 1e-3f;
    private static bool Inside(float x) => x >= -1e-3f && x <= 1f + 1e-3f;

    [Fact]
    public void A_target_at_the_launch_point_gives_an_object_that_stands_still()
    {
        using var h = new GameSceneHarness(p => p.Manager.numberOfLives = 1000);
        Assert.True(h.Host.RunUntil(() => InFlight().Any(), 600));
        var rock = InFlight().First();
        var launchPoint = rock.Transform.Position;
        // The rock is taken out of flight first, so the call below launches it afresh.
        rock.SceneObject.SetActive(false);
        h.Manager.target!.Transform.Position = launchPoint;

        // Relaunch the same way the loop does, toward a target standing exactly on the spot.
        rock.EnableClickableObject(launchPoint, Quaternion.Identity, Vector3.Zero);
        h.Host.RunFor(1);
        // Exact equality also catches a NaN position, which is what normalising a zero vector
        // would lead to.
        Assert.Equal(launchPoint, rock.Transform.Position);
    }

    /// <summary>
    /// With a range of 3 to 0.5 over 60 s, half the time gives 3 - 2.5 * 0.5 = 1.75. At 90 s the
    /// progression is over and the bound stays at 0.5; with progression off it stays at 3.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 1.75f)]
    [InlineData(true, 60, 0.5f)]
    [InlineData(true, 90, 0.5f)]
    [InlineData(false, 30, 3f)]
    public void The_interval_bound_falls_from_the_longest_to_the_shortest_over_the_progression(bool progression, double seconds, float bound)
    {
        using var h = new GameSceneHarness(p =>
        {
            p.Manager.numberOfLives = 100_000;
            p.Manager.enablePowerUps = false;
            p.Manager.enableProgression = progression;
            p.Manager.maxTimeBetweenObstacles = 3f;
            p.Manager.minTimeBetweenObstacles = 0.5f;
            p.Manager.progressionDuration = 60f;
            p.Manager.useDefaultProgressionCurve = true;
        });
        // Going back one frame step counts the frame the game started in as part of the
        // progression.
        var startedAt = Time.ScaledTime - Time.DeltaTime;

        // The small margin keeps a rounding error in the summed time from costing one more frame.
        Assert.True(h.Host.RunUntil(() => Time.ScaledTime - startedAt >= seconds - 1e-6, 60 * 200));

        Assert.Equal(bound, h.Manager.currentTimeBetweenObstacles, 2);
    }

    [Fact]
    public void The_scene_stays_gentle_for_ten_seconds_and_keeps_getting_harder_for_three_minutes()
    {
        using var h = new GameSceneHarness(p => { p.Manager.numberOfLives = 100_000; p.Manager.enablePowerUps = false; });
        var bounds = new List<float>();
        // The last sample is taken one second past three minutes, when the bound has to have
        // reached its minimum.
        foreach (var until in new[] { 10.0, 60, 120, 170, 181 })
        {
            Assert.True(h.Host.RunUntil(() => Time.ScaledTime >= until, 60 * 200));
            bounds.Add(h.Manager.currentTimeBetweenObstacles);
        }
        Assert.True(bounds[0] >= 0.95f * h.Manager.maxTimeBetweenObstacles, $"at 10 s: {bounds[0]}");
        // Each sample must lie at least 0.05 below the one before, so a curve that flattens out
        // early fails.
        for (var i = 1; i < bounds.Count; i++) Assert.True(bounds[i] < bounds[i - 1] - 0.05f, string.Join(", ", bounds));
        Assert.Equal(h.Manager.minTimeBetweenObstacles, bounds[^1], 3);
    }

    [Fact]
    public void The_progression_stands_still_while_time_does()
    {
        using var h = new GameSceneHarness(p => { p.Manager.numberOfLives = 100_000; p.Manager.progressionDuration = 60f; });
        h.Host.RunFor(10);
        h.Manager.Pause();
        var bound = h.Manager.currentTimeBetweenObstacles;
        // Twenty seconds of frames pass without moving scaled time, so the bound must be exactly
        // the same afterwards.
        h.Host.RunFor(20);
        Assert.Equal(bound, h.Manager.currentTimeBetweenObstacles);
        h.Manager.Resume();
        h.Host.RunFor(1);
        Assert.True(h.Manager.currentTimeBetweenObstacles < bound);
    }

    // The loop's wait is real time, so a slowed game still gets its rocks at the same rate: the wait
    // begins in the first frame, where the game starts, and ends exactly two seconds of frames later.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Obstacles_come_at_their_real_time_rate_whatever_the_time_scale(float timeScale)
    {
        using var h = new GameSceneHarness(p =>
        {
            p.Manager.numberOfLives = 1000;
            p.Manager.enablePowerUps = false;
            p.Manager.enableProgression = false;
            p.Manager.minTimeBetweenObstacles = p.Manager.maxTimeBetweenObstacles = p.Manager.currentTimeBetweenObstacles = 2f;
            p.Manager.firstLaunchDelay = 0f;                           // no first-game hold: the waits alone
        });
        // As a slow-down power-up does.
        Time.TimeScale = timeScale;

        // Launches counted, not rocks on the screen: a fast rock may reach the planet within the two seconds.
        var launches = RockLaunches(h, 4 + HeadlessHost.Step / 2);

        Assert.Equal(2, launches.Count);
        Assert.Equal(2.0, launches[0], 6);
        Assert.Equal(4.0, launches[1], 6);
    }

    /// <summary>Real seconds from now at which each rock is launched, over the given time.</summary>
    private static List<double> RockLaunches(GameSceneHarness h, double seconds)
    {
        var from = Time.RealTime;
        var seen = new HashSet<DestroyableObject>(h.RocksInFlight());
        var launches = new List<double>();
        var end = from + seconds - 1e-9;
        while (Time.RealTime < end)
        {
            h.Host.RunFrame();
            foreach (var rock in h.RocksInFlight())
                if (seen.Add(rock)) launches.Add(Time.RealTime - from);
            seen.RemoveWhere(r => !r.SceneObject.ActiveSelf);
        }
        return launches;
    }

    private static void AssertSpacedBy(double wait, IReadOnlyList<double> launches)
    {
        // A wait ends in the first frame at or after it.
        for (var i = 1; i < launches.Count; i++)
            Assert.InRange(launches[i] - launches[i - 1], wait - 1e-6, wait + HeadlessHost.Step + 1e-6);
    }

    // The scene's bound is the shortest wait and the longest is far off: every wait drawn against the longest
    // would show. The first wait is drawn against the scene's bound, the later ones against the progression's,
    // which is at the shortest from the second frame on.
    [Fact]
    public void The_waits_between_rocks_are_drawn_against_the_shrinking_bound_and_the_first_against_the_scene_s()
    {
        using var h = new GameSceneHarness(p =>
        {
            p.Manager.numberOfLives = 100_000;
            p.Manager.enablePowerUps = false;
            p.Manager.minTimeBetweenObstacles = p.Manager.currentTimeBetweenObstacles = 0.5f;
            p.Manager.maxTimeBetweenObstacles = 30f;
            p.Manager.progressionDuration = 0.025f;                  // at the shortest from its second step on
            p.Manager.useDefaultProgressionCurve = true;
            p.Manager.firstLaunchDelay = 0f;
        });
        // The game started in the harness's frame: times from now are times from the start.
        var launches = RockLaunches(h, 6);

        Assert.True(launches.Count >= 10, string.Join(", ", launches));
        Assert.InRange(launches[0], 0.5 - 1e-6, 0.5 + HeadlessHost.Step + 1e-6);
        AssertSpacedBy(0.5, launches);
    }

    // (what is done, the real seconds from then to the next rock): a first game holds its first rock for the
    // first-game hint; the loop a continue starts is not held.
    [Theory]
    [InlineData("the first game starts", 5.0)]
    [InlineData("the game is continued", 1.0)]
    public void The_first_game_s_first_rock_is_held_and_a_continue_s_is_not(string action, double wait)
    {
        using var h = new GameSceneHarness(p =>
        {
            p.Manager.numberOfLives = 100_000;
            p.Manager.enablePowerUps = false;
            p.Manager.enableProgression = false;
            p.Manager.minTimeBetweenObstacles = p.Manager.maxTimeBetweenObstacles = p.Manager.currentTimeBetweenObstacles = 1f;
        });
        Assert.Equal(FirstGameHint.DefaultSeconds, h.Manager.firstLaunchDelay);
        // The game started in the harness's frame; a continue comes in the same frame.
        if (action == "the game is continued")
        {
            h.Manager.GameOver();
            h.Manager.ContinueGame();
        }

        var first = RockLaunches(h, 6)[0];

        Assert.InRange(first, wait - 1e-6, wait + HeadlessHost.Step + 1e-6);
    }

    [Fact]
    public void Nothing_is_launched_while_paused_and_a_long_pause_ends_the_power_up_loop_for_good()
    {
        using var h = new GameSceneHarness(p => p.Manager.numberOfLives = 100_000);
        h.Host.RunFor(1);
        // Clearing the air first means that anything seen during the pause would be a new launch.
        // ToList takes a snapshot, so the loop does not read the pools while it changes them.
        foreach (var c in InFlight().ToList()) c.SceneObject.GetComponent<PoolObject>()!.DisablePoolObject();
        h.Manager.Pause();

        h.Host.RunFor(15);
        Assert.Empty(InFlight());
        // The two loops react differently to the pause: the power-up loop has ended, while the
        // obstacle loop is still running and launches again after Resume.
        Assert.False(h.Manager.powerUpsSpawnCoroutine!.IsRunning);
        Assert.True(h.Manager.obstaclesSpawnCoroutine!.IsRunning);

        h.Manager.Resume();
        Assert.True(h.Host.RunUntil(() => InFlight().Any(c => c is DestroyableObject), 60 * 5));
        h.Host.RunFor(30);
        Assert.DoesNotContain(InFlight(), c => c is PowerUp);
    }
}

public class PowerUpTests
{
    [Theory]
    [InlineData(PowerUpType.SLOW_DOWN_TIME)]
    [InlineData(PowerUpType.DOUBLE_SCORE)]
    public void A_second_pick_up_restarts_the_effect_instead_of_adding_to_it(PowerUpType type)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var duration = h.Manager.powerUps.Select(p => p!.SceneObject.GetComponent<PowerUp>()!).First(p => p.powerUpType == type).powerUpDuration;
        bool On() => type == PowerUpType.SLOW_DOWN_TIME ? h.Manager.isSlowDownTimeOn : h.Manager.isDoubleScoreOn;
        var slowedScale = type == PowerUpType.SLOW_DOWN_TIME ? 0.5f : 1f;
        var first = h.PickUp(type);
        Assert.Equal(slowedScale, Time.TimeScale);
        Assert.True(On());

        h.Host.RunFor(3 - (Time.RealTime - first));
        var second = h.PickUp(type);

        // Still on over the first pick-up's end and on the last frame before the second's duration is over,
        // off on it.
        Assert.True(h.Host.RunUntil(() => Time.RealTime >= second + duration - HeadlessHost.Step - 1e-6, 60 * 20));
        Assert.Equal(slowedScale, Time.TimeScale);
        Assert.True(On());
        h.Host.RunFrame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(On());
    }

    [Fact]
    public void Double_score_lasts_its_duration_in_real_time_even_while_paused()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.PickUp(PowerUpType.DOUBLE_SCORE);
        Assert.True(h.Manager.isDoubleScoreOn);
        Assert.Equal(1f, Time.TimeScale);
        h.Manager.Pause();
        // The pause stops scaled time, so the effect can only run out here because its duration is
        // counted in real time.
        h.Host.RunFor(10);
        Assert.False(h.Manager.isDoubleScoreOn);
        Assert.Equal(0, h.Manager.score);
    }

    [Fact]
    public void Both_effects_run_side_by_side_and_a_slowed_obstacle_covers_half_the_way()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.PickUp(PowerUpType.SLOW_DOWN_TIME);
        h.PickUp(PowerUpType.DOUBLE_SCORE);
        Assert.True(h.Manager.isSlowDownTimeOn && h.Manager.isDoubleScoreOn);

        var rock = h.LaunchRock(new Vector3(-3f, 6f, 0f), Vector3.UnitX);
        // One frame runs before the start is noted, so the distance covers exactly one second of
        // flight.
        h.Host.RunFrame();
        var from = rock.Transform.Position.X;
        h.Host.RunFor(1);
        // At half speed a rock with a speed of 4, say, covers 2 units in that second. It flies
        // along X, so the other axes can be left out.
        Assert.Equal(rock.movementSpeed * 0.5f, rock.Transform.Position.X - from, 1);
    }

    [Fact]
    public void Resume_during_a_slow_down_returns_to_full_speed_at_once()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.PickUp(PowerUpType.SLOW_DOWN_TIME);
        h.Manager.Pause();
        h.Manager.Resume();
        // Resume sets the time scale to 1 and not back to the 0.5 from before the pause, while the
        // flag of the running effect stays on.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(h.Manager.isSlowDownTimeOn);
    }
}
