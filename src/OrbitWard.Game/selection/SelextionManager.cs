using System.Globalization;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The planet selection screen: browse the planets one at a time, buy a locked one with coins, choose the planet
/// of the next game. The chosen planet and the unlocked table are statics that outlive the scene.
/// </summary>
public sealed class SelextionManager : Behaviour
{
    public SceneObject?[] planets = [];
    /// <summary>Entry i is 1 when planet i is unlocked; planet 0 always is once the selection scene starts.</summary>
    public static int[] unlock_planets { get => CurrentRun.Services.Selection.UnlockPlanets; set => CurrentRun.Services.Selection.UnlockPlanets = value; }
    /// <summary>Index of the planet shown and chosen for the next game; keeps its value for the whole run.</summary>
    public static int planet { get => CurrentRun.Services.Selection.Planet; set => CurrentRun.Services.Selection.Planet = value; }
    public int[] price = [];
    public SceneObject? nextBtn;
    public SceneObject? LeftBtn;
    public Label? pricetext;
    public Label? cashtext;
    public SceneObject? select_btn;
    public SceneObject? unlock_btn;
    public SceneObject? notenough;
    /// <summary>The not-enough panel's line that says how many coins are missing.</summary>
    public Label? notenoughText;
    private readonly string[] u_car = ["planet1", "planet2", "planet3", "planet", "planet5", "planet6"];

    public const string Owned = "Owned";
    /// <summary>Shown in place of the price of a planet that has no price entry: it cannot be bought.</summary>
    public const string NotForSale = "Not for sale";
    private const string CoinsKey = "TotalCoins";

    // What the texts show now: the store is read every frame, a text is rebuilt only when its value changes.
    private int shownCash = int.MinValue;
    private int shownPrice = int.MinValue;
    // Below any price: "Owned" or "Not for sale" is shown.
    private const int OwnedMark = int.MinValue + 1;
    private const int NotForSaleMark = int.MinValue + 2;

    protected override void Start()
    {
        for (var i = 0; i < u_car.Length; i++)
            unlock_planets[i] = i == 0 ? 1 : Store.GetInt(u_car[i]);
    }

    protected override void Update()
    {
        var last = planets.Length - 1;
        if (planet == last) SetActive(nextBtn, false);
        else if (planet == 0) SetActive(LeftBtn, false);
        else
        {
            SetActive(LeftBtn, true);
            SetActive(nextBtn, true);
        }

        var cash = Store.GetInt(CoinsKey) >= 1 ? Store.GetInt(CoinsKey) : 0;
        if (cash != shownCash && cashtext is not null)
        {
            shownCash = cash;
            cashtext.Text = cash.ToString(CultureInfo.InvariantCulture);
        }

        var owned = IsUnlocked(planet);
        var forSale = !owned && IsForSale(planet);
        SetActive(unlock_btn, forSale);
        SetActive(select_btn, owned);
        var shows = owned ? OwnedMark : forSale ? price[planet] : NotForSaleMark;
        if (pricetext is not null && shows != shownPrice)
        {
            shownPrice = shows;
            pricetext.Text = owned ? GameText.T("selection.owned") : forSale ? shows.ToString(CultureInfo.InvariantCulture) : GameText.T("selection.notForSale");
        }
    }

    public void onClickRight()
    {
        planet++;
        if (planet > planets.Length - 1) planet = 0;
        onChangeCar(planet);
    }

    public void onClickLeft()
    {
        planet--;
        if (planet < 0) planet = planets.Length - 1;
        Log.Info(planet.ToString(CultureInfo.InvariantCulture));
        onChangeCar(planet);
    }

    public void OnClickUnlockbtn()
    {
        // A planet without a store key could never be unlocked: check before any coin is taken.
        if (planet < 0 || planet >= u_car.Length)
        {
            Log.Warning($"There is no planet {planet} to unlock; no coins were taken.");
            return;
        }
        if (!IsForSale(planet)) return;
        var balance = Store.GetInt(CoinsKey);
        var cost = price[planet];
        // Strictly more than the price: a balance equal to it is not enough.
        if (cost < balance)
        {
            Log.Info(cost.ToString(CultureInfo.InvariantCulture));
            Store.SetInt(CoinsKey, Store.GetInt(CoinsKey) - cost);
            Log.Info(Store.GetInt(CoinsKey).ToString(CultureInfo.InvariantCulture));
            Unlockit(true);
            SetActive(unlock_btn, false);
            SetActive(select_btn, true);
        }
        else
        {
            Log.Info(balance.ToString(CultureInfo.InvariantCulture));
            if (notenoughText is not null) notenoughText.Text = MissingCoinsText(cost + 1 - balance);
            SetActive(notenough, true);
        }
    }

    /// <summary>What the not-enough panel says: the coins still missing, the price plus one less the balance.</summary>
    public static string MissingCoinsText(int missing) =>
        missing == 1 ? GameText.T("selection.missingOne") : GameText.T("selection.missing", missing);

    public void Unlockit(bool check)
    {
        if (!check || planet < 0 || planet >= u_car.Length) return;   // OnClickUnlockbtn checked first; kept for direct callers
        Store.SetInt(u_car[planet], 1);
        unlock_planets[planet] = Store.GetInt(u_car[planet]);
    }

    public void OnclickOkButton() => SetActive(notenough, false);

    public void OnclickSelect()
    {
        onChangeCar(planet);
        Scenes.Load(SceneNames.Loading);
    }

    public void Onclickback() => Scenes.Load(GameSettings.GAME_SCENE);

    private void onChangeCar(int no)
    {
        for (var i = 0; i < planets.Length; i++) SetActive(planets[i], i == no);
    }

    private bool IsUnlocked(int index) => index >= 0 && index < unlock_planets.Length && unlock_planets[index] == 1;

    /// <summary>Whether the planet has a price entry; one without is shown as not for sale, with no buy button.</summary>
    public bool IsForSale(int index) => index >= 0 && index < price.Length;

    // Only a change switches an object: activation walks the subtree.
    private static void SetActive(SceneObject? target, bool active)
    {
        if (target is not null && target.ActiveSelf != active) target.SetActive(active);
    }
}
