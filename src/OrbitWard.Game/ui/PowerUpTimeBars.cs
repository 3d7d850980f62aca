/*
 * Polls the game manager each frame and turns each effect's end time and duration into a bar's
 * fill fraction, keeping no state between frames.
 */
using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>Shows how long each running power-up has left as a shrinking bar along its badge.</summary>
public sealed class PowerUpTimeBars : Behaviour
{
    public Image? slowDownBar;
    public Image? doubleScoreBar;

    protected override void Update()
    {
        var manager = GameManager.singleton;
        if (!manager.IsAlive()) return;
        // The end times must be on this same real-time clock.
        var now = Time.RealTime;
        if (slowDownBar is not null) slowDownBar.FillAmount = Left(manager.slowDownTimeEndsAt, manager.slowDownTimeDuration, now);
        if (doubleScoreBar is not null) doubleScoreBar.FillAmount = Left(manager.doubleScoreEndsAt, manager.doubleScoreDuration, now);
    }

    /// <summary>
    /// With 4 of 10 seconds left this gives 0.4; a past end time clamps to 0, and a zero duration
    /// skips the division.
    /// </summary>
    internal static float Left(double endsAt, float duration, double now) =>
        duration > 0f ? (float)Math.Clamp((endsAt - now) / duration, 0, 1) : 0f;
}
