using System.Diagnostics;
using System.Net.NetworkInformation;

namespace OrbitWard.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The application around the game: pause/resume, opening addresses, quitting, the network.</summary>
public sealed class ApplicationState
{
    private readonly GameEngine engine;
    private readonly bool? networkOverride;
    private readonly HashSet<object> pauseHolds = new(ReferenceEqualityComparer.Instance);
    private bool hostPaused, pausedDelivered;

    internal ApplicationState(GameEngine engine, bool? networkOverride)
    {
        this.engine = engine;
        this.networkOverride = networkOverride;
    }

    /// <summary>True from the frame a pause is delivered until the frame its resume is; the game stands still meanwhile.</summary>
    public bool IsPaused => pausedDelivered;
    /// <summary>Paused by the window alone (no pause hold): the host draws its own "paused" picture then.</summary>
    public bool IsPausedByWindow => pausedDelivered && hostPaused && pauseHolds.Count == 0;
    // Set from a signal handler's thread too (QuitSignals); the frame loop reads it every frame.
    private volatile bool quitRequested;
    public bool QuitRequested => quitRequested;
    /// <summary>Addresses handed to the desktop's opener, in order (tests read it).</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Replaces the desktop opener (tests; the headless host records only).</summary>
    public Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Host: the window lost focus or was minimised (true), or came back (false).</summary>
    public void SetPaused(bool paused) => hostPaused = paused;

    /// <summary>What the host last said (replays record it); holds are the game's own and replay by themselves.</summary>
    internal bool HostPaused => hostPaused;

    /// <summary>Keeps the application paused while the owner holds it (a full-screen ad over the game).</summary>
    public void HoldPause(object owner) => pauseHolds.Add(owner);

    public void ReleasePause(object owner) => pauseHolds.Remove(owner);

    private bool ShouldBePaused => hostPaused || pauseHolds.Count > 0;

    /// <summary>What this frame's pause delivery will make of the application: the frame's clocks are set by it.</summary>
    internal bool PauseDue => ShouldBePaused;

    /// <summary>Asks the frame loop to end after this frame; safe from any thread.</summary>
    public void Quit() => quitRequested = true;

    public NetworkReachability InternetReachability
    {
        get
        {
            var up = networkOverride ?? SafeNetworkAvailable();
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    private static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }

    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Logger.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (UrlOpener is not null) return UrlOpener(uri.AbsoluteUri);
        return LaunchDesktopOpener(uri.AbsoluteUri);
    }

    private bool LaunchDesktopOpener(string url)
    {
        var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        try
        {
            // The address goes as one argument, never through a shell.
            var info = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
            if (process is null) throw new InvalidOperationException("no process");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            engine.Logger.Error($"Could not open {url}: the desktop opener '{opener}' is not available ({e.Message}).");
            return false;
        }
    }

    internal void DeliverPauseChanges()
    {
        var paused = ShouldBePaused;
        if (paused == pausedDelivered) return;
        Deliver(paused);
    }

    // Apart from the check above: a lambda's captured local would be allocated on every frame's call.
    private void Deliver(bool paused)
    {
        pausedDelivered = paused;
        engine.Logger.Info(paused ? "Application paused." : "Application resumed.");
        if (paused) engine.Store.Save();
        engine.World.ForEachEnabledBehaviour(b => b.RunApplicationPause(paused));
    }
}
