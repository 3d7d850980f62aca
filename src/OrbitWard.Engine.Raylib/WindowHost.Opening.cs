using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The window opened, sized to the screen's work area, shown, with its first picture (the title on the night sky)
/// drawn: all it needs is the multisampling choice, so a game opens it before its engine, store and recording are
/// made. <see cref="WindowHost.Run"/> goes on from here.
/// </summary>
public sealed class OpenedWindow
{
    internal long OpenedAt { get; private init; }
    // The window's size and place as opened.
    internal ScreenRect Windowed { get; private set; }
    // Start-up marks on the run's clock, reported with the first game frame.
    internal List<(string Step, double At)> Marks { get; } = new();

    private OpenedWindow() { }

    /// <summary>Opens the window; <see cref="WindowUnavailableException"/> when there is no display to open it on.</summary>
    public static OpenedWindow Open(string title, int designWidth, int designHeight, Multisampling multisampling, IClock clock, Logger log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = GraphicsSettings.Decide(multisampling, Environment.GetEnvironmentVariable, Directory.Exists, out var why);
        // Always-run keeps frames coming while minimised, so pause and resume can be seen.
        // Hidden until it is sized and placed for the screen it opens on.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var softwareThreads = GraphicsSettings.SoftwareRendererThreads(Environment.GetEnvironmentVariable, Environment.ProcessorCount);
        if (softwareThreads is not null && !NativeEnvironment.Set(GraphicsSettings.SoftwareThreadsVariable, softwareThreads)) softwareThreads = null;
        var startAt = clock.RealSeconds;
        // raylib goes on after failing to open a window and crashes the process, so ask first.
        if (!DisplayReachable(out var releaseProbe)) throw new WindowUnavailableException(NoWindow);
        Raylib.InitWindow(designWidth, designHeight, title);
        var opened = new OpenedWindow { OpenedAt = System.Diagnostics.Stopwatch.GetTimestamp() };
        opened.Marks.Add(("start", startAt));
        releaseProbe();
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException(NoWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces its frames itself (FramePacer): raylib's wait would spin.
        Raylib.SetTargetFPS(0);
        opened.PlaceOnScreen(designWidth, designHeight, log);
        opened.Marks.Add(("window", clock.RealSeconds));
        // A picture before the heavy start-up work (the engine, renderers, fonts, shaders, the first scene).
        DrawStartupPicture(title);
        opened.Marks.Add(("first picture", clock.RealSeconds));
        log.Info($"First picture drawn {Ms(clock.RealSeconds)} ms after the clock started.");
        ReportGraphics(msaa, why, softwareThreads, log);
        return opened;
    }

    internal static string Ms(double seconds) => (seconds * 1000).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The game's title on its night-sky colour, in the game's own bold face when the shipped font (or a known system
    /// one) is there: only the title's letters are loaded, and fontconfig is not asked, so it stays quick.
    /// </summary>
    private static void DrawStartupPicture(string title)
    {
        var px = Math.Max(28, (int)(Raylib.GetScreenHeight() * 0.05f));
        var bold = FontFiles.Locate(ShippedData.Folder, _ => null, File.Exists, FontFiles.CurrentPlatform).Bold;
        var letters = title.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        Font font = default;
        var owned = false;
        if (bold is not null)
        {
            font = Raylib.LoadFontEx(bold, px, letters, letters.Length);
            owned = Raylib.IsFontValid(font) && font.GlyphCount > 0;
        }
        if (!owned) font = Raylib.GetFontDefault();
        if (owned) Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        var spacing = owned ? 0f : px / 10f;
        var size = Raylib.MeasureTextEx(font, title, px, spacing);
        var at = new System.Numerics.Vector2(MathF.Round((Raylib.GetScreenWidth() - size.X) / 2), MathF.Round((Raylib.GetScreenHeight() - size.Y) / 2));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(4, 6, 16, 255));
        Raylib.DrawTextEx(font, title, at, px, spacing, new Raylib_cs.Color(200, 214, 255, 255));
        Raylib.EndDrawing();
        if (owned) Raylib.UnloadFont(font);
    }

    private static void ReportGraphics(bool msaa, string why, string? softwareThreads, Logger log)
    {
        var renderer = GlInfo.Renderer();
        if (msaa && why == "auto" && GlInfo.IsSoftware(renderer))
        {
            // Judged wrong before the window: the renderer names itself a software one, so stop paying for it.
            GlInfo.DisableMultisampling();
            msaa = false;
            why = "auto: the renderer is a software one";
        }
        var threads = !GlInfo.IsSoftware(renderer) ? ""
            : softwareThreads is not null ? $"; software renderer threads: {softwareThreads} (the game's choice; {GraphicsSettings.SoftwareThreadsVariable} sets it)"
            : Environment.GetEnvironmentVariable(GraphicsSettings.SoftwareThreadsVariable) is { Length: > 0 } set ? $"; software renderer threads: {set} ({GraphicsSettings.SoftwareThreadsVariable})"
            : "; software renderer threads: its own default";
        log.Info($"Graphics: {renderer ?? "renderer unknown"}; multisampling {(msaa ? "4x" : "off")} ({why}){threads}.");
    }

    /// <summary>
    /// Sizes the hidden window to the largest picture of the design's shape the screen's work area holds (at most the
    /// design size at the desktop's scale), centres it there, then shows it.
    /// </summary>
    private unsafe void PlaceOnScreen(int designWidth, int designHeight, Logger log)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var screen = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        // macOS sizes windows in points, which carry its scale already; elsewhere the window system counts pixels.
        var scale = OperatingSystem.IsMacOS() ? 1f : Raylib.GetWindowScaleDPI().Y;
        var (work, titleBar, source) = DesktopWorkArea.Of(screen, scale, (nint)Raylib.GetWindowHandle());
        var min = (Width: WindowHost.MinWindowWidth, Height: WindowHost.MinWindowHeight);
        if (screen.Width > 0 && screen.Height > 0)
        {
            var windowed = WindowPlacement.Initial(work, scale, designWidth, designHeight, titleBar);
            Windowed = windowed;
            min = WindowPlacement.Minimum(windowed, WindowHost.MinWindowWidth, WindowHost.MinWindowHeight);
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
            log.Info($"Window {windowed.Width}x{windowed.Height} at {windowed.X},{windowed.Y}: {source} is {work.Width}x{work.Height} at {work.X},{work.Y}, scale {scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}.");
        }
        // Below this the HUD's smallest text drops under ~14 pixels; a screen too small for it gets what it holds.
        Raylib.SetWindowMinSize(min.Width, min.Height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private const string NoWindow = "Could not open a window: no display was found. Run with --headless to play without one.";

    /// <summary>
    /// On Linux and the BSDs: is there an X display we may open? (raylib's GLFW draws through X or XWayland.) The probe's
    /// connection stays open until the window is: an X server whose last client leaves resets, and a window opened
    /// during the reset fails.
    /// </summary>
    private static bool DisplayReachable(out Action release)
    {
        release = () => { };
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        nint display;
        // Kept loaded: GLFW loads the same library next.
        try { display = Xlib.XOpenDisplay(0); }
        catch (DllNotFoundException) { return true; }   // let GLFW say why
        if (display == 0) return false;
        release = () => Xlib.XCloseDisplay(display);
        return true;
    }
}
