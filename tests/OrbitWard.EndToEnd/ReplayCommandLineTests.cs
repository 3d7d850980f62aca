/*
 * Runs the game as a child process and judges its replay command line from outside, by exit code,
 * output and the file it records. One test plays a scripted headless game and hands the recording
 * to a second process; the other gives command lines that must be refused with exit code 2.
 */
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

public class ReplayCommandLineTests
{
    [Fact]
    public void A_run_without_a_seed_records_the_seed_it_drew_and_replays_to_match()
    {
        var folder = GameProcess.TempFolder();
        var script = Path.Combine(folder, "taps.txt");
        // Sixty taps a quarter second apart, from 1.00 to 15.75, so the 20-second run outlasts
        // them. The remainders spread them over a grid: i = 8 gives "3.00 tap 220 495".
        File.WriteAllText(script, string.Join('\n', Enumerable.Range(0, 60).Select(i => $"{1 + i * 0.25:0.00} tap {200 + i % 7 * 20} {420 + i % 5 * 25}")));
        var run = GameProcess.Run(["--headless", "--seconds", "20", "--scene", "GameScene", "--input", script, "--data-dir", folder]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        var recorded = Path.Combine(folder, "replays", "run-000001.replay");
        // No seed was passed, so one in the header can only be the run's own.
        Assert.True(ReplayFile.Load(recorded).Header.ContainsKey("seed"));
        var replay = GameProcess.Run(["--replay", recorded]);

        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Contains("it matches the recording.", replay.Stdout);
    }

    [Theory]
    [InlineData("window-alone")]
    [InlineData("missing")]
    [InlineData("text-in-window")]
    public void A_replay_that_cannot_be_played_is_a_clear_message_and_exit_code_2(string kind)
    {
        var folder = GameProcess.TempFolder();
        var text = Path.Combine(folder, "notes.replay");
        File.WriteAllText(text, "1 tap 10 10\n");
        string[] args = kind switch
        {
            "window-alone" => ["--window"],
            "missing" => ["--replay", Path.Combine(folder, "none.replay")],
            _ => ["--replay", text, "--window"],   // refused before any window opens
        };

        var result = GameProcess.Run(args);

        Assert.Equal(2, result.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(result.Stderr));
        Assert.DoesNotContain("Exception", result.Stderr);
    }
}
