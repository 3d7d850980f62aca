/*
 * Checks that a fault thrown inside the guarded run is logged as a single error and that the coins
 * earned before it still reach the disk.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class FaultTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_fault_escaping_the_host_is_one_error_line_and_the_finished_games_coins_are_saved()
    {
        game.Boot();
        var ran = GameApp.RunGuarded(game.Engine, () =>
        {
            game.Host.RunFrames(10);
            // A finished game's coins wait for the quit-time save, which the fault would have skipped.
            SaveSystemManager.AddTotalCoins(70);
            throw new IOException("Not a directory : '/dev/null/x.png'");
        });

        Assert.False(ran);
        var error = Assert.Single(game.Logs, e => e.Level == LogLevel.Error);
        Assert.Equal("OrbitWard stopped after a fault: IOException: Not a directory : '/dev/null/x.png'", error.Text);
        // The file says where: the stack below the line.
        var file = File.ReadAllLines(Path.Combine(game.DataFolder!, game.Engine.Options.LogFileName));
        // The captured entry holds just the message. In the file the stack follows it, indented by
        // four spaces, so reading stops at the first line without that indent.
        var at = Array.IndexOf(file, "[error] " + error.Text);
        Assert.Contains(file.Skip(at + 1).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)), l => l.Contains(nameof(FaultTests)));
        // Reopening makes the check read the saved file, not the value left in memory.
        game.Reopen();
        Assert.Equal(70, game.Store.GetInt("TotalCoins"));
    }
}
