/*
 * Checks the objects the splash scene makes for a whole run: preferences, sound and the two ad
 * components. They must outlive scene loads, handle duplicates by their own rules and belong to
 * one engine only. The static accessors, and static state such as the selected planet, answer for
 * whichever engine is current. Creating a fixture makes its engine current, so tests with two
 * engines either call MakeCurrent first or ask an engine's RunWide directly.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class RunWideObjectsTests : IDisposable
{
    private const string DuplicatePreferences = "It looks like you have more than one GamePreferences in one scene. Take care because we will delete until them we have only one.";

    private readonly GameFixture game = new();

    public RunWideObjectsTests()
    {
        // The game scene may not be in this build yet; the splash only needs somewhere to go.
        if (!game.Engine.Scenes.Catalog.Contains("GameScene")) game.Engine.Scenes.Catalog.Add("GameScene", _ => new SceneObject("Game"));
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Reads the static accessors, so the fixture's engine must be current when this is called.
    /// Being alive is not enough: each object must also sit in the DontDestroyOnLoad scene, which
    /// is what carries it through the next load.
    /// </summary>
    private void AssertRunWideObjectsSurvive()
    {
        Assert.True(GamePreferences.singleton.IsAlive());
        Assert.True(SoundManager.singleton.IsAlive());
        Assert.True(AdmobCalling._instance.IsAlive());
        Assert.True(MaxMediation.Instance.IsAlive());
        foreach (var c in new Component[] { GamePreferences.singleton, SoundManager.singleton, AdmobCalling._instance, MaxMediation.Instance })
            Assert.Equal("DontDestroyOnLoad", c.SceneObject.SceneName);
        Assert.Single(game.Engine.FindAll<SoundManager>());
    }

    [Fact]
    public void The_splash_scene_makes_the_run_wide_objects_and_they_survive_into_the_main_menu()
    {
        game.Boot();
        Assert.Equal("SplashScene", game.Engine.Scenes.ActiveSceneName);

        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneName == "MainMenu", 60 * 10));

        AssertRunWideObjectsSurvive();
        Assert.True(FadeScreenManager.singleton.IsAlive());
        Assert.Equal("DontDestroyOnLoad", FadeScreenManager.singleton!.SceneObject.SceneName);
        // The splash's own manager is not run-wide, so it must be gone once the main menu is
        // active.
        Assert.Null(game.Engine.FindFirst<InitializeManager>());
        Assert.True(SoundManager.singleton!.musicState);
    }

    [Fact]
    public void A_scene_loaded_on_one_engine_builds_into_that_engine_while_another_is_current()
    {
        using var other = new GameFixture(useDataFolder: false);
        Assert.Same(other.Engine, GameEngine.CurrentOrNull);
        // Counted before the load, so that a single object built into the wrong engine shows up as
        // a difference.
        var othersObjects = other.Engine.World.Objects.Count;

        // The load runs on the engine that is not current. Objects made on the way must land in
        // this one, and the other must be current again afterwards.
        game.Engine.Scenes.LoadNow("SplashScene");

        Assert.Same(other.Engine, GameEngine.CurrentOrNull);
        // Asked through RunWide because the static singleton would answer for the other engine.
        Assert.NotNull(game.Engine.RunWide.Get<SoundManager>());
        Assert.NotNull(game.Engine.RunWide.Get<GamePreferences>());
        Assert.Null(other.Engine.RunWide.Get<SoundManager>());
        Assert.Equal(othersObjects, other.Engine.World.Objects.Count);
        Assert.True(game.Logged("Scene loaded: SplashScene"));
        Assert.DoesNotContain(other.Logs, e => e.Text.Contains("Scene loaded"));
        // The sound manager woke with its designer values set, in the engine it belongs to.
        Assert.Empty(game.LogTexts(LogLevel.Error));
        Assert.Empty(other.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_start_scene_is_kept_and_the_splash_does_not_move_on()
    {
        game.Boot("EngineDemo");
        // A few frames give the splash time to move on, so an unwanted scene change would show.
        game.Host.RunFrames(5);

        Assert.Equal("EngineDemo", game.Engine.Scenes.ActiveSceneName);
        AssertRunWideObjectsSurvive();
        // The sound state is already stored as 1 in a new data folder, without any player action.
        Assert.Equal(1, game.Store.GetInt("SOUND_STATE_PP"));
    }

    [Fact]
    public void Loading_the_splash_again_keeps_the_first_copies_except_the_ad_component_where_the_latest_wins()
    {
        game.Boot();
        game.Host.RunFrame();
        var preferences = GamePreferences.singleton!;
        // Moved away from its default of true, so the kept copy can be told from a fresh one by
        // its value as well as by reference.
        preferences.ENABLE_RATE_BUTTON = false;
        var sound = SoundManager.singleton!;
        var mediation = MaxMediation.Instance!;
        var ads = AdmobCalling._instance!;

        // Builds a second set of the run-wide objects while the first is alive; the frame after it
        // lets the duplicates be dealt with before the checks.
        game.Engine.Scenes.LoadNow("SplashScene");
        game.Host.RunFrame();

        Assert.Equal(1, game.CountLogs(DuplicatePreferences, LogLevel.Warning));
        Assert.Same(preferences, GamePreferences.singleton);
        Assert.False(GamePreferences.singleton!.ENABLE_RATE_BUTTON);
        Assert.Single(game.Engine.FindAll<GamePreferences>());
        Assert.Same(sound, SoundManager.singleton);
        Assert.Same(mediation, MaxMediation.Instance);
        Assert.Single(game.Engine.FindAll<MaxMediation>());
        // The reverse of the other three: the accessor now points to the newly made component.
        Assert.NotSame(ads, AdmobCalling._instance);
        Assert.True(AdmobCalling._instance.IsAlive());
    }

    [Fact]
    public void Preferences_start_with_the_designer_defaults()
    {
        game.Boot();
        var p = GamePreferences.singleton!;
        Assert.True(p.ENABLE_END_OF_LEVEL_KORU_ADS && p.ENABLE_CONTINUE_GAME_REWARDED_AD && p.ENABLE_RATE_BUTTON
            && p.ENABLE_MORE_GAMES_BUTTON && p.ENABLE_SETTINGS_CONTACT_SECTION && p.ENABLE_GAMES_PLAYED_SECTION);
        Assert.Equal(3, p.SHOW_ADS_AFTER_NUMBER_OF_GAMES);
        // The splash scene gives the contact address and the store pages from the shipped settings.
        Assert.Contains("@", p.SETTINGS_CONTACT_EMAIL);
        Assert.Equal(game.Engine.Settings.GetString("store.gamePage", "missing"), p.URL_ANDROID_GAME);
        Assert.Equal(game.Engine.Settings.GetString("store.moreGamesPage", "missing"), p.URL_ANDROID_MORE_GAMES);
        // Also rules out the fallback: if the setting were absent, both sides above could read
        // "missing" and still be equal.
        Assert.StartsWith("https://", p.URL_ANDROID_GAME);
        Assert.StartsWith("https://", p.URL_ANDROID_MORE_GAMES);
    }

    [Fact]
    public void The_ad_components_survive_loads_and_reach_their_SDKs()
    {
        game.Boot(GameScene.Name);
        var sdks = game.Engine.Game.Sdks;
        // The SDKs become ready over several frames, so the calls below wait for both and for the
        // banner view.
        Assert.True(game.Host.RunUntil(() => sdks.Ads.IsInitialized && sdks.Mediation.IsInitialized && AdmobCalling.bannerView is not null));
        var admob = AdmobCalling._instance!;
        var mediation = MaxMediation.Instance!;
        admob.AppOpenDelay = true;
        admob.HideMediumBanner();
        admob.ShowMediumBanner();
        admob.ShowBottomAdmobBanner_High();
        mediation.ShowInterstitial();
        mediation.ShowRewardedAd();
        // Start-up makes SDK calls of its own, so only the last three entries are compared, one
        // for each banner call above. The method named for the bottom banner shows the one at the
        // top.
        Assert.Equal(["hide banner BottomRight", "show banner BottomRight", "show banner Top"], sdks.Ads.CallLog.TakeLast(3));
        // The interstitial is shown, while the rewarded request ends at its readiness query, with
        // no show entry after it.
        Assert.Equal(["show Interstitial", "ready? Rewarded"], sdks.Mediation.CallLog.TakeLast(2));
        Assert.True(admob.IsAlive() && mediation.IsAlive());
    }

    [Fact]
    public void A_new_run_forgets_the_last_run_s_singletons_and_selection()
    {
        game.Boot();
        // Changes a plain value and an array element, since both kinds of state have to be renewed
        // with the run.
        SelextionManager.planet = 3;
        SelextionManager.unlock_planets[2] = 1;

        // Nothing is booted after reopening, so no new objects exist and each singleton must read
        // null.
        game.Reopen();

        Assert.Equal(0, SelextionManager.planet);
        Assert.Equal(new int[6], SelextionManager.unlock_planets);
        Assert.Null(GamePreferences.singleton);
        Assert.Null(SoundManager.singleton);
        Assert.Null(PoolManager.singleton);
        Assert.Null(AdmobCalling._instance);
        Assert.Null(MaxMediation.Instance);
    }

    [Fact]
    public void Two_runs_side_by_side_keep_their_own_singletons_and_selection()
    {
        game.Boot();
        using var other = new GameFixture(seed: 2);
        other.Boot();

        // Creating the second fixture made its engine current, so this switch is needed before
        // writing the first run's state.
        game.Engine.MakeCurrent();
        SelextionManager.planet = 3;
        GameManager.paused = true;
        var sound = SoundManager.singleton;

        other.Engine.MakeCurrent();
        // Still at the defaults: the values written under the first engine do not show through
        // here.
        Assert.Equal(0, SelextionManager.planet);
        Assert.False(GameManager.paused);
        Assert.True(SoundManager.singleton.IsAlive());
        Assert.NotSame(sound, SoundManager.singleton);

        // Switching back must bring the first run's values and sound manager back unchanged, which
        // shows that they are kept per engine and not reset by a switch.
        game.Engine.MakeCurrent();
        Assert.Equal(3, SelextionManager.planet);
        Assert.True(GameManager.paused);
        Assert.Same(sound, SoundManager.singleton);
    }
}
