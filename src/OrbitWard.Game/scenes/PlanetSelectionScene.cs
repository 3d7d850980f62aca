using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// The planet selection screen: the six planets, one at a time, big, lit and spinning; browsing, the price or
/// "Owned", buy and select, the not-enough panel, the coin balance and the way back.
/// </summary>
public static class PlanetSelectionScene
{
    public const string Name = SceneNames.PlanetSelection;

    /// <summary>Prices in coins, by planet; the first planet is always owned.</summary>
    public static readonly int[] Prices = [0, 150, 300, 500, 800, 1200];

    public static void Build(SceneBuild scene)
    {
        MenuLook.SpaceCamera(scene);
        var planets = new SceneObject?[PlanetLooks.Count];
        for (var i = 0; i < planets.Length; i++)
        {
            var planet = GamePlanets.Build(i);
            planet.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            // Big, yet every moon's halo stays inside the picture's sides all the way round (the gas giant's outer moon reaches widest).
            planet.Transform.LocalScale = new Vector3(1.16f);
            planets[i] = planet;
        }
        // The screen opens on the planet chosen last, so the picture and the price agree from the first frame.
        planets[Math.Clamp(SelextionManager.planet, 0, planets.Length - 1)]!.SetActive(true);

        new SceneObject(nameof(GameSceneController)).AddComponent<GameSceneController>();
        var manager = new SceneObject(nameof(SelextionManager)).AddComponent<SelextionManager>();
        manager.planets = planets;
        manager.price = (int[])Prices.Clone();

        var canvas = Ui.CreateCanvas("Canvas");
        Ui.CreateIconButton(canvas, nameof(SelextionManager.Onclickback), Sprites.ArrowLeft, manager.Onclickback, size: 124)
            .Place(Anchor.TopLeft, new Vector2(40, -116), new Vector2(124, 124));   // below the top banner
        manager.cashtext = MenuLook.CoinPill(canvas, "cashPill", nameof(SelextionManager.cashtext), Anchor.TopRight, new Vector2(-40, -128), new Vector2(330, 100), out _, out _);
        MenuLook.Title(canvas, "selectionTitle", T("selection.title"), 78, new Vector2(0, -290));

        var card = canvas.SceneObject.AddComponent<PlanetCard>();
        card.selection = manager;
        card.nameText = MenuLook.Title(canvas, "planetNameText", PlanetLooks.Names[0], 120, new Vector2(0, -1170));
        card.nameText.Color = Ui.Theme.Text;

        // Beside the planet's name, below every moon's orbit: a moon never passes under an arrow.
        manager.LeftBtn = Holder(canvas, nameof(SelextionManager.LeftBtn), Anchor.Left, new Vector2(30, ArrowsY));
        Ui.CreateIconButton(manager.LeftBtn.GetComponent<LayoutRect>()!, nameof(SelextionManager.onClickLeft), Sprites.ArrowLeft, manager.onClickLeft, size: 140)
            .Stretch();
        manager.nextBtn = Holder(canvas, nameof(SelextionManager.nextBtn), Anchor.Right, new Vector2(-30, ArrowsY));
        Ui.CreateIconButton(manager.nextBtn.GetComponent<LayoutRect>()!, nameof(SelextionManager.onClickRight), Sprites.ArrowRight, manager.onClickRight, size: 140)
            .Stretch();

        manager.pricetext = MenuLook.CoinPill(canvas, "pricePill", nameof(SelextionManager.pricetext), Anchor.Bottom, new Vector2(0, 450), new Vector2(420, 110), out _, out var priceCoin);
        card.priceCoin = priceCoin.SceneObject;
        card.priceText = manager.pricetext;
        (card.priceInsetWithCoin, card.priceInset) = MenuLook.CoinPillInsets(110);
        card.lockIcon = Ui.CreateIcon(canvas, "lockIcon", Sprites.Lock, Ui.Theme.TextMuted, 90).Place(Anchor.Bottom, new Vector2(-275, 460), new Vector2(90, 90)).SceneObject;

        manager.unlock_btn = Ui.CreateRect(canvas, nameof(SelextionManager.unlock_btn)).Place(Anchor.Bottom, new Vector2(0, 230), new Vector2(640, 180)).SceneObject;
        Ui.CreateButton(manager.unlock_btn.GetComponent<LayoutRect>()!, nameof(SelextionManager.OnClickUnlockbtn), T("selection.buy"), manager.OnClickUnlockbtn, ButtonStyle.Primary, GameSprites.Coin)
            .Stretch().Primary = true;
        manager.select_btn = Ui.CreateRect(canvas, nameof(SelextionManager.select_btn)).Place(Anchor.Bottom, new Vector2(0, 230), new Vector2(640, 180)).SceneObject;
        Ui.CreateButton(manager.select_btn.GetComponent<LayoutRect>()!, nameof(SelextionManager.OnclickSelect), T("selection.playHere"), manager.OnclickSelect, ButtonStyle.Success, Sprites.Play)
            .Stretch().Primary = true;

        var (dim, dialog) = MenuLook.Dialog(canvas, nameof(SelextionManager.notenough), new Vector2(860, 720));
        manager.notenough = dim.SceneObject;
        Ui.CreateIcon(dialog, "notenoughIcon", GameSprites.Coin, MenuLook.Gold, 130).Place(Anchor.Top, new Vector2(0, -50), new Vector2(130, 130));
        MenuLook.Title(dialog, "notenoughTitle", T("selection.notEnough"), 70, new Vector2(0, -200), 800);
        // Filled in when a purchase is refused: why, in coins.
        manager.notenoughText = Ui.CreateLabel(dialog, nameof(SelextionManager.notenoughText), "", 48, Ui.Theme.Text);
        manager.notenoughText.Place(Anchor.Top, new Vector2(0, -300), new Vector2(780, 70));
        Ui.CreateLabel(dialog, "notenoughHint", T("selection.notEnoughHint"), 42, Ui.Theme.TextMuted).Place(Anchor.Top, new Vector2(0, -385), new Vector2(780, 70));
        Ui.CreateButton(dialog, nameof(SelextionManager.OnclickOkButton), T("selection.ok"), manager.OnclickOkButton, ButtonStyle.Primary)
            .Place(Anchor.Bottom, new Vector2(0, 60), new Vector2(440, 150));
        dim.SceneObject.SetActive(false);
    }

    // Level with the middle of the planet's name (its 156-unit line hangs from 1170 below the top of the 1920-unit
    // picture): 288 below the picture's middle.
    private const float ArrowsY = -288f;

    private static SceneObject Holder(Canvas canvas, string name, Anchor anchor, Vector2 position) =>
        Ui.CreateRect(canvas, name).Place(anchor, position, new Vector2(140, 140)).SceneObject;
}
