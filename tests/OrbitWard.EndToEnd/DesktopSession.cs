using System.Diagnostics;

namespace OrbitWard.EndToEnd;

/// <summary>Drives a running game window from outside: a window manager and xdotool, as a player's desktop would.</summary>
public sealed class DesktopSession : IDisposable
{
    private readonly string display;
    private readonly string xdotool;
    private Process? windowManager;

    public DesktopSession(string display)
    {
        this.display = display;
        xdotool = WindowTestNeeds.Locate("xdotool");
    }

    /// <summary>Minimising needs a window manager; focus changes alone do not.</summary>
    public void StartWindowManager()
    {
        var info = new ProcessStartInfo(WindowTestNeeds.Locate("openbox")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        WindowTestNeeds.UseDisplay(info, display);
        windowManager = Process.Start(info);
    }

    public string XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        WindowTestNeeds.UseDisplay(info, display);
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
