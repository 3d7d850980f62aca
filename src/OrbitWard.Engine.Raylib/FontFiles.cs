using System.Diagnostics;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// Where the text's TrueType files come from, first found wins: the DejaVu Sans shipped in the game's fonts folder
/// (the same look on every platform), then fontconfig's match (Linux), then the platform's own fonts by their known
/// locations (Windows, macOS). Nothing found means raylib's built-in pixel font.
/// </summary>
public static class FontFiles
{
    public const string ShippedFolder = "fonts";
    public const string ShippedRegular = "DejaVuSans.ttf", ShippedBold = "DejaVuSans-Bold.ttf";

    public enum Platform { Linux, Windows, MacOS }

    public readonly record struct Found(string? Regular, string? Bold, string Source);

    public static Platform CurrentPlatform =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <param name="fontConfig">fontconfig's file for a pattern, or null (no fc-match, no match).</param>
    public static Found Locate(string programFolder, Func<string, string?> fontConfig, Func<string, bool> exists, Platform platform)
    {
        var regular = Path.Combine(programFolder, ShippedFolder, ShippedRegular);
        if (exists(regular))
        {
            var bold = Path.Combine(programFolder, ShippedFolder, ShippedBold);
            return new Found(regular, exists(bold) ? bold : regular, "shipped with the game");
        }
        if (platform == Platform.Linux)
        {
            var r = fontConfig("DejaVu Sans:style=Book");
            var b = fontConfig("DejaVu Sans:bold") ?? r;
            r ??= b;
            return new Found(r, b, "found through fontconfig");
        }
        foreach (var (r, b) in KnownSystemFonts(platform))
            if (exists(r)) return new Found(r, exists(b) ? b : r, "the system's own");
        return new Found(null, null, "none");
    }

    private static IEnumerable<(string Regular, string Bold)> KnownSystemFonts(Platform platform)
    {
        if (platform == Platform.Windows)
        {
            var fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            yield return (Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "segoeuib.ttf"));
            yield return (Path.Combine(fonts, "arial.ttf"), Path.Combine(fonts, "arialbd.ttf"));
        }
        else
        {
            // raylib reads TrueType files only, not the .ttc collections most of macOS's own fonts come in.
            yield return ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf");
            yield return ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf");
        }
    }

    /// <summary>fontconfig's best file for a pattern, when fc-match is there and names a TrueType or OpenType file.</summary>
    public static string? FontConfigMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return output.Length > 0 && File.Exists(output) && ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
