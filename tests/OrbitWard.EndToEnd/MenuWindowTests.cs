using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

[Collection("window")]
public sealed class MenuWindowTests : IDisposable
{
    // xUnit makes a new instance for every test, so every test has a display of its own.
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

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
        host.RunFrame();
        Take(nameof(SelextionManager.onClickLeft));
        var planet = engine.FindFirst<Camera>()!.WorldToScreenPoint(new Vector3(0f, 0.6f, 0f));
        rects["planet"] = new PixelRect(planet.X - 1, planet.Y - 1, 2, 2);
        engine.Scenes.LoadNow(LoadingScene.Name);
        host.RunFrame();
        Take("fillImagTrack");
        engine.Scenes.LoadNow(GameScene.Name);
        host.RunFor(1);
        Take(nameof(GameManager.Pause));
        GameManager.singleton!.Pause();
        host.RunFrame();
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

        // The game photographs itself every half second and logs each picture once it is written; a check waits for
        // the first picture, logged after the moment it names, that shows what it expects (fades and slides settle).
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(folder, "shots.txt");
        File.WriteAllLines(script, Enumerable.Range(1, 960).Select(i =>
            $"{(i * 0.5).ToString(CultureInfo.InvariantCulture)} screenshot {Path.Combine(shots, $"{i:D3}.png")}"));

        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();
        using var game = GameProcess.Start(["--input", script, "--data-dir", folder], display.Name);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var seen = new List<string>();
        var pixels = new Dictionary<(string, string, float), (int R, int G, int B)>();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());

            void Press(string name)
            {
                var c = at[name].Center;
                // A plain click, press and release back to back, as a player's quick click or a touchpad tap.
                desktop.XDoTool("mousemove", "--window", window, ((int)c.X).ToString(CultureInfo.InvariantCulture), ((int)c.Y).ToString(CultureInfo.InvariantCulture),
                    "click", "1");
            }
            void Step(string name, Func<bool> done) => Assert.True(DesktopSession.Retry(() => Press(name), done), $"pressing {name} did nothing:\n{Log()}\n{string.Join('\n', seen.TakeLast(3))}");
            void Wait(string line, int seconds = 30) =>
                Assert.True(DesktopSession.WaitFor(() => Log().Contains(line), TimeSpan.FromSeconds(seconds)), $"no '{line}':\n{Log()}");
            // Whether a picture logged after that point in the log shows the widget's pixel as the test expects.
            bool Shows(int after, string widget, float dx, Func<(int R, int G, int B), bool> expected)
            {
                foreach (var file in ShotsLoggedAfter(Log(), after))
                {
                    if (!pixels.TryGetValue((file, widget, dx), out var c))
                    {
                        var shot = PngPixels.Read(file);
                        var r = at[widget];
                        pixels[(file, widget, dx)] = c = shot.At((int)(r.X + r.Width * dx), (int)(r.Y + r.Height * 0.5f));
                        seen.Add($"{Path.GetFileName(file)}: {widget} at {dx} of {r} in a {shot.Width}x{shot.Height} picture: {c}");
                    }
                    if (expected(c)) return true;
                }
                return false;
            }
            void Expect(string what, int after, string widget, float dx, Func<(int R, int G, int B), bool> expected) =>
                Assert.True(DesktopSession.WaitFor(() => Shows(after, widget, dx, expected), TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(250)),
                    $"no picture showed {what}: {string.Join('\n', seen.TakeLast(3))}");
            int Now() => Log().Length;

            Wait("[info] Scene loaded: MainMenu");
            Expect("the menu's green play button", Now(), nameof(GameSceneController.UIButton_PlayButton), 0.85f, Green);
            Step(nameof(GameSceneController.UIButton_GoToSettings), () => Log().Contains("[info] settingClicked"));
            Expect("the settings with music on", Now(), "Track", 0.25f, Green);
            Step(nameof(GameSceneController.musicToggle), () => Log().Contains("[info] Music state: False"));
            Expect("the toggle with music off", Now(), "Track", 0.25f, c => !Green(c));
            // Nothing says the settings have closed; the play button shows again once they have.
            var settingsOpen = Now();
            Step(nameof(GameSceneController.UIButton_GoToMainMenuPanel),
                () => Shows(settingsOpen, nameof(GameSceneController.UIButton_PlayButton), 0.85f, Green));
            Step(nameof(GameSceneController.UIButton_PlayButton), () => Log().Contains("[info] Scene loaded: PlanetSelection"));
            Expect("the selection's planet lit", Now(), "planet", 0.5f, c => Brightness(c) > 60);
            // The next planet is not owned yet: its buy button takes the place of the green play-here button.
            var first = Now();
            Step(nameof(SelextionManager.onClickRight), () => Shows(first, nameof(SelextionManager.OnclickSelect), 0.85f, c => !Green(c)));
            var lefts = Count("[info] 0");
            Step(nameof(SelextionManager.onClickLeft), () => Count("[info] 0") > lefts);
            Step(nameof(SelextionManager.OnclickSelect), () => Log().Contains("[info] Scene loaded: Loading"));
            Expect("the loading bar begun to fill", Now(), "fillImagTrack", 0.04f, Gold);
            Wait("[info] Scene loaded: GameScene");
            // Pausing and resuming say nothing on the log; the pictures show them.
            var playing = Now();
            Step(nameof(GameManager.Pause), () => Shows(playing, nameof(GameManager.Resume), 0.85f, Green));
            var paused = Now();
            Step(nameof(GameManager.Resume), () => Shows(paused, nameof(GameManager.Resume), 0.85f, c => !Green(c)));

            // Alt+F4 asks the window manager to close the window politely; a busy window manager may need asking again.
            Assert.True(DesktopSession.Retry(() => desktop.XDoTool("windowactivate", "--sync", window, "key", "alt+F4"), () => game.HasExited),
                "closing the window should end the game:\n" + Log());
            Assert.True(game.ExitCode == 0, stdout.Result + stderr.Result);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        var dump = GameProcess.Run(["store", "dump", "--data-dir", folder]);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(dump.Stdout)!.AsObject();
        Assert.Equal(0, (int)saved["SOUND_STATE_PP"]!);
        Assert.Contains("\"NumberOfGamesPlayed\": 1", (string)saved["PLAYER_STATS_PP"]!);
        Assert.Equal(["SplashScene", "MainMenu", "PlanetSelection", "Loading", "GameScene"],
            Log().Split('\n').Where(l => l.StartsWith("[info] Scene loaded: ")).Select(l => l["[info] Scene loaded: ".Length..].Trim()));
    }

    private static bool Green((int R, int G, int B) c) => c.G > c.R + 50 && c.G > c.B + 20;
    private static bool Gold((int R, int G, int B) c) => c.R > 170 && c.G > 120 && c.B < 110;
    private static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

    private const string Saved = "[info] Screenshot saved to ";

    /// <summary>The pictures the log reports written after that many characters of it, in the order taken.</summary>
    private static IEnumerable<string> ShotsLoggedAfter(string log, int after) =>
        log[Math.Min(after, log.Length)..].Split('\n').Where(l => l.StartsWith(Saved, StringComparison.Ordinal))
            .Select(l => l[Saved.Length..].Trim());
}
