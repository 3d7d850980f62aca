/*
 * Writes short but real recordings into a temporary folder and checks which files remain. Each run
 * takes the next numbered path, is recorded and finished, is offered to BestReplays as a possible
 * best for its planets, and only then is the folder pruned. Numbered runs are removed oldest
 * first, while the best copies stay beside them and count towards the folder's bytes.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>The replays folder after many runs: the engine keeps the last runs within the folder's bytes, the game each planet's best.</summary>
public sealed class ReplayKeepingTests
{
    /// <summary>
    /// Records one run of three frames. The number must be the one the folder gives next, and it
    /// doubles as the seed, so a loaded best file reveals which run it was copied from. A null
    /// score leaves that planet out of the results.
    /// </summary>
    private static void WriteRun(string folder, int number, int? planet1, int? planet2, long maxFolderBytes = ReplayKeeper.MaxFolderBytes)
    {
        var best = new Dictionary<string, int>();
        if (planet1 is { } a) best["planet1"] = a;
        if (planet2 is { } b) best["planet2"] = b;
        var path = ReplayKeeper.NextRunPath(folder);
        Assert.EndsWith($"run-{number:D6}.replay", path);
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Seed = number });
        var recorder = ReplayRecorder.Start(engine, File.Create(path), new JsonObject { ["gameVersion"] = "test", ["seed"] = number }, null);
        new HeadlessHost(engine).RunFrames(3);
        var bestJson = new JsonObject();
        foreach (var (k, v) in best) bestJson[k] = v;
        recorder.Finish(engine, new JsonObject { ["best"] = bestJson });
        // Keep comes before Prune, so a new best copy is already in the folder when its size is
        // measured against the limit.
        BestReplays.Keep(folder, path, best, engine.Logger);
        ReplayKeeper.Prune(folder, path, engine.Logger, maxFolderBytes);
    }

    /// <summary>
    /// Drops the four characters of "run-" before parsing, so run-000012 gives 12. The best files
    /// do not match the pattern.
    /// </summary>
    private static List<int> RunNumbers(string folder) =>
        Directory.GetFiles(folder, "run-*.replay").Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)[4..])).Order().ToList();

    [Fact]
    public void The_replays_folder_keeps_to_its_byte_limit_by_removing_the_oldest_runs_and_a_leftover_copy_goes_at_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-replays-").FullName;
        try
        {
            WriteRun(folder, 1, 5, null);
            var size = new FileInfo(Path.Combine(folder, "run-000001.replay")).Length;
            // The best copy and five runs fit.
            var limit = 6 * size + size / 2;
            // The limit is 6.5 times the first run's size: the best copy and five runs take about
            // 6, and a sixth run would make 7. The spare half absorbs small size differences
            // between runs.
            for (var run = 2; run <= 12; run++) WriteRun(folder, run, null, null, limit);

            Assert.Equal(Enumerable.Range(8, 5), RunNumbers(folder));
            // Run 1 itself has been pruned by now, so planet1's best survives only as this copy.
            Assert.True(File.Exists(BestReplays.BestPath(folder, "planet1")));
            Assert.True(Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length) <= limit);

            // A copy the game was making when it stopped (or the disk filled).
            var leftover = BestReplays.BestPath(folder, "planet2") + ".tmp";
            File.WriteAllText(leftover, "half a copy");
            // Called for its clean-up alone; the path it returns is not used.
            ReplayKeeper.NextRunPath(folder);
            Assert.False(File.Exists(leftover));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_last_20_runs_are_kept_with_the_best_run_of_each_planet_and_a_damaged_best_is_replaced()
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-replays-").FullName;
        try
        {
            // Run 3 has planet1's best; run 9 only equals it and must not take its place. Planet2's best file is
            // damaged before run 24, whose modest score then becomes the best.
            int?[] planet1 = [10, 20, 50, 5, null, 40, 1, 2, 50, 3, 4, 6, 7, 8, 9, 11, 12, 13, 14, 15, 16, 17, 18, 19, 21];
            for (var run = 1; run <= 25; run++)
            {
                if (run == 24) File.WriteAllText(BestReplays.BestPath(folder, "planet2"), "not a replay");
                // Planet2 is scored only in runs 2 and 24, with the run number as its score.
                WriteRun(folder, run, planet1[run - 1], run is 2 or 24 ? run : null);
            }

            var runs = Directory.GetFiles(folder, "run-*.replay").Select(Path.GetFileName).Order().ToList();
            // Of 25 runs the last 20 remain, which are 6 to 25.
            Assert.Equal(Enumerable.Range(6, 20).Select(n => $"run-{n:D6}.replay"), runs);
            // Seed 3 shows that the equal score of run 9 did not replace the copy, though run 3's
            // own file is gone.
            Assert.Equal(3, ReplayFile.Load(BestReplays.BestPath(folder, "planet1")).Seed);
            Assert.Equal(50, BestReplays.BestScoreIn(BestReplays.BestPath(folder, "planet1"), "planet1"));
            Assert.Equal(24, ReplayFile.Load(BestReplays.BestPath(folder, "planet2")).Seed);
            // Two best files and twenty runs: an exact count, so a leftover temporary copy would
            // fail it.
            Assert.Equal(2 + 20, Directory.GetFiles(folder).Length);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
