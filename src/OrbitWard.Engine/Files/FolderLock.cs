namespace OrbitWard.Engine;

/// <summary>
/// An operating-system lock held while a process uses a folder, let go by the system when the process ends in any way
/// (a crash or a kill included), so a dead holder never blocks the next one.
/// </summary>
/// <remarks>
/// On Linux and macOS the lock is taken on the folder itself and on its "orbitward.lock" with the system call
/// directly: deleting the lock file under a running copy, or a runtime setting that turns .NET's own file locking off,
/// does not free it. The lock file alone is what an earlier build locks, so it is locked too. On Windows the lock file
/// is held open unshared, which the system itself enforces (an open file cannot be deleted there either).
/// </remarks>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "orbitward.lock";

    // The error .NET reports on Unix when another open file holds the lock (EWOULDBLOCK), and Windows' sharing violation.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream? file;
    private readonly int folderDescriptor;

    private FolderLock(FileStream? file, int folderDescriptor, string? warning)
    {
        this.file = file;
        this.folderDescriptor = folderDescriptor;
        Warning = warning;
    }

    /// <summary>What was wrong with the lock file and was put right (a link or something other than a file moved aside); null when nothing was.</summary>
    public string? Warning { get; }

    public enum Outcome { Held, HeldByAnother, NotPossible }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. <see cref="Outcome.NotPossible"/> when no lock can be made (a folder
    /// that cannot be opened; on Windows a read-only one, where nothing can be written anyway), with the reason in
    /// <paramref name="problem"/>.
    /// </summary>
    public static Outcome TryTake(string folder, out FolderLock? taken, out string problem)
    {
        taken = null;
        problem = "";
        var folderDescriptor = -1;
        if (!OperatingSystem.IsWindows())
        {
            folderDescriptor = Posix.OpenForReading(folder);
            if (folderDescriptor < 0)
            {
                problem = $"the folder {folder} cannot be opened (error {Posix.Error})";
                return Outcome.NotPossible;
            }
            var result = Posix.TryLock(folderDescriptor, out var error);
            if (result != Posix.LockResult.Taken)
            {
                Posix.CloseDescriptor(folderDescriptor);
                problem = result == Posix.LockResult.HeldElsewhere ? $"another process holds the lock of {folder}" : $"the folder {folder} cannot be locked (error {error})";
                return result == Posix.LockResult.HeldElsewhere ? Outcome.HeldByAnother : Outcome.NotPossible;
            }
        }

        var path = Path.Combine(folder, FileName);
        var outcome = TryLockFile(path, out var file, out var warning, out problem);
        if (outcome == Outcome.HeldByAnother || (outcome == Outcome.NotPossible && folderDescriptor < 0))
        {
            if (folderDescriptor >= 0) Posix.CloseDescriptor(folderDescriptor);
            return outcome;
        }
        // Without a usable lock file (a read-only folder) the folder's own lock still keeps a second copy out.
        taken = new FolderLock(file, folderDescriptor, warning);
        return Outcome.Held;
    }

    private static Outcome TryLockFile(string path, out FileStream? file, out string? warning, out string problem)
    {
        file = null;
        problem = "";
        warning = OwnFiles.MoveAsideIfLink(path);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) throw new NotAPlainFileException();
                file = Open(path);
                // A FIFO or a device opens like a file but can hold no lock anyone else sees the same way.
                if (!file.CanSeek) throw new NotAPlainFileException();
                if (!OperatingSystem.IsWindows())
                {
                    var result = Posix.TryLock((int)file.SafeFileHandle.DangerousGetHandle(), out var error);
                    if (result == Posix.LockResult.HeldElsewhere) { problem = $"another process holds {path}"; return Fail(ref file, Outcome.HeldByAnother); }
                    if (result == Posix.LockResult.Failed) { problem = $"{path} cannot be locked (error {error})"; return Fail(ref file, Outcome.NotPossible); }
                }
                return Outcome.Held;
            }
            catch (NotAPlainFileException) when (attempt == 0)
            {
                file?.Dispose();
                file = null;
                warning = MoveAside(path, out var failed);
                if (failed) { problem = warning; return Outcome.NotPossible; }
            }
            catch (NotAPlainFileException)
            {
                problem = $"{path} is not a plain file";
                return Fail(ref file, Outcome.NotPossible);
            }
            catch (IOException e) when ((e.HResult & 0xFFFF) == WouldBlock || e.HResult == SharingViolation)
            {
                problem = e.Message;
                return Outcome.HeldByAnother;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return Outcome.NotPossible;
            }
        }
    }

    private static Outcome Fail(ref FileStream? file, Outcome outcome)
    {
        file?.Dispose();
        file = null;
        return outcome;
    }

    private static FileStream Open(string path)
    {
        // On Unix the lock is taken below by the system call; .NET's own (which a setting can turn off) is not relied on.
        var share = OperatingSystem.IsWindows() ? FileShare.None : FileShare.ReadWrite;
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share); }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file left read-only can still be locked.
            return new FileStream(path, FileMode.Open, FileAccess.Read, share);
        }
    }

    /// <summary>Renames what stands at the lock file's path (a folder, a FIFO, a device) to a free "NAME.not-a-file-N".</summary>
    private static string MoveAside(string path, out bool failed)
    {
        var failure = OwnFiles.MoveToFreeName(path, "not-a-file", out var aside);
        failed = failure is not null;
        return failed
            ? $"{path} is not a plain file and could not be moved aside ({failure})."
            : $"{path} was not a plain file; it was moved aside to {aside} and a new lock file is used.";
    }

    private sealed class NotAPlainFileException : Exception;

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        file?.Dispose();
        // Once only: the number may belong to another open file by a second call.
        if (folderDescriptor >= 0) Posix.CloseDescriptor(folderDescriptor);
    }
}
