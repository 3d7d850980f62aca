/*
 * Runs the game as a separate process through GameProcess and judges it from outside, by exit
 * code, console output and the files it leaves. The runs here end with 0 for a normal finish, 2
 * for a mistake in the arguments or input script, and 1 when a window is wanted but there is no
 * display. Temporary folders passed as --data-dir keep saves and logs apart from a player's own.
 * CommandLineTests checks one option or failure at a time, while ScriptedFlowTests prepares a
 * store, plays a timed script through several scenes and reads the result back with the store
 * dump.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace OrbitWard.EndToEnd;

public class CommandLineTests
{
    [Fact]
    public void A_headless_run_quits_normally_and_a_new_folder_dumps_as_an_empty_object()
    {
        var data = GameProcess.TempFolder();
        // A second folder, because the run fills the first with its log and save, and the dump is
        // to be tried on one no game has used.
        var empty = GameProcess.TempFolder();

        var run = GameProcess.Run(["--headless", "--seconds", "2", "--data-dir", data]);
        var dump = GameProcess.Run(["store", "dump", "--data-dir", empty]);

        // Assert.True takes a message where Assert.Equal does not, so a failure shows what the
        // game printed.
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("[info] OrbitWard quit normally.", run.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "orbitward.log")));
        Assert.Equal(0, dump.ExitCode);
        Assert.Equal("{}", dump.Stdout.Trim());
    }

    [Fact]
    public void A_normal_start_shows_no_stack_trace_on_the_console_and_the_log_file_keeps_every_line()
    {
        var data = GameProcess.TempFolder();

        var run = GameProcess.Run(["--headless", "--seconds", "8", "--seed", "3", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var console = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Every console line is one message: none is a stack frame or a JSON value's inner line.
        Assert.All(console, l => Assert.Matches(@"^\[(info|warning|error)\] ", l));
        // On a list of lines this asks for one whole line equal to the text, not a part of one.
        // The console therefore has to cut the value after its opening brace and point to the log.
        Assert.Contains("[info] Initialized player data: { … (in full in orbitward.log)", console);
        var log = File.ReadAllText(Path.Combine(data, "orbitward.log"));
        // The same message in the log runs on over several lines, and the match includes its line
        // breaks, indentation and trailing spaces.
        Assert.Contains("[info] Initialized player data: { \n        \"PlayerData\": { \n", log);
        Assert.Contains("\n       at ", log);   // the described fault's stack, indented below its line
    }

    [Fact]
    public void Help_names_the_input_scripts_keys_and_every_scene()
    {
        var help = GameProcess.Run(["--help"]);

        Assert.Equal(0, help.ExitCode);
        Assert.Contains("'key back|space|p|m|escape|backspace'", help.Stdout);
        // The names come from the catalog in code, so a newly registered scene that the help
        // leaves out fails here without any change to this test.
        foreach (var scene in OrbitWard.GameApp.BuildCatalog().Names) Assert.Contains(scene, help.Stdout);
    }

    /// <summary>
    /// Some of these values would get past a plain number parse: NaN and -3 are valid doubles, so
    /// the range has to be checked as well. 99999999999 is a whole number but above the int limit
    /// of 2147483647, and "gamescene" shows that scene names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--seed", "many")]
    [InlineData("--seconds", "-3")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "")]
    [InlineData("--seconds", "5x")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--scene", "Nope")]
    [InlineData("--scene", "gamescene")]
    [InlineData("--multisampling", "8x")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    public void A_bad_option_is_a_clear_message_and_exit_code_2(params string[] args)
    {
        var folder = GameProcess.TempFolder();
        var result = GameProcess.Run([.. args, "--headless", "--data-dir", folder]);
        Assert.True(result.ExitCode == 2, result.Stdout + result.Stderr);
        Assert.False(string.IsNullOrWhiteSpace(result.Stderr));
        // Three spaces and "at" are how a .NET stack frame begins, so this catches a trace even
        // when no exception is named.
        Assert.DoesNotContain("   at ", result.Stderr);
        Assert.DoesNotContain("Exception", result.Stderr);
        Assert.DoesNotContain("System.", result.Stderr);   // no .NET type names: the option and what it takes
    }

    // Each says what was wrong in the player's words, without the runtime's type names or its own wording.
    [Theory]
    [InlineData("seed", "--seed must be a whole number from -2147483648 to 2147483647, not '1.5'.")]
    [InlineData("empty data folder", "--data-dir needs the name of a folder, not ''.")]
    [InlineData("input folder", "Cannot read the input script FOLDER: it is a folder; name the script file in it")]
    [InlineData("input missing", "Cannot read the input script FOLDER/none.txt: there is no such file")]
    public void A_mistaken_value_gets_a_message_in_plain_words(string mistake, string message)
    {
        var folder = GameProcess.TempFolder();
        // Attribute arguments must be constants, so a case carries only a name and the real
        // arguments are made here, once the folder exists. The last arm stands for "input
        // missing", and a misspelt name would land there too. The empty data folder case passes no
        // other --data-dir, since that option is the one being tried.
        string[] args = mistake switch
        {
            "seed" => ["--seed", "1.5", "--data-dir", folder],
            "empty data folder" => ["--data-dir", ""],
            "input folder" => ["--input", folder, "--data-dir", folder],
            _ => ["--input", Path.Combine(folder, "none.txt"), "--data-dir", folder],
        };
        // The one-second limit ends the run even if the mistake is accepted; the exit code then
        // fails the test instead of leaving it waiting.
        var result = GameProcess.Run([.. args, "--headless", "--seconds", "1"]);

        Assert.Equal(2, result.ExitCode);
        // Only the first line is compared, so the game may print more help below it. FOLDER in the
        // expected text becomes the real path, and TrimEnd removes a carriage return.
        Assert.Equal(message.Replace("FOLDER", folder), result.Stderr.Split('\n')[0].TrimEnd());
    }

    [Fact]
    public void The_dump_only_reads_prints_the_json_alone_and_fails_loudly_on_a_damaged_store()
    {
        var parent = GameProcess.TempFolder();
        // Only the path is made up here; the folder itself is not created, so its absence after
        // the dump proves that reading made nothing.
        var missing = Path.Combine(parent, "never-played");
        var none = GameProcess.Run(["store", "dump", "--data-dir", missing]);
        Assert.Equal((0, "{}", ""), (none.ExitCode, none.Stdout.Trim(), none.Stderr));
        Assert.False(Directory.Exists(missing), "the dump must not make the folder");

        var damaged = GameProcess.TempFolder();
        var store = Path.Combine(damaged, "store.db");
        // Plain text under the store's file name, which the dump has to recognise as damage and
        // not take for an empty store.
        File.WriteAllText(store, "name=Ada\nscore=12\n");
        var bad = GameProcess.Run(["store", "dump", "--data-dir", damaged]);
        Assert.NotEqual(0, bad.ExitCode);
        // Nothing at all on standard output, so a program reading the JSON from a pipe never gets
        // half a document.
        Assert.Equal("", bad.Stdout);
        Assert.Contains("damaged", bad.Stderr);
        // The store is still alone in its folder: the dump left no log, backup or repaired copy
        // beside it.
        Assert.Equal(["store.db"], Directory.GetFiles(damaged).Select(Path.GetFileName));
        Assert.Equal("name=Ada\nscore=12\n", File.ReadAllText(store));
    }

    [Fact]
    public void A_bad_input_script_names_its_line_and_exits_with_2()
    {
        var folder = GameProcess.TempFolder();
        var script = Path.Combine(folder, "bad.txt");
        File.WriteAllText(script, "1 tap 10 10\n2 fly away\n");
        var result = GameProcess.Run(["--headless", "--input", script, "--data-dir", folder]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("line 2", result.Stderr);

        // This device exists but yields zero bytes without end, so the game must refuse it before
        // trying to read it whole.
        var device = GameProcess.Run(["--headless", "--input", "/dev/zero", "--data-dir", folder]);
        Assert.Equal(2, device.ExitCode);
        Assert.StartsWith("Cannot read the input script /dev/zero: it is empty or not a regular file", device.Stderr);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_with_1_instead_of_crashing()
    {
        var result = GameProcess.Run(["--seconds", "1", "--data-dir", GameProcess.TempFolder()], display: null);

        Assert.Equal(1, result.ExitCode);
        // The message is expected on standard output in the log's format; the replay run in the
        // next test puts its message on standard error without a level tag.
        Assert.Contains("[error] Could not open a window: no display was found. Run with --headless", result.Stdout);
    }

    [Fact]
    public void Without_a_display_a_replay_in_the_window_says_so_and_exits_with_1()
    {
        var data = GameProcess.TempFolder();
        // Makes the replay to be played. Its exit code is checked so that a failed preparation is
        // not mistaken for a failed replay.
        Assert.Equal(0, GameProcess.Run(["--headless", "--seconds", "2", "--data-dir", data]).ExitCode);
        // Single throws unless there is exactly one match, so this also checks that one run
        // records one replay.
        var replay = Directory.GetFiles(Path.Combine(data, "replays"), "run-*.replay").Single();
        var before = File.ReadAllBytes(replay);

        var result = GameProcess.Run(["--replay", replay, "--window"], display: null);

        Assert.True(result.ExitCode == 1, result.Stdout + result.Stderr);
        Assert.Equal("Could not open a window: no display was found. Run with --headless to play without one.", result.Stderr.Trim());
        // Compared byte by byte, because a playback that could not start must not touch the
        // recording.
        Assert.Equal(before, File.ReadAllBytes(replay));
    }

    [Fact]
    public void Version_names_the_commit_the_game_was_built_from()
    {
        var result = GameProcess.Run(["--version"]);

        Assert.Equal(0, result.ExitCode);
        // The commit is either the full 40 lower-case hex digits or the word "unknown"; a
        // shortened hash fails.
        var match = Regex.Match(result.Stdout.Trim(), @"^(\d+\.\d+\.\d+)\+(?<commit>[0-9a-f]{40}|unknown)$");
        Assert.True(match.Success, $"'{result.Stdout.Trim()}' is not VERSION+COMMIT");
        // Built from a git checkout, the commit is the checkout's; from a tree without git history it says so.
        Assert.Equal(HeadCommit() ?? "unknown", match.Groups["commit"].Value);
    }

    /// <summary>
    /// The compiler fills in this source file's path, so git looks in the checkout the tests were
    /// built from, whatever the working directory. Gives null when git is missing or reports an
    /// error, which the caller turns into "unknown".
    /// </summary>
    private static string? HeadCommit([CallerFilePath] string source = "")
    {
        try
        {
            var info = new ProcessStartInfo("git", ["rev-parse", "HEAD"])
            {
                WorkingDirectory = Path.GetDirectoryName(source)!,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var git = Process.Start(info)!;
            // Read to the end before waiting: a process blocked on a full output pipe would never
            // exit.
            var head = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            // Outside a checkout git starts but ends with a non-zero code, so this case needs its
            // own check besides the catch.
            return git.ExitCode == 0 ? head : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }   // no git on this machine
    }
}

public class ScriptedFlowTests
{
    [Fact]
    public void A_headless_script_goes_from_the_logos_to_a_game_on_a_bought_planet_and_home_then_quits_from_the_menu_and_saves()
    {
        var data = GameProcess.TempFolder();
        // The block closes the store before the game's process opens the same folder. The clock is
        // fixed, so the prepared data does not depend on the day.
        using (var store = OrbitWard.Engine.KeyValueStore.Open(data, () => DateTime.UnixEpoch))
        {
            store.SetInt("TotalCoins", 400);
            store.Save();
        }
        // No ad fills: a full-screen ad would halt the game under the script's fixed times.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
        var script = Path.Combine(data, "flow.txt");
        // A line is a time in seconds, an action and its target. The long gap before 150 lets the
        // game run on without any taps on rocks. No --seconds is given, so the last two lines,
        // back and Yes in the menu, are what end the run.
        File.WriteAllText(script, """
            6 click UIButton_GoToSettings
            6.5 click musicToggle
            7 click UIButton_GoToMainMenuPanel
            7.5 click UIButton_PlayButton
            8.5 click onClickRight
            9 click OnClickUnlockbtn
            9.5 click OnclickSelect
            20 click Pause
            20.5 click Resume
            150 click UIButton_HomeButton
            153 key back
            153.5 click Yes
            """);

        var run = GameProcess.Run(["--headless", "--seed", "3", "--input", script, "--data-dir", data]);
        // Runs after the game has exited, so it shows what reached the disk.
        var dump = GameProcess.Run(["store", "dump", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var scenes = run.Stdout.Split('\n').Where(l => l.StartsWith("[info] Scene loaded: ")).Select(l => l["[info] Scene loaded: ".Length..].Trim());
        // The whole list is compared in order, so a scene that is skipped, repeated or loaded
        // early fails.
        Assert.Equal(["SplashScene", "MainMenu", "PlanetSelection", "Loading", "GameScene", "MainMenu"], scenes);
        // A click that finds no widget need not change the exit code, so the output is searched
        // for it.
        Assert.DoesNotContain("no widget named", run.Stdout);
        Assert.Contains("[info] OrbitWard quit normally.", run.Stdout);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(dump.Stdout)!.AsObject();
        // The selection starts at index 0 and the script steps right once, to index 1; the saved
        // key counts from 1, hence planet2.
        Assert.Equal(1, (int)saved["planet2"]!);
        Assert.Equal(0, (int)saved["SOUND_STATE_PP"]!);
        // 400 coins less the price of 150 leave 250. It is a lower bound because the game's score
        // is paid in as coins on top.
        Assert.True((int)saved["TotalCoins"]! >= 400 - 150, dump.Stdout);
        // This entry is a string that itself holds JSON, so it is searched as text, including the
        // space after the colon.
        Assert.Contains("\"NumberOfGamesPlayed\": 1", (string)saved["PLAYER_STATS_PP"]!);
    }
}
