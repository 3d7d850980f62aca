using System.Collections;
using OrbitWard.Engine;

namespace OrbitWard;

// The timed effects of a tapped power-up. Durations are real time; a new pick-up of a kind restarts it.
public partial class GameManager
{
    /// <summary>When each effect ends (real time) and how long it was given: the HUD shows the time left.</summary>
    public double slowDownTimeEndsAt, doubleScoreEndsAt;
    public float slowDownTimeDuration, doubleScoreDuration;

    private void ActivatePowerUp(PowerUpType powerUpType, float duration)
    {
        switch (powerUpType)
        {
            case PowerUpType.SLOW_DOWN_TIME:
                slowDownTimeEndsAt = Time.RealTime + duration;
                slowDownTimeDuration = duration;
                if (slowDownTimePowerUpCoroutine is not null) StopRoutine(slowDownTimePowerUpCoroutine);
                slowDownTimePowerUpCoroutine = StartRoutine(SlowDownTimePowerUpCoroutine(duration));
                break;
            case PowerUpType.DOUBLE_SCORE:
                doubleScoreEndsAt = Time.RealTime + duration;
                doubleScoreDuration = duration;
                if (doubleScorePowerUpCoroutine is not null) StopRoutine(doubleScorePowerUpCoroutine);
                doubleScorePowerUpCoroutine = StartRoutine(DoubleScorePowerUpCoroutine(duration));
                break;
        }
    }

    private IEnumerator DoubleScorePowerUpCoroutine(float powerUpDuration)
    {
        isDoubleScoreOn = true;
        yield return Waits.Real(powerUpDuration);
        isDoubleScoreOn = false;
    }

    // Sets the time scale without regard to a pause or a game over, by design.
    private IEnumerator SlowDownTimePowerUpCoroutine(float powerUpDuration)
    {
        isSlowDownTimeOn = true;
        Time.TimeScale = 0.5f;
        yield return Waits.Real(powerUpDuration);
        isSlowDownTimeOn = false;
        Time.TimeScale = 1f;
    }

    // A continue stops the effects before their last step; their flags must not stay on for good.
    private void StopPowerUpRoutines()
    {
        if (doubleScorePowerUpCoroutine is not null && doubleScorePowerUpCoroutine.IsRunning)
        {
            StopRoutine(doubleScorePowerUpCoroutine);
            isDoubleScoreOn = false;
        }
        if (slowDownTimePowerUpCoroutine is not null && slowDownTimePowerUpCoroutine.IsRunning)
        {
            StopRoutine(slowDownTimePowerUpCoroutine);
            isSlowDownTimeOn = false;
        }
    }
}
