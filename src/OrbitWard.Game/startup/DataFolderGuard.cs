using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// Checks made on the data folder before a run touches it: it must be a folder, and only one copy of the game may
/// use it at a time (two copies saving over each other lose one copy's progress without a word).
/// </summary>
public static class DataFolderGuard
{
    /// <summary>The exit code of a copy refused because another holds the data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static string AlreadyRunning(string folder) =>
        $"OrbitWard is already running with the data folder {folder}; close that copy first. This one has changed nothing.";

    /// <summary>Null when <paramref name="folder"/> is a folder or not there yet (it is made then); otherwise what it is instead.</summary>
    public static string? NotAFolder(string folder) =>
        Path.Exists(folder) && !Directory.Exists(folder) ? $"The data folder {folder} is not a folder (it is a file)." : null;

    /// <summary>
    /// Takes the data folder's lock for this process's lifetime. Null when another copy holds it. A folder where no
    /// lock can be made (read-only) is played without one: nothing can be saved there to lose.
    /// </summary>
    public static bool TryTake(string folder, out FolderLock? taken)
    {
        taken = null;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        return FolderLock.TryTake(folder, out taken, out _) != FolderLock.Outcome.HeldByAnother;
    }
}
