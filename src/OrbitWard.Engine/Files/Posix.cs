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

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
