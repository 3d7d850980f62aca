using System.Diagnostics;
using System.Text;

namespace OrbitWard.EndToEnd;

/// <summary>
/// An Xvfb of the tests' own, always: a window test must never open on, or type into, the desktop of
/// whoever runs it, so the session's DISPLAY is ignored and only the children the tests start see this one.
/// Each window test makes its own, so nothing one test leaves behind (a window manager, a window, the pointer's
/// place, keyboard focus) reaches the next.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private readonly Process? xvfb;
    private readonly string? name;
    private readonly string? failure;
    private readonly StringBuilder errors = new();

    /// <param name="screen">The screen's size and depth, as Xvfb takes it: the default, or a smaller laptop's.</param>
    public VirtualDisplay(string screen = DefaultScreen)
    {
        try
        {
            var info = new ProcessStartInfo(WindowTestNeeds.Locate("Xvfb"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -displayfd: Xvfb picks a free display number itself and writes it once it accepts clients.
            // -noreset: by default the server resets whenever its last client leaves, and a game or xdotool that
            // connects during that reset finds no display at all; the tests' clients come and go all the time.
            foreach (var a in Arguments) info.ArgumentList.Add(a == DefaultScreen ? screen : a);
            xvfb = Process.Start(info)!;
            // Drained as it comes so a chatty server never blocks on a full pipe; kept for the failure message.
            xvfb.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(StartLimit) || line.Result is null || !int.TryParse(line.Result.Trim(), out var number))
                throw new InvalidOperationException($"Xvfb did not start within {StartLimit.TotalSeconds:0} s: {Errors()}");
            name = ":" + number;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            failure = e.Message;
            Stop();
        }
    }

    public const string DefaultScreen = "1280x1024x24";

    /// <summary>How the tests' server is started.</summary>
    public static readonly IReadOnlyList<string> Arguments =
        ["-displayfd", "1", "-screen", "0", DefaultScreen, "-nolisten", "tcp", "-noreset"];

    /// <summary>The display to hand to child processes; throws, saying why, when there is none.</summary>
    public string Name => name ?? throw new InvalidOperationException(failure);

    private string Errors()
    {
        lock (errors) return errors.Length == 0 ? "(it printed nothing)" : errors.ToString().Trim();
    }

    private void Stop()
    {
        if (xvfb is null) return;
        try { xvfb.Kill(entireProcessTree: true); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        xvfb?.Dispose();
    }
}

/// <summary>The programs window tests use, and what happens when one is missing.</summary>
public static class WindowTestNeeds
{
    private static readonly Dictionary<string, string> PackageOf = new()
    {
        ["Xvfb"] = "xvfb",
        ["xdotool"] = "xdotool",
        ["openbox"] = "openbox",
    };

    /// <summary>Under CI a window test that cannot run fails: a green CI must mean the window was tested.</summary>
    public static bool InCi =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci
        && !ci.Equals("false", StringComparison.OrdinalIgnoreCase) && ci != "0";

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    public static string? WhyMissing(IEnumerable<string> programs) =>
        programs.Where(p => FindOnPath(p) is null)
            .Select(p => $"{p} is not installed (apt-get install {PackageOf.GetValueOrDefault(p, p)}).")
            .FirstOrDefault();

    /// <summary>The program's path, or an exception that says what to install.</summary>
    public static string Locate(string program) =>
        FindOnPath(program) ?? throw new InvalidOperationException(
            WhyMissing([program]) + (InCi ? " CI is set, so a window test that cannot run fails instead of skipping." : ""));

    /// <summary>A child sees the given display and no other: not the session's X display, nor its Wayland one.</summary>
    public static void UseDisplay(ProcessStartInfo info, string? display)
    {
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("DISPLAY");
        if (display is not null) info.Environment["DISPLAY"] = display;
    }
}

/// <summary>
/// A test that needs a window (Xvfb) and the named programs besides. When one is missing it skips,
/// saying why; under CI it runs and fails with the same reason.
/// </summary>
[Xunit.Sdk.TraitDiscoverer("OrbitWard.EndToEnd." + nameof(WindowTraitDiscoverer), "OrbitWard.EndToEnd")]
public sealed class WindowFactAttribute : FactAttribute, Xunit.Sdk.ITraitAttribute
{
    public WindowFactAttribute(string? alsoNeeds = null, string? andNeeds = null, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (WindowTestNeeds.WhyMissing(["Xvfb", .. new[] { alsoNeeds, andNeeds }.OfType<string>()]) is not { } why || WindowTestNeeds.InCi) return;
        Skip = why;
        // dotnet test's default verbosity prints a skipped test's name and not its reason, so the name carries it.
        DisplayName = $"{test} (skipped: {why})";
    }
}

/// <summary>
/// The window tests run one at a time: each drives a real game at real speed, and a second one beside it on a loaded
/// machine only makes frames slower and waits longer. Each test still has a display of its own.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
