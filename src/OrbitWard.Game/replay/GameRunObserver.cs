using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The game's side of a recording and a replay: score and lives as the checked values (-1 outside a game), and
/// every game over seen as it happens, with the best score of each planet for the keeping rule.
/// </summary>
public sealed class GameRunObserver : IReplayObserver
{
    private static readonly string[] Names = ["score", "lives"];
    private GameManager? lastManager;
    private bool wasOver;

    public IReadOnlyList<string> CheckNames => Names;

    /// <summary>Best score of each planet in this run ("planet1" …), for "best-planet1.replay".</summary>
    public Dictionary<string, int> BestByPlanet { get; } = new();
    public int Games { get; private set; }
    public int BestScore { get; private set; } = -1;
    /// <summary>Raised at each game over with the score, the high score and the coins as the game left them.</summary>
    public Action<int, int, int>? GameOver { get; set; }

    public static string PlanetKey(int index) => $"planet{index + 1}";

    public void AfterFrame(Span<int> values)
    {
        var manager = GameManager.singleton;
        if (!manager.IsAlive())
        {
            values[0] = values[1] = -1;
            return;
        }
        values[0] = manager!.score;
        values[1] = manager.numberOfLives;
        if (!ReferenceEquals(manager, lastManager))
        {
            lastManager = manager;
            wasOver = false;
        }
        var over = manager.gameOver;
        if (over && !wasOver) Seen(manager.score);
        wasOver = over;
    }

    private void Seen(int score)
    {
        Games++;
        BestScore = Math.Max(BestScore, score);
        var key = PlanetKey(SelextionManager.planet);
        if (!BestByPlanet.TryGetValue(key, out var best) || score > best) BestByPlanet[key] = score;
        GameOver?.Invoke(score, SaveSystemManager.GetHighscore(), SaveSystemManager.GetTotalCoins());
    }
}
