using System.Collections;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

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
                slowDownTimePowerUpCoroutine = StartRoutine(SlowDownTimePowerUpCoroutine(duration), slowDownTimePowerUpCoroutine);
                break;
            case PowerUpType.DOUBLE_SCORE:
                doubleScoreEndsAt = Time.RealTime + duration;
                doubleScoreDuration = duration;
                if (doubleScorePowerUpCoroutine is not null) StopRoutine(doubleScorePowerUpCoroutine);
                doubleScorePowerUpCoroutine = StartRoutine(DoubleScorePowerUpCoroutine(duration), doubleScorePowerUpCoroutine);
                break;
        }
    }

    // Each effect is one routine object, started again at every pick-up: taking a power-up allocates nothing.
    private PowerUpEffect? doubleScoreEffect, slowDownTimeEffect;

    private IEnumerator DoubleScorePowerUpCoroutine(float powerUpDuration) =>
        (doubleScoreEffect ??= new PowerUpEffect(() => isDoubleScoreOn = true, () => isDoubleScoreOn = false)).Restart(powerUpDuration);

    // Sets the time scale without regard to a pause or a game over, by design.
    private IEnumerator SlowDownTimePowerUpCoroutine(float powerUpDuration) =>
        (slowDownTimeEffect ??= new PowerUpEffect(
            () => { isSlowDownTimeOn = true; Time.TimeScale = 0.5f; },
            () => { isSlowDownTimeOn = false; Time.TimeScale = 1f; })).Restart(powerUpDuration);

    /// <summary>On at once, off after its real-time duration: the steps of a power-up's routine.</summary>
    private sealed class PowerUpEffect(Action begin, Action end) : IEnumerator
    {
        private float duration;
        private int step;

        public PowerUpEffect Restart(float seconds)
        {
            duration = seconds;
            step = 0;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    begin();
                    Current = Waits.Real(duration);
                    return true;
                case 1:
                    end();
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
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
