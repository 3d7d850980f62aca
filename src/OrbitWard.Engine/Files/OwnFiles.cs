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
        return MoveToFreeName(path, "link", out var aside) is { } failure
            ? $"{path} is {what} and could not be moved aside ({failure}); the game does not write through it."
            : $"{path} was {what}; the game writes its own files only as themselves, so the link was moved aside to {aside} and a new one is used.";
    }

    /// <summary>
    /// Renames <paramref name="path"/> itself (a link, never its target; a folder as one) to the first free
    /// "NAME.SUFFIX", "NAME.SUFFIX-2", … beside it; null when moved, else why it could not be.
    /// </summary>
    internal static string? MoveToFreeName(string path, string suffix, out string aside)
    {
        aside = $"{path}.{suffix}";
        for (var n = 2; Path.Exists(aside) || IsLink(aside); n++) aside = $"{path}.{suffix}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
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
