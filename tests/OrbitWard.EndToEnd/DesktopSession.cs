using System.Diagnostics;

namespace OrbitWard.EndToEnd;

/// <summary>Drives a running game window from outside: a window manager and xdotool, as a player's desktop would.</summary>
public sealed class DesktopSession : IDisposable
{
    private readonly string display;
    private Process? windowManager;

    public DesktopSession(string display) => this.display = display;

    public static string? WhyUnavailable() =>
        VirtualDisplay.WhyUnavailable()
        ?? (VirtualDisplay.FindOnPath("xdotool") is null ? "xdotool is not installed (apt-get install xdotool)." : null);

    /// <summary>Minimising needs a window manager; focus changes alone do not.</summary>
    public void StartWindowManager()
    {
        var path = VirtualDisplay.FindOnPath("openbox") ?? throw new InvalidOperationException("openbox is not installed.");
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment["DISPLAY"] = display;
        windowManager = Process.Start(info);
    }

    public string XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>Waits (bounded) until the condition holds; the game runs in real time here.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    public string WaitForWindow(string title, TimeSpan limit)
    {
        var id = "";
        WaitFor(() => (id = XDoTool("search", "--onlyvisible", "--name", title).Split('\n')[0]).Length > 0, limit);
        // The window manager takes the new window over in its own time; give it a moment.
        Thread.Sleep(1000);
        return id;
    }

    public void Dispose()
    {
        if (windowManager is null) return;
        try { windowManager.Kill(); windowManager.WaitForExit(5000); } catch (InvalidOperationException) { }
        windowManager.Dispose();
    }
}

public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (DesktopSession.WhyUnavailable() is { } why) Skip = why;
        else if (VirtualDisplay.FindOnPath("openbox") is null) Skip = "openbox is not installed (apt-get install openbox).";
    }
}
