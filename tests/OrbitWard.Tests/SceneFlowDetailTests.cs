/*
 * Pins what the menus, panel transitions, splash, loading screen and planet selection do, down to
 * log lines, their order and their timing. Each test builds its own fixture or harness, boots or
 * loads a scene, steps frames by hand and compares the outcome. The scene controller's cases sit
 * in a dictionary of actions whose keys are repeated in a table of expected traces, and one theory
 * joins the two. Actions that read the log note its length just before the step under test and
 * filter what came later. Static state such as the singletons, the time scale and the chosen
 * planet is shared with the game code, so it is set at a definite point around the boot.
 */
using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

/// <summary>
/// The exact lines, their order and the state each step of the menus, the loading screens and the selection
/// leaves: one table per component, each row an action and the trace it must produce.
/// </summary>
public class SceneFlowDetailTests
{
    /// <summary>
    /// Compared as a whole text, with "warning: " put before it by Watched. Both the controller
    /// table and the splash test expect it, so a change in the game's wording shows up in both.
    /// </summary>
    private const string NoSound = "We have tried to play a sound but the sound manager is null.";
    /// <summary>
    /// One log entry that spans two lines: the line break belongs to the text and has to match as
    /// well.
    /// </summary>
    private const string NoPreferences = "We have tried to initialize the user interfaces based on your preferences, but you didn't start from the splash scene or you didn't create a GamePreferences.\nWe will use default settings.";

    /// <summary>Warnings and errors from <paramref name="mark"/> on, with their level, and the watched info lines, in order.</summary>
    private static List<string> Trace(GameFixture game, int mark, params string[] watchedInfo) => Watched(game, mark, watchedInfo, withWarnings: true);

    /// <summary>
    /// Drops the first mark entries, then keeps info lines whose whole text is in watchedInfo and,
    /// when asked, whatever is above info. An info line stays bare, while a warning "x" comes out
    /// as "warning: x". A watched text logged at a higher level is still kept, but its prefix makes
    /// the comparison fail.
    /// </summary>
    private static List<string> Watched(GameFixture game, int mark, string[] watchedInfo, bool withWarnings = false) =>
        game.Logs.Skip(mark)
            .Where(l => (withWarnings && l.Level != LogLevel.Info) || watchedInfo.Contains(l.Text))
            .Select(l => l.Level == LogLevel.Info ? l.Text : $"{l.Level.ToString().ToLowerInvariant()}: {l.Text}")
            .ToList();

    // ---- the scene controller ----------------------------------------------------------------

    private static readonly Dictionary<string, Func<List<string>>> ControllerActions = new()
    {
        ["enter the game scene"] = () =>
        {
            using var game = new GameFixture(settingsJson: MenuFlow.NoAds);
            game.Boot(GameSettings.GAME_SCENE);
            game.Host.RunFrame();
            // Taken after the menu's first frame, so that lines from the boot and the menu stay
            // out of the trace of entering the game scene.
            var mark = game.Logs.Count;
            game.Engine.Scenes.LoadNow(GameScene.Name);
            game.Host.RunFrame();
            return Watched(game, mark, ["hide banner", "Scene loaded: GameScene", "banner hided"]);
        },
        ["enter the game scene without a fade manager"] = () =>
        {
            using var game = new GameFixture(settingsJson: MenuFlow.NoAds);
            game.Boot(GameSettings.GAME_SCENE);
            game.Host.RunFrame();
            // Removed before the mark and before the load, so the game scene starts with no fade
            // manager. The expected row then lacks "banner hided", while "hide banner" and the
            // scene line must still come.
            EngineObject.DestroyImmediate(FadeScreenManager.singleton!.SceneObject);
            var mark = game.Logs.Count;
            game.Engine.Scenes.LoadNow(GameScene.Name);
            game.Host.RunFrame();
            return Watched(game, mark, ["hide banner", "Scene loaded: GameScene", "banner hided"]);
        },
        ["enter the main menu with time stopped"] = () =>
        {
            using var game = new GameFixture(settingsJson: MenuFlow.NoAds);
            game.Boot(GameSettings.GAME_SCENE);
            // Stopped after the boot but before the menu's first frame. The row expects "time
            // scale 1", so running that frame has to set time going again.
            Time.TimeScale = 0f;
            game.Host.RunFrame();
            return [$"time scale {Time.TimeScale}"];
        },
        ["enter the main menu without a sound manager"] = () => EnterMenuWithout(() => SoundManager.singleton!.SceneObject),
        ["enter the main menu without preferences"] = () => EnterMenuWithout(() => GamePreferences.singleton!.SceneObject),
        ["game over without preferences"] = () =>
        {
            using var h = new GameSceneHarness(GameSceneHarness.Quiet);
            EngineObject.DestroyImmediate(GamePreferences.singleton!.SceneObject);
            // Marked once the preferences are gone, so the trace holds only what the lost lives
            // cause. The row wants the error and then the panel: missing preferences are reported
            // but must not keep the game over from showing.
            var mark = h.Game.Logs.Count;
            h.Manager.LoseLife(5);
            return [.. Trace(h.Game, mark), h.PanelShown(h.Ui.gameOverPanel) ? "game over shown" : "no game over"];
        },
        ["game over, rate button on, online"] = () => GameOverRateButton(enabled: true, online: true),
        ["game over, rate button on, offline"] = () => GameOverRateButton(enabled: true, online: false),
        ["game over, rate button off, online"] = () => GameOverRateButton(enabled: false, online: true),
        ["quit confirmed"] = () =>
        {
            using var ads = new AdsHarness();
            ads.Game.Boot(GameSettings.GAME_SCENE);
            ads.Host.RunFrame();
            var trace = new List<string>();
            var app = ads.Engine.Application;
            // Hooked in after the menu's first frame, so ad calls made while the menu starts are
            // not recorded. The handler runs during the call itself, which lets it read
            // QuitRequested at the very moment the interstitial is asked for.
            ads.Sdks.Host.OnCall = (source, call) =>
            {
                if ((source, call) == ("mediation", "show Interstitial")) trace.Add(app.QuitRequested ? "interstitial asked after the quit" : "interstitial asked before the quit");
                return null;
            };
            GameSceneController.singleton!.Yes();
            // Added last, so the trace reads in order: the ad request, then the final state. If no
            // interstitial were asked for, this would be the only entry and the row would fail.
            trace.Add($"quit {app.QuitRequested}");
            return trace;
        },
    };

    /// <summary>
    /// Takes a function instead of the object because the singletons are looked up only after the
    /// boot here; evaluating them at the call would be too early. The menu is then loaded a second
    /// time, so that its start-up runs without the destroyed object.
    /// </summary>
    private static List<string> EnterMenuWithout(Func<SceneObject> runWideObject)
    {
        using var game = new GameFixture(settingsJson: MenuFlow.NoAds);
        game.Boot(GameSettings.GAME_SCENE);
        game.Host.RunFrame();
        EngineObject.DestroyImmediate(runWideObject());
        var mark = game.Logs.Count;
        game.Engine.Scenes.LoadNow(GameSettings.GAME_SCENE);
        game.Host.RunFrame();
        // Warnings and errors come along with the watched "show banner". Without a sound manager
        // the banner line is expected before the warning; without preferences the warning stands
        // alone, so no banner may be asked for.
        return Trace(game, mark, "show banner");
    }

    /// <summary>
    /// Ends a game and reads two separate facts about the rate button: whether it is visible, which
    /// follows the preference, and whether it can be pressed, which follows the network. Switched
    /// off but online it is therefore "rate hidden" and still "pressable".
    /// </summary>
    private static List<string> GameOverRateButton(bool enabled, bool online)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet, network: online);
        // Set before the lives are lost, so the game over sees the value of this row and not the
        // one the harness began with.
        GamePreferences.singleton!.ENABLE_RATE_BUTTON = enabled;
        h.Manager.LoseLife(5);
        var rate = h.Ui.rateButton!;
        return [rate.SceneObject.ActiveSelf ? "rate shown" : "rate hidden", rate.Interactable ? "pressable" : "not pressable"];
    }

    /// <summary>
    /// Each first value has to be a key of ControllerActions: a misspelt one throws in the lookup,
    /// and an action that has no row here is not run at all.
    /// </summary>
    public static TheoryData<string, string[]> ControllerRows => new()
    {
        { "enter the game scene", ["hide banner", "Scene loaded: GameScene", "banner hided"] },
        { "enter the game scene without a fade manager", ["hide banner", "Scene loaded: GameScene"] },
        { "enter the main menu with time stopped", ["time scale 1"] },
        { "enter the main menu without a sound manager", ["show banner", "warning: " + NoSound] },
        { "enter the main menu without preferences", ["warning: " + NoPreferences] },
        {
            "game over without preferences",
            ["error: We couldn't find the GamePreferences. Either you didn't start from the SplashScene, where it initializes, either you didn't create one.\nWe will use our default values.", "game over shown"]
        },
        { "game over, rate button on, online", ["rate shown", "pressable"] },
        { "game over, rate button on, offline", ["rate shown", "not pressable"] },
        { "game over, rate button off, online", ["rate hidden", "pressable"] },
        { "quit confirmed", ["interstitial asked after the quit", "quit True"] },
    };

    /// <summary>
    /// Runs the action once and compares element by element, so an extra line, a missing one or two
    /// swapped ones fail the row just as a wrong text does.
    /// </summary>
    [Theory]
    [MemberData(nameof(ControllerRows))]
    public void The_scene_controller_logs_and_sets_exactly_this(string action, string[] expected) =>
        Assert.Equal(expected, ControllerActions[action]());

    /// <summary>
    /// The fade is started from a game that is over, with true as its second argument, and ends in
    /// the menu. Passing means that no further game was counted and that no error was logged on the
    /// way.
    /// </summary>
    [Fact]
    public void A_fade_home_that_asks_for_a_game_finds_the_destroyed_game_manager_absent()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.Manager.LoseLife(5);
        // Read after the game over, so whatever the ended game added to the count is already in it
        // and only the fade could raise it.
        var played = SaveSystemManager.GetNumberOfGamesPlayed();

        FadeScreenManager.singleton!.FadeIntoScene(GameSettings.GAME_SCENE, true);
        Assert.True(h.Host.RunUntil(() => Scenes.ActiveSceneName == GameSettings.GAME_SCENE, 60 * 5));
        // One more frame after the scene has become active, so that work the menu does in its
        // first frame is done before the count and the errors are checked.
        h.Host.RunFrame();

        Assert.Equal(played, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Empty(h.Game.LogTexts(LogLevel.Error));
    }

    // ---- panel switches between panels of different kinds ----------------------------------------

    public static TheoryData<TransitionType, Easing, float, TransitionType, Easing, float> MixedPanels => new()
    {
        // leaving type, its ease, its progress at half its time; arriving type, its ease, its progress at half its time
        { TransitionType.FROM_LEFT_TO_RIGHT, Easing.Linear, 0.5f, TransitionType.FROM_DOWN_TO_UP, Easing.OutQuad, 0.75f },
        { TransitionType.FROM_DOWN_TO_UP, Easing.InQuad, 0.25f, TransitionType.FROM_RIGHT_TO_LEFT, Easing.Linear, 0.5f },
        { TransitionType.FROM_UP_TO_DOWN, Easing.OutQuad, 0.75f, TransitionType.FROM_LEFT_TO_RIGHT, Easing.InQuad, 0.25f },
    };

    // Where a panel of each type waits before it enters and goes when it leaves: (anchor min, anchor max).
    private static readonly Dictionary<TransitionType, (Vector2 Min, Vector2 Max)> OffScreen = new()
    {
        [TransitionType.FROM_RIGHT_TO_LEFT] = (new Vector2(1, 0), new Vector2(2, 1)),
        [TransitionType.FROM_LEFT_TO_RIGHT] = (new Vector2(-1, 0), new Vector2(0, 1)),
        [TransitionType.FROM_DOWN_TO_UP] = (new Vector2(0, -1), new Vector2(1, 0)),
        [TransitionType.FROM_UP_TO_DOWN] = (new Vector2(0, 1), new Vector2(1, 2)),
    };

    /// <summary>
    /// A transition of 0.5 s is 30 frames at 60 a second, so the checks fall at frames 15, 30 and
    /// 45: half out, swapped, half in. In the second row the panel leaves downwards with InQuad,
    /// whose value at half time is 0.5 * 0.5 = 0.25. Its lower anchor is then a quarter of the way
    /// from (0, 0) to (0, -1), that is (0, -0.25).
    /// </summary>
    [Theory]
    [MemberData(nameof(MixedPanels))]
    public void Each_panel_leaves_and_arrives_on_its_own_side_and_ease(
        TransitionType leavingType, Easing leavingEase, float leavingHalf, TransitionType arrivingType, Easing arrivingEase, float arrivingHalf)
    {
        using var game = new GameFixture();
        // Filled by the scene's builder below, which runs during LoadNow; until then the three are
        // null in spite of the null-forgiving mark.
        GameSceneController ui = null!;
        CustomUIPanel a = null!, b = null!;
        game.Engine.Scenes.Catalog.Add("Panels", _ =>
        {
            var canvas = Ui.CreateCanvas();
            ui = new SceneObject(nameof(GameSceneController)).AddComponent<GameSceneController>();
            a = new CustomUIPanel { panelContainer = Ui.CreateRect(canvas, "a"), transitionDuration = 0.5f, transitionEase = leavingEase, transitionType = leavingType };
            b = new CustomUIPanel { panelContainer = Ui.CreateRect(canvas, "b"), transitionDuration = 0.5f, transitionEase = arrivingEase, transitionType = arrivingType };
            // The arriving panel starts hidden and the leaving one is made current, which is the
            // state ActivatePanel needs to have something to switch from.
            b.panelContainer.SceneObject.SetActive(false);
            ui.currentPanel = a;
        });
        game.Engine.Scenes.LoadNow("Panels");
        game.Host.RunFrame();
        var (leaveMin, leaveMax) = OffScreen[leavingType];
        var (enterMin, enterMax) = OffScreen[arrivingType];
        // Moves both anchors by the same share k: 0 gives from, 1 gives to. The callers pass the
        // already eased progress, so no easing is worked out here.
        static (Vector2, Vector2) Between((Vector2 min, Vector2 max) from, (Vector2 min, Vector2 max) to, float k) =>
            (Vector2.Lerp(from.min, to.min, k), Vector2.Lerp(from.max, to.max, k));
        // Compares by distance with a small tolerance, since the anchors come from float
        // arithmetic over many frames and need not match to the last bit.
        void AtAnchors(CustomUIPanel p, (Vector2 min, Vector2 max) expected)
        {
            Assert.True(Vector2.Distance(p.panelContainer!.AnchorMin, expected.min) < 1e-3f, $"{p.panelContainer.SceneObject.Name} min {p.panelContainer.AnchorMin}, expected {expected.min}");
            Assert.True(Vector2.Distance(p.panelContainer.AnchorMax, expected.max) < 1e-3f, $"{p.panelContainer.SceneObject.Name} max {p.panelContainer.AnchorMax}, expected {expected.max}");
        }

        ui.ActivatePanel(b);
        game.Host.RunFrames(15);
        AtAnchors(a, Between((Vector2.Zero, Vector2.One), (leaveMin, leaveMax), leavingHalf));
        game.Host.RunFrames(15);
        // The swap: the leaving panel gone to its own side, the arriving one waiting on its own.
        AtAnchors(a, (leaveMin, leaveMax));
        AtAnchors(b, (enterMin, enterMax));
        // The arriving panel counts as current from the swap on, while it still waits off screen,
        // and not only once it has arrived.
        Assert.Same(b, ui.currentPanel);
        game.Host.RunFrames(15);
        AtAnchors(b, Between((enterMin, enterMax), (Vector2.Zero, Vector2.One), arrivingHalf));
    }

    // ---- the splash sequence -------------------------------------------------------------------

    [Fact]
    public void A_splash_without_a_fade_manager_warns_and_starts_its_logos_at_once()
    {
        // Nothing is booted: the scene below holds just a canvas, a logo and the splash manager,
        // so the fade manager and the sound manager are both absent.
        using var game = new GameFixture(settingsJson: MenuFlow.NoAds);
        Image logo = null!;
        game.Engine.Scenes.Catalog.Add("BareSplash", _ =>
        {
            var canvas = Ui.CreateCanvas();
            logo = Ui.CreateImage(canvas, "logo", Sprites.Star);
            var splash = new SceneObject(nameof(SplashSceneManager)).AddComponent<SplashSceneManager>();
            splash.splashSceneElementsList.Add(new SplashSceneUIElement { elementImage = logo, fadeDuration = 1f });
        });
        game.Engine.Scenes.LoadNow("BareSplash");
        // Read before the first frame, so the time of that frame belongs to the measured three
        // seconds. The allowance of 2.5 / 60 s leaves room for two whole frames.
        var start = game.Host.Clock.RealSeconds;
        game.Host.RunFrame();

        // Traced from entry 0, so these two must be the only warnings or errors since the fixture
        // was made, and in this order.
        Assert.Equal(["warning: " + NoSound, "warning: FadeScreenManager is null. Fade won't be available"], Trace(game, 0));
        Assert.True(logo.SceneObject.ActiveSelf);
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneName == GameSettings.GAME_SCENE, 60 * 5));
        // One logo: 1 s in, 1 s out, 1 s pause, and the menu at once, with no fade before or after.
        Assert.InRange(game.Host.Clock.RealSeconds - start, 3.0, 3.0 + 2.5 / 60);
    }

    // ---- the loading screen --------------------------------------------------------------------

    [Fact]
    public void The_loading_screen_shows_its_interstitial_a_second_and_a_half_in_and_lets_the_game_in_seven_seconds_later()
    {
        using var ads = new AdsHarness("""{"fillRate": 0}""");
        double? interstitialAt = null;
        // Notes the time of the first interstitial request; ??= keeps it when another follows. If
        // none came, the value stays null and reading it further down fails the test.
        ads.Sdks.Host.OnCall = (source, call) =>
        {
            if ((source, call) == ("mediation", "show Interstitial")) interstitialAt ??= ads.Engine.Time.RealTime;
            return null;
        };
        ads.Game.Boot(LoadingScene.Name);
        ads.Host.RunFrame();
        var start = ads.Engine.Time.RealTime;

        // The limit of 60 * 12 = 720 frames is well above the 510 that 8.5 s take, so a late entry
        // is reported by the range check and only a stuck screen by this one.
        Assert.True(ads.RunUntil(() => ads.Engine.Scenes.ActiveSceneName == GameScene.Name, 60 * 12));
        var gameAt = ads.Engine.Time.RealTime;

        // One second of fill, half a second's wait, then the final seven seconds.
        Assert.InRange(interstitialAt!.Value - start, 1.5, 1.5 + 1.5 / 60);
        Assert.InRange(gameAt - start, 8.5, 8.5 + 2.5 / 60);
    }

    // ---- planet selection ----------------------------------------------------------------------

    public static TheoryData<int, string, int> Browsing => new()
    {
        { 1, nameof(SelextionManager.onClickLeft), 0 },
        { 4, nameof(SelextionManager.onClickRight), 5 },
        { 5, nameof(SelextionManager.onClickLeft), 4 },
    };

    /// <summary>
    /// The rows cover steps next to an end that must not wrap: 1 to 0, 4 to 5 and 5 to 4. The
    /// button travels as a method name and is called by reflection, so it has to stay a public
    /// method without parameters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Browsing))]
    public void Browsing_steps_one_planet_and_wraps_only_past_the_ends(int from, string button, int to)
    {
        using var game = new GameFixture();
        // Static and set before the boot, so that the scene opens on this planet.
        SelextionManager.planet = from;
        game.Boot(PlanetSelectionScene.Name);
        game.Host.RunFrame();
        var selection = game.Engine.FindFirst<SelextionManager>()!;

        typeof(SelextionManager).GetMethod(button)!.Invoke(selection, null);

        // No frame is run after the click, so the index and the visible planet must change within
        // the call. The second comparison wants exactly six entries with only the chosen one
        // active.
        Assert.Equal(to, SelextionManager.planet);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == to), selection.planets.Select(p => p!.ActiveSelf));
    }

    /// <summary>
    /// Covers a price list shorter than the planet list: the label falls back to NotForSale,
    /// neither button is offered, and a purchase called directly leaves coins, ownership, panel and
    /// log untouched.
    /// </summary>
    [Fact]
    public void A_planet_without_a_price_is_not_for_sale_and_buying_it_does_nothing()
    {
        using var game = new GameFixture();
        game.Store.SetInt("TotalCoins", 5000);
        SelextionManager.planet = 5;
        game.Boot(PlanetSelectionScene.Name);
        var selection = game.Engine.FindFirst<SelextionManager>()!;
        // Keeps the prices 0 to 4, so planet 5 has none. It is cut before the first frame, so the
        // texts checked next are drawn from the short list.
        selection.price = selection.price[..5];
        game.Host.RunFrame();

        Assert.Equal(SelextionManager.NotForSale, selection.pricetext!.Text);
        Assert.False(selection.unlock_btn!.ActiveSelf);
        Assert.False(selection.select_btn!.ActiveSelf);
        // The log's length is compared after the attempt: buying here must be silent, without even
        // a line about the refusal.
        var logs = game.Logs.Count;
        selection.OnClickUnlockbtn();
        game.Host.RunFrame();
        Assert.Equal(5000, game.Store.GetInt("TotalCoins"));
        Assert.Equal(0, game.Store.GetInt("planet6"));
        Assert.False(selection.notenough!.ActiveSelf);
        Assert.Equal(logs, game.Logs.Count);

        // Browsing back to a planet with a price shows it again, with its buy button.
        selection.onClickLeft();
        game.Host.RunFrame();
        Assert.Equal(PlanetSelectionScene.Prices[4].ToString(CultureInfo.InvariantCulture), selection.pricetext.Text);
        Assert.True(selection.unlock_btn.ActiveSelf);
    }
}
