namespace OrbitWard.Engine;

/// <summary>
/// The temporary data folder a replay plays in: a copy of the recorded store, removed when the replay ends. Each holds
/// a <see cref="FolderLock"/> while in use, so one left by a replay that crashed or was killed is known by its free
/// lock and removed when the next replay starts.
/// </summary>
public sealed class ReplayScratch : IDisposable
{
    public const string Prefix = "orbitward-replay-";

    private readonly FolderLock folderLock;

    private ReplayScratch(string path, FolderLock folderLock)
    {
        Path = path;
        this.folderLock = folderLock;
    }

    public string Path { get; }

    public static ReplayScratch Create()
    {
        RemoveStale();
        var path = Directory.CreateTempSubdirectory(Prefix).FullName;
        if (FolderLock.TryTake(path, out var taken, out var problem) != FolderLock.Outcome.Held)
            throw new IOException($"Cannot lock the replay's scratch folder {path}: {problem}");
        return new ReplayScratch(path, taken!);
    }

    /// <summary>Scratch folders whose lock nobody holds: their replay ended without cleaning up.</summary>
    public static void RemoveStale()
    {
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(System.IO.Path.GetTempPath(), Prefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            // Without a lock file it may be one being made this moment, or another build's: left alone.
            if (!File.Exists(System.IO.Path.Combine(folder, FolderLock.FileName))) continue;
            if (FolderLock.TryTake(folder, out var taken, out _) != FolderLock.Outcome.Held) continue;
            taken!.Dispose();
            Delete(folder);
        }
    }

    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        folderLock.Dispose();
        Delete(Path);
    }
}
