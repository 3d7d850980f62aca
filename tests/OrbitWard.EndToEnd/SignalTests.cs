/*
 * Checks that TERM, INT and HUP each end a headless game as a normal quit does. The child's output
 * is read until it reports a save, the signal is sent with the system's kill program, and the rest
 * of the output is read to its end. Two more runs of the game then look at what it left: one dumps
 * the store, the other replays the recording.
 */
using System.Diagnostics;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

public class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_polite_signal_quits_normally_saving_the_store_and_finishing_the_replay(string signal)
    {
        var folder = GameProcess.TempFolder();
        using var game = GameProcess.Start(["--headless", "--scene", "GameScene", "--data-dir", folder]);
        var errors = game.StandardError.ReadToEndAsync();
        var seen = new List<string>();
        try
        {
            // A game has started (and counted itself): there is progress to save. The bound only guards a hung child.
            while (await game.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)) is { } line)
            {
                seen.Add(line);
                if (line.StartsWith("[info] Saved player data: ", StringComparison.Ordinal)) break;
            }
            // The loop also ends when the output closes early; a child that died before saving is
            // reported here with everything it printed.
            if (game.HasExited) Assert.Fail(string.Join("\n", seen) + await errors);
            using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            seen.Add(await game.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(2)));
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        var output = string.Join("\n", seen);
        Assert.True(game.ExitCode == 0, output + await errors);
        Assert.Contains($"[info] Asked to quit (SIG{signal}); quitting normally.", output);
        Assert.Contains("[info] OrbitWard quit normally.", output);
        var dump = GameProcess.Run(["store", "dump", "--data-dir", folder]);
        Assert.Contains("\\u0022NumberOfGamesPlayed\\u0022: 1", dump.Stdout.Replace("\\\"", "\\u0022"));
        var replay = GameProcess.Run(["--replay", Path.Combine(folder, "replays", "run-000001.replay")]);
        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Contains("it matches the recording.", replay.Stdout);
    }
}
