/*
 * Keeps the README honest by taking commands, scripts and expected output from its text at run
 * time and running them against the game. Helpers find a passage by the words its line starts
 * with, then return either the fenced block below it or the command given inline. Tests swap the
 * README's data paths for a temporary folder, pass the arguments to a game process and compare
 * exit code and output. Rewording an intro line, or the command prefix, therefore fails a test
 * until both agree. The window class reuses the same helpers on a virtual display.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace OrbitWard.EndToEnd;

/// <summary>The README's runnable examples, read from the README and run as a reader would run them.</summary>
public class ReadmeExampleTests
{
    /// <summary>
    /// The README's commands must begin with exactly this. The tests check it and drop it, passing
    /// only what follows " -- " to GameProcess.
    /// </summary>
    internal const string Game = "dotnet run --project src/OrbitWard";

    /// <summary>
    /// The compiler fills in the path of the calling source file, and two folders up from there is
    /// the root: /r/tests/OrbitWard.EndToEnd/X.cs gives /r. A caller in a deeper folder would get
    /// the wrong one.
    /// </summary>
    internal static string Repository([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    private static string[] Readme => File.ReadAllLines(Path.Combine(Repository(), "README.md"));

    private static int LineStarting(string intro)
    {
        var at = Array.FindIndex(Readme, l => l.StartsWith(intro, StringComparison.Ordinal));
        Assert.True(at >= 0, $"the README no longer has a line starting '{intro}': update this test");
        return at;
    }

    /// <summary>The lines of the first fenced block after the line that starts with <paramref name="intro"/>.</summary>
    internal static string[] BlockAfter(string intro)
    {
        var lines = Readme;
        var start = Array.FindIndex(lines, LineStarting(intro), l => l.StartsWith("```", StringComparison.Ordinal)) + 1;
        var end = Array.FindIndex(lines, start, l => l.StartsWith("```", StringComparison.Ordinal));
        return lines[start..end];
    }

    /// <summary>The game's arguments in the `dotnet run` command the paragraph starting with <paramref name="intro"/> gives inline.</summary>
    internal static string[] InlineCommandAfter(string intro)
    {
        var lines = Readme;
        var at = LineStarting(intro);
        // Joining the lines with spaces lets a command that wraps in the README still match as
        // one. The paragraph ends at a blank line or a fence.
        var paragraph = string.Join(" ", lines[at..Array.FindIndex(lines, at, l => l.Length == 0 || l.StartsWith("```", StringComparison.Ordinal))]);
        var command = Regex.Match(paragraph, $"`{Regex.Escape(Game)} -- ([^`]+)`");
        Assert.True(command.Success, $"the paragraph '{intro}…' gives no `{Game} -- …` command: update this test");
        // Splits on spaces with no regard for quotes, so an argument in the README cannot itself
        // contain a space.
        return command.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    private const string ScriptIntro = "Input scripts hold one event per line";

    [Fact]
    public void The_input_script_example_plays_as_printed()
    {
        var folder = GameProcess.TempFolder();
        File.WriteAllLines(Path.Combine(folder, "example.txt"), BlockAfter(ScriptIntro));
        var args = InlineCommandAfter(ScriptIntro);
        // Ties the command to the script just written; without that name among the arguments the
        // block would not be what is played.
        Assert.Contains("example.txt", args);

        // Headless, so the screenshot line is the only one not acted on.
        var result = GameProcess.Run([.. args, "--headless", "--data-dir", folder], configure: info => info.WorkingDirectory = folder);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("[info] demoButton clicked", result.Stdout);
        Assert.Contains("[info] OrbitWard quit normally.", result.Stdout);
    }

    [Fact]
    public void The_screen_walk_goes_through_every_scene_to_a_game_and_home_again_as_printed()
    {
        var block = BlockAfter("`docs/flow.txt` walks every screen");
        var folder = GameProcess.TempFolder();
        // The README's own commands, with its /tmp/ow swapped for a fresh folder: the settings line, then the run.
        Assert.StartsWith("mkdir -p /tmp/ow && echo '", block[0]);
        // Takes the text between the first two single quotes, the JSON that echo would have
        // written, so no shell is needed.
        File.WriteAllText(Path.Combine(folder, "settings.json"), block[0].Split('\'')[1]);
        var run = block[1].Split(" -- ", 2);
        Assert.Equal(Game, run[0]);
        // The folder goes in before the split, so its path must hold no spaces.
        var args = run[1].Replace("/tmp/ow", folder).Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // Run from the repository root so that relative paths in the printed command resolve as
        // they would for a reader.
        var result = GameProcess.Run(args, configure: info => info.WorkingDirectory = Repository());

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var scenes = result.Stdout.Split('\n').Where(l => l.StartsWith("[info] Scene loaded: ", StringComparison.Ordinal))
            .Select(l => l["[info] Scene loaded: ".Length..].Trim()).ToList();
        // Compares the whole list in order, so an extra, missing or repeated scene load fails too.
        Assert.Equal(["SplashScene", "MainMenu", "PlanetSelection", "Loading", "GameScene", "MainMenu"], scenes);
        Assert.DoesNotContain("[error]", result.Stdout);
        Assert.DoesNotContain("no widget named", result.Stdout);   // every click of the walk found its widget
    }

    [Fact]
    public void The_replay_check_prints_what_the_readme_shows()
    {
        // A game played to its end (the screen walk's) leaves a best run on the first planet.
        var data = GameProcess.TempFolder();
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"ads\": { \"fillRate\": 0 } }");
        var walk = GameProcess.Run(["--headless", "--seconds", "56", "--seed", "1", "--input", Path.Combine(Repository(), "docs", "flow.txt"), "--data-dir", data]);
        Assert.True(walk.ExitCode == 0, walk.Stdout + walk.Stderr);

        var block = BlockAfter("Every run, in the window or headless, writes");
        // The command is the line right after this comment in the block, and the lines below it,
        // up to the fence, are the expected output.
        var check = Array.FindIndex(block, l => l.StartsWith("# check it headless", StringComparison.Ordinal)) + 1;
        var command = block[check].Split(" -- ", 2);
        Assert.Equal(Game, command[0]);
        var args = command[1].Replace("~/.local/share/orbitward", data).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var printed = block[(check + 1)..];

        var result = GameProcess.Run(args);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        // The README's lines with their figures as any figures: the same lines, in the same words.
        var shown = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Zip stops at the shorter list, so without this check surplus lines on either side would
        // go unnoticed.
        Assert.Equal(printed.Length, shown.Length);
        // Escaping comes first so that only digit runs become patterns: "coins 1,234" is one
        // figure and matches "coins 87", while any changed word fails.
        foreach (var (readme, line) in printed.Zip(shown))
            Assert.Matches("^" + Regex.Replace(Regex.Escape(readme), @"\d+(?:,\d{3})*", @"[\d,]+") + "$", line.TrimEnd());
    }
}

/// <summary>
/// Plays the same README script as the headless test, but in a window, where its screenshot line is
/// acted on as well.
/// </summary>
[Collection("window")]
public sealed class ReadmeWindowExampleTests : IDisposable
{
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    [WindowFact]
    public void The_input_script_example_plays_in_the_window_as_printed_and_takes_its_screenshot()
    {
        var folder = GameProcess.TempFolder();
        File.WriteAllLines(Path.Combine(folder, "example.txt"), ReadmeExampleTests.BlockAfter("Input scripts hold one event per line"));
        var args = ReadmeExampleTests.InlineCommandAfter("Input scripts hold one event per line");

        var result = GameProcess.Run([.. args, "--data-dir", folder], display.Name, configure: info => info.WorkingDirectory = folder);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("[info] demoButton clicked", result.Stdout);
        // The working directory is the temporary folder, so the script's relative file name lands
        // there. A missing file fails as well, because Length throws for it.
        Assert.True(new FileInfo(Path.Combine(folder, "shot.png")).Length > 1000, "the example's screenshot should hold a picture");
        Assert.Contains("[info] OrbitWard quit normally.", result.Stdout);
    }
}
