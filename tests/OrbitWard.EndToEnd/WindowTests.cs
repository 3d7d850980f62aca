namespace OrbitWard.EndToEnd;

[Collection("display")]
public class WindowTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_window_opens_draws_a_frame_and_quits_normally()
    {
        var folder = GameProcess.TempFolder();
        var shot = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, $"1 screenshot {shot}\n1.5 quit\n");

        var result = GameProcess.Run(["--input", script, "--data-dir", folder], display.Name);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("[info] OrbitWard quit normally.", result.Stdout);
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot should hold a picture");
    }
}
