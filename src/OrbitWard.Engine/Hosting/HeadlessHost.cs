namespace OrbitWard.Engine;

/// <summary>Runs the frame loop with no window: a manual clock at a fixed 60 Hz step, scripted input, as fast as the CPU allows.</summary>
public sealed class HeadlessHost
{
    public const double Step = 1.0 / 60.0;

    private readonly ScriptPlayer? script;

    public HeadlessHost(GameEngine engine, IEnumerable<ScriptEvent>? script = null)
    {
        Engine = engine;
        Clock = engine.Clock as ManualClock ?? throw new ArgumentException("The headless host needs an engine on a ManualClock.", nameof(engine));
        this.script = script is null ? null : new ScriptPlayer(script);
        // No desktop here: addresses are recorded in OpenedUrls, never handed to a browser.
        engine.Application.UrlOpener ??= _ => true;
    }

    public GameEngine Engine { get; }
    public ManualClock Clock { get; }

    /// <summary>Advances the clock by one step (a 60th of a second unless given), applies the scripted input due by then and runs one frame.</summary>
    public void RunFrame(double seconds = Step)
    {
        Clock.Advance(seconds);
        var now = Clock.RealSeconds;
        script?.Apply(Engine, now, null);
        Engine.Frame(now);
    }

    /// <summary>Frames until the real seconds pass or the game asks to quit. Returns frames run.</summary>
    public int RunFor(double seconds)
    {
        var end = Clock.RealSeconds + seconds - 1e-9;
        var frames = 0;
        while (Clock.RealSeconds < end && !Engine.Application.QuitRequested)
        {
            RunFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>Frames until the condition holds; false if it still fails after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>A tap at a window position, seen by the next frame.</summary>
    public void Tap(System.Numerics.Vector2 position) => Engine.Input.FeedTap(position);

    /// <summary>Presses the centre of the named widget; false when there is none.</summary>
    public bool Click(string objectName)
    {
        return ScriptPlayer.TapWidget(Engine, objectName);
    }

    /// <summary>A normal quit: the store is saved.</summary>
    public void Shutdown() => Engine.Store.Save();
}
