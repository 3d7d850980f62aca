namespace OrbitWard.Engine;

/// <summary>
/// Where the files shipped with the game (settings.json, fonts/) are: beside the program, except in a macOS
/// bundle, whose Contents/MacOS holds only code (signing seals it as such) and whose data is in Contents/Resources.
/// </summary>
public static class ShippedData
{
    public static string Folder { get; } = FolderFor(AppContext.BaseDirectory, Directory.Exists);

    public static string FolderFor(string programFolder, Func<string, bool> folderExists)
    {
        var program = Path.TrimEndingDirectorySeparator(programFolder);
        var contents = Path.GetDirectoryName(program);
        if (Path.GetFileName(program) == "MacOS" && contents is not null && Path.GetFileName(contents) == "Contents")
        {
            var resources = Path.Combine(contents, "Resources");
            if (folderExists(resources)) return resources;
        }
        return programFolder;
    }
}
