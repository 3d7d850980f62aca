/*
 * Checks how a player's stored choice, the desktop's wish and the game's default combine, for the
 * calm screen and for the language. The calm-screen tests play a rock hit and a lost life in the
 * game scene, measure how reading the setting allocates, and switch it through the settings page
 * across a restart. The language tests follow the path from a locale name, through the settings
 * layer built from environment variables, to the language a run ends up with. In both,
 * PlayerSettings gives the answer and a valid stored value outweighs the desktop's.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>The calm screen: no camera shake and no red flash, the hearts pulse instead; the desktop's wish only as the default.</summary>
public sealed class CalmScreenTests
{
    private static readonly Vector3 Spot = new(2f, 3f, 0f);

    /// <summary>
    /// Plays the two events that can shake or flash and reports what was seen. The rock is launched
    /// and tapped at the same spot, so the tap hits it.
    /// </summary>
    private static (bool Shook, bool Flashed, bool Pulsed) HitARockThenLoseALife(GameSceneHarness h)
    {
        var camera = h.Camera.Transform;
        var still = camera.LocalRotation;
        h.LaunchRock(Spot);
        h.Host.RunFrame();
        h.TapAt(Spot);
        // A short wait catches the camera in mid-shake; the longer one below lets time pass before
        // the hearts are measured.
        h.Host.RunFor(0.05);
        var shook = camera.LocalRotation != still;
        h.Host.RunFor(0.6);

        var hearts = h.Game.Engine.FindFirst<LivesHearts>()!;
        h.Manager.LoseLife(1);
        // At 0.2 s the flash or the pulse is still under way; a second later both are expected to
        // be over.
        h.Host.RunFor(0.2);
        var flashed = hearts.flash!.SceneObject.ActiveSelf;
        // The flag alone is not enough: the first heart must be visibly larger than its normal
        // scale of 1.
        var pulsed = hearts.Pulsing && hearts.hearts[0].Transform.LocalScale.X > 1.05f;
        h.Host.RunFor(1);
        // Holds in both modes: a pulse must leave each heart at exactly its old size.
        Assert.All(hearts.hearts, heart => Assert.Equal(Vector3.One, heart.Transform.LocalScale));
        return (shook, flashed, pulsed);
    }

    [Theory]
    [InlineData(null, null, false)]        // nothing said: the full show
    [InlineData(null, true, true)]         // the desktop asks for less motion
    [InlineData(0, true, false)]           // the player's choice outweighs the desktop's
    [InlineData(1, false, true)]
    [InlineData(7, true, true)]            // a stored value that is no choice: the desktop's stands
    public void The_calm_screen_keeps_the_camera_still_and_pulses_the_hearts_in_place_of_the_red_flash(int? stored, bool? desktopCalm, bool calm)
    {
        // Null leaves the setting out altogether, which is a different case from false. The
        // literals are spelled out because C# prints a bool as "True", which is not valid JSON.
        var settings = desktopCalm is { } d ? $$"""{ "desktop": { "reduceMotion": {{(d ? "true" : "false")}} } }""" : null;
        using var h = new GameSceneHarness(GameSceneHarness.Quiet, settingsJson: settings);
        // Storing the value after the scene is built is early enough, because the setting is read
        // at each hit.
        if (stored is { } s) h.Game.Store.SetInt(PlayerSettings.CALM_SCREEN, s);

        var (shook, flashed, pulsed) = HitARockThenLoseALife(h);
        // Shake and flash go away together and the pulse takes their place, so the last check is
        // the reverse of the first two.
        Assert.Equal(!calm, shook);
        Assert.Equal(!calm, flashed);
        Assert.Equal(calm, pulsed);
    }

    // Read at every hit, so whatever is stored its reading allocates nothing (an odd value is reported once, first).
    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    [InlineData(7)]
    public void Reading_the_calm_screen_allocates_nothing(int? stored)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        if (stored is { } s) h.Game.Store.SetInt(PlayerSettings.CALM_SCREEN, s);
        // This first read stays outside the measurement: for the odd value 7 it writes the one
        // report, and that may allocate.
        var calm = PlayerSettings.CalmScreen(h.Game.Engine);

        var allocated = OrbitWard.Engine.Tests.ThreadAllocation.During(() =>
        {
            // With 1 stored, a single false among the 100 reads would turn the result false and
            // fail the check below.
            for (var i = 0; i < 100; i++) calm &= PlayerSettings.CalmScreen(h.Game.Engine);
        });

        Assert.Equal(stored == 1, calm);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_display_page_switches_the_calm_screen_and_a_kill_right_after_keeps_it()
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(SettingsPages.Display + "Button");
        // The toggle has to start off, since a click only flips it.
        Assert.False(GameSceneController.singleton!.settingsPages!.calmScreenToggle!.IsOn);
        flow.Click("calmScreenToggle");
        flow.Click("fullscreenToggle");
        Assert.True(flow.Game.Engine.Screen.Fullscreen);

        // No frame is asked for between the last click and the reopening, so the choices must
        // already be stored by then.
        flow.Game.Reopen();
        flow.Game.Boot();
        flow.ReachScene(GameSettings.GAME_SCENE);
        // Read before the settings page is opened, so the stored value itself is proven and not
        // just the toggle that displays it.
        Assert.True(PlayerSettings.CalmScreen(flow.Game.Engine));
        Assert.True(flow.Game.Engine.Screen.Fullscreen);
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(SettingsPages.Display + "Button");
        Assert.True(GameSceneController.singleton!.settingsPages!.calmScreenToggle!.IsOn);
        Assert.True(GameSceneController.singleton!.settingsPages!.fullscreenToggle!.IsOn);

        // The window's own key leaves fullscreen: that is kept as the player's choice too.
        flow.Game.Engine.Screen.Fullscreen = false;
        // The change did not come from a toggle, so the game needs this frame to notice and store
        // it before the reopening.
        flow.Host.RunFrame();
        flow.Game.Reopen();
        flow.Game.Boot();
        flow.Host.RunFrame();
        Assert.False(flow.Game.Engine.Screen.Fullscreen);
    }
}

public sealed class DesktopPreferencesTests
{
    /// <summary>
    /// The encoding after the dot and the part after @ are ignored, and so is the region: fr_CA
    /// gives fr and es_419 gives es. Both _ and - are accepted as separators. A language the game
    /// lacks gives null instead of English, which leaves the fallback to the caller.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("fr_CA", "fr")]
    [InlineData("es_419.UTF-8", "es")]
    [InlineData("pt_PT.UTF-8@euro", "pt-BR")]   // the only Portuguese the game has
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("en_GB", "en")]
    [InlineData("ja_JP.UTF-8", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    public void A_desktop_locale_gives_the_language_of_the_game_it_names(string locale, string? language) =>
        Assert.Equal(language, GameText.FromLocale(locale));

    /// <summary>
    /// An empty variable counts as unset, so the third row passes over two empty ones and reaches
    /// LANG.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "fr_FR.UTF-8", "es_ES.UTF-8", "de")]
    [InlineData(null, "fr_FR.UTF-8", "es_ES.UTF-8", "fr")]
    [InlineData("", "", "es_ES.UTF-8", "es")]
    public void The_first_of_lc_all_lc_messages_and_lang_that_is_set_wins(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup is handed in as a function, so the test does not depend on the environment of
        // the machine it runs on.
        var layer = DesktopPreferences.SettingsLayer(n => env.GetValueOrDefault(n));
        // The layer is JSON text, so it is parsed as a settings file would be before the language
        // is read from it.
        var settings = EngineSettings.FromJson(layer!);
        Assert.Equal(expected, settings.GetStringOrNull(PlayerSettings.DesktopLanguageSetting));
    }

    [Theory]
    [InlineData("""{ "desktop": { "language": "de" } }""", null, "de")]
    [InlineData("""{ "desktop": { "language": "de" } }""", "fr", "fr")]         // the player's choice
    [InlineData("""{ "desktop": { "language": "ja" } }""", null, "en")]
    [InlineData("""{ "desktop": { "language": "de" }, "ui": { "language": "qps" } }""", "fr", "qps")]   // the layout check outweighs all
    [InlineData(null, "klingon", "en")]                                           // a stored code we lack: reported, the desktop's stands
    public void The_run_s_language_is_the_override_then_the_player_s_then_the_desktop_s_then_english(string? settings, string? stored, string expected)
    {
        using var game = new GameFixture(settingsJson: settings);
        if (stored is not null) game.Store.SetString(PlayerSettings.LANGUAGE, stored);
        // In the last row klingon is rejected and no desktop language is set, so the result is en.
        // In the third, the desktop's ja is not a language of the game and ends at en as well.
        Assert.Equal(expected, PlayerSettings.ResolveLanguage(game.Engine));
        // Works in both directions: the warning must appear for klingon and must be absent in the
        // other rows, including the one with the unsupported desktop language.
        Assert.Equal(stored == "klingon", game.Logs.Any(e => e.Level == LogLevel.Warning && e.Text.StartsWith("The stored OrbitWard.Language", StringComparison.Ordinal)));
    }
}
