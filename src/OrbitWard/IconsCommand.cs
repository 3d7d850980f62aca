/*
 * Builds the icons command, whose action chooses its output by the target's extension: .ico or
 * .icns gives one packed file, and anything else is taken as a folder to fill with PNG files. Each
 * path is printed once its file is written. An I/O or permission failure ends the action with exit
 * code 1, and PNG files written before it stay.
 */
using System.CommandLine;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>`icons TARGET`: the game's icon drawn into the files a desktop entry or a platform bundle needs.</summary>
internal static class IconsCommand
{
    public static Command Create()
    {
        var iconsTarget = new Argument<FileSystemInfo>("target")
        {
            Description = "A folder to write SIZExSIZE/apps/io.orbitward.OrbitWard.png into, or a file ending in .ico (Windows) or .icns (macOS)",
        };
        var icons = new Command("icons", "Write the game's icon: PNG files in the icon-theme layout for a desktop entry, or one .ico or .icns file") { iconsTarget };
        icons.SetAction(parse =>
        {
            var target = parse.GetRequiredValue(iconsTarget).FullName;
            try
            {
                // The extension is lower-cased first, so Game.ICO is packed too. Null selects the
                // folder layout, so a target of game.png becomes a folder of that name.
                var packed = Path.GetExtension(target).ToLowerInvariant() switch
                {
                    ".ico" => IconFiles.Ico(),
                    ".icns" => IconFiles.Icns(),
                    _ => null,
                };
                if (packed is not null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    // The bytes go to a neighbouring .tmp file that is then moved over the target,
                    // so a write that fails midway leaves an existing icon file as it was.
                    File.WriteAllBytes(target + ".tmp", packed);
                    File.Move(target + ".tmp", target, overwrite: true);
                    Console.Out.WriteLine(target);
                    return 0;
                }
                foreach (var size in GameIcon.DesktopSizes)
                {
                    var dir = Path.Combine(target, $"{size}x{size}", "apps");
                    Directory.CreateDirectory(dir);
                    var file = Path.Combine(dir, GameApp.AppId + ".png");
                    PngFile.Write(GameIcon.Make(size), file);
                    Console.Out.WriteLine(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write the icons to {target}: {e.Message}");
                return 1;
            }
            return 0;
        });
        return icons;
    }
}
