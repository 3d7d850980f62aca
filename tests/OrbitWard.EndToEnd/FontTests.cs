using OrbitWard.Engine;
using OrbitWard.Engine.Raylib;

namespace OrbitWard.EndToEnd;

/// <summary>
/// Shares its collection with the other window tests, and xUnit runs the classes of one collection
/// one after another.
/// </summary>
[Collection("window")]
public sealed class FontWindowTests : IDisposable
{
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    [WindowFact]
    public void Labels_are_drawn_in_the_shipped_TrueType_font_where_there_is_no_fontconfig()
    {
        var folder = GameProcess.TempFolder();
        var shot = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "script.txt");
        // Each script line is a time in seconds and a command: the picture at 1.5 comes before the
        // quit at 2.
        File.WriteAllText(script, $"1.5 screenshot {shot}\n2 quit\n");
        // As on Windows and macOS: no fc-match anywhere on the PATH.
        var noPrograms = Directory.CreateDirectory(Path.Combine(folder, "empty-path")).FullName;

        var result = GameProcess.Run(["--scene", EngineDemoScene.Name, "--input", script, "--data-dir", folder], display.Name,
            configure: info => info.Environment["PATH"] = noPrograms);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.True(File.Exists(shot), "the labels should have been drawn: " + result.Stdout);
        // Built from the tests' own output folder, so the game must load its fonts from there for
        // the logged path to match.
        var shipped = Path.Combine(AppContext.BaseDirectory, FontFiles.ShippedFolder, FontFiles.ShippedRegular);
        Assert.Contains($"[info] Text font: {shipped}", result.Stdout);
        // Loading it for the labels' sizes worked too: nothing fell back to raylib's built-in pixel font.
        Assert.DoesNotContain("built-in font", result.Stdout);
    }
}

public class FontFileTests
{
    /// <summary>
    /// The shipped paths in the rows below start with this folder, so the two change together.
    /// </summary>
    private const string Program = "/opt/orbitward";

    [Theory]
    // The shipped font wins everywhere: the same look on every platform.
    [InlineData("Linux", "/opt/orbitward/fonts/DejaVuSans.ttf|/opt/orbitward/fonts/DejaVuSans-Bold.ttf|/usr/share/fonts/a.ttf", "/opt/orbitward/fonts/DejaVuSans.ttf", "/opt/orbitward/fonts/DejaVuSans-Bold.ttf")]
    [InlineData("Windows", "/opt/orbitward/fonts/DejaVuSans.ttf", "/opt/orbitward/fonts/DejaVuSans.ttf", "/opt/orbitward/fonts/DejaVuSans.ttf")]
    // Without it: fontconfig on Linux, the known system fonts elsewhere.
    [InlineData("Linux", "/usr/share/fonts/a.ttf", "/usr/share/fonts/a.ttf", "/usr/share/fonts/a.ttf")]
    [InlineData("MacOS", "/Library/Fonts/Arial.ttf|/Library/Fonts/Arial Bold.ttf", "/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf")]
    [InlineData("MacOS", "", null, null)]
    public void The_text_font_is_the_shipped_one_then_fontconfigs_then_the_systems(string platform, string files, string? regular, string? bold)
    {
        var present = files.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // Ignores the pattern, so regular and bold get the same answer, as the second Linux row
        // expects. The first Linux row has this file too, which shows that the shipped font goes
        // before fontconfig.
        string? FontConfig(string pattern) => present.Contains("/usr/share/fonts/a.ttf") ? "/usr/share/fonts/a.ttf" : null;

        // The set answers whether a file exists. In the Windows row only the regular font is
        // present, so bold falls back to it.
        var found = FontFiles.Locate(Program, FontConfig, present.Contains, Enum.Parse<FontFiles.Platform>(platform));

        Assert.Equal((regular, bold), (found.Regular, found.Bold));
    }
}
