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
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var total = SaveSystemManager.GetTotalCoins().ToString("N0", inv);
        var manager = GameManager.singleton;
        coinsText.Text = manager.IsAlive() ? "+" + manager.score.ToString("N0", inv) + " \u00B7 " + total : total;
    }
}
