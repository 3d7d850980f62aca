using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>The save made at a game's end: coins and the player-data text, one transaction, fsync'd, on a real file.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class StoreBenchmarks
{
    private const string PlayerData = "{ \n    \"PlayerData\": { \n      \"NumberOfGamesPlayed\": 12, \n      \"Highscore\": 135\n      }\n    }";

    private string folder = "";
    private GameEngine engine = null!;
    private KeyValueStore store = null!;
    private int coins;

    [GlobalSetup]
    public void SetUp()
    {
        // Beside the working folder rather than /tmp, which may be memory that never syncs.
        folder = Path.Combine(Environment.CurrentDirectory, "store-bench-" + Guid.NewGuid().ToString("N"));
        engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, CaptureLog = false });
        store = KeyValueStore.Open(folder, () => DateTime.UtcNow);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        store.Dispose();
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public bool SaveAfterAGame()
    {
        store.SetInt("TotalCoins", ++coins);
        store.SetString("PLAYER_STATS_PP", PlayerData);
        return store.Save();
    }
}
