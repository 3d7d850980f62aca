/*
 * Plays the game in a real window on a virtual display, sends it input through xdotool, and judges
 * the outcome from what the game leaves behind: its log, its exit code and its recording. The
 * nested helper starts the game and returns only once the log names the wanted scene, so a test
 * can send input after a short settling sleep. Input goes one way and evidence comes back through
 * the data folder. The pause test goes a step further and replays the recording in this process to
 * count state changes.
 */
using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

/// <summary>
/// Classes that share this xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("window")]
public sealed class QuickClickWindowTests : IDisposable
{
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    /// <summary>The game in a window under a window manager, ads off, waited for until <paramref name="scene"/> is loaded.</summary>
    private sealed class WindowedGame : IDisposable
    {
        /// <summary>
        /// Both reads begin as soon as the game starts, so a full pipe cannot block it. They
        /// complete only when the streams close.
        /// </summary>
        private readonly Task<string> stdout, stderr;

        /// <summary>
        /// The order matters: the settings must be on disk and the window manager running before
        /// the game starts. Two waits follow, since a window can appear before its scene is loaded.
        /// </summary>
        public WindowedGame(string display, string scene, params string[] args)
        {
            Folder = GameProcess.TempFolder();
            File.WriteAllText(Path.Combine(Folder, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
            Desktop = new DesktopSession(display);
            Desktop.StartWindowManager();
            Game = GameProcess.Start(["--data-dir", Folder, .. args], display);
            stdout = Game.StandardOutput.ReadToEndAsync();
            stderr = Game.StandardError.ReadToEndAsync();
            Window = Desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(Window != "", "no window appeared: " + Log());
            Assert.True(DesktopSession.WaitFor(() => Log().Contains($"[info] Scene loaded: {scene}"), TimeSpan.FromSeconds(60)), $"no {scene}:\n" + Log());
        }

        public string Folder { get; }
        public DesktopSession Desktop { get; }
        public System.Diagnostics.Process Game { get; }
        public string Window { get; }
        /// <summary>
        /// Blocks until both streams end, so read it only after the game has exited; for progress
        /// while it runs, poll Log instead.
        /// </summary>
        public string Output => stdout.Result + stderr.Result;

        public string Log()
        {
            var log = Path.Combine(Folder, "orbitward.log");
            // An empty string stands for a log not yet created, which lets the waits poll from the
            // very start.
            return File.Exists(log) ? File.ReadAllText(log) : "";
        }

        public void Dispose()
        {
            // A run given 90 seconds is usually still going when its test is done, so it is ended
            // here, before the desktop session it draws on.
            if (!Game.HasExited) Game.Kill(entireProcessTree: true);
            Game.WaitForExit();
            Game.Dispose();
            Desktop.Dispose();
        }
    }

    [WindowFact("xdotool", "openbox")]
    public void One_plain_click_with_no_hold_presses_play_and_reaches_the_planet_selection()
    {
        PixelRect play;
        // A headless engine in this process lays out the same scene to find the button, so the
        // click follows the layout instead of fixed numbers. Its rectangle is used directly as
        // window coordinates.
        using (var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false }))
        {
            GameApp.Boot(engine, GameSettings.GAME_SCENE);
            new HeadlessHost(engine).RunFor(1);
            play = engine.Ui.Locate(nameof(GameSceneController.UIButton_PlayButton)) ?? throw new InvalidOperationException("no play button");
        }
        using var run = new WindowedGame(display.Name, GameSettings.GAME_SCENE, "--seconds", "90");
        // The menu's fade-in is over well before this.
        Thread.Sleep(3000);

        // Press and release at once, as a touchpad tap or a touch screen does: both land inside one frame.
        var c = play.Center;
        run.Desktop.XDoTool("mousemove", "--window", run.Window, ((int)c.X).ToString(CultureInfo.InvariantCulture), ((int)c.Y).ToString(CultureInfo.InvariantCulture),
            "click", "1");

        Assert.True(DesktopSession.WaitFor(() => run.Log().Contains("[info] Scene loaded: PlanetSelection"), TimeSpan.FromSeconds(20)),
            "one quick click on play did nothing:\n" + run.Log());
    }

    [WindowFact("xdotool", "openbox")]
    public void Fifty_instant_taps_of_P_in_a_game_pause_and_resume_it_fifty_times()
    {
        string folder;
        using (var run = new WindowedGame(display.Name, GameScene.Name, "--scene", GameScene.Name))
        {
            folder = run.Folder;
            Thread.Sleep(1500);
            // The key presses below name no window and go to whichever has the focus, so the game
            // must be active first.
            run.Desktop.XDoTool("windowactivate", "--sync", run.Window);
            // Each a press and its release back to back, as xdotool types: most fall inside one frame, and often two
            // taps do.
            run.Desktop.XDoTool(["key", .. Enumerable.Repeat("p", 50)]);
            Thread.Sleep(1500);
            Assert.True(DesktopSession.Retry(() => run.Desktop.XDoTool("windowactivate", "--sync", run.Window, "key", "alt+F4"), () => run.Game.HasExited),
                "closing the window should end the game:\n" + run.Log());
            Assert.True(run.Game.ExitCode == 0, run.Output);
        }

        // The recording holds what each frame was given; played again, it shows what the game made of it.
        var file = GameReplays.Load(Path.Combine(folder, "replays", "run-000001.replay"));
        // A frame holds one bit per key, so two taps merged into one frame would count once. Fifty
        // frames with the bit set mean that each tap got a frame of its own.
        Assert.Equal(50, file.Frames.Count(f => (f.Keys & (1UL << (int)Key.P)) != 0));
        var (engine, scratch) = GameReplays.CreateReplayEngine(file, echoLog: false);
        using (scratch)
        using (engine)
        using (var player = new ReplayPlayer(engine, file, new GameRunObserver()))
        {
            engine.MakeCurrent();
            var (toggles, paused) = (0, false);
            while (player.Step())
            {
                // Counts changes, not the final state: fifty taps end unpaused, and so would
                // forty-eight.
                if (GameManager.paused != paused) toggles++;
                paused = GameManager.paused;
            }
            Assert.Null(player.Divergence);
            Assert.Equal(50, toggles);
        }
    }

    [WindowFact("xdotool", "openbox")]
    public void The_mouse_back_button_clicked_on_the_planet_selection_goes_back_to_the_menu()
    {
        using var run = new WindowedGame(display.Name, PlanetSelectionScene.Name, "--scene", PlanetSelectionScene.Name, "--seconds", "90");
        Thread.Sleep(1500);
        // X11's button 8, a mouse's back button, pressed and released at once over the window.
        run.Desktop.XDoTool("mousemove", "--window", run.Window, "200", "300", "click", "8");
        Assert.True(DesktopSession.WaitFor(() => run.Log().Contains($"[info] Scene loaded: {GameSettings.GAME_SCENE}"), TimeSpan.FromSeconds(20)),
            "the back button on the selection did nothing:\n" + run.Log());
    }
}
