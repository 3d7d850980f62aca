/*
 * Builds the main menu scene in one pass: camera and planet first, then the controller, then a
 * canvas of widgets wired to it. The GameSceneController is the shared hub: buttons take its
 * methods as handlers, and its fields receive the panels and buttons made here. Build hands the
 * canvas and controller to helpers for the promotions, settings and quit dialog, while MenuLook
 * supplies the shared look, the note and the loading cover.
 */
using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// The main menu: the title over the chosen planet, play, settings (music, contact, games played), rate, more games,
/// three promoted games, and the quit confirmation on the back key.
/// </summary>
public static partial class MainMenuScene
{
    public const string Name = SceneNames.MainMenu;

    /// <summary>
    /// The handler string only names the card and its icon; the method a press runs comes from the
    /// handlers array in BuildPromotions, matched by index. Reordering or adding an entry here
    /// needs the same change there.
    /// </summary>
    public static readonly (string handler, string caption, Color color)[] Promotions =
    [
        (nameof(GameSceneController.kelvaPromo), "KELVA", Color.FromBytes(0x4F, 0xD1, 0xC5)),
        (nameof(GameSceneController.dornaPromo), "DORNA", Color.FromBytes(0xFF, 0x8A, 0x5C)),
        (nameof(GameSceneController.orvikPromo), "ORVIK", Color.FromBytes(0xB4, 0x8C, 0xFF)),
    ];

    public static void Build(SceneBuild scene)
    {
        MenuLook.SpaceCamera(scene);
        // The planet of the next game, a little above the middle, behind the title and the play button.
        var planet = GamePlanets.Build(Math.Clamp(SelextionManager.planet, 0, PlanetLooks.Count - 1));
        // Low and small enough that the highest moon (on its steepest orbit) stays below the tagline.
        planet.Transform.LocalPosition = new Vector3(0f, 0.62f, 0f);
        planet.Transform.LocalScale = new Vector3(1.05f);
        planet.SetActive(true);

        // Created before any widget, because the buttons below bind to this instance's methods.
        var ui = new SceneObject(nameof(GameSceneController)).AddComponent<GameSceneController>();
        var canvas = Ui.CreateCanvas("Canvas");

        var menu = Ui.CreateRect(canvas, nameof(GameSceneController.mainMenuPanel));
        ui.mainMenuPanel = new CustomUIPanel { panelContainer = menu };
        // Both fields hold the same panel object, so the controller starts with the main menu as
        // its current panel.
        ui.currentPanel = ui.mainMenuPanel;

        // The top banner takes the first ~90 units of the picture: nothing pressable or read sits under it.
        MenuLook.Title(menu, "titleText", "ORBITWARD", 150, new Vector2(0, -280));
        Ui.CreateLabel(menu, "subtitleText", T("menu.subtitle"), 46, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -465), new Vector2(900, 70));

        Ui.CreateIconButton(menu, nameof(GameSceneController.UIButton_GoToSettings), Sprites.Gear, ui.UIButton_GoToSettings, size: 110)
            .Place(Anchor.TopRight, new Vector2(-36, -108), new Vector2(110, 110));

        Ui.CreateButton(menu, nameof(GameSceneController.UIButton_PlayButton), T("menu.play"), ui.UIButton_PlayButton, ButtonStyle.Success, Sprites.Play)
            .Place(Anchor.Bottom, new Vector2(0, 640), new Vector2(660, 190)).Primary = true;

        ui.rateButton = Ui.CreateButton(menu, nameof(GameSceneController.rateButton), T("menu.rate"), ui.UIButton_Rate, ButtonStyle.Secondary, Sprites.Star)
            .Place(Anchor.Bottom, new Vector2(-170, 460), new Vector2(320, 130));
        ui.moreGamesButton = Ui.CreateButton(menu, nameof(GameSceneController.moreGamesButton), T("menu.more"), ui.UIButton_MoreGames, ButtonStyle.Secondary, Sprites.Plus)
            .Place(Anchor.Bottom, new Vector2(170, 460), new Vector2(320, 130));
        // The lookup relies on the button's caption child being called "Text"; under another name
        // the scene build would fail on a null.
        foreach (var b in new[] { ui.rateButton, ui.moreGamesButton })
        {
            var text = b.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
            text.FontSize = 44;
        }

        BuildPromotions(menu, ui);
        // Must run before the shortcut is attached: ui.musicToggle is read once there, so a toggle
        // assigned later would not reach it.
        BuildSettings(canvas, ui);
        // M flips the sound here too, through the settings' toggle.
        canvas.SceneObject.AddComponent<KeyboardShortcuts>().musicToggle = ui.musicToggle;
        BuildQuitPanel(canvas, ui);
        MenuLook.Note(canvas, ui);
        // The cover starts inactive and its LoadingLevel sits on a separate object, so hiding the
        // cover does not switch the loader off.
        MenuLook.LoadingOverlay(canvas);
    }

    private static void BuildPromotions(Component menu, GameSceneController ui)
    {
        var strip = Ui.CreatePanel(menu, "promotions", new Color(0, 0, 0, 0.28f), radius: 44, shadow: false)
            .Place(Anchor.Bottom, new Vector2(0, 60), new Vector2(980, 330));
        Ui.CreateLabel(strip, "promotionsCaption", T("menu.promotions"), 34, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -18), new Vector2(900, 50));
        // Same order as Promotions; a shorter array would throw in the loop.
        Action[] handlers = [ui.kelvaPromo, ui.dornaPromo, ui.orvikPromo];
        for (var i = 0; i < Promotions.Length; i++)
        {
            var (handler, caption, color) = Promotions[i];
            // Offsets are -310, 0 and 310 for i = 0, 1, 2. With 290-wide cards that leaves gaps of
            // 20 and a margin of 35 at each end of the 980-wide strip. The centring assumes three
            // cards.
            var card = Ui.CreateButton(strip, handler, caption, handlers[i], ButtonStyle.Secondary)
                .Place(Anchor.Bottom, new Vector2((i - 1) * 310, 28), new Vector2(290, 230));
            var face = card.TargetGraphic as Image;
            if (face is not null)
            {
                face.OutlineColor = color.WithAlpha(0.7f);
                face.OutlineWidth = 4f;
            }
            var text = card.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
            text.FontSize = 38;
            text.Color = color;
            // Moves the caption to the card's foot to free the top for the icon: in the 230-high
            // card the icon ends 142 from the top and the caption starts at 152.
            text.Rect.Place(Anchor.Bottom, new Vector2(0, 18), new Vector2(270, 60));
            Ui.CreateIcon(card, handler + "Icon", GameSprites.Planet, color, 120).Place(Anchor.Top, new Vector2(0, -22), new Vector2(120, 120));
        }
    }

    private static void BuildQuitPanel(Canvas canvas, GameSceneController ui)
    {
        var (dim, card) = MenuLook.Dialog(canvas, nameof(GameSceneController.QuitPanel), new Vector2(860, 600));
        // The controller gets the dimmer, not the card: the card is its child, so one switch shows
        // or hides the whole dialog.
        ui.QuitPanel = dim.SceneObject;
        MenuLook.Title(card, "quitTitle", T("quit.title"), 88, new Vector2(0, -60), 800);
        Ui.CreateLabel(card, "quitHint", T("quit.hint"), 44, Ui.Theme.TextMuted).Place(Anchor.Top, new Vector2(0, -200), new Vector2(780, 70));
        // Staying is what a stray key should do.
        Ui.CreateButton(card, nameof(GameSceneController.No), T("quit.stay"), ui.No, ButtonStyle.Success)
            .Place(Anchor.Bottom, new Vector2(-195, 60), new Vector2(360, 150)).Primary = true;
        Ui.CreateButton(card, nameof(GameSceneController.Yes), T("quit.quit"), ui.Yes, ButtonStyle.Danger)
            .Place(Anchor.Bottom, new Vector2(195, 60), new Vector2(360, 150));
        dim.SceneObject.SetActive(false);
    }
}
