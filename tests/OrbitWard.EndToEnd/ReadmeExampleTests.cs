using System.Runtime.CompilerServices;

namespace OrbitWard.EndToEnd;

/// <summary>The README's runnable examples, read from the README and run as a reader would run them.</summary>
public class ReadmeExampleTests
{
    private static string Repository([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    private static string[] Readme => File.ReadAllLines(Path.Combine(Repository(), "README.md"));

    /// <summary>The lines of the first fenced block after the line that starts with <paramref name="intro"/>.</summary>
    private static string[] BlockAfter(string intro)
    {
        var lines = Readme;
        var at = Array.FindIndex(lines, l => l.StartsWith(intro, StringComparison.Ordinal));
        Assert.True(at >= 0, $"the README no longer has a line starting '{intro}': update this test");
        var start = Array.FindIndex(lines, at, l => l.StartsWith("```", StringComparison.Ordinal)) + 1;
        var end = Array.FindIndex(lines, start, l => l.StartsWith("```", StringComparison.Ordinal));
        return lines[start..end];
    }

    [Fact]
    public void The_input_script_example_plays_as_printed()
    {
        var folder = GameProcess.TempFolder();
        var script = Path.Combine(folder, "example.txt");
        File.WriteAllLines(script, BlockAfter("Input scripts hold one event per line"));

        // Its click names the engine demo's button; headless, so the screenshot line is the only one not acted on.
        var result = GameProcess.Run(["--headless", "--scene", "EngineDemo", "--input", script, "--data-dir", folder]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("[info] demoButton clicked", result.Stdout);
        Assert.Contains("[info] OrbitWard quit normally.", result.Stdout);
    }

    [Fact]
    public void The_screen_walk_runs_through_every_scene_as_printed()
    {
        var block = BlockAfter("`docs/flow.txt` walks every screen");
        var folder = GameProcess.TempFolder();
        // The README's own commands, with its /tmp/ow swapped for a fresh folder: the settings line, then the run.
        Assert.StartsWith("mkdir -p /tmp/ow && echo '", block[0]);
        File.WriteAllText(Path.Combine(folder, "settings.json"), block[0].Split('\'')[1]);
        var run = block[1].Split(" -- ", 2);
        Assert.Equal("dotnet run --project src/OrbitWard", run[0]);
        var args = run[1].Replace("/tmp/ow", folder).Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var result = GameProcess.Run(args, configure: info => info.WorkingDirectory = Repository());

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        foreach (var scene in new[] { "SplashScene", "MainMenu", "PlanetSelection", "Loading", "GameScene" })
            Assert.Contains($"[info] Scene loaded: {scene}", result.Stdout);
        Assert.DoesNotContain("[error]", result.Stdout);
    }
}
