using System.Runtime.InteropServices;

namespace OrbitWard.Engine;

/// <summary>The few system calls .NET has no direct form for: locks that no setting switches off, and syncing a folder.</summary>
internal static partial class Posix
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    // open(2) flags: read-only, and closed in any program this one starts (an opened browser must not inherit a lock).
    private const int ReadOnly = 0;
    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    private static int WouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    public static int Error => Marshal.GetLastPInvokeError();

    /// <summary>A descriptor for reading <paramref name="path"/> (a folder too), or -1 (see <see cref="Error"/>).</summary>
    public static int OpenForReading(string path) => Open(path, ReadOnly | CloseOnExec);

    public static void CloseDescriptor(int fd) => _ = Close(fd);

    public static bool Sync(int fd) => FileSync(fd) == 0;

    public enum LockResult { Taken, HeldElsewhere, Failed }

    /// <summary>
    /// An exclusive lock on the open file <paramref name="fd"/>, at once or not at all. It belongs to that open file: any
    /// other open of the same file, in this process or another, is refused it until the descriptor closes.
    /// </summary>
    public static LockResult TryLock(int fd, out int error)
    {
        error = 0;
        if (Flock(fd, LockExclusive | LockNonBlocking) == 0) return LockResult.Taken;
        error = Error;
        return error == WouldBlock ? LockResult.HeldElsewhere : LockResult.Failed;
    }

    /// <summary>
    /// How many names the file at <paramref name="path"/> has (its links are not followed); null where that cannot be
    /// asked (Windows, or a system call missing).
    /// </summary>
    public static unsafe long? LinkCount(string path)
    {
        var buffer = stackalloc byte[256];
        try
        {
            if (OperatingSystem.IsLinux())
                // statx has one layout on every Linux architecture, unlike stat: stx_nlink is the u32 at offset 16.
                return StatX(AtCurrentFolder, path, AtNoFollow, StatXLinkCount, buffer) == 0 ? *(uint*)(buffer + 16) : null;
            if (OperatingSystem.IsMacOS())
            {
                // The 64-bit-inode stat: st_nlink is the u16 at offset 6.
                var rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? LStatX64(path, buffer) : LStat(path, buffer);
                return rc == 0 ? *(ushort*)(buffer + 6) : null;
            }
        }
        catch (EntryPointNotFoundException) { }
        return null;
    }

    public enum FileKind { Regular, Folder, Special }

    /// <summary>What <paramref name="path"/> is, after its links; null where that cannot be asked (Windows, a missing file).</summary>
    public static unsafe FileKind? KindOf(string path)
    {
        var buffer = stackalloc byte[256];
        try
        {
            if (OperatingSystem.IsLinux()) return StatX(AtCurrentFolder, path, 0, StatXType, buffer) == 0 ? Kind(*(ushort*)(buffer + StatXModeAt)) : null;
            if (OperatingSystem.IsMacOS())
            {
                var rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? StatX64(path, buffer) : Stat(path, buffer);
                return rc == 0 ? Kind(*(ushort*)(buffer + MacModeAt)) : null;
            }
        }
        catch (EntryPointNotFoundException) { }
        return null;
    }

    /// <summary>What the open file <paramref name="fd"/> is; null where that cannot be asked.</summary>
    public static unsafe FileKind? KindOf(int fd)
    {
        var buffer = stackalloc byte[256];
        try
        {
            if (OperatingSystem.IsLinux()) return StatX(fd, "", AtEmptyPath, StatXType, buffer) == 0 ? Kind(*(ushort*)(buffer + StatXModeAt)) : null;
            if (OperatingSystem.IsMacOS())
            {
                var rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FStatX64(fd, buffer) : FStat(fd, buffer);
                return rc == 0 ? Kind(*(ushort*)(buffer + MacModeAt)) : null;
            }
        }
        catch (EntryPointNotFoundException) { }
        return null;
    }

    /// <summary>
    /// A descriptor for reading <paramref name="path"/> that never waits to open: a FIFO with no writer opens at once
    /// too (reads would not wait either), so its type can be asked before anything is read. -1 on failure.
    /// </summary>
    public static int OpenForReadingNow(string path) => Open(path, ReadOnly | CloseOnExec | (OperatingSystem.IsMacOS() ? 0x4 : 0x800));

    private static FileKind Kind(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        _ => FileKind.Special,
    };

    // stx_mode is the u16 at offset 28 of statx; st_mode the u16 at offset 4 of macOS's 64-bit-inode stat.
    private const int StatXModeAt = 28;
    private const int MacModeAt = 4;
    private const uint StatXType = 0x1;
    private const int AtEmptyPath = 0x1000;

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Stat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatX64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FStat(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static unsafe partial int FStatX64(int fd, byte* buffer);

    private const int AtCurrentFolder = -100;
    private const int AtNoFollow = 0x100;
    private const uint StatXLinkCount = 0x4;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatX(int folder, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int LStat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int LStatX64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
