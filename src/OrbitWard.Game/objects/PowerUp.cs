namespace OrbitWard;

/// <summary>The kind of a power-up; the numbers are stored on templates, so they stay fixed.</summary>
public enum PowerUpType
{
    SLOW_DOWN_TIME = 0,
    DOUBLE_SCORE = 1,
}

/// <summary>A clickable object that grants a timed effect when tapped and costs nothing when it arrives.</summary>
public class PowerUp : ClickableObject
{
    public PowerUpType powerUpType = PowerUpType.SLOW_DOWN_TIME;
    /// <summary>Seconds of real time.</summary>
    public float powerUpDuration = 4f;
}
