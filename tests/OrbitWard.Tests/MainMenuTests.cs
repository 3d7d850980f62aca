/*
 * Drives the main menu of a booted game and checks what its buttons, keys and pad do to panels,
 * scenes, stored state, opened pages and ad requests. xUnit builds a new instance of the class for
 * each test case, so each starts from its own MenuFlow, already brought to the menu scene, and
 * disposes it afterwards. A test clicks a widget or feeds input, runs frames where the engine has
 * to react, then reads the controller, the log or the mediation's request counter. That counter
 * keeps running through a test, so it is read just before the act and compared with the value
 * after it.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class MainMenuTests : IDisposable
{
    private readonly MenuFlow flow = new(settingsJson: MenuFlow.NoAds);
    /// <summary>
    /// Looked up at each use instead of kept in a field, so that after a scene load the assertions
    /// read the controller that is current then.
    /// </summary>
    private GameSceneController Ui => GameSceneController.singleton!;

    public MainMenuTests() => flow.ReachScene(GameSettings.GAME_SCENE);

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Loads the menu again inside the same engine. Preferences, saved data and the sound state
    /// outlive the load, so a test can change them first and then see what the menu's set-up makes
    /// of them.
    /// </summary>
    private void Restart()
    {
        flow.Game.Engine.Scenes.LoadNow(GameSettings.GAME_SCENE);
        flow.Host.RunFrame();
    }

    [Fact]
    public void The_menu_follows_the_preferences_and_shows_the_games_played_after_a_space()
    {
        // The menu was already set up by the constructor, so these changes show after the Restart
        // below. The more-games button keeps its preference and must stay visible, which proves
        // the switches are separate.
        var p = GamePreferences.singleton!;
        p.ENABLE_RATE_BUTTON = false;
        p.ENABLE_SETTINGS_CONTACT_SECTION = false;
        p.SETTINGS_CONTACT_EMAIL = "crew@orbitward.example";
        // Seven additions of 1 must add up in the saved data: the label then reads " 7", with the
        // space as part of its text.
        for (var i = 0; i < 7; i++) SaveSystemManager.AddGamesPlayedPlayerData(1);
        Restart();

        Assert.False(Ui.rateButton!.SceneObject.ActiveSelf);
        Assert.True(Ui.moreGamesButton!.SceneObject.ActiveSelf);
        Assert.False(Ui.contactUsHolder!.SceneObject.ActiveSelf);
        Assert.Equal("crew@orbitward.example", Ui.contactUsText!.Text);
        Assert.True(Ui.numberOfGamesPlayedHolder!.SceneObject.ActiveSelf);
        Assert.Equal(" 7", Ui.numberOfGamesPlayedText!.Text);
        Assert.False(Ui.settingsPanel!.panelContainer!.SceneObject.ActiveSelf);
        Assert.True(flow.Game.Logged("You have set the game preferences. We will set the UI based on them."));
    }

    /// <summary>
    /// Each row pairs a controller field with the error its absence logs. Using nameof makes a
    /// renamed field a compile error, not a failed lookup by reflection at run time.
    /// </summary>
    public static TheoryData<string, string> MissingWidgets => new()
    {
        { nameof(GameSceneController.rateButton), "Rate button is null. Please set it in the inspector." },
        { nameof(GameSceneController.moreGamesButton), "More games button is null. Please set it in the inspector" },
        { nameof(GameSceneController.contactUsText), "Contact us email text is null. Set it in inspector." },
        { nameof(GameSceneController.contactUsHolder), "Contact email rect transform is null. Please set it in the inspector" },
        { nameof(GameSceneController.numberOfGamesPlayedHolder), "Number of games played text is null. Please set it in the inspector." },
    };

    [Theory]
    [MemberData(nameof(MissingWidgets))]
    public void A_menu_widget_left_unset_is_reported_and_the_rest_is_set_up(string field, string error)
    {
        // Emptying the field and running the set-up again on the same controller makes that set-up
        // meet the null.
        typeof(GameSceneController).GetField(field)!.SetValue(Ui, null);

        Ui.InitializeUI();

        Assert.True(flow.Game.Logged(error, LogLevel.Error));
        // Exactly one error in the whole log: the missing widget is reported once, and neither the
        // boot nor the rest of the set-up adds another.
        Assert.Single(flow.Game.LogTexts(LogLevel.Error));
        // The games-played text is still filled in, so the set-up went on past the missing widget.
        // It is 0 because this flow has played no game.
        Assert.Equal(" 0", Ui.numberOfGamesPlayedText!.Text);
    }

    [Fact]
    public void Settings_open_over_the_menu_without_changing_the_current_panel_and_closing_them_asks_for_an_ad()
    {
        // Remembered to show that the settings are a layer over the menu: opening them must leave
        // currentPanel on the same object.
        var current = Ui.currentPanel;
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        Assert.True(Ui.settingsPanel!.panelContainer!.SceneObject.ActiveSelf);
        Assert.Same(current, Ui.currentPanel);
        Assert.True(flow.Game.Logged("settingClicked"));

        // Read after the settings are open, so the one extra request can come from nothing but the
        // closing.
        var ads = MaxMediation.Instance!.InterstitialRequests;
        flow.Click(nameof(GameSceneController.UIButton_GoToMainMenuPanel));
        Assert.False(Ui.settingsPanel.panelContainer.SceneObject.ActiveSelf);
        Assert.Equal(ads + 1, MaxMediation.Instance!.InterstitialRequests);
    }

    [Fact]
    public void The_music_toggle_switches_and_stores_the_sound_state_and_shows_it_on_the_next_visit()
    {
        // The toggle starts on, so one click turns the sound off and stores 0. After Restart the
        // new menu has to show that state without another click.
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(nameof(GameSceneController.musicToggle));
        Assert.False(SoundManager.singleton!.musicState);
        Assert.Equal(0, flow.Game.Store.GetInt("SOUND_STATE_PP"));

        Restart();
        Assert.False(Ui.musicToggle!.IsOn);
    }

    [Theory]
    [InlineData(nameof(GameSceneController.rateButton), "store.gamePage")]
    [InlineData(nameof(GameSceneController.moreGamesButton), "store.moreGamesPage")]
    public void Rate_and_more_games_open_the_store_pages_of_the_settings(string button, string setting)
    {
        // Assert.Single also fails when a click opens two pages or none. The fallback "missing"
        // keeps an absent setting from matching a real page.
        flow.Click(button);
        Assert.Equal(flow.Game.Engine.Settings.GetString(setting, "missing"), Assert.Single(flow.Game.Engine.Application.OpenedUrls));
    }

    [Theory]
    [InlineData(nameof(GameSceneController.kelvaPromo), "com.orbitward.kelva")]
    [InlineData(nameof(GameSceneController.dornaPromo), "com.orbitward.dorna")]
    [InlineData(nameof(GameSceneController.orvikPromo), "com.orbitward.orvik")]
    public void Each_promotion_opens_its_game_s_details_page(string button, string package)
    {
        flow.Click(button);
        Assert.Equal("https://store.orbitward.example/store/apps/details?id=" + package, Assert.Single(flow.Game.Engine.Application.OpenedUrls));
    }

    /// <summary>
    /// An id may hold letters, digits, '.' and '_'. The cases are an empty id, one whose '&amp;'
    /// and '=' would add a second parameter to the page's query, and one with a '/'.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("com.x&id=evil")]
    [InlineData("../admin")]
    public void A_promoted_game_without_a_package_name_opens_nothing(string id)
    {
        // The setting has to be in place before the boot, so this test makes its own engine
        // instead of using the shared flow. The singleton then belongs to this engine, as the
        // warning found in its log confirms.
        var settings = EngineSettings.FromJson($$"""{ "store": { "promoted": { "kelva": "{{id}}" } } }""");
        using var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Settings = settings });
        var host = new HeadlessHost(engine);
        GameApp.Boot(engine, GameSettings.GAME_SCENE);
        host.RunFrame();

        GameSceneController.singleton!.kelvaPromo();

        Assert.Empty(engine.Application.OpenedUrls);
        Assert.True(engine.Logger.Contains("The setting store.promoted.kelva holds no package name (letters, digits, '.' and '_'); the promoted game's page is not opened.", LogLevel.Warning));
    }

    [Fact]
    public void The_back_key_asks_for_an_ad_and_shows_the_quit_confirmation_each_frame_it_is_held()
    {
        // The key is down for three frames and up for two: three requests in all, one per held
        // frame and none after the release. The confirmation stays up until No is clicked.
        var ads = MaxMediation.Instance!.InterstitialRequests;
        flow.Game.Engine.Input.FeedBack(true);
        flow.Host.RunFrames(3);
        flow.Game.Engine.Input.FeedBack(false);
        flow.Host.RunFrames(2);

        Assert.Equal(ads + 3, MaxMediation.Instance!.InterstitialRequests);
        Assert.True(Ui.QuitPanel!.ActiveSelf);
        flow.Click(nameof(GameSceneController.No));
        Assert.False(Ui.QuitPanel.ActiveSelf);
        Assert.False(flow.Game.Engine.Application.QuitRequested);

        flow.Game.Engine.Input.FeedBackTap();
        flow.Host.RunFrame();
        flow.Click(nameof(GameSceneController.Yes));
        Assert.True(flow.Game.Engine.Application.QuitRequested);
    }

    /// <summary>
    /// Going home from the selection takes one frame and one request. The count is read again on
    /// the loading scene, where the same tap must change neither the scene nor the count.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_selection_screen_goes_home_with_an_ad_and_elsewhere_does_nothing()
    {
        flow.Click(nameof(GameSceneController.UIButton_PlayButton));
        flow.ReachScene(PlanetSelectionScene.Name);
        var ads = MaxMediation.Instance!.InterstitialRequests;

        flow.Game.Engine.Input.FeedBackTap();
        flow.Host.RunFrame();
        Assert.Equal(GameSettings.GAME_SCENE, flow.Scene);
        Assert.Equal(ads + 1, MaxMediation.Instance!.InterstitialRequests);

        flow.Game.Engine.Scenes.LoadNow(LoadingScene.Name);
        flow.Host.RunFrame();
        ads = MaxMediation.Instance!.InterstitialRequests;
        flow.Game.Engine.Input.FeedBackTap();
        flow.Host.RunFrame();
        Assert.Equal(LoadingScene.Name, flow.Scene);
        Assert.Equal(ads, MaxMediation.Instance!.InterstitialRequests);
    }

    /// <summary>
    /// The first Escape is used up by the settings: they close with one ad request and the quit
    /// confirmation stays hidden. The next one finds nothing on top and acts as the back key.
    /// </summary>
    [Fact]
    public void Escape_closes_the_settings_as_their_close_button_does_and_with_nothing_on_top_it_is_the_back_key()
    {
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        var ads = MaxMediation.Instance!.InterstitialRequests;
        PressEscape();
        Assert.False(Ui.settingsPanel!.panelContainer!.SceneObject.ActiveSelf);
        Assert.False(Ui.QuitPanel!.ActiveSelf);
        Assert.Equal(ads + 1, MaxMediation.Instance!.InterstitialRequests);

        PressEscape();
        Assert.True(Ui.QuitPanel.ActiveSelf);                        // the back key's quit confirmation
        flow.Click(nameof(GameSceneController.No));

        flow.Click(nameof(GameSceneController.UIButton_PlayButton));
        flow.ReachScene(PlanetSelectionScene.Name);
        PressEscape();
        Assert.Equal(GameSettings.GAME_SCENE, flow.Scene);
    }

    /// <summary>
    /// Runs the same walk with the keyboard and with the pad, through a dialog, a page over the
    /// settings, and a pop-up on the selection screen. Each press must take away just the topmost
    /// layer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_the_pads_B_on_a_dialog_presses_its_dismissing_button_and_asks_for_no_ad(bool pad)
    {
        PressEscape(pad);
        Assert.True(Ui.QuitPanel!.ActiveSelf);
        // The press that opened the dialog acted as the back key and asked for an ad itself, so
        // the count is taken after it.
        var ads = MaxMediation.Instance!.InterstitialRequests;
        PressEscape(pad);
        Assert.False(Ui.QuitPanel.ActiveSelf);                       // No, not another request with the dialog left up
        Assert.Equal(ads, MaxMediation.Instance!.InterstitialRequests);

        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(nameof(GameSceneController.UIButton_GoToControls));
        PressEscape(pad);
        Assert.False(Ui.controlsPanel!.IsLive);
        Assert.True(Ui.settingsPanel!.panelContainer!.SceneObject.ActiveSelf);   // the page closes back to the settings
        PressEscape(pad);
        Assert.False(Ui.settingsPanel.panelContainer.SceneObject.ActiveSelf);

        flow.Click(nameof(GameSceneController.UIButton_PlayButton));
        flow.ReachScene(PlanetSelectionScene.Name);
        // One step to the right reaches a planet that is not owned. Trying to unlock it without
        // coins brings up the pop-up that the next press has to dismiss.
        flow.Click(nameof(SelextionManager.onClickRight));
        flow.Click(nameof(SelextionManager.OnClickUnlockbtn));      // no coins
        var selection = flow.Game.Engine.FindFirst<SelextionManager>()!;
        Assert.True(selection.notenough!.ActiveSelf);
        PressEscape(pad);
        Assert.False(selection.notenough.ActiveSelf);
        Assert.Equal(PlanetSelectionScene.Name, flow.Scene);         // the selection stays
        // With the pop-up gone the same press means back, and the selection screen returns to the
        // menu.
        PressEscape(pad);
        flow.ReachScene(GameSettings.GAME_SCENE);
    }

    [Fact]
    public void Enter_from_the_main_menu_reaches_the_planet_selection_whose_primary_then_has_the_focus()
    {
        // Enter acts on the focused widget, so the play button must hold the focus before the key
        // is fed. Widgets carry the name of their handler, which is why nameof finds them.
        Assert.Equal(nameof(GameSceneController.UIButton_PlayButton), flow.Game.Engine.Ui.Focused?.Name);
        flow.Game.Engine.Input.FeedKeyPress(Key.Enter);
        flow.ReachScene(PlanetSelectionScene.Name);
        flow.Host.RunFrame();
        Assert.Equal(nameof(SelextionManager.OnclickSelect), flow.Game.Engine.Ui.Focused?.Name);
    }

    [Fact]
    public void The_pads_Back_is_the_back_key()
    {
        var ads = MaxMediation.Instance!.InterstitialRequests;
        flow.Game.Engine.Input.FeedPadPress(PadButton.Back);
        flow.Host.RunFrame();
        Assert.True(Ui.QuitPanel!.ActiveSelf);
        Assert.Equal(ads + 1, MaxMediation.Instance!.InterstitialRequests);
    }

    /// <summary>
    /// Feeds one press, not a held key, and runs two frames before the caller looks. The single
    /// extra ad request in the Escape test shows that both frames together count as one press.
    /// </summary>
    private void PressEscape(bool pad = false)
    {
        if (pad) flow.Game.Engine.Input.FeedPadPress(PadButton.B);
        else flow.Game.Engine.Input.FeedKeyPress(Key.Escape);
        flow.Host.RunFrame();
        flow.Host.RunFrame();
    }
}
