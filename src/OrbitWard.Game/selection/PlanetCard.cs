using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The selection screen's dressing around the shown planet: its name, and a lock while it is locked, with a coin
/// beside the price while it is for sale. Texts change only when the planet or its state does.
/// </summary>
public sealed class PlanetCard : Behaviour
{
    public Label? nameText;
    /// <summary>Which planets have a price; without it every locked planet counts as for sale.</summary>
    public SelextionManager? selection;
    public SceneObject? lockIcon;
    public SceneObject? priceCoin;
    /// <summary>The price text, kept clear of the coin while it shows and centred in its pill ("Owned") when not.</summary>
    public Label? priceText;
    public float priceInsetWithCoin, priceInset;

    private int shownPlanet = -1;
    private int shownLock = -1;

    protected override void Update()
    {
        var index = SelextionManager.planet;
        if (index != shownPlanet && nameText is not null)
        {
            shownPlanet = index;
            nameText.Text = index >= 0 && index < PlanetLooks.Names.Length ? PlanetLooks.Names[index] : "";
        }
        var table = SelextionManager.unlock_planets;
        // 0 owned, 1 for sale, 2 locked but not for sale (no price: no coin beside the text).
        var locked = index >= 0 && index < table.Length && table[index] != 1 ? (selection is null || selection.IsForSale(index) ? 1 : 2) : 0;
        if (locked == shownLock) return;
        shownLock = locked;
        lockIcon?.SetActive(locked != 0);
        priceCoin?.SetActive(locked == 1);
        priceText?.Stretch(left: locked == 1 ? priceInsetWithCoin : priceInset, right: priceInset);
    }
}
