using System.Runtime.InteropServices;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Runs the frame loop in a raylib window: portrait, as large as the screen holds up to 540×960 at the desktop's scale, resizable with the picture letterboxed, vsync.
/// Backspace and the mouse's back and forward buttons are the back key; Escape is a key of the game's and never quits;
/// F11 toggles fullscreen; closing the window quits normally. Clicks and key presses are taken as the platform's
/// events, not polled once a frame, so a press released within the same frame still counts.
/// The only place (with its backend files) that calls raylib.
/// </summary>
public sealed partial class WindowHost
{
    private readonly GameEngine engine;
    private readonly GamepadInput gamepad;
    private readonly ScriptPlayer? script;
    private readonly string title;
    private readonly double? stopAfterSeconds;
    private bool wasPaused;
    // A click on the paused picture resumes; the window then stays resumed until its focus changes again.
    private bool resumedByClick;
    private bool focusLostAtClick;
    private WorldRenderer? world;
    private CanvasRenderer? canvas;
    private RaylibAudioOutput? audioOutput;
    // Every press and release as it happened (null where the platform offers none: then the buttons are polled).
    private IPointerEvents? pointerEvents;
    // A press of ours was fed and its release not yet: a release is fed only after a press of ours.
    private bool pointerDown;
    // Several may fall due in one frame (a slow start-up, a long frame): each is taken of that frame's picture.
    private readonly List<string> pendingScreenshots = new();
    // Start-up marks on the engine's clock, reported once with the first picture.
    private readonly List<(string Step, double At)> startup = new();
    private bool firstPictureReported;

    private void Mark(string step) => startup.Add((step, engine.Clock.RealSeconds));

    private readonly Multisampling? multisamplingChoice;

    /// <param name="multisampling">From the command line; null reads the "graphics" settings (unless <see cref="Opened"/> is given).</param>
    public WindowHost(GameEngine engine, string title, IEnumerable<ScriptEvent>? script = null, double? stopAfterSeconds = null, Multisampling? multisampling = null)
    {
        this.engine = engine;
        gamepad = new GamepadInput(engine.Logger);
        this.title = title;
        this.script = script is null ? null : new ScriptPlayer(script);
        this.stopAfterSeconds = stopAfterSeconds;
        multisamplingChoice = multisampling;
    }

    public GameEngine Engine => engine;

    /// <summary>The window's icon, if any: shown in the title bar and the task bar.</summary>
    public Texture? Icon { get; init; }

    public const int MinWindowWidth = 405, MinWindowHeight = 720;
    public const string PausedMessage = "Paused — click to continue";

    /// <summary>The window, opened with its first picture before the engine was made; null opens it in <see cref="Run"/>.</summary>
    public OpenedWindow? Opened { get; init; }

    /// <summary>A replay in the window: it runs the recorded frames in place of live input and draws over them.</summary>
    public WindowReplayPlayback? Playback { get; init; }

    /// <summary>
    /// Opens the window, runs until the window closes or the game quits, then saves. Whatever goes wrong in a frame,
    /// the store's pending writes are saved before the fault goes on to the caller.
    /// </summary>
    public void Run(Action firstScene)
    {
        var opened = Opened ?? OpenedWindow.Open(title, engine.Screen.DesignWidth, engine.Screen.DesignHeight,
            multisamplingChoice ?? GraphicsSettings.Read(engine.Settings, engine.Logger), engine.Clock, engine.Logger);
        openedAt = opened.OpenedAt;
        windowed = opened.Windowed;
        startup.AddRange(opened.Marks);
        // Opened while the engine was made: the time between is what of the engine's making the window did not hide, and the recording's.
        if (Opened is not null) Mark("engine");
        try
        {
            // After the first picture: the window system takes an icon of a shown window as well.
            if (Icon is not null) SetIcon(Icon);
            world = new WorldRenderer(engine);
            canvas = new CanvasRenderer(engine);
            collectionAfterLoad = new CollectionAfterLoad(engine.Scenes);
            Mark("renderers");
            pointerEvents = OpenPointerEvents();
            audioOutput = RaylibAudioOutput.TryOpen(engine.Audio, engine.Logger);
            engine.Audio.Output = audioOutput;
            // Held at their start while they render, so the picture never waits for the music; with no output nothing
            // hears them, and asking whether a deferred clip is ready would render it: its voice runs on its length.
            engine.Audio.WaitForRenderedClips = audioOutput is null;
            Mark("audio");
            firstScene();
            Mark("first scene");
            while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested)
            {
                if (Playback is not null)
                {
                    TakePolledEdges();
                    keyPresses.TakeFrame(keysOfFrame);
                    Playback.RunDue(keysOfFrame);
                    Draw();
                    Pace();
                    // The replay's clock is the recording's; a time limit is the window's own.
                    if (stopAfterSeconds is { } after && System.Diagnostics.Stopwatch.GetElapsedTime(openedAt).TotalSeconds >= after) break;
                    continue;
                }
                var now = engine.Clock.RealSeconds;   // the one reading of this frame
                SampleInput();
                script?.Apply(engine, now, pendingScreenshots.Add);
                engine.Frame(now);
                // The game's wish and the window's F11 meet in one flag; the window follows it after the frame.
                if (Raylib.IsWindowFullscreen() != engine.Screen.Fullscreen)
                {
                    ToggleFullscreen();
                    // A desktop that refused is believed: the flag says what the window is, never toggled again and again.
                    engine.Screen.Fullscreen = Raylib.IsWindowFullscreen();
                }
                if (!firstPictureReported) Mark("frame");
                if (!PictureNeeded(now))
                {
                    WaitForEvents();
                    if (stopAfterSeconds is { } stop && now >= stop) engine.Application.Quit();
                    continue;
                }
                Draw();
                Pace();
                NotePicture(now);
                if (!firstPictureReported) ReportFirstPicture();
                if (stopAfterSeconds is { } s && now >= s) engine.Application.Quit();
            }
        }
        finally
        {
            // First of all, before anything else can fail: the player's progress.
            engine.Store.Save();
            ReportFrameRate();
            engine.Audio.Output = null;
            audioOutput?.Dispose();
            pointerEvents?.Dispose();
            canvas?.Dispose();
            world?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private unsafe IPointerEvents? OpenPointerEvents() => PointerEventSource.Open(engine.Logger, (nint)Raylib.GetWindowHandle());

    private const int IdleMilliseconds = 15;
    private readonly HaltedPicture haltedPicture = new();

    private readonly StillPicture stillPicture = new();
    private readonly List<UiNode> signatureNodes = new();
    private int canvasSignature, worldSignature;
    // The signature's nodes were collected this frame, so the canvas draws from them instead of collecting again.
    private bool signatureNodesFresh;

    /// <summary>
    /// Halted: when <see cref="HaltedPicture"/> says so. Running: when the picture changed since the last one drawn
    /// (the world under a dim ten times a second), and twice a second on a still one (<see cref="StillPicture"/>).
    /// </summary>
    private bool PictureNeeded(double now)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var screenshot = pendingScreenshots.Count > 0;
        if (engine.Application.IsPaused)
            return haltedPicture.Needed(true, engine.Application.IsPausedByWindow, Raylib.IsWindowMinimized(), screenshot, w, h, now);
        // Minimised while running (a window manager that does not pause it): nothing shows.
        if (Raylib.IsWindowMinimized() && !screenshot) return false;
        canvasSignature = PictureSignature.Of(engine, signatureNodes, out worldSignature, out var dimmed);
        signatureNodesFresh = true;
        return stillPicture.Needed(canvasSignature, worldSignature, dimmed, screenshot, w, h, now);
    }

    private void NotePicture(double now)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        haltedPicture.Drawn(engine.Application.IsPaused, w, h, now);
        if (engine.Application.IsPaused) stillPicture.Forget();
        else stillPicture.Drawn(canvasSignature, worldSignature, w, h, now);
    }

    // A frame without a picture: sleep a little, then take the window system's events as a drawn frame would.
    private void WaitForEvents()
    {
        Thread.Sleep(IdleMilliseconds);
        Poll();
    }

    private readonly FramePacer pacer = new(60);

    // After a picture (whose end took the window system's events): the rest of the frame is slept out, then the
    // events are taken again, so the next frame acts on input as fresh as if raylib had waited before taking them.
    private void Pace()
    {
        var sleep = pacer.SleepAfterFrame();
        if (sleep <= 0) return;
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(sleep * 1000)));
        Poll();
    }

    private void Poll()
    {
        TakePolledEdges();
        Raylib.PollInputEvents();
        edgesTaken = false;
    }

    // The one summary at quit: the game's frames and the pictures drawn, both counted from the first game frame. A
    // window standing still (paused by focus, minimised) runs frames but draws no pictures, so the two differ.
    private void ReportFrameRate()
    {
        if (!firstPictureReported) return;
        var seconds = engine.Clock.RealSeconds - startup[^1].At;
        var frames = engine.FrameCount - framesAtFirstPicture;
        var pictures = framesDrawn - picturesAtFirstPicture;
        if (frames <= 0 || seconds <= 0) return;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        engine.Logger.Info(string.Create(c, $"Window: {seconds:F1} s since the first game frame: {frames} game frames ({frames / seconds:F1} a second) and {pictures} pictures drawn ({pictures / seconds:F1} a second; none while the window stands still)."));
    }

    private static string Ms(double seconds) => OpenedWindow.Ms(seconds);

    private void ReportFirstPicture()
    {
        firstPictureReported = true;
        Mark("drawn");
        framesAtFirstPicture = engine.FrameCount;
        picturesAtFirstPicture = framesDrawn;
        var steps = new System.Text.StringBuilder();
        for (var i = 1; i < startup.Count; i++)
            steps.Append(i > 1 ? ", " : "").Append(startup[i].Step).Append(' ').Append(Ms(startup[i].At - startup[i - 1].At)).Append(" ms");
        engine.Logger.Info($"First game frame drawn {Ms(startup[^1].At)} ms after the clock started ({steps}); "
            + $"{(GC.GetTotalAllocatedBytes() / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} MB allocated, {GC.CollectionCount(2)} full collections.");
    }

    // The window's size and place out of fullscreen: as opened, then as the player left it.
    private ScreenRect windowed;

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var at = Raylib.GetWindowPosition();
            windowed = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
        if (!Raylib.IsWindowFullscreen() && windowed.Width > 0)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
    }

    private CollectionAfterLoad? collectionAfterLoad;
    private long openedAt, countFrom, lastDrawn;
    private long framesDrawn, framesAtFirstPicture, picturesAtFirstPicture;
    private const int FrameRateWarmUp = 120;

    /// <summary>Pictures drawn a second after the first 120 (start-up and uploads left out); null before then.</summary>
    public double? FrameRate => framesDrawn > FrameRateWarmUp + 1
        ? (framesDrawn - FrameRateWarmUp) / System.Diagnostics.Stopwatch.GetElapsedTime(countFrom, lastDrawn).TotalSeconds
        : null;

    private void Draw()
    {
        lastDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
        if (++framesDrawn == FrameRateWarmUp) countFrom = lastDrawn;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(4, 6, 16, 255));
        // The engine's window is the real one in play; a replay of another size is scaled to fit it.
        var view = WindowView.Fit(engine.Screen.WindowWidth, engine.Screen.WindowHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A full-screen ad holding the pause covers the whole window: the world under it is not drawn. The world
        // fills the whole window (its sky carried past the picture), so the canvas's dims and flashes cover it all.
        var adOver = engine.Application.IsPaused && !engine.Application.IsPausedByWindow;
        if (!adOver) world?.Draw(view);
        canvas?.Draw(view, signatureNodesFresh ? signatureNodes : null);
        signatureNodesFresh = false;
        // A full-screen ad that holds the pause draws itself; only the window's own pause gets this picture.
        if (engine.Application.IsPausedByWindow) DrawPausedOverlay();
        Playback?.DrawOverlay(view);
        Raylib.EndDrawing();
        // Ending the picture took the window system's events (see TakePolledEdges).
        edgesTaken = false;
        if (pendingScreenshots.Count > 0)
        {
            foreach (var file in pendingScreenshots) SaveScreenshot(file);
            pendingScreenshots.Clear();
        }
        collectionAfterLoad?.AfterPicture();
    }

    private static unsafe void SetIcon(Texture icon)
    {
        fixed (byte* pixels = icon.Pixels)   // the window system copies the pixels
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>The frozen picture dimmed, with the way back written across it.</summary>
    private void DrawPausedOverlay()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 8, 165));
        var p = engine.Screen.Picture;
        // Sized to the picture like the canvas's text, never below what reads.
        var px = MathF.Max(22f, p.Height * 0.032f);
        canvas?.DrawCentredText(PausedMessage, new System.Numerics.Vector2(w / 2f, h / 2f), px, new Raylib_cs.Color(240, 244, 255, 255));
    }

    /// <summary>A screenshot that cannot be written is one error line; the game plays on.</summary>
    private void SaveScreenshot(string file)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Logger.Error($"Could not save the screenshot to {file}: {e.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) engine.Logger.Info($"Screenshot saved to {full}");
            else engine.Logger.Error($"Could not save the screenshot to {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}

/// <summary>The window could not be opened (no display, no usable graphics); nothing has run yet.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
