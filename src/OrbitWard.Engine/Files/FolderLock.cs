namespace OrbitWard.Engine;

/// <summary>
/// An operating-system lock on a folder's "orbitward.lock", held while a process uses the folder. The system lets it
/// go when the process ends in any way (a crash or a kill included), so a dead holder never blocks the next one.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "orbitward.lock";

    // The error .NET reports on Unix when another open file holds the lock (EWOULDBLOCK).
    private const int WouldBlock = 11;

    private readonly FileStream stream;

    private FolderLock(FileStream stream) => this.stream = stream;

    public enum Outcome { Held, HeldByAnother, NotPossible }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. <see cref="Outcome.NotPossible"/> when the lock file cannot be made
    /// (a read-only folder: nothing can be written there anyway), with the reason in <paramref name="problem"/>.
    /// </summary>
    public static Outcome TryTake(string folder, out FolderLock? taken, out string problem)
    {
        taken = null;
        problem = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            if (OwnFiles.IsLink(path)) OwnFiles.MoveAsideIfLink(path);
            FileStream stream;
            try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (UnauthorizedAccessException) when (File.Exists(path))
            {
                // A lock file left read-only can still be locked.
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            taken = new FolderLock(stream);
            return Outcome.Held;
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) == WouldBlock || e.HResult == unchecked((int)0x80070020))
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

    public void Dispose() => stream.Dispose();
}
