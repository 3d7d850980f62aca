using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

[Collection("window")]
public sealed class QuickClickWindowTests : IDisposable
{
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    [WindowFact("xdotool", "openbox")]
    public void One_plain_click_with_no_hold_presses_play_and_reaches_the_planet_selection()
    {
        PixelRect play;
        using (var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false }))
        {
            GameApp.Boot(engine, GameSettings.GAME_SCENE);
            new HeadlessHost(engine).RunFor(1);
            play = engine.Ui.Locate(nameof(GameSceneController.UIButton_PlayButton)) ?? throw new InvalidOperationException("no play button");
        }
        var folder = GameProcess.TempFolder();
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";

        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();
        using var game = GameProcess.Start(["--data-dir", folder, "--seconds", "90"], display.Name);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Scene loaded: MainMenu"), TimeSpan.FromSeconds(60)), "no menu:\n" + Log());
            // The menu's fade-in is over well before this.
            Thread.Sleep(3000);

            // Press and release at once, as a touchpad tap or a touch screen does: both land inside one frame.
            var c = play.Center;
            desktop.XDoTool("mousemove", "--window", window, ((int)c.X).ToString(CultureInfo.InvariantCulture), ((int)c.Y).ToString(CultureInfo.InvariantCulture),
                "click", "1");

            Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Scene loaded: PlanetSelection"), TimeSpan.FromSeconds(20)),
                "one quick click on play did nothing:\n" + Log());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            _ = stdout.Result + stderr.Result;
        }
    }

    [WindowFact("xdotool", "openbox")]
    public void Fifty_instant_taps_of_P_in_a_game_pause_and_resume_it_fifty_times()
    {
        var folder = GameProcess.TempFolder();
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";

        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();
        using var game = GameProcess.Start(["--scene", GameScene.Name, "--data-dir", folder], display.Name);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Scene loaded: GameScene"), TimeSpan.FromSeconds(60)), "no game:\n" + Log());
            Thread.Sleep(1500);
            desktop.XDoTool("windowactivate", "--sync", window);
            // Each a press and its release back to back, as xdotool types: most fall inside one frame, and often two
            // taps do.
            desktop.XDoTool(["key", .. Enumerable.Repeat("p", 50)]);
            Thread.Sleep(1500);
            Assert.True(DesktopSession.Retry(() => desktop.XDoTool("windowactivate", "--sync", window, "key", "alt+F4"), () => game.HasExited),
                "closing the window should end the game:\n" + Log());
            Assert.True(game.ExitCode == 0, stdout.Result + stderr.Result);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        // The recording holds what each frame was given; played again, it shows what the game made of it.
        var file = GameReplays.Load(Path.Combine(folder, "replays", "run-000001.replay"));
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
        var folder = GameProcess.TempFolder();
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";

        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();
        using var game = GameProcess.Start(["--scene", PlanetSelectionScene.Name, "--data-dir", folder, "--seconds", "90"], display.Name);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Scene loaded: PlanetSelection"), TimeSpan.FromSeconds(60)), "no selection:\n" + Log());
            Thread.Sleep(1500);
            // X11's button 8, a mouse's back button, pressed and released at once over the window.
            desktop.XDoTool("mousemove", "--window", window, "200", "300", "click", "8");
            Assert.True(DesktopSession.WaitFor(() => Log().Contains($"[info] Scene loaded: {GameSettings.GAME_SCENE}"), TimeSpan.FromSeconds(20)),
                "the back button on the selection did nothing:\n" + Log());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            _ = stdout.Result + stderr.Result;
        }
    }
}
