using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

[Collection("display")]
public class MenuWindowTests(VirtualDisplay display)
{
    /// <summary>Where each widget the test presses settles, from the same layout run headless.</summary>
    private static Dictionary<string, PixelRect> Layout()
    {
        var rects = new Dictionary<string, PixelRect>();
        using var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false });
        var host = new HeadlessHost(engine);
        void Take(params string[] names)
        {
            foreach (var n in names) rects[n] = engine.Ui.Locate(n) ?? throw new InvalidOperationException($"no widget {n} in {engine.Scenes.ActiveSceneName}");
        }
        GameApp.Boot(engine, GameSettings.GAME_SCENE);
        host.RunFor(1);
        Take(nameof(GameSceneController.UIButton_GoToSettings), nameof(GameSceneController.UIButton_PlayButton));
        GameSceneController.singleton!.UIButton_GoToSettings();
        host.RunFor(0.5);
        Take(nameof(GameSceneController.musicToggle), "Track", nameof(GameSceneController.UIButton_GoToMainMenuPanel));
        engine.Scenes.LoadNow(PlanetSelectionScene.Name);
        host.RunFor(1);
        Take(nameof(SelextionManager.onClickRight), nameof(SelextionManager.OnclickSelect));
        engine.FindFirst<SelextionManager>()!.onClickRight();
        host.Step1();
        Take(nameof(SelextionManager.onClickLeft));
        var planet = engine.FindFirst<Camera>()!.WorldToScreenPoint(new Vector3(0f, 0.6f, 0f));
        rects["planet"] = new PixelRect(planet.X - 1, planet.Y - 1, 2, 2);
        engine.Scenes.LoadNow(LoadingScene.Name);
        host.Step1();
        Take("fillImagTrack");
        engine.Scenes.LoadNow(GameScene.Name);
        host.RunFor(1);
        Take(nameof(GameManager.Pause));
        GameManager.singleton!.Pause();
        host.Step1();
        Take(nameof(GameManager.Resume));
        // The next run starts from the first planet again.
        SelextionManager.planet = 0;
        return rects;
    }

    [WindowFact("xdotool", "openbox")]
    public void A_player_clicks_from_the_logos_through_settings_and_the_selection_into_a_game_pauses_and_resumes()
    {
        var at = Layout();
        var folder = GameProcess.TempFolder();
        // No ad fills here: this test walks the menus; the ads have window tests of their own.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        int Count(string line) => Log().Split('\n').Count(l => l.TrimEnd() == line);

        // The game photographs itself every half second; each check picks a picture taken in the state it checks.
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(folder, "shots.txt");
        File.WriteAllLines(script, Enumerable.Range(1, 240).Select(i =>
            $"{(i * 0.5).ToString(CultureInfo.InvariantCulture)} screenshot {Path.Combine(shots, $"{i:D3}.png")}"));

        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();
        using var game = GameProcess.Start(["--input", script, "--data-dir", folder], display.Name);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var marks = new List<(string state, DateTime from, DateTime to)>();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());

            void Press(string name)
            {
                var c = at[name].Center;
                // Held across frames: raylib misses a press and release that fall inside one frame.
                desktop.XDoTool("mousemove", "--window", window, ((int)c.X).ToString(CultureInfo.InvariantCulture), ((int)c.Y).ToString(CultureInfo.InvariantCulture),
                    "mousedown", "1", "sleep", "0.12", "mouseup", "1");
            }
            void Step(string name, Func<bool> done) => Assert.True(Retry(() => Press(name), done), $"pressing {name} did nothing:\n{Log()}");
            void Wait(string line, int seconds = 30) =>
                Assert.True(DesktopSession.WaitFor(() => Log().Contains(line), TimeSpan.FromSeconds(seconds)), $"no '{line}':\n{Log()}");
            // A state held for a while, so that a picture of it is taken; fades and slides settle first.
            void Hold(string state)
            {
                Thread.Sleep(1500);
                var from = DateTime.UtcNow;
                Thread.Sleep(1500);
                marks.Add((state, from, DateTime.UtcNow));
            }

            Wait("[info] Scene loaded: MainMenu");
            Hold("menu");
            Step(nameof(GameSceneController.UIButton_GoToSettings), () => Log().Contains("[info] settingClicked"));
            Hold("settings");
            Step(nameof(GameSceneController.musicToggle), () => Log().Contains("[info] Music state: False"));
            Hold("music off");
            // Nothing says the settings have closed; the play button below is covered until they have.
            Press(nameof(GameSceneController.UIButton_GoToMainMenuPanel));
            Thread.Sleep(800);
            Step(nameof(GameSceneController.UIButton_PlayButton), () => Log().Contains("[info] Scene loaded: PlanetSelection"));
            Hold("selection");
            var lefts = Count("[info] 0");
            Press(nameof(SelextionManager.onClickRight));
            Thread.Sleep(600);
            Step(nameof(SelextionManager.onClickLeft), () => Count("[info] 0") > lefts);
            Step(nameof(SelextionManager.OnclickSelect), () => Log().Contains("[info] Scene loaded: Loading"));
            Thread.Sleep(2000);
            Hold("loading");
            Wait("[info] Scene loaded: GameScene");
            Hold("game");
            // Pausing and resuming say nothing on the log; the pictures show them.
            Press(nameof(GameManager.Pause));
            Hold("paused");
            Press(nameof(GameManager.Resume));
            Hold("resumed");

            // Alt+F4 asks the window manager to close the window politely; a busy window manager may need asking again.
            Assert.True(Retry(() => desktop.XDoTool("windowactivate", "--sync", window, "key", "alt+F4"), () => game.HasExited),
                "closing the window should end the game:\n" + Log());
            Assert.True(game.ExitCode == 0, stdout.Result + stderr.Result);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        PngPixels Shot(string state)
        {
            var (_, from, to) = marks.Single(m => m.state == state);
            var file = new DirectoryInfo(shots).GetFiles("*.png").Where(f => f.LastWriteTimeUtc > from && f.LastWriteTimeUtc < to)
                .OrderBy(f => f.LastWriteTimeUtc).FirstOrDefault();
            Assert.True(file is not null, $"no picture was taken while the game showed the {state}");
            return PngPixels.Read(file.FullName);
        }
        var seen = new List<string>();
        (int R, int G, int B) Pixel(PngPixels shot, string widget, float dx = 0.5f, float dy = 0.5f)
        {
            var r = at[widget];
            var c = shot.At((int)(r.X + r.Width * dx), (int)(r.Y + r.Height * dy));
            seen.Add($"{widget} at {dx},{dy} of {r} in a {shot.Width}x{shot.Height} picture: {c}");
            return c;
        }
        static bool Green((int R, int G, int B) c) => c.G > c.R + 50 && c.G > c.B + 20;
        static bool Gold((int R, int G, int B) c) => c.R > 170 && c.G > 120 && c.B < 110;
        static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

        Assert.True(Green(Pixel(Shot("menu"), nameof(GameSceneController.UIButton_PlayButton), 0.85f)), "the menu shows its green play button: " + seen[^1]);
        Assert.True(Green(Pixel(Shot("settings"), "Track", 0.25f)), "the settings show music on: " + seen[^1]);
        Assert.False(Green(Pixel(Shot("music off"), "Track", 0.25f)), "the toggle shows music off: " + seen[^1]);
        Assert.True(Brightness(Pixel(Shot("selection"), "planet")) > 60, "the selection shows its planet lit");
        Assert.True(Gold(Pixel(Shot("loading"), "fillImagTrack", 0.04f)), "the loading bar has begun to fill: " + seen[^1]);
        Assert.True(Green(Pixel(Shot("paused"), nameof(GameManager.Resume), 0.85f)), "the pause panel shows its resume button: " + seen[^1]);
        Assert.False(Green(Pixel(Shot("resumed"), nameof(GameManager.Resume), 0.85f)), "the pause panel has gone: " + seen[^1]);

        var dump = GameProcess.Run(["store", "dump", "--data-dir", folder]);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(dump.Stdout)!.AsObject();
        Assert.Equal(0, (int)saved["SOUND_STATE_PP"]!);
        Assert.Contains("\"NumberOfGamesPlayed\": 1", (string)saved["PLAYER_STATS_PP"]!);
        Assert.Equal(["SplashScene", "MainMenu", "PlanetSelection", "Loading", "GameScene"],
            Log().Split('\n').Where(l => l.StartsWith("[info] Scene loaded: ")).Select(l => l["[info] Scene loaded: ".Length..].Trim()));
    }

    private static bool Retry(Action act, Func<bool> done)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            act();
            if (DesktopSession.WaitFor(done, TimeSpan.FromSeconds(8))) return true;
        }
        return false;
    }
}
