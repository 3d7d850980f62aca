using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The best run of each planet, kept as "best-PLANET.replay" beside the runs: a copy, so it stays when its run ages
/// out. A run's trailer gives each planet's best score of the run under "best".
/// </summary>
public static class BestReplays
{
    public static string BestPath(string folder, string planet) => Path.Combine(folder, $"best-{planet}{ReplayFormat.FileExtension}");

    /// <summary>After a run: its file becomes the best of each planet whose score it beat (strictly; a best that cannot be read is replaced).</summary>
    public static void Keep(string folder, string runFile, IReadOnlyDictionary<string, int> bestScores, Logger log)
    {
        foreach (var (planet, score) in bestScores)
        {
            var best = BestPath(folder, planet);
            if (File.Exists(best) && BestScoreIn(best, planet) is { } kept && kept >= score) continue;
            if (!ReplayKeeper.TryCopy(runFile, best, out var problem))
                log.Warning($"Could not keep {Path.GetFileName(runFile)} as the best of {planet}: {problem}");
        }
    }

    /// <summary>The best score the file's trailer gives for the planet; null when the file cannot be read.</summary>
    public static int? BestScoreIn(string file, string planet)
    {
        try
        {
            var replay = ReplayFile.Load(file);
            return replay.Trailer["best"]?[planet]?.GetValue<int>();
        }
        catch (Exception e) when (e is ReplayFileException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
