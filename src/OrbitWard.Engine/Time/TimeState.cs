namespace OrbitWard.Engine;

/// <summary>Frame times of the current frame, all from the one clock reading the host handed to the frame.</summary>
public sealed class TimeState
{
    private readonly DateTime startUtc;
    private double lastReal;
    private float timeScale = 1f;

    internal TimeState(IClock clock)
    {
        startUtc = clock.StartUtc;
        lastReal = clock.RealSeconds;
        RealTime = lastReal;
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
    /// <summary>Real seconds since start, as read at this frame's start.</summary>
    public double RealTime { get; private set; }
    /// <summary>Scaled seconds accumulated since start.</summary>
    public double ScaledTime { get; private set; }
    /// <summary>Unscaled (capped) seconds accumulated since start.</summary>
    public double UnscaledTime { get; private set; }
    public DateTime UtcNow { get; private set; }
    public long FrameCount { get; private set; }

    internal void BeginFrame(double now)
    {
        var real = Math.Max(0, now - lastReal);
        lastReal = now;
        RealTime = now;
        UtcNow = startUtc.AddSeconds(now);
        UnscaledDeltaTime = (float)Math.Min(real, GameEngine.MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        ScaledTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
