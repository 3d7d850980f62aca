using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>Shows the coin balance whenever its panel appears (the game over has paid the score in by then).</summary>
public sealed class CoinBalanceText : Behaviour
{
    public Label? coinsText;

    protected override void OnEnable()
    {
        if (coinsText is not null) coinsText.Text = SaveSystemManager.GetTotalCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
