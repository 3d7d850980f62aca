/*
 * Drives the game scene's buttons and its back key on a headless host and reads back what follows:
 * panels, pause state, time scale, volume, ad requests, music and stored totals. Much of that
 * state is static (GameManager.paused, Time, the singletons), so a test builds its harness before
 * it reads any of it. Clicks sent through the host name the handler method, and a frame is run
 * before their effects are read. The menu button test boots MenuFlow in place of GameSceneHarness
 * and calls its handlers directly.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

public class GameSceneControllerTests
{
    [Fact]
    public void The_scene_start_shows_the_HUD_and_starts_a_game_with_the_game_music()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);

        Assert.True(h.PanelShown(h.Ui.gameHUDPanel));
        Assert.False(h.PanelShown(h.Ui.gameOverPanel));
        Assert.False(h.Ui.PausePanel!.ActiveSelf);
        Assert.Equal("0", h.Ui.scoreText!.Text);
        Assert.Equal("Lives: 5", h.Ui.livesText!.Text);
        Assert.Same(SoundManager.singleton!.gameBackgroundMusic, SoundManager.singleton.backgroundAudioSource!.Clip);
        // Already 1 while the first game is still running: a game is counted when it starts, not
        // when it ends.
        Assert.Equal(1, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(ScreenState.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void The_pause_and_resume_buttons_pause_and_resume_the_game()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);

        Assert.True(h.Host.Click(nameof(GameManager.Pause)));
        h.Host.RunFrame();
        Assert.True(GameManager.paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        // Every pause asks for an interstitial and puts the medium banner up.
        Assert.Equal(1, MaxMediation.Instance!.InterstitialRequests);
        Assert.True(AdmobCalling._instance!.MediumBannerShown);

        Assert.True(h.Host.Click(nameof(GameManager.Resume)));
        h.Host.RunFrame();
        Assert.False(GameManager.paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(h.Ui.PausePanel!.ActiveSelf);
        Assert.False(AdmobCalling._instance.MediumBannerShown);
        // Still the one request made by the pause; resuming adds none.
        Assert.Equal(1, MaxMediation.Instance.InterstitialRequests);
    }

    /// <summary>A game that ended behind the pause panel (a slow-down running out there lets rocks fly on).</summary>
    private static GameManager EndPaused(GameSceneHarness h)
    {
        // Held in a local because a retry builds the scene again and replaces the harness's Parts,
        // after which h.Manager is the new game's manager.
        var first = h.Manager;
        // The pause has to come before the game over, so that the callers can check that leaving
        // the game clears the pause flag, the stopped time and the muted sound.
        first.Pause();
        // An amount to recognise later: after a retry, 15 shows up as the high score and as the
        // coin total, while the fresh game's score is 0.
        first.AddScore(15);
        first.LoseLife(5);
        h.Host.RunFrame();
        // Makes sure the banner is up at this point, as the home test later checks that it has
        // gone down.
        Assert.True(AdmobCalling._instance!.MediumBannerShown);
        return first;
    }

    [Fact]
    public void After_a_game_over_retry_leads_through_the_loading_screen_into_a_fresh_game()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var first = EndPaused(h);

        Assert.True(h.Host.Click(nameof(GameSceneController.UIButton_RetryButton)));
        h.Host.RunFrame();
        Assert.Equal(1, MaxMediation.Instance!.RewardedAdRequests);
        Assert.True(h.Host.RunUntil(() => Scenes.ActiveSceneName == LoadingScene.Name, 10));
        // Being alive is not enough, since the first manager could meet that too. The wait also
        // asks for a different manager and for the game scene to be the active one.
        Assert.True(h.Host.RunUntil(() => GameManager.singleton.IsAlive() && GameManager.singleton != first && Scenes.ActiveSceneName == GameScene.Name, 60 * 12));
        h.Host.RunFrame();

        var fresh = GameManager.singleton!;
        // The old manager must be gone with its scene, or two managers would be running at once.
        Assert.False(first.IsAlive());
        Assert.False(fresh.gameOver);
        Assert.False(GameManager.paused);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0, fresh.score);
        Assert.Equal(5, fresh.numberOfLives);
        Assert.Equal(1f, Time.TimeScale);
        // One for the game that ended and one for the fresh game, counted at its start.
        Assert.Equal(2, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(15, SaveSystemManager.GetHighscore());
        Assert.Equal(15, h.Coins);
    }

    [Fact]
    public void After_a_game_over_home_covers_the_game_with_the_loading_overlay_and_leads_to_the_main_menu()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        EndPaused(h);
        var overlay = LoadingLevel.loading!.LoadingScreen!;
        // Read after EndPaused, whose pause has already asked for an interstitial, so the one more
        // expected below belongs to the way home alone.
        var interstitials = MaxMediation.Instance!.InterstitialRequests;

        Assert.True(h.Host.Click(nameof(GameSceneController.UIButton_HomeButton)));
        h.Host.RunFrame();
        Assert.True(overlay.ActiveSelf);
        // Despite its name, GAME_SCENE is the main menu's scene, where the menu music plays; the
        // game itself runs in GameScene.Name.
        Assert.True(h.Host.RunUntil(() => Scenes.ActiveSceneName == GameSettings.GAME_SCENE, 60));
        h.Host.RunFrame();

        // The top banner goes up, the medium one down, and the overlay asks for an interstitial.
        Assert.True(AdmobCalling._instance!.TopBannerShown);
        Assert.False(AdmobCalling._instance.MediumBannerShown);
        Assert.Equal(interstitials + 1, MaxMediation.Instance!.InterstitialRequests);
        Assert.False(GameManager.paused);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(SoundManager.singleton!.menuBackgroundMusic, SoundManager.singleton.backgroundAudioSource!.Clip);
    }

    [Fact]
    public void Holding_the_back_key_shows_the_pause_panel_every_frame_while_the_game_runs_on()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var mediation = MaxMediation.Instance!;
        var before = mediation.InterstitialRequests;

        h.Game.Engine.Input.FeedBack(true);
        h.Host.RunFrames(3);
        h.Game.Engine.Input.FeedBack(false);
        h.Host.RunFrames(2);

        // One request for each of the three frames with the key down, and none for the two frames
        // after its release.
        Assert.Equal(before + 3, mediation.InterstitialRequests);
        Assert.True(h.Ui.PausePanel!.ActiveSelf);
        // The panel alone does not mean a paused game: the back key shows it without setting the
        // flag, so time and sound go on, unlike with the pause button.
        Assert.False(GameManager.paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rate_button_clicks_and_opens_the_store_page_of_the_preferences_or_the_fallback(bool withPreferences)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        const string missing = "You don't have the game preferences singleton in this scene. Please make sure that you start from the SplashScene. We will use the default settings from GameSettings class.";
        var preferences = GamePreferences.singleton!;
        preferences.URL_ANDROID_GAME = "https://store.orbitward.example/designer/rate";
        // Destroyed at once and not at the end of a frame, because no frame is run before the
        // press below.
        if (!withPreferences) EngineObject.DestroyImmediate(preferences.SceneObject);
        // Recorded only: no browser opens under the tests.
        h.Game.Engine.Application.UrlOpener = _ => true;
        // The scene's start played a click already: only a click of the press itself may pass.
        var fx = SoundManager.singleton!.fxAudioSource!;
        fx.Stop();
        fx.Clip = null;

        h.Ui.UIButton_Rate();

        var expected = withPreferences ? "https://store.orbitward.example/designer/rate" : GameSettings.URL_ANDROID_GAME;
        // Single also fails if the press opened no page or more than one.
        Assert.Equal(expected, Assert.Single(h.Game.Engine.Application.OpenedUrls));
        // The error must appear exactly when the preferences are missing, so a needless one fails
        // the first case.
        Assert.Equal(!withPreferences, h.Game.Logged(missing, LogLevel.Error));
        Assert.Same(SoundManager.singleton!.buttonClickSound, fx.Clip);
        Assert.True(fx.IsPlaying);
    }

    // (button, what it does beside the click); the click first, and without a sound manager the warning instead.
    [Theory]
    [InlineData(nameof(GameSceneController.UIButton_Rate), "opens a page")]
    [InlineData(nameof(GameSceneController.UIButton_MoreGames), "opens a page")]
    [InlineData(nameof(GameSceneController.UIButton_GoToSettings), "shows the settings")]
    [InlineData(nameof(GameSceneController.UIButton_GoToMainMenuPanel), "hides the settings")]
    public void Each_menu_button_clicks_or_says_there_is_no_sound_manager(string button, string effect)
    {
        // Each pass boots a menu of its own, because the second one destroys the sound manager.
        foreach (var withSound in new[] { true, false })
        {
            using var menu = new MenuFlow(settingsJson: MenuFlow.NoAds);
            menu.ReachScene(GameSettings.GAME_SCENE);
            var ui = GameSceneController.singleton!;
            var sound = SoundManager.singleton!;
            var fx = sound.fxAudioSource!;
            fx.Stop();
            fx.Clip = null;
            if (!withSound) EngineObject.DestroyImmediate(sound.SceneObject);
            const string noSound = "We have tried to play a sound but the sound manager is null.";
            // Counted before the press, so that only a warning the press adds can make the
            // difference below.
            var warnings = menu.Game.CountLogs(noSound, LogLevel.Warning);
            var settings = ui.settingsPanel!.panelContainer!.SceneObject;
            // Starts the panel in the state opposite to the one the button should leave it in:
            // shown for the hiding button, hidden for the others. A button that does nothing then
            // fails.
            settings.SetActive(effect == "hides the settings");

            // Called by name with no arguments, so a handler listed above has to be public and
            // take no parameters.
            typeof(GameSceneController).GetMethod(button)!.Invoke(ui, null);

            if (withSound)
            {
                Assert.Same(sound.buttonClickSound, fx.Clip);
                Assert.True(fx.IsPlaying);
            }
            Assert.Equal(withSound ? warnings : warnings + 1, menu.Game.CountLogs(noSound, LogLevel.Warning));
            // The last arm serves "hides the settings" but also catches a misspelt effect, so the
            // words in the cases above must match these exactly.
            var did = effect switch
            {
                "opens a page" => menu.Game.Engine.Application.OpenedUrls.Count == 1,
                "shows the settings" => settings.ActiveSelf,
                _ => !settings.ActiveSelf,
            };
            Assert.True(did, $"{button} {effect}");
        }
    }

    [Fact]
    public void A_second_controller_in_the_scene_removes_itself()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        // AddComponent wakes the copy on the spot, so it must have removed itself before the next
        // line, with no frame run in between.
        var copy = new SceneObject("copy").AddComponent<GameSceneController>();

        Assert.False(copy.IsAlive());
        Assert.Same(h.Ui, GameSceneController.singleton);
    }
}
