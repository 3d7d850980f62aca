namespace OrbitWard.Engine;

/// <summary>
/// The game's own files in its data folder are written only as themselves: the folder may be a link (moved to another
/// disk), but a link standing in for one of the files would have the game write wherever it points. A hard link (a
/// file with more than one name) counts as a link too: writing it would change the file under its other names.
/// </summary>
public static class OwnFiles
{
    /// <summary>
    /// When <paramref name="path"/> is a symbolic or hard link, renames the link itself (never its target, nor the
    /// file's other names) to a free "NAME.link-N" beside it and returns the warning to give; null when it is no link.
    /// </summary>
    public static string? MoveAsideIfLink(string path)
    {
        if (Describe(path) is not { } what) return null;
        var aside = path + ".link";
        for (var n = 2; Path.Exists(aside) || IsLink(aside); n++) aside = $"{path}.link-{n}";
        try
        {
            // Renames the link itself; a link to a folder is moved as one.
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return $"{path} was {what}; the game writes its own files only as themselves, so the link was moved aside to {aside} and a new one is used.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} is {what} and could not be moved aside ({e.Message}); the game does not write through it.";
        }
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (broken or not) or a file with more than one name.</summary>
    public static bool IsLink(string path) => Describe(path) is not null;

    /// <summary>"a link to TARGET", "a hard link (one of N names of one file)", or null when it is neither.</summary>
    public static string? Describe(string path)
    {
        try
        {
            if ((new FileInfo(path).LinkTarget ?? new DirectoryInfo(path).LinkTarget) is { } target) return $"a link to {target}";
            // A folder's count is its subfolders, not other names.
            if (!File.Exists(path) || Directory.Exists(path)) return null;
            return Posix.LinkCount(path) is > 1 and var names ? $"a hard link (one of {names} names of one file)" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
