namespace OrbitWard.Engine;

/// <summary>Wait of scaled seconds: stands still while the time scale is 0.</summary>
public sealed class WaitScaled(float seconds)
{
    public float Seconds { get; internal set; } = seconds;
    /// <summary>Handed out by <see cref="Waits.Scaled"/>; back in the pool once a routine has yielded it.</summary>
    internal bool Pooled;
}

/// <summary>Wait of real seconds: runs on whatever the time scale.</summary>
public sealed class WaitReal(float seconds)
{
    public float Seconds { get; internal set; } = seconds;
    internal bool Pooled;
}
