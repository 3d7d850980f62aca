namespace OrbitWard.Engine;

/// <summary>
/// Room on the disk, and the share of it kept for the store: on a nearly full disk the player's saves come first, so
/// the game's other files (the replay being recorded, the log) stop growing before they take the last of it.
/// </summary>
public static class FreeSpace
{
    /// <summary>
    /// Kept free for the store: a save writes a few pages into its WAL, which grows by up to a few megabytes between
    /// checkpoints.
    /// </summary>
    public const long StoreReserveBytes = 4L * 1024 * 1024;

    /// <summary>Bytes free to this process on the disk that holds <paramref name="folder"/>; null when that cannot be told.</summary>
    public static long? Available(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>True when <paramref name="free"/> (null: not known) leaves less than the store's reserve after <paramref name="writing"/> more bytes.</summary>
    public static bool BelowReserve(long? free, long writing = 0) => free is { } bytes && bytes - writing < StoreReserveBytes;
}
