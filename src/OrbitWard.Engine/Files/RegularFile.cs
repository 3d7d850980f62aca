using Microsoft.Win32.SafeHandles;

namespace OrbitWard.Engine;

/// <summary>
/// Reading a file the player (or anyone) put where the game looks: only a regular file with content is opened, so a
/// FIFO, a device such as /dev/zero or a socket is refused at once instead of blocking or streaming without end.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Null when <paramref name="path"/> (after its links) is a regular file of 1 to <paramref name="maxBytes"/> bytes
    /// (0 too when <paramref name="emptyIsFine"/>), otherwise why not. Special files report a size of 0, as an empty file
    /// does, so an empty file is let through only where the system can say it is a regular file.
    /// </summary>
    public static string? Refusal(string path, long maxBytes, bool emptyIsFine = false)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            if (!info.Exists) return Directory.Exists(info.FullName) ? "it is a folder, not a file" : "it does not exist";
            if (info.Length == 0)
                return emptyIsFine && Posix.KindOf(info.FullName) == Posix.FileKind.Regular ? null : "it is empty or not a regular file";
            if (info.Length > maxBytes) return $"it is far too large ({info.Length} bytes)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The whole file, at most <paramref name="maxBytes"/> even when it grows while being read. What is opened is asked
    /// its type before a byte is read, so a FIFO or a device put in place after <see cref="Refusal"/> is refused too.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var stream = OpenRegular(path);
        var bytes = new byte[Math.Min(stream.Length, maxBytes)];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            var fd = Posix.OpenForReadingNow(path);
            if (fd >= 0)
            {
                var kind = Posix.KindOf(fd);
                if (kind == Posix.FileKind.Regular) return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
                Posix.CloseDescriptor(fd);
                if (kind == Posix.FileKind.Special) throw new IOException("it is empty or not a regular file");
            }
        }
        // A folder, a missing file, or a system that cannot be asked: the usual open, with the system's own reason.
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }
}
