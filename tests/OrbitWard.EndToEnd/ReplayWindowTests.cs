using System.Globalization;
using System.Text.RegularExpressions;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

[Collection("window")]
public sealed class ReplayWindowTests : IDisposable
{
    // xUnit makes a new instance for every test, so every test has a display of its own.
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    [WindowFact("xdotool")]
    public void A_window_game_played_with_real_clicks_replays_headless_to_the_same_score_and_coins()
    {
        var folder = GameProcess.TempFolder();
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        using var desktop = new DesktopSession(display.Name);
        using var game = GameProcess.Start(["--scene", "GameScene", "--seconds", "30", "--data-dir", folder], display.Name);
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            // Plain clicks, press and release back to back (each counts even inside one frame), spread over the band around
            // the planet that the rocks cross last. Whether one scores depends on the window's timing; every life lost
            // and point scored is checked on replay.
            var args = new List<string>();
            for (var i = 0; i < 160; i++)
            {
                var angle = i * 2.39996;
                var radius = 80 + 13 * (i % 6);
                args.AddRange(["mousemove", "--window", window,
                    ((int)(270 + radius * Math.Cos(angle))).ToString(CultureInfo.InvariantCulture),
                    ((int)(480 + radius * Math.Sin(angle))).ToString(CultureInfo.InvariantCulture),
                    "click", "1", "sleep", "0.13"]);
            }
            desktop.XDoTool([.. args]);
            Assert.True(game.WaitForExit(90_000), "the game should stop after its seconds");
            Assert.True(game.ExitCode == 0, stdout.Result);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        var recorded = Path.Combine(folder, "replays", "run-000001.replay");
        var file = ReplayFile.Load(recorded);
        Assert.True(file.Frames.Count(f => f.Press) >= 50, "the real clicks should be in the recording");
        var coins = GameProcess.Run(["store", "dump", "--data-dir", folder]).Stdout;
        var storedCoins = Regex.Match(coins, "\"TotalCoins\":(\\d+)") is { Success: true } m ? m.Groups[1].Value : "0";

        // A separate process, as on another machine: only the file goes across.
        var replay = GameProcess.Run(["--replay", recorded]);

        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Contains("it matches the recording.", replay.Stdout);
        Assert.Contains($", coins {storedCoins};", replay.Stdout);
    }
}
