namespace OrbitWard.EndToEnd;

/// <summary>The window on a small laptop's screen: it opens as large as fits, title bar and all, never cut off.</summary>
[Collection("window")]
public sealed class ScreenFitWindowTests : IDisposable
{
    private readonly VirtualDisplay display = new("1366x768x24");

    public void Dispose() => display.Dispose();

    private ProcessResult RunWithScreenshot(out PngPixels shot)
    {
        var folder = GameProcess.TempFolder();
        var file = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, $"1.5 screenshot {file}\n2 quit\n");
        var result = GameProcess.Run(["--input", script, "--data-dir", folder], display.Name);
        Assert.True(result.ExitCode == 0 && File.Exists(file), result.Stdout + result.Stderr);
        // The screenshot is the window's own picture: its size is the window's.
        shot = PngPixels.Read(file);
        return result;
    }

    [WindowFact]
    public void With_no_window_manager_the_window_is_as_tall_as_the_screen()
    {
        RunWithScreenshot(out var shot);

        Assert.Equal((432, 768), (shot.Width, shot.Height));
    }

    [WindowFact("xdotool", "openbox")]
    public void Under_a_window_manager_the_window_leaves_room_for_its_title_bar()
    {
        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();

        var result = RunWithScreenshot(out var shot);

        Assert.Equal((410, 728), (shot.Width, shot.Height));
        Assert.Contains("the desktop's work area is 1366x768 at 0,0", result.Stdout);
    }
}
