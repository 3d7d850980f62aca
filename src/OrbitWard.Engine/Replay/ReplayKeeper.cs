using System.Globalization;

namespace OrbitWard.Engine;

/// <summary>
/// The replays folder: runs are "run-NNNNNN.replay", numbered in order, and the last <see cref="KeepLast"/> are
/// kept. A game may keep copies of its own beside them (the best run of each planet).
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

    /// <summary>After a run: runs beyond the last <see cref="KeepLast"/> go. Other files in the folder are the game's.</summary>
    public static void Prune(string folder, Logger log)
    {
        foreach (var old in Runs(folder).OrderByDescending(r => r.Number).Skip(KeepLast))
        {
            try { File.Delete(old.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not remove the old replay {Path.GetFileName(old.Path)}: {e.Message}");
            }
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
