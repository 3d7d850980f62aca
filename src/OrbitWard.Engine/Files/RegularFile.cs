namespace OrbitWard.Engine;

/// <summary>
/// Reading a file the player (or anyone) put where the game looks: only a regular file with content is opened, so a
/// FIFO, a device such as /dev/zero or a socket is refused at once instead of blocking or streaming without end.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Null when <paramref name="path"/> (after its links) is a regular file of 1 to <paramref name="maxBytes"/> bytes,
    /// otherwise why not. Such special files report a size of 0, as an empty file does; neither holds anything to read.
    /// </summary>
    public static string? Refusal(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            if (!info.Exists) return Directory.Exists(info.FullName) ? "it is a folder, not a file" : "it does not exist";
            if (info.Length == 0) return "it is empty or not a regular file";
            if (info.Length > maxBytes) return $"it is far too large ({info.Length} bytes)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The whole file, at most <paramref name="maxBytes"/> even when it grows while being read.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[Math.Min(stream.Length, maxBytes)];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
