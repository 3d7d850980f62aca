namespace OrbitWard.Engine;

/// <summary>Frame times of the current frame, all from the one clock reading the host handed to the frame.</summary>
public sealed class TimeState
{
    private readonly DateTime startUtc;
    private double lastReal;
    private float timeScale = 1f;
    private bool wasHalted;

    internal TimeState(IClock clock)
    {
        startUtc = clock.StartUtc;
        lastReal = clock.RealSeconds;
        RealTime = lastReal;
        WallTime = lastReal;
        UtcNow = startUtc.AddSeconds(lastReal);
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled frame time, capped so a stall does not teleport objects.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>
    /// The game's real seconds: the clock's, less every stretch the application was halted, so a real-time wait
    /// resumes where it stood. Scaled and unscaled time stand still then too.
    /// </summary>
    public double RealTime { get; private set; }
    /// <summary>The clock's own reading at this frame's start: what platform services and ad countdowns run on.</summary>
    public double WallTime { get; private set; }
    /// <summary>Scaled seconds accumulated since start.</summary>
    public double ScaledTime { get; private set; }
    /// <summary>Unscaled (capped) seconds accumulated since start.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Wall time (UTC) from the clock: rules about dates and ages of things use it, halted or not.</summary>
    public DateTime UtcNow { get; private set; }
    public long FrameCount { get; private set; }

    /// <param name="halted">The application is halted this frame: the game's clocks do not move.</param>
    internal void BeginFrame(double now, bool halted = false)
    {
        var real = Math.Max(0, now - lastReal);
        lastReal = now;
        WallTime = now;
        UtcNow = startUtc.AddSeconds(now);
        // Overlays (an ad's card) still animate and the mixer still runs on the unscaled delta while halted.
        UnscaledDeltaTime = (float)Math.Min(real, GameEngine.MaxDeltaTime);
        if (halted)
        {
            DeltaTime = 0f;
        }
        else
        {
            // The frame that resumes counts at most a capped frame of the time since the last (halted) one.
            RealTime += wasHalted ? UnscaledDeltaTime : real;
            DeltaTime = UnscaledDeltaTime * timeScale;
            ScaledTime += DeltaTime;
            UnscaledTime += UnscaledDeltaTime;
        }
        wasHalted = halted;
        FrameCount++;
    }
}
