using System.Globalization;

namespace OrbitWard.Engine;

/// <summary>
/// The replays folder: runs are "run-NNNNNN.replay", numbered in order, and the last <see cref="KeepLast"/> complete
/// ones are kept within <see cref="MaxFolderBytes"/>. A game may keep copies of runs of its own beside them
/// (<see cref="TryCopy"/>); they count toward the folder's bytes and are never removed here.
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

    /// <summary>
    /// A copy of a run kept beside the runs (a game's best run), whole or not at all: a crash mid-copy never leaves
    /// half a file under <paramref name="target"/>'s name. False, with the reason, when it could not be made.
    /// </summary>
    public static bool TryCopy(string runFile, string target, out string problem)
    {
        problem = "";
        var temp = target + TempSuffix;
        try
        {
            File.Delete(temp);   // a link left there is removed, never copied through
            File.Copy(runFile, temp);
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// After a run: runs beyond the last <see cref="KeepLast"/> complete ones go, and the oldest runs beyond
    /// <paramref name="maxFolderBytes"/> in all, the game's own copies counted. <paramref name="runFile"/> itself stays.
    /// </summary>
    public static void Prune(string folder, string runFile, Logger log, long maxFolderBytes = MaxFolderBytes)
    {
        // Newest first: the last complete runs are kept, and a cut-short or empty run (a crash, a full disk) takes
        // no place among them; it goes when older than all of them. Then the oldest go until the folder fits.
        var complete = 0;
        var runs = Runs(folder).OrderByDescending(r => r.Number).ToList();
        var total = KeptCopies(folder, runs).Sum(SizeOf);
        var full = false;
        foreach (var run in runs)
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

    /// <summary>Half-made copies (the game stopped, or the disk filled, while copying).</summary>
    private static void RemoveLeftoverCopies(string folder)
    {
        foreach (var temp in Directory.EnumerateFiles(folder, "*" + ReplayFormat.FileExtension + TempSuffix)) TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The replays in the folder that are not runs: the game's own copies.</summary>
    private static IEnumerable<string> KeptCopies(string folder, IEnumerable<(int Number, string Path)> runs)
    {
        var runPaths = runs.Select(r => r.Path).ToHashSet();
        return Directory.EnumerateFiles(folder, "*" + ReplayFormat.FileExtension).Where(path => !runPaths.Contains(path));
    }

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
