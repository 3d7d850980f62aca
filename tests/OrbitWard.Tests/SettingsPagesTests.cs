/*
 * Drives the settings pages by pointer, keyboard and pad, and checks that each choice is applied
 * at once and is still there after a restart. The constructors bring the game to the main menu
 * before each test; helpers then open pages, drag sliders and move the focus, running frames so
 * that the fed input is handled. Restarts reopen the game without saving first, so a value that
 * comes back must have been stored when it was chosen. The second class does the same for the
 * language page, where a choice rebuilds the menu.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>The settings' pages as a player uses them, each choice surviving a kill right after it was made.</summary>
public sealed class SettingsPagesTests : IDisposable
{
    private readonly MenuFlow flow = new(settingsJson: MenuFlow.NoAds);
    /// <summary>
    /// This and the two properties below are looked up at each use and not kept, so after a restart
    /// they give the objects of the new run. A local taken before the restart still points at the
    /// old ones.
    /// </summary>
    private GameEngine Engine => flow.Game.Engine;
    private SettingsPages Pages => GameSceneController.singleton!.settingsPages!;
    private SoundManager Sound => SoundManager.singleton!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one begins in a menu of its own with
    /// the settings closed.
    /// </summary>
    public SettingsPagesTests() => flow.ReachScene(GameSettings.GAME_SCENE);

    public void Dispose() => flow.Dispose();

    /// <summary>The process killed and started again: nothing saved on the way out.</summary>
    private void KillAndRestart()
    {
        // No Save comes before this, which is the point: a choice that was only held in memory is
        // lost here and the test notices.
        flow.Game.Reopen();
        flow.Game.Boot();
        flow.ReachScene(GameSettings.GAME_SCENE);
    }

    // The controls page is built on its own, under names of its own.
    internal static string ButtonOf(string page) => page == SettingsPages.Controls ? nameof(GameSceneController.UIButton_GoToControls) : page + "Button";
    private static string RootOf(string page) => page == SettingsPages.Controls ? nameof(GameSceneController.controlsPanel) : page;
    private static string CloseOf(string page) => page == SettingsPages.Controls ? nameof(GameSceneController.UIButton_CloseControls) : "closePageButton";

    /// <summary>
    /// Starts from the main menu, because its first click is the settings button there. Where the
    /// settings are already open, tests click the page's own button instead.
    /// </summary>
    private void Open(string page)
    {
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(ButtonOf(page));
        Assert.Equal(page, Pages.OpenPage);
    }

    /// <summary>
    /// Presses at the first share of the track's width, moves through the others and releases at
    /// the last, with a frame after each event. The shares 0.8, 0.55, 0.4 mean a press at 80 %, two
    /// moves and a release at 40 %. A single share is a plain click on the track; at least one is
    /// needed.
    /// </summary>
    private void Drag(Slider slider, params float[] shares)
    {
        Vector2 At(float share)
        {
            // Read anew for each point, at half the track's height, so the pointer stays on the
            // track even if the layout moves between frames.
            var r = slider.Track!.WindowRect;
            return new Vector2(r.X + r.Width * share, r.Y + r.Height / 2);
        }
        Engine.Input.FeedPress(At(shares[0]));
        flow.Host.RunFrame();
        for (var i = 1; i < shares.Length; i++)
        {
            Engine.Input.FeedPointerMove(At(shares[i]));
            flow.Host.RunFrame();
        }
        Engine.Input.FeedRelease(At(shares[^1]));
        flow.Host.RunFrame();
    }

    public static TheoryData<string> AllPages => new(SettingsPages.Order);

    [Theory]
    [MemberData(nameof(AllPages))]
    public void Each_page_opens_from_the_first_page_and_escape_closes_the_page_then_the_settings(string page)
    {
        Open(page);
        Assert.True(flow.Shown(RootOf(page)));
        Assert.True(flow.Game.Logged("Settings page: " + page, LogLevel.Info));
        // Counted with the settings already open. The check at the end allows exactly one more
        // request for the whole test, so closing a page, by key or by button, may not ask for an
        // ad.
        var ads = MaxMediation.Instance!.InterstitialRequests;

        // The first Escape may close only the page: the first page's music toggle has to be
        // visible again and the quit panel must stay hidden.
        Engine.Input.FeedKeyPress(Key.Escape);
        flow.Host.RunFrame();
        Assert.Null(Pages.OpenPage);
        Assert.False(flow.Shown(RootOf(page)));
        Assert.True(flow.Shown(nameof(GameSceneController.musicToggle)));
        Assert.False(GameSceneController.singleton!.QuitPanel!.ActiveSelf);

        // The close button does the same; the settings close as they always did, asking for an ad.
        flow.Click(ButtonOf(page));
        flow.Click(CloseOf(page));
        flow.Host.RunFrame();
        Assert.Null(Pages.OpenPage);
        Engine.Input.FeedKeyPress(Key.Escape);
        flow.Host.RunFrame();
        Assert.False(GameSceneController.singleton!.settingsPanel!.panelContainer!.SceneObject.ActiveSelf);
        Assert.Equal(ads + 1, MaxMediation.Instance!.InterstitialRequests);
    }

    /// <summary>
    /// Two rows per page, false for the keyboard and true for the pad, built from Order so that a
    /// page added there is covered without a change here.
    /// </summary>
    public static TheoryData<string, bool> PagesByKeysAndPad()
    {
        var data = new TheoryData<string, bool>();
        foreach (var page in SettingsPages.Order)
        {
            data.Add(page, false);
            data.Add(page, true);
        }
        return data;
    }

    /// <summary>Moves the focus onto the named widget as a player would: Tab on the keyboard, the d-pad toward it on a pad.</summary>
    private void FocusOn(string name, bool pad)
    {
        Selectable? before = null;
        // True tries the longer of the two distances first. It turns over whenever the last move
        // left the focus where it was, and goes back to true once the focus has moved. For a
        // target 30 right and 200 up, the first press is Up; if that finds nothing, the next is
        // Right.
        var alongLonger = true;
        // Bounded, so that a widget which cannot be reached ends in the failure below, naming
        // where the focus stayed, and not in an endless loop.
        for (var tries = 0; tries < 40; tries++)
        {
            var focused = Engine.Ui.Focused;
            if (focused?.Name == name) return;
            // A move that went nowhere is tried the other way next.
            alongLonger = !ReferenceEquals(focused, before) || !alongLonger;
            before = focused;
            // A pad has no direction to go while nothing is focused, so the first focus is set
            // with Tab in that case too.
            if (!pad || focused is null)
            {
                Engine.Input.FeedKeyPress(Key.Tab);
            }
            else
            {
                var from = focused.GetComponent<LayoutRect>()!.WindowRect.Center;
                // The target has to be on screen by now: Locate's result is used unchecked, so a
                // missing widget throws here.
                var to = Engine.Ui.Locate(name)!.Value.Center;
                var d = to - from;
                // Along the longer way first; the shorter one when that way has nothing.
                var across = MathF.Abs(d.X) > MathF.Abs(d.Y) == alongLonger;
                Engine.Input.FeedPadPress(across ? (d.X < 0 ? PadButton.Left : PadButton.Right) : (d.Y < 0 ? PadButton.Up : PadButton.Down));
            }
            flow.Host.RunFrame();
        }
        Assert.Fail($"the focus never reached {name}; it is on {Engine.Ui.Focused?.Name}");
    }

    private void PressFocused(bool pad)
    {
        if (pad) Engine.Input.FeedPadPress(PadButton.A);
        else Engine.Input.FeedKeyPress(Key.Enter);
        // Two frames, one more than closing gets, so that what the press sets off has a further
        // frame before the test looks.
        flow.Host.RunFrame();
        flow.Host.RunFrame();
    }

    private void CloseOnTop(bool pad)
    {
        if (pad) Engine.Input.FeedPadPress(PadButton.B);
        else Engine.Input.FeedKeyPress(Key.Escape);
        flow.Host.RunFrame();
    }

    /// <summary>
    /// Uses no pointer at all: settings button, page button and closing all go through focus and
    /// keys or pad. Closing must take away the page alone and leave the settings panel open.
    /// </summary>
    [Theory]
    [MemberData(nameof(PagesByKeysAndPad))]
    public void Each_page_is_reached_and_closed_by_keys_and_by_a_pad(string page, bool pad)
    {
        FocusOn(nameof(GameSceneController.UIButton_GoToSettings), pad);
        PressFocused(pad);
        Assert.True(GameSceneController.singleton!.settingsPanel!.panelContainer!.SceneObject.ActiveSelf);
        FocusOn(ButtonOf(page), pad);
        PressFocused(pad);
        Assert.Equal(page, Pages.OpenPage);

        CloseOnTop(pad);
        Assert.Null(Pages.OpenPage);
        Assert.True(GameSceneController.singleton!.settingsPanel!.panelContainer!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_focused_volume_steps_by_ten_with_left_and_right_and_each_step_is_kept(bool pad)
    {
        Open(SettingsPages.Sound);
        FocusOn("effectsVolumeSlider", pad);
        void Move(bool left)
        {
            if (pad) Engine.Input.FeedPadPress(left ? PadButton.Left : PadButton.Right);
            else Engine.Input.FeedKeyPress(left ? Key.Left : Key.Right);
            flow.Host.RunFrame();
        }
        // Three steps left and one right: 100, 90, 80, 70 and back to 80. The level is the value
        // divided by 100, so 70 is heard as 0.7.
        Move(left: true);
        Move(left: true);
        Move(left: true);
        Assert.Equal(70, Pages.effectsSlider!.Value);
        Assert.Equal(0.7f, Sound.fxAudioSource!.Level, 3);
        Move(left: false);
        // The focus stays on the slider; the move was the value's.
        Assert.Equal("effectsVolumeSlider", Engine.Ui.Focused?.Name);
        // Checked before the restart: each step must have been written already, which is why 80 is
        // found after it.
        Assert.False(flow.Game.Store.HasUnsavedChanges);

        KillAndRestart();
        Assert.Equal(80, PlayerSettings.EffectsVolume(Engine));
    }

    /// <summary>
    /// Leaves the settings by their main menu button while a page is open. On coming back, the
    /// first page has to show, not the page left behind.
    /// </summary>
    [Fact]
    public void A_page_left_open_closes_with_the_settings()
    {
        Open(SettingsPages.Statistics);
        flow.Click(nameof(GameSceneController.UIButton_GoToMainMenuPanel));
        flow.Host.RunFrame();
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        Assert.Null(Pages.OpenPage);
        Assert.False(flow.Shown(SettingsPages.Statistics));
    }

    [Fact]
    public void Dragging_the_music_volume_is_heard_at_once_while_the_music_plays_on_and_survives_a_kill()
    {
        Open(SettingsPages.Sound);
        var music = Sound.backgroundAudioSource!;
        // Kept to compare by reference after the drag: the volume must change on the playing clip,
        // without stopping it or putting another in its place.
        var clip = music.Clip;
        Assert.True(music.IsPlaying);

        Drag(Pages.musicSlider!, 0.8f, 0.55f, 0.4f);
        Assert.Equal(0.4f, music.Level, 3);
        Assert.True(music.IsPlaying);
        Assert.Same(clip, music.Clip);
        Assert.Equal("40 %", Pages.musicValue!.Text);
        // The sound state stays the volume and the switch; effects keep their own level.
        Assert.Equal(1f, music.Volume);
        Assert.Equal(1f, Sound.fxAudioSource!.Level);
        Assert.False(flow.Game.Store.HasUnsavedChanges);

        // The locals above belong to the run that ends here, so the checks after it go through
        // Sound and Pages again.
        KillAndRestart();
        Assert.Equal(40, PlayerSettings.MusicVolume(Engine));
        Assert.Equal(0.4f, Sound.backgroundAudioSource!.Level, 3);
        Open(SettingsPages.Sound);
        Assert.Equal(40, Pages.musicSlider!.Value);
    }

    /// <summary>
    /// Level and switch are separate: dragging the effects to 0 sets only their Level, while the
    /// music's Level, the stored sound state and the hidden "sound off" note stay as they were.
    /// </summary>
    [Fact]
    public void Effects_at_zero_silence_effects_alone_and_are_no_sound_switch()
    {
        Open(SettingsPages.Sound);
        Drag(Pages.effectsSlider!, 0.3f, 0f);
        Assert.Equal(0f, Sound.fxAudioSource!.Level);
        Assert.Equal(1f, Sound.backgroundAudioSource!.Level);
        Assert.True(Sound.musicState);
        Assert.Equal(1, flow.Game.Store.GetInt(GameSettings.SOUND_STATE_PP));
        Assert.False(Pages.soundOffNote!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_sound_switch_still_silences_everything_and_the_levels_wait_under_it()
    {
        Open(SettingsPages.Sound);
        Drag(Pages.musicSlider!, 0.7f);
        flow.Click("closePageButton");
        flow.Click(nameof(GameSceneController.musicToggle));
        // The switch works on Volume and leaves Level alone, so the 0.7 chosen before is still
        // there when both sources have gone silent.
        Assert.Equal(0f, Sound.backgroundAudioSource!.Volume);
        Assert.Equal(0f, Sound.fxAudioSource!.Volume);
        Assert.Equal(0.7f, Sound.backgroundAudioSource.Level, 3);

        flow.Click(SettingsPages.Sound + "Button");
        Assert.True(Pages.soundOffNote!.SceneObject.ActiveSelf);

        // Switched off right before a kill: it stays off.
        KillAndRestart();
        Assert.False(Sound.musicState);
        Assert.Equal(0, flow.Game.Store.GetInt(GameSettings.SOUND_STATE_PP));
        Assert.Equal(0.7f, Sound.backgroundAudioSource!.Level, 3);
    }
}

public sealed class LanguagePageTests : IDisposable
{
    /// <summary>
    /// The desktop language is fixed to French in the settings, so the first captions do not depend
    /// on the machine that runs the test.
    /// </summary>
    private readonly MenuFlow flow = new(settingsJson: """{ "ads": { "fillRate": 0 }, "desktop": { "language": "fr" } }""");

    public LanguagePageTests() => flow.ReachScene(GameSettings.GAME_SCENE);

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Skips buttons whose object is no longer live, so that after a rebuild the caption comes from
    /// the new menu and not from an old button of the same name. First throws if there is no such
    /// button.
    /// </summary>
    private string Caption(string widget) =>
        flow.Game.Engine.FindAll<Button>().First(b => b.Name == widget && b.SceneObject.IsLive).SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Goes through three states: French from the desktop, German by choice, and the desktop's
    /// again. Widgets are found by name throughout, which works because only their texts are
    /// translated.
    /// </summary>
    [Fact]
    public void The_desktop_s_language_is_the_first_and_a_chosen_one_rebuilds_the_menu_in_it_and_survives_a_kill()
    {
        Assert.Equal("JOUER", Caption(nameof(GameSceneController.UIButton_PlayButton)));
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(SettingsPages.Language + "Button");
        Assert.Equal("Comme le bureau : Fran\u00E7ais", Caption("language_auto"));

        flow.Click("language_de");
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.Host.RunFrame();
        // Names stay as they are: the same widgets, now in German, the language page open again.
        Assert.Equal("SPIELEN", Caption(nameof(GameSceneController.UIButton_PlayButton)));
        Assert.Equal(SettingsPages.Language, GameSceneController.singleton!.settingsPages!.OpenPage);
        Assert.True(flow.Shown("language_de"));
        Assert.Equal("Ton", GameSceneController.singleton!.musicToggle!.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.True(flow.Game.Logged("Language: de", LogLevel.Info));

        // Reopened without a save, so German can only come back if the click itself stored it.
        flow.Game.Reopen();
        flow.Game.Boot();
        flow.ReachScene(GameSettings.GAME_SCENE);
        Assert.Equal("SPIELEN", Caption(nameof(GameSceneController.UIButton_PlayButton)));
        Assert.Equal("Leben: ", GameText.T("game.lives"));

        // Back to the desktop's.
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(SettingsPages.Language + "Button");
        flow.Click("language_auto");
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.Host.RunFrame();
        // Following the desktop is stored as the absence of the key, not as a value of its own, so
        // choosing it must delete the earlier "de".
        Assert.False(flow.Game.Store.HasKey(PlayerSettings.LANGUAGE));
        Assert.Equal("JOUER", Caption(nameof(GameSceneController.UIButton_PlayButton)));
    }
}
