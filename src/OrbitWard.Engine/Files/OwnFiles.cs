namespace OrbitWard.Engine;

/// <summary>
/// The game's own files in its data folder are written only as themselves: the folder may be a link (moved to another
/// disk), but a link standing in for one of the files would have the game write wherever it points.
/// </summary>
public static class OwnFiles
{
    /// <summary>
    /// When <paramref name="path"/> is a symbolic link, renames the link itself (never its target) to a free
    /// "NAME.link-N" beside it and returns the warning to give; null when it is no link.
    /// </summary>
    public static string? MoveAsideIfLink(string path)
    {
        string? target;
        try { target = new FileInfo(path).LinkTarget ?? new DirectoryInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (target is null) return null;
        var aside = path + ".link";
        for (var n = 2; Path.Exists(aside) || new FileInfo(aside).LinkTarget is not null; n++) aside = $"{path}.link-{n}";
        try
        {
            // Renames the link itself; a link to a folder is moved as one.
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return $"{path} was a link to {target}; the game writes its own files only as themselves, so the link was moved aside to {aside} and a new one is used.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} is a link to {target} and could not be moved aside ({e.Message}); the game does not write through it.";
        }
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (broken or not).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null || new DirectoryInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
