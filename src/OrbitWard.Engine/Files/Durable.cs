namespace OrbitWard.Engine;

/// <summary>
/// Making a file's bytes and a folder's renames reach the disk before the next step relies on them: a rename is only
/// durable once the folder that holds it is synced, which .NET offers no call for.
/// </summary>
public static class Durable
{
    /// <summary>Writes the file's contents through to the disk.</summary>
    public static void SyncFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        file.Flush(flushToDisk: true);
    }

    /// <summary>Writes the folder's entries (renames, new and removed names) through to the disk; a no-op where the system journals them itself.</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Posix.OpenForReading(folder);
        if (fd < 0) throw new IOException($"Cannot open the folder {folder} to sync it (error {Posix.Error}).");
        try
        {
            if (!Posix.Sync(fd)) throw new IOException($"Cannot sync the folder {folder} (error {Posix.Error}).");
        }
        finally
        {
            Posix.CloseDescriptor(fd);
        }
    }
}
