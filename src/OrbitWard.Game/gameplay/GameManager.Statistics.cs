using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>The player's statistics of this game: counted as it goes, added to the stored ones at each game over.</summary>
public partial class GameManager
{
    // Since the last game over (a continued game adds only what came after it).
    private int rocksStopped, powerUpsTaken, livesLost;
    private double secondsPlayed;
    // The whole game, continues included: the longest game is one game however often it was continued.
    private double gameSeconds;

    /// <summary>Seconds of this game so far, continues included, pauses left out.</summary>
    public double GameSeconds => gameSeconds;

    private void CountPlayTime()
    {
        if (!GameStarted || gameOver || paused) return;
        var dt = Time.UnscaledDeltaTime;
        secondsPlayed += dt;
        gameSeconds += dt;
    }

    private void StageStatistics()
    {
        PlayerStatistics.Stage(Engine, SelextionManager.planet, score, rocksStopped, powerUpsTaken, livesLost,
            (int)Math.Round(secondsPlayed), (int)Math.Round(gameSeconds));
        rocksStopped = powerUpsTaken = livesLost = 0;
        secondsPlayed = 0;
    }
}
