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
        RemoveLeftoverCopies(folder);
        var next = Runs(folder).Select(r => r.Number).DefaultIfEmpty(0).Max() + 1;
        return Path.Combine(folder, $"run-{next:D6}{ReplayFormat.FileExtension}");
    }

    public static string BestPath(string folder, string kind) => Path.Combine(folder, $"best-{kind}{ReplayFormat.FileExtension}");

    /// <summary>
    /// After a run: its file becomes the best of each kind whose score it beat (strictly; a best that cannot be
    /// read is replaced), then runs beyond the last <see cref="KeepLast"/> complete ones go, and the oldest runs
    /// beyond <paramref name="maxFolderBytes"/> in all. Best files are copies, so they stay when their run ages out.
    /// </summary>
    public static void Keep(string folder, string runFile, IReadOnlyDictionary<string, int> bestScores, Logger log, long maxFolderBytes = MaxFolderBytes)
    {
        foreach (var (kind, score) in bestScores)
        {
            var best = BestPath(folder, kind);
            if (File.Exists(best) && BestScoreIn(best, kind) is { } kept && kept >= score) continue;
            var temp = best + TempSuffix;
            try
            {
                File.Delete(temp);   // a link left there is removed, never copied through
                File.Copy(runFile, temp);
                File.Move(temp, best, overwrite: true);   // a crash mid-copy never leaves half a best
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not keep {Path.GetFileName(runFile)} as the best of {kind}: {e.Message}");
                TryDelete(temp);
            }
        }
        // Newest first: the last complete runs are kept, and a cut-short or empty run (a crash, a full disk) takes
        // no place among them; it goes when older than all of them. Then the oldest go until the folder fits.
        var complete = 0;
        var total = Bests(folder).Sum(SizeOf);
        var full = false;
        foreach (var run in Runs(folder).OrderByDescending(r => r.Number))
        {
            var size = SizeOf(run.Path);
            full |= complete >= KeepLast || total + size > maxFolderBytes;
            if (run.Path == runFile || !full)
            {
                total += size;
                if (IsComplete(run.Path)) complete++;
                continue;
            }
            try { File.Delete(run.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not remove the old replay {Path.GetFileName(run.Path)}: {e.Message}");
            }
        }
    }

    /// <summary>Bytes the replays folder may hold; a run of ten hours takes about 22 MB.</summary>
    public const long MaxFolderBytes = 100L * 1024 * 1024;

    private const string TempSuffix = ".tmp";

    /// <summary>Half-made copies of a best run (the game stopped, or the disk filled, while copying).</summary>
    private static void RemoveLeftoverCopies(string folder)
    {
        foreach (var temp in Directory.EnumerateFiles(folder, "best-*" + ReplayFormat.FileExtension + TempSuffix)) TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static IEnumerable<string> Bests(string folder) => Directory.EnumerateFiles(folder, "best-*" + ReplayFormat.FileExtension);

    private static long SizeOf(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// True when the file ends with its trailer chunk, read from the end only (a run of hours is not read through).
    /// </summary>
    public static bool IsComplete(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var tail = new byte[(int)Math.Min(file.Length, 64 * 1024)];
            file.Seek(-tail.Length, SeekOrigin.End);
            file.ReadExactly(tail);
            for (var at = tail.Length - 9; at >= 0; at--)
            {
                if (tail[at] != ReplayFormat.TrailerChunk) continue;
                var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(tail.AsSpan(at + 1));
                if (length != tail.Length - at - 9) continue;
                var crc = Crc32.Finish(Crc32.Update(Crc32.Start, tail.AsSpan(at, 5 + length)));
                if (crc == System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at + 5 + length))) return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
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
