using System.Globalization;

namespace OrbitWard.Engine;

/// <summary>
/// The replays folder: runs are "run-NNNNNN.replay", numbered in order; the last <see cref="KeepLast"/> are
/// kept, and the run with the best score of each kind (a planet) is kept as "best-KIND.replay" beside them.
/// </summary>
public static class ReplayKeeper
{
    public const int KeepLast = 20;
    public const string FolderName = "replays";

    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>The path for the next run, one past the highest number there.</summary>
    public static string NextRunPath(string folder)
    {
        Directory.CreateDirectory(folder);
        var next = Runs(folder).Select(r => r.Number).DefaultIfEmpty(0).Max() + 1;
        return Path.Combine(folder, $"run-{next:D6}{ReplayFormat.FileExtension}");
    }

    public static string BestPath(string folder, string kind) => Path.Combine(folder, $"best-{kind}{ReplayFormat.FileExtension}");

    /// <summary>
    /// After a run: its file becomes the best of each kind whose score it beat (strictly; a best that cannot be
    /// read is replaced), then runs beyond the last <see cref="KeepLast"/> go. Best files are copies, so they
    /// stay when their run ages out.
    /// </summary>
    public static void Keep(string folder, string runFile, IReadOnlyDictionary<string, int> bestScores, Logger log)
    {
        foreach (var (kind, score) in bestScores)
        {
            var best = BestPath(folder, kind);
            if (File.Exists(best) && BestScoreIn(best, kind) is { } kept && kept >= score) continue;
            try
            {
                var temp = best + ".tmp";
                File.Copy(runFile, temp, overwrite: true);
                File.Move(temp, best, overwrite: true);   // a crash mid-copy never leaves half a best
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not keep {Path.GetFileName(runFile)} as the best of {kind}: {e.Message}");
            }
        }
        foreach (var old in Runs(folder).OrderByDescending(r => r.Number).Skip(KeepLast))
        {
            try { File.Delete(old.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not remove the old replay {Path.GetFileName(old.Path)}: {e.Message}");
            }
        }
    }

    /// <summary>The best score the file's trailer gives for the kind; null when the file cannot be read.</summary>
    public static int? BestScoreIn(string file, string kind)
    {
        try
        {
            var replay = ReplayFile.Load(file);
            return replay.Trailer["best"]?[kind]?.GetValue<int>();
        }
        catch (Exception e) when (e is ReplayFileException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static IEnumerable<(int Number, string Path)> Runs(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        foreach (var path in Directory.EnumerateFiles(folder, "run-*" + ReplayFormat.FileExtension))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) yield return (n, path);
        }
    }
}
