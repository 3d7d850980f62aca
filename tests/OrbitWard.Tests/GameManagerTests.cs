/*
 * Runs the game scene headless to check its rules: what a broken set-up does, how taps score, how
 * lives run out, and what a game over and a continue pay and stop. A GameSceneHarness builds the
 * scene, and its callback changes the parts before the scene starts; the test then launches
 * objects, taps or calls the manager, and runs frames until the effect shows. Results are read
 * from the manager, the UI and static state such as GameManager.paused, Time.TimeScale and
 * PoolManager.singleton. The pool's dictionary is keyed by the template object's InstanceId, which
 * is how tests find the instances of one template.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

/// <summary>
/// Covers the scene from its start to the ways out of it: set-up failures, pooling of the
/// templates, tags, the target's own set-up and the choice of planet.
/// </summary>
public class GameSetUpTests
{
    /// <summary>
    /// Pairs each failure that Break knows with the log lines it must cause, written as "level:
    /// text" in the order they appear. The names must match the cases in Break: an unknown one
    /// would break nothing and the test would fail on its messages.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        {
            "no target",
            ["warning: You didn't set the target in the inspector. We will automatically take a Target present in your scene.",
             "warning: You don't have a target in the scene. The game will be automatically finished."]
        },
        { "no lives", ["warning: You set the number of lives to 0. Are you sure about that? The player will always lose."] },
        { "no obstacles", ["warning: Destroyable object: 0 is null.", "warning: Destroyable object: 0 is null.", "error: Please make sure that you set the list of destroyable objects."] },
        { "no power-ups", ["error: Please make sure that you set the list of power ups, or switch power ups off."] },
        {
            "no camera",
            ["warning: You didn't set the main camera. We are trying to get the main camera of the scene.", "error: We couldn't find a camera."]
        },
    };

    /// <summary>
    /// Runs as the harness callback, before the scene starts, so that the manager's set-up meets
    /// the damage.
    /// </summary>
    private static void Break(GameSceneParts p, string failure)
    {
        switch (failure)
        {
            case "no target":
                p.Manager.target = null;
                // Clearing the reference isn't enough: the set-up then searches the scene and
                // would find this target. With the object gone as well, the second warning follows
                // the first.
                EngineObject.DestroyImmediate(p.Target.SceneObject);
                break;
            case "no lives": p.Manager.numberOfLives = 0; break;
            // The first null is removed and the second moves to index 0, hence the same warning
            // twice; the list is then empty, which gives the error.
            case "no obstacles": p.Manager.destroyableObjects = [null, null]; break;
            case "no power-ups": p.Manager.powerUps.Clear(); break;
            case "no camera":
                p.Manager.mainCamera = null;
                // Without its tag the camera isn't found by the fallback search for a main camera,
                // so the set-up ends in the error.
                p.Camera.SceneObject.Tag = "Untagged";
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_set_up_ends_the_game_as_soon_as_the_scene_starts(string failure, string[] messages)
    {
        using var h = new GameSceneHarness(p => Break(p, failure));

        // The set-up's own lines, in order, with their levels.
        var setUp = h.Game.Logs.Where(l => l.Level != LogLevel.Info && messages.Any(m => m.EndsWith(l.Text)))
            .Select(l => $"{l.Level.ToString().ToLowerInvariant()}: {l.Text}");
        // Compares the whole sequence, so a missing, repeated or reordered line fails as well as a
        // wrong level.
        Assert.Equal(messages, setUp);
        Assert.False(h.Manager.everythingSet);
        Assert.True(h.Manager.gameOver);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(h.PanelShown(h.Ui.gameOverPanel));
        // The scene start takes the medium banner down before the game over puts it up.
        Assert.True(AdmobCalling._instance!.MediumBannerShown);
        Assert.Equal(0, h.Coins);
        // The loops started by the scene start launch nothing once they wake up after the game over: past the
        // first-game hold and the longest power-up wait, each has woken up once and ended.
        h.Host.RunFor(FirstGameHint.DefaultSeconds + h.Manager.maxTimeBetweenPowerUps + 1);
        Assert.False(h.Manager.obstaclesSpawnCoroutine!.IsRunning);
        Assert.False(h.Manager.powerUpsSpawnCoroutine!.IsRunning);
        // Looks through the pools of all templates: neither a rock nor a power-up may be active,
        // since both are clickable objects.
        Assert.DoesNotContain(PoolManager.singleton!.poolDictionary.Values.SelectMany(l => l), i => i.active && i.GetComponent<ClickableObject>() is not null);
    }

    [Fact]
    public void Empty_template_entries_are_removed_with_their_index_and_the_rest_is_pooled()
    {
        // Two empty entries side by side at the front, so that a removal that stepped past the
        // entry moving up would miss the second one.
        using var h = new GameSceneHarness(p => p.Manager.destroyableObjects.InsertRange(0, [null, null]));

        // The entry that moves into a removed one's place is examined next, so both report index 0.
        Assert.Equal(2, h.Game.CountLogs("Destroyable object: 0 is null."));
        Assert.True(h.Manager.everythingSet);
        Assert.DoesNotContain(null, h.Manager.destroyableObjects);
        foreach (var template in h.Manager.destroyableObjects)
            Assert.Equal(3, PoolManager.singleton!.poolDictionary[template!.SceneObject.InstanceId].Count);
        // One instance made in advance per power-up template.
        Assert.NotEmpty(h.Manager.powerUps);
        foreach (var template in h.Manager.powerUps)
            Assert.Single(PoolManager.singleton!.poolDictionary[template!.SceneObject.InstanceId]);
    }

    // (way out, then at once: paused, top banner, medium banner; and the scene it leads to). Before each: paused,
    // the top banner down and the medium banner up, as over a paused game.
    [Theory]
    [InlineData(nameof(GameManager.GoToMenu), false, false, true, "MainMenu")]
    [InlineData(nameof(GameManager.GoToHomeScreen), true, true, false, "MainMenu")]
    [InlineData(nameof(GameManager.RetryGame), true, false, false, "Loading")]
    public void Each_way_out_of_the_game_sets_the_pause_and_the_banners_then_leads_to_its_scene(string way, bool paused, bool topBanner, bool mediumBanner, string scene)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var admob = AdmobCalling._instance!;
        GameManager.paused = true;
        admob.HideBottomAdmobBanner_High();
        admob.ShowMediumBanner();

        // Called by name so that one theory covers the three ways out; each must be a public
        // method without parameters. The checks that follow come before any frame runs, so they
        // see only what the call itself did.
        typeof(GameManager).GetMethod(way)!.Invoke(h.Manager, null);

        Assert.Equal((paused, topBanner, mediumBanner), (GameManager.paused, admob.TopBannerShown, admob.MediumBannerShown));
        // Checks both directions: a retry must log the line, and the other two ways must not.
        Assert.Equal(way == nameof(GameManager.RetryGame), h.Game.Logged("done here", LogLevel.Info));
        Assert.True(h.Host.RunUntil(() => Scenes.ActiveSceneName == scene, 60 * 3), $"still in {Scenes.ActiveSceneName}");
    }

    [Fact]
    public void The_flying_objects_and_the_target_carry_the_tags_the_game_tells_them_by_and_the_menu_is_MainMenu()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);

        Assert.All(h.Manager.destroyableObjects, t => Assert.Equal("DestroyableObject", t!.SceneObject.Tag));
        Assert.All(h.Manager.powerUps, t => Assert.Equal("PowerUp", t!.SceneObject.Tag));
        Assert.Equal("Target", h.Manager.target!.SceneObject.Tag);

        h.Manager.GoToMenu();
        Assert.True(h.Host.RunUntil(() => Scenes.ActiveSceneName == "MainMenu", 60 * 2));
    }

    // (the target's object has a collider, what follows): it is tagged in either case; its collider becomes the
    // trigger objects arrive in, and without one the error says so on two lines.
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "We couldn't find a collider on a target game object.\nPlease make sure that you check it.")]
    public void A_target_tags_itself_and_makes_its_collider_a_trigger_or_says_it_has_none(bool withCollider, string? error)
    {
        // A bare engine instead of the scene harness, so that the logged errors can only come from
        // the target under test.
        using var game = new GameFixture(useDataFolder: false);
        game.Engine.Scenes.Catalog.Add("Bare", _ => { });
        game.Engine.Scenes.LoadNow("Bare");
        var planet = new SceneObject("planet");
        var collider = withCollider ? planet.AddComponent<SphereCollider>() : null;

        // The collider has to be on the object already: the target looks for it while it is being
        // added, as no frame runs before the checks.
        planet.AddComponent<Target>();

        Assert.Equal("Target", planet.Tag);
        if (collider is not null) Assert.True(collider.IsTrigger);
        // The full list of errors is compared, so a target with a collider must log none at all.
        Assert.Equal(error is null ? [] : [error], game.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void The_chosen_planet_alone_is_shown()
    {
        // The choice is static and read when the scene starts, so it is set in the callback. It
        // counts from zero: 4 shows the fifth planet.
        using var h = new GameSceneHarness(p => SelextionManager.planet = 4);

        Assert.Equal([false, false, false, false, true, false], h.Parts.Planets.Select(p => p.ActiveSelf));
        // Dressed when first shown: the chosen planet has its look, the hidden ones are not made yet.
        Assert.NotNull(h.Parts.Planets[4].Transform.Find("Body")?.SceneObject.GetComponent<MeshRenderer>()?.Material);
        Assert.Null(h.Parts.Planets[0].Transform.Find("Body"));
    }
}

/// <summary>
/// Covers what a tap on a flying object does in play, under the pause panel and after the game
/// over. Each test launches its own objects at fixed spots and taps there.
/// </summary>
public class TapAndScoreTests
{
    /// <summary>
    /// The two spots lie on opposite sides of the planet, so a tap meant for one object can't land
    /// on the other.
    /// </summary>
    private static readonly Vector3 RockSpot = new(2.5f, 4.5f, 0f);
    private static readonly Vector3 PowerUpSpot = new(-2.5f, -4.5f, 0f);

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 10)]
    public void A_tapped_obstacle_scores_once(bool doubleScore, int points)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        if (doubleScore)
        {
            h.LaunchPowerUp(PowerUpType.DOUBLE_SCORE, PowerUpSpot);
            // One frame between launch and tap lets the new object take its place in the scene.
            h.Host.RunFrame();
            h.TapAt(PowerUpSpot);
            Assert.True(h.Manager.isDoubleScoreOn);
            // Collecting the power-up gives no points itself, so the 10 checked later come from
            // the rock alone: 5, doubled.
            Assert.Equal(0, h.Manager.score);
        }
        var rock = h.LaunchRock(RockSpot);
        h.Host.RunFrame();

        h.TapAt(RockSpot);
        Assert.Equal(points, h.Manager.score);
        // The first tap uses up the rock's clickability while the object is still on screen.
        Assert.False(rock.canBeClicked);
        Assert.Equal(points.ToString(), h.Ui.scoreText!.Text);

        // A second tap on the vanishing rock scores nothing.
        h.TapAt(RockSpot);
        Assert.Equal(points, h.Manager.score);
    }

    [Fact]
    public void A_tap_while_paused_still_destroys_and_scores()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var rock = h.LaunchRock(RockSpot);
        h.Host.RunFrame();
        h.Manager.Pause();
        Assert.True(GameManager.paused);
        Assert.True(h.Manager.pausepanel!.ActiveSelf);

        h.TapAt(RockSpot);

        Assert.Equal(5, h.Manager.score);
        Assert.False(rock.canBeClicked);

        // Time stands still, yet the camera shakes (on unscaled time) and the shake dies down; the rock shrinks
        // away behind the pause panel.
        var angles = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            h.Host.RunFrame(0.01);
            // The angle of the camera's turn in radians, from W, the cosine of half of it: 0.99995
            // gives about 0.02. Min keeps a rounding error above 1 from turning the result into
            // NaN.
            angles.Add(2f * MathF.Acos(Math.Min(1f, MathF.Abs(h.Camera.Transform.LocalRotation.W))));
        }
        Assert.Equal(0f, Time.TimeScale);
        // At least one of the first ten frames, 0.1 seconds, must be turned by more than 0.005
        // radians, about 0.3 degrees.
        Assert.True(angles.Take(10).Max() > 0.005f, string.Join(", ", angles));
        // Averages over five frames are compared because a shaking camera can pass near its rest
        // position in any single frame.
        Assert.True(angles.Skip(14).Take(5).Average() < 0.5f * angles.Take(5).Average(), "the shake fades out: " + string.Join(", ", angles));
        h.Host.RunFor(0.5);
        // The dot product with the identity is W itself, so this allows a remaining turn of about
        // half a degree.
        Assert.True(Quaternion.Dot(Quaternion.Identity, h.Camera.Transform.LocalRotation) > 0.99999f, "the shake ends at rest");
        Assert.False(rock.SceneObject.ActiveSelf);
        Assert.True(GameManager.paused);
        h.Manager.Resume();
        Assert.False(GameManager.paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(h.Manager.pausepanel.ActiveSelf);
    }

    [Fact]
    public void Taps_after_the_game_is_over_do_nothing()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var rock = h.LaunchRock(RockSpot);
        h.Host.RunFrame();
        h.Manager.LoseLife(5);

        h.TapAt(RockSpot);

        Assert.Equal(0, h.Manager.score);
        // Still clickable: the tap was ignored altogether, not merely left unscored.
        Assert.True(rock.canBeClicked);
    }
}

/// <summary>
/// Covers how lives are lost and what the game over and the continue do with coins, high score,
/// sounds and running coroutines. Coins are the measure of how often a game over was carried out,
/// since each one pays the whole score.
/// </summary>
public class LivesAndGameOverTests
{
    [Fact]
    public void Lives_stop_at_zero_and_the_game_ends_once()
    {
        // One life against a loss of three: the count must stop at 0 rather than reach -2.
        using var h = new GameSceneHarness(p => { GameSceneHarness.Quiet(p); p.Manager.numberOfLives = 1; });
        h.Manager.AddScore(7);

        h.Manager.LoseLife(3);

        Assert.Equal(0, h.Manager.numberOfLives);
        Assert.Equal("Lives: 0", h.Ui.livesText!.Text);
        Assert.True(h.Manager.gameOver);
        // Paid once: a second game over would pay the 7 again.
        Assert.Equal(7, h.Coins);
        Assert.True(AdmobCalling._instance!.MediumBannerShown);
        Assert.True(h.PanelShown(h.Ui.gameOverPanel));
        Assert.False(h.PanelShown(h.Ui.gameHUDPanel));
    }

    [Fact]
    public void A_continued_game_pays_its_whole_score_again_and_its_second_game_over_stops_everything()
    {
        // Not the quiet set-up: the test later waits for the game to launch rocks by itself again.
        using var h = new GameSceneHarness();
        h.Manager.AddScore(40);
        // In flight at the game over: the continue takes the rock off the screen and leaves the power-up.
        var rockInFlight = h.LaunchRock(new Vector3(2.5f, 4.5f, 0f));
        var powerUpInFlight = h.LaunchPowerUp(PowerUpType.DOUBLE_SCORE, new Vector3(-2.5f, -4.5f, 0f));
        h.Manager.LoseLife(h.Manager.numberOfLives);
        Assert.Equal(40, h.Coins);
        Assert.Equal(40, SaveSystemManager.GetHighscore());
        Assert.True(h.Ui.newHighscoreText!.SceneObject.ActiveSelf);
        Assert.False(h.Ui.continueButton!.SceneObject.ActiveSelf);

        h.Host.RunFor(2);
        Assert.True(AdmobCalling._instance!.MediumBannerShown);
        h.Manager.ContinueGame();
        Assert.False(AdmobCalling._instance.MediumBannerShown);
        // The continued game counts as the same game: the number is 1 here and still 1 after the
        // second game over.
        Assert.Equal(1, SaveSystemManager.GetNumberOfGamesPlayed());
        // A continue gives two lives, which is why a loss of 2 ends the game again further down.
        Assert.Equal(2, h.Manager.numberOfLives);
        Assert.Equal("Lives: 2", h.Ui.livesText!.Text);
        Assert.Equal(40, h.Manager.score);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(h.PanelShown(h.Ui.gameHUDPanel));
        Assert.False(h.PanelShown(h.Ui.gameOverPanel));
        // Every pooled instance of every rock template must be inactive, not just the rock
        // launched above.
        Assert.DoesNotContain(h.Manager.destroyableObjects.SelectMany(t => PoolManager.singleton!.poolDictionary[t!.SceneObject.InstanceId]), i => i.active);
        Assert.False(rockInFlight.SceneObject.ActiveSelf);
        Assert.True(powerUpInFlight.SceneObject.ActiveSelf);

        // Obstacles come again after the continue.
        Assert.True(h.Host.RunUntil(() => PoolManager.singleton!.poolDictionary.Values.SelectMany(l => l).Any(i => i.active && i.GetComponent<DestroyableObject>() is not null), 600));

        h.Manager.AddScore(30);
        h.Manager.LoseLife(2);
        // The first game over paid 40 and the second pays the whole 70, not just the 30 added
        // since: 40 + 70 = 110.
        Assert.Equal(110, h.Coins);
        Assert.Equal(1, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(70, SaveSystemManager.GetHighscore());
        Assert.Equal("70", h.Ui.highScoreText!.Text);
        // The loops are already stopped when the call returns; no frame has run since the second
        // game over.
        Assert.False(h.Manager.obstaclesSpawnCoroutine!.IsRunning);
        Assert.False(h.Manager.progressionCoroutine!.IsRunning);
        Assert.False(h.Manager.powerUpsSpawnCoroutine!.IsRunning);

        // A game is continued at most once.
        h.Manager.ContinueGame();
        Assert.True(h.Manager.gameOver);
        Assert.Equal(0, h.Manager.numberOfLives);
    }

    [Fact]
    public void A_score_equal_to_the_high_score_is_no_new_high_score_but_still_pays()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        // Set to exactly the score about to be reached, so that only a strictly higher score would
        // count as a new best.
        SaveSystemManager.SetHighscore(25);
        h.Manager.AddScore(25);
        h.Manager.LoseLife(5);

        Assert.False(h.Ui.newHighscoreText!.SceneObject.ActiveSelf);
        Assert.Equal(25, SaveSystemManager.GetHighscore());
        Assert.Equal(25, h.Coins);
    }

    [Fact]
    public void An_obstacle_reaching_the_planet_costs_one_life_unless_it_was_tapped_first()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var start = new Vector3(0f, 3.5f, 0f);
        var rock = h.LaunchRock(start, -Vector3.UnitY);
        h.Host.RunFrame();
        Assert.True(h.Host.RunUntil(() => h.Manager.numberOfLives < 5, 600));
        h.Host.RunFrame();
        // The hit shakes the camera, so one frame later it must be turned away from rest; a second
        // later it must be back.
        Assert.NotEqual(Quaternion.Identity, h.Camera.Transform.LocalRotation);
        h.Host.RunFor(1);
        Assert.True(Quaternion.Dot(Quaternion.Identity, h.Camera.Transform.LocalRotation) > 0.99999f, "the shake ends at rest");

        Assert.Equal(4, h.Manager.numberOfLives);
        Assert.Equal("Lives: 4", h.Ui.livesText!.Text);
        Assert.False(rock.SceneObject.ActiveSelf);

        // Tapped just before it arrives, with the plain half-second delay before it is freed: it still reaches
        // the planet (the explosion is heard) and costs nothing.
        var tapped = h.LaunchRock(start, -Vector3.UnitY);
        // The shrinking effect is replaced by a plain half-second delay, so the tapped rock flies
        // on long enough to reach the planet.
        tapped.enableDisparitionScaleEffect = false;
        tapped.enableDelayBeforeDestroying = true;
        tapped.delayToDestroyIt = 0.5f;
        // A height 0.6 above the top of the target: close enough for the rock to arrive within the
        // half second, yet not there when it is tapped.
        var arrivalHeight = h.Manager.target!.Transform.Position.Y + GameScene.TargetRadius + 0.6f;
        Assert.True(h.Host.RunUntil(() => tapped.Transform.Position.Y < arrivalHeight, 600));
        var fx = SoundManager.singleton!.fxAudioSource!;
        h.TapAt(tapped.Transform.Position);
        Assert.Equal(5, h.Manager.score);
        Assert.False(tapped.canBeClicked);
        fx.Stop();
        // The source may still hold a clip from the tap or the earlier hit. Emptied here, it can
        // show the explosion only if the second arrival plays it.
        fx.Clip = null;
        h.Host.RunFor(0.5);
        Assert.Same(SoundManager.singleton.explosionSound, fx.Clip);
        // Leaves time for a late loss of a life to show before the count is checked.
        h.Host.RunFor(3);
        Assert.Equal(4, h.Manager.numberOfLives);
    }

    [Fact]
    public void The_arrival_effect_plays_ahead_of_the_arriving_rock_along_its_flight()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var rock = h.LaunchRock(new Vector3(0f, 3.5f, 0f), -Vector3.UnitY);
        var effects = PoolManager.singleton!.poolDictionary[rock.onHitTargetParticleSystem!.SceneObject.InstanceId];
        Assert.True(rock.enableOnHitTargetParticleSystem);

        Assert.True(h.Host.RunUntil(() => effects.Any(e => e.active), 600));

        var effect = effects.First(e => e.active);
        // The rock flies straight down, so ahead of it means lower: the height difference is
        // positive and must equal the rock's own offset to two decimals.
        var ahead = rock.Transform.Position.Y - effect.Transform.Position.Y;
        Assert.Equal(rock.onHitTargetParticleOffset, ahead, 2);
        Assert.Equal(rock.Transform.Position.X, effect.Transform.Position.X, 3);
    }

    [Fact]
    public void Without_input_the_rocks_take_every_life_and_end_the_game()
    {
        // The ordinary set-up, with the game's own launches and no taps, so that lives are lost
        // only to arriving rocks.
        using var h = new GameSceneHarness();
        Assert.True(h.Host.RunUntil(() => h.Manager.gameOver, 60 * 120));

        Assert.Equal(0, h.Manager.numberOfLives);
        Assert.Equal(1, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.True(h.PanelShown(h.Ui.gameOverPanel));
    }

    /// <summary>
    /// Straight above the target, so that a flight along negative Y runs into it.
    /// </summary>
    private static readonly Vector3 AbovePlanet = new(0f, 3.5f, 0f);

    [Fact]
    public void An_obstacle_arriving_after_the_game_is_over_costs_nothing_and_pays_nothing_again()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        // A slow-down that runs out behind the game-over panel sets time going again, so rocks reach the planet.
        h.PickUp(PowerUpType.SLOW_DOWN_TIME);
        var rock = h.LaunchRock(AbovePlanet, -Vector3.UnitY);
        h.Manager.AddScore(7);
        h.Manager.LoseLife(5);
        Assert.Equal(7, h.Coins);
        var sound = SoundManager.singleton!;
        // The game-over sound is the last effect played; finding it still in place at the end
        // shows that the late rock set off no explosion.
        Assert.Same(sound.gameOverSound, sound.fxAudioSource!.Clip);

        // Waits until the rock is below the target's centre, so it has certainly passed through
        // the trigger by the time of the checks.
        Assert.True(h.Host.RunUntil(() => rock.Transform.Position.Y < h.Manager.target!.Transform.Position.Y, 60 * 20));

        Assert.Equal(1f, Time.TimeScale);
        Assert.True(h.Manager.gameOver);
        Assert.Equal(0, h.Manager.numberOfLives);
        Assert.Equal(7, h.Coins);
        Assert.Same(sound.gameOverSound, sound.fxAudioSource.Clip);
        // Ignored, not arrived: it flies on and is not freed.
        Assert.True(rock.canBeClicked);
        Assert.True(rock.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_power_up_reaching_the_planet_vanishes_without_costing_a_life_or_making_a_sound()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        // This type is chosen because collecting it would leave a flag, isDoubleScoreOn, that the
        // test can check afterwards.
        var template = h.Manager.powerUps.First(p => p!.SceneObject.GetComponent<PowerUp>()!.powerUpType == PowerUpType.DOUBLE_SCORE)!;
        var fx = SoundManager.singleton!.fxAudioSource!;
        // Remembered before the launch, so that any sound made on arrival would show as a changed
        // clip.
        var lastEffect = fx.Clip;
        var powerUp = h.Launch<PowerUp>(template, AbovePlanet, -Vector3.UnitY);

        // Freed by its arrival: nobody tapped it.
        Assert.True(h.Host.RunUntil(() => !powerUp.SceneObject.ActiveSelf, 60 * 20));

        Assert.Equal(5, h.Manager.numberOfLives);
        Assert.Equal("Lives: 5", h.Ui.livesText!.Text);
        Assert.False(h.Manager.isDoubleScoreOn);
        Assert.Same(lastEffect, fx.Clip);
        Assert.NotSame(SoundManager.singleton!.explosionSound, fx.Clip);
    }

    [Fact]
    public void A_continue_stops_the_running_power_ups_and_clears_their_flags()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.PickUp(PowerUpType.SLOW_DOWN_TIME);
        h.PickUp(PowerUpType.DOUBLE_SCORE);
        // Held here so that the checks after the continue look at these very runs, whatever the
        // manager's fields hold by then.
        var slowDown = h.Manager.slowDownTimePowerUpCoroutine!;
        var doubleScore = h.Manager.doubleScorePowerUpCoroutine!;
        h.Manager.LoseLife(5);
        // The game over leaves both running, so it must be the continue that stops them.
        Assert.True(slowDown.IsRunning && doubleScore.IsRunning);

        h.Manager.ContinueGame();

        Assert.False(slowDown.IsRunning);
        Assert.False(doubleScore.IsRunning);
        Assert.False(h.Manager.isSlowDownTimeOn);
        Assert.False(h.Manager.isDoubleScoreOn);
        // Stopping the slow-down midway skips its normal end, so the continue has to restore the
        // time scale itself.
        Assert.Equal(1f, Time.TimeScale);

        // The game goes on at full speed with plain points.
        var rock = h.LaunchRock(new Vector3(2.5f, 4.5f, 0f));
        h.Host.RunFrame();
        h.TapAt(rock.Transform.Position);
        Assert.Equal(5, h.Manager.score);
    }
}
