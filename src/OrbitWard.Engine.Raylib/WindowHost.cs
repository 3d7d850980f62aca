using Raylib_cs;

namespace OrbitWard.Engine;

/// <summary>
/// Runs the frame loop in a raylib window: 540×960 portrait, resizable with the picture letterboxed, vsync.
/// Escape is the back key and never quits; F11 toggles fullscreen; closing the window quits normally.
/// The only place (with its backend files) that calls raylib.
/// </summary>
public sealed class WindowHost
{
    private readonly GameEngine engine;
    private readonly ScriptPlayer? script;
    private readonly string title;
    private readonly double? stopAfterSeconds;
    private bool wasPaused;
    private WorldRenderer? world;
    private CanvasRenderer? canvas;
    private RaylibAudioOutput? audioOutput;
    private string? pendingScreenshot;

    public WindowHost(GameEngine engine, string title, IEnumerable<ScriptEvent>? script = null, double? stopAfterSeconds = null)
    {
        this.engine = engine;
        this.title = title;
        this.script = script is null ? null : new ScriptPlayer(script);
        this.stopAfterSeconds = stopAfterSeconds;
    }

    public GameEngine Engine => engine;

    /// <summary>Opens the window, runs until the window closes or the game quits, then saves.</summary>
    public void Run(Action firstScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always-run keeps frames coming while minimised, so pause and resume can be seen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(engine.Screen.DesignWidth, engine.Screen.DesignHeight, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(180, 320);
        try
        {
            world = new WorldRenderer(engine);
            canvas = new CanvasRenderer(engine);
            audioOutput = RaylibAudioOutput.TryOpen(engine.Audio);
            engine.Audio.Output = audioOutput;
            firstScene();
            while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested)
            {
                var now = engine.Clock.RealSeconds;   // the one reading of this frame
                SampleInput();
                script?.Apply(engine, now, file => pendingScreenshot = file);
                engine.Frame(now);
                Draw();
                if (stopAfterSeconds is { } s && now >= s) engine.Application.Quit();
            }
            engine.Store.Save();
        }
        finally
        {
            engine.Audio.Output = null;
            audioOutput?.Dispose();
            canvas?.Dispose();
            world?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void SampleInput()
    {
        engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var input = engine.Input;
        var position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.FeedPointerMove(position);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.FeedPress(position);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.FeedRelease(position);
        input.FeedBack(Raylib.IsKeyDown(KeyboardKey.Escape));
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();

        var paused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        if (paused != wasPaused)
        {
            wasPaused = paused;
            engine.Application.SetPaused(paused);
        }
    }

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
        if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(540, 960);
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(4, 6, 16, 255));
        world?.Draw();
        canvas?.Draw();
        DrawLetterbox();
        Raylib.EndDrawing();
        if (pendingScreenshot is not null)
        {
            SaveScreenshot(pendingScreenshot);
            pendingScreenshot = null;
        }
    }

    /// <summary>Bars outside the picture, so nothing of the scene bleeds past its portrait frame.</summary>
    private void DrawLetterbox()
    {
        var p = engine.Screen.Picture;
        int w = engine.Screen.WindowWidth, h = engine.Screen.WindowHeight;
        var bar = new Raylib_cs.Color(0, 0, 0, 255);
        if (p.X > 0.5f)
        {
            Raylib.DrawRectangle(0, 0, (int)MathF.Ceiling(p.X), h, bar);
            Raylib.DrawRectangle((int)(p.X + p.Width), 0, w - (int)(p.X + p.Width), h, bar);
        }
        if (p.Y > 0.5f)
        {
            Raylib.DrawRectangle(0, 0, w, (int)MathF.Ceiling(p.Y), bar);
            Raylib.DrawRectangle(0, (int)(p.Y + p.Height), w, h - (int)(p.Y + p.Height), bar);
        }
    }

    private static void SaveScreenshot(string file)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Could not save the screenshot to {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
