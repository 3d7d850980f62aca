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

    /// <summary>
    /// Minimising needs a window manager; focus changes alone do not. Returns once it manages the screen (it answers
    /// for its desktops), so a window opened next is taken over from the start rather than at some later moment.
    /// </summary>
    public void StartWindowManager()
    {
        var info = new ProcessStartInfo(WindowTestNeeds.Locate("openbox")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        WindowTestNeeds.UseDisplay(info, display);
        windowManager = Process.Start(info)!;
        // Drained so a chatty window manager never blocks on a full pipe.
        windowManager.OutputDataReceived += (_, _) => { };
        windowManager.ErrorDataReceived += (_, _) => { };
        windowManager.BeginOutputReadLine();
        windowManager.BeginErrorReadLine();
        if (!WaitFor(() => int.TryParse(XDoTool("get_num_desktops"), out var n) && n > 0, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the window manager did not take over the screen within 30 s");
    }

    public string XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        WindowTestNeeds.UseDisplay(info, display);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // Bounded like every other wait here: a hung xdotool must fail the test, not hold the suite.
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish within 60 s");
        }
        return output.Result.Trim();
    }

    /// <summary>Waits (bounded) until the condition holds; the game runs in real time here.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan limit, TimeSpan? poll = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(poll ?? TimeSpan.FromMilliseconds(100));
        }
        return condition();
    }

    /// <summary>Acts, and again (four times at most) while the outcome has not followed within 8 s.</summary>
    public static bool Retry(Action act, Func<bool> done)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            act();
            if (WaitFor(done, TimeSpan.FromSeconds(8))) return true;
        }
        return false;
    }

    /// <summary>
    /// The id of the visible window with that title, once it stands still (a window manager places a new window in its
    /// own time, and a click aimed before that lands elsewhere); "" when none appeared within the limit.
    /// </summary>
    public string WaitForWindow(string title, TimeSpan limit)
    {
        var id = "";
        if (!WaitFor(() => (id = XDoTool("search", "--onlyvisible", "--name", title).Split('\n')[0]).Length > 0, limit)) return "";
        var last = "";
        WaitFor(() =>
        {
            var now = XDoTool("getwindowgeometry", id);
            var settled = now.Length > 0 && now == last;
            last = now;
            return settled;
        }, TimeSpan.FromSeconds(10), poll: TimeSpan.FromMilliseconds(250));
        return id;
    }

    public void Dispose()
    {
        if (windowManager is null) return;
        try { windowManager.Kill(); windowManager.WaitForExit(5000); } catch (InvalidOperationException) { }
        windowManager.Dispose();
    }
}
