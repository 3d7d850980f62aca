using System.Diagnostics;

namespace OrbitWard.EndToEnd;

/// <summary>
/// The X display window tests run on: the one in DISPLAY if set, else an Xvfb the tests start themselves.
/// Tests marked <see cref="WindowFactAttribute"/> skip, saying why, when neither can be had.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Name = existing; return; }
        var path = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed.");
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        xvfb = Process.Start(info)!;
        // Xvfb writes the display number it chose once it is ready.
        var line = xvfb.StandardOutput.ReadLine();
        if (line is null || !int.TryParse(line.Trim(), out var number))
            throw new InvalidOperationException("Xvfb did not start: " + xvfb.StandardError.ReadToEnd());
        Name = ":" + number;
    }

    public string Name { get; }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    public static string? WhyUnavailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("Xvfb") is not null
            ? null
            : "No X display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).";

    public void Dispose()
    {
        if (xvfb is null) return;
        try { xvfb.Kill(entireProcessTree: true); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>A test that needs a window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.WhyUnavailable() is { } why) Skip = why;
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>;
