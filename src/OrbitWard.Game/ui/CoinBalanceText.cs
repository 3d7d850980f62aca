using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// Shows what this game earned beside the coin balance ("+35 · 1,240") whenever its panel appears: the game over has
/// paid the score in by then.
/// </summary>
public sealed class CoinBalanceText : Behaviour
{
    public Label? coinsText;

    protected override void OnEnable()
    {
        if (coinsText is null) return;
        // Grouped as the player's language writes numbers.
        var total = GameText.Number(SaveSystemManager.GetTotalCoins());
        var manager = GameManager.singleton;
        coinsText.Text = manager.IsAlive() ? "+" + GameText.Number(manager.score) + " \u00B7 " + total : total;
    }
}
