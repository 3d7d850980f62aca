/*
 * Drives the real game window with a simulated mouse to change the music volume, then kills the
 * process and checks what had reached the disk by then. A headless run of the same layout first
 * gives the pixel positions to aim at. The visible game is followed through its log file and its
 * stored settings, both in one temporary data folder. A second, headless start on that folder must
 * leave the stored volume as it was.
 */
using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

[Collection("window")]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    /// <summary>Where the widgets settle in the opening window, from the same layout run headless.</summary>
    private static (PixelRect Gear, PixelRect SoundPage, PixelRect MusicTrack) Layout()
    {
        using var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false });
        var host = new HeadlessHost(engine);
        GameApp.Boot(engine, GameSettings.GAME_SCENE);
        host.RunFor(1);
        var gear = engine.Ui.Locate(nameof(GameSceneController.UIButton_GoToSettings))!.Value;
        // Each UI call is followed by a frame, so that what it opened is laid out before the next
        // widget is measured.
        GameSceneController.singleton!.UIButton_GoToSettings();
        host.RunFrame();
        var page = engine.Ui.Locate(SettingsPages.Sound + "Button")!.Value;
        GameSceneController.singleton!.settingsPages!.UIButton_OpenPage(SettingsPages.Sound);
        host.RunFrame();
        return (gear, page, GameSceneController.singleton!.settingsPages!.musicSlider!.Track!.WindowRect);
    }

    /// <summary>
    /// Null means no volume yet: no store file, a store that cannot be opened at the moment, or one
    /// without the key. That lets the test poll while the game runs, and a stored 0 still counts as
    /// a value.
    /// </summary>
    private static int? StoredMusicVolume(string folder)
    {
        var file = Path.Combine(folder, KeyValueStore.FileName);
        if (!File.Exists(file)) return null;
        // A store the game is writing right now reads as null: SQLite's failures never leave OpenForReading.
        using var store = KeyValueStore.OpenForReading(folder, out _, out _);
        if (store is null) return null;
        return store.HasKey(PlayerSettings.MUSIC_VOLUME) ? store.GetInt(PlayerSettings.MUSIC_VOLUME) : null;
    }

    [WindowFact("xdotool", "openbox")]
    public void The_music_volume_dragged_with_the_mouse_survives_a_kill_right_after_and_the_desktop_s_language_is_the_game_s()
    {
        var (gear, soundPage, track) = Layout();
        var folder = GameProcess.TempFolder();
        // Keeps ads from filling: one standing over the scene would take the clicks meant for the
        // gear and the slider.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        void German(System.Diagnostics.ProcessStartInfo info)
        {
            info.Environment["LANG"] = "de_DE.UTF-8";
            // LC_ALL and LC_MESSAGES take precedence over LANG, so either one left over from the
            // session would hide the German.
            info.Environment.Remove("LC_ALL");
            info.Environment.Remove("LC_MESSAGES");
        }

        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();
        using (var game = GameProcess.Start(["--data-dir", folder], display.Name, German))
        {
            try
            {
                var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
                Assert.True(window != "", "no window appeared: " + Log());
                Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Scene loaded: MainMenu"), TimeSpan.FromSeconds(30)), Log());
                // Read once, without waiting, so the language line has to be in the log by the
                // time the scene line is.
                Assert.Contains("[info] Language: de (the desktop's)", Log());

                string N(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
                void Press(PixelRect r) =>
                    desktop.XDoTool("mousemove", "--window", window, N(r.Center.X), N(r.Center.Y), "mousedown", "1", "sleep", "0.12", "mouseup", "1");
                Assert.True(DesktopSession.Retry(() => Press(gear), () => Log().Contains("[info] settingClicked")), Log());
                var y = N(track.Center.Y);
                // Pressed at 80 %, dragged down through 55 % to 30 %, and let go there.
                Assert.True(DesktopSession.Retry(() => Press(soundPage), () => Log().Contains("[info] Settings page: soundPage")), Log());
                Thread.Sleep(300);
                void Drag()
                {
                    desktop.XDoTool("mousemove", "--window", window, N(track.X + track.Width * 0.8f), y, "mousedown", "1", "sleep", "0.15",
                        "mousemove", "--window", window, N(track.X + track.Width * 0.55f), y, "sleep", "0.15",
                        "mousemove", "--window", window, N(track.X + track.Width * 0.3f), y, "sleep", "0.15", "mouseup", "1");
                }
                // Any stored value ends the wait; which one it is gets checked after the kill. A
                // repeated drag ends at the same point, so trying again does no harm.
                Assert.True(DesktopSession.Retry(Drag, () => DesktopSession.WaitFor(() => StoredMusicVolume(folder) is not null, TimeSpan.FromSeconds(2))),
                    "the drag kept nothing:\n" + Log());
            }
            finally
            {
                // At once, as a crash would: nothing more is saved on the way out.
                if (!game.HasExited) game.Kill();
                // The process must be gone before its store is read and the same folder is given
                // to the next start.
                game.WaitForExit(10_000);
            }
        }
        var kept = StoredMusicVolume(folder);
        Assert.NotNull(kept);
        // Let go at 30 % of the track, with three either way for whole pixels; a store left at 80
        // or 55 from the way there fails.
        Assert.InRange(kept.Value, 27, 33);

        // The next start plays the music at that level, in German still.
        var again = GameProcess.Run(["--headless", "--seconds", "1", "--data-dir", folder], configure: German);
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("[info] Language: de (the desktop's)", again.Stdout);
        Assert.Equal(kept, StoredMusicVolume(folder));
    }
}
