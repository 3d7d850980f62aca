using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The main menu: the title over the chosen planet, play, settings (music, contact, games played), rate, more games,
/// three promoted games, and the quit confirmation on the back key.
/// </summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.MainMenu;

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

        var ui = new SceneObject(nameof(GameSceneController)).AddComponent<GameSceneController>();
        var canvas = Ui.CreateCanvas("Canvas");

        var menu = Ui.CreateRect(canvas, nameof(GameSceneController.mainMenuPanel));
        ui.mainMenuPanel = new CustomUIPanel { panelContainer = menu };
        ui.currentPanel = ui.mainMenuPanel;

        // The top banner takes the first ~90 units of the picture: nothing pressable or read sits under it.
        MenuLook.Title(menu, "titleText", "ORBITWARD", 150, new Vector2(0, -280));
        Ui.CreateLabel(menu, "subtitleText", "Guard your planet. Tap the rocks.", 46, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -465), new Vector2(900, 70));

        Ui.CreateIconButton(menu, nameof(GameSceneController.UIButton_GoToSettings), Sprites.Gear, ui.UIButton_GoToSettings, size: 110)
            .Place(Anchor.TopRight, new Vector2(-36, -108), new Vector2(110, 110));

        Ui.CreateButton(menu, nameof(GameSceneController.UIButton_PlayButton), "PLAY", ui.UIButton_PlayButton, ButtonStyle.Success, Sprites.Play)
            .Place(Anchor.Bottom, new Vector2(0, 640), new Vector2(660, 190)).Primary = true;

        ui.rateButton = Ui.CreateButton(menu, nameof(GameSceneController.rateButton), "RATE", ui.UIButton_Rate, ButtonStyle.Secondary, Sprites.Star)
            .Place(Anchor.Bottom, new Vector2(-170, 460), new Vector2(320, 130));
        ui.moreGamesButton = Ui.CreateButton(menu, nameof(GameSceneController.moreGamesButton), "MORE", ui.UIButton_MoreGames, ButtonStyle.Secondary, Sprites.Plus)
            .Place(Anchor.Bottom, new Vector2(170, 460), new Vector2(320, 130));
        foreach (var b in new[] { ui.rateButton, ui.moreGamesButton })
        {
            var text = b.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
            text.FontSize = 44;
        }

        BuildPromotions(menu, ui);
        BuildSettings(canvas, ui);
        // M flips the sound here too, through the settings' toggle.
        canvas.SceneObject.AddComponent<KeyboardShortcuts>().musicToggle = ui.musicToggle;
        BuildQuitPanel(canvas, ui);
        MenuLook.Note(canvas, ui);
        MenuLook.LoadingOverlay(canvas);
    }

    private static void BuildPromotions(Component menu, GameSceneController ui)
    {
        var strip = Ui.CreatePanel(menu, "promotions", new Color(0, 0, 0, 0.28f), radius: 44, shadow: false)
            .Place(Anchor.Bottom, new Vector2(0, 60), new Vector2(980, 330));
        Ui.CreateLabel(strip, "promotionsCaption", "MORE FROM OUR STUDIO", 34, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -18), new Vector2(900, 50));
        Action[] handlers = [ui.kelvaPromo, ui.dornaPromo, ui.orvikPromo];
        for (var i = 0; i < Promotions.Length; i++)
        {
            var (handler, caption, color) = Promotions[i];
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
            text.Rect.Place(Anchor.Bottom, new Vector2(0, 18), new Vector2(270, 60));
            Ui.CreateIcon(card, handler + "Icon", GameSprites.Planet, color, 120).Place(Anchor.Top, new Vector2(0, -22), new Vector2(120, 120));
        }
    }

    private static void BuildSettings(Canvas canvas, GameSceneController ui)
    {
        var root = Ui.CreateRect(canvas, nameof(GameSceneController.settingsPanel));
        ui.settingsPanel = new CustomUIPanel { panelContainer = root };
        var (_, card) = MenuLook.Dialog(root, "settingsDim", new Vector2(900, 1220));
        MenuLook.Title(card, "settingsTitle", "SETTINGS", 96, new Vector2(0, -50), 800);
        Ui.CreateIconButton(card, nameof(GameSceneController.UIButton_GoToMainMenuPanel), Sprites.Close, ui.UIButton_GoToMainMenuPanel, ButtonStyle.Danger, size: 110)
            .Place(Anchor.TopRight, new Vector2(30, 30), new Vector2(110, 110));

        var musicRow = Ui.CreatePanel(card, "musicRow", new Color(0, 0, 0, 0.22f), radius: 40, shadow: false)
            .Place(Anchor.Top, new Vector2(0, -220), new Vector2(800, 170));
        // The music state silences every sound, not only the music: the switch says so.
        Ui.CreateIcon(musicRow, "musicIcon", Sprites.SoundOn, Ui.Theme.Accent, 80).Place(Anchor.Left, new Vector2(34, 0), new Vector2(80, 80));
        ui.musicToggle = Ui.CreateToggle(musicRow, nameof(GameSceneController.musicToggle), "Sound", true, _ => ui.UIToggle_SetMusicState())
            .Place(Anchor.Right, new Vector2(-24, 0), new Vector2(620, 140));
        ui.musicToggle.Primary = true;

        var contact = Ui.CreatePanel(card, nameof(GameSceneController.contactUsHolder), new Color(0, 0, 0, 0.22f), radius: 40, shadow: false)
            .Place(Anchor.Top, new Vector2(0, -420), new Vector2(800, 210));
        ui.contactUsHolder = contact.Rect;
        Ui.CreateLabel(contact, "contactUsCaption", "CONTACT US", 36, Ui.Theme.TextMuted, bold: true).Place(Anchor.Top, new Vector2(0, -22), new Vector2(760, 50));
        ui.contactUsText = Ui.CreateLabel(contact, nameof(GameSceneController.contactUsText), "", 44, Ui.Theme.Text, bold: true)
            .Place(Anchor.Bottom, new Vector2(0, 36), new Vector2(760, 80));

        var played = Ui.CreatePanel(card, nameof(GameSceneController.numberOfGamesPlayedHolder), new Color(0, 0, 0, 0.22f), radius: 40, shadow: false)
            .Place(Anchor.Top, new Vector2(0, -660), new Vector2(800, 210));
        ui.numberOfGamesPlayedHolder = played.Rect;
        Ui.CreateLabel(played, "numberOfGamesPlayedCaption", "GAMES PLAYED", 36, Ui.Theme.TextMuted, bold: true).Place(Anchor.Top, new Vector2(0, -22), new Vector2(760, 50));
        ui.numberOfGamesPlayedText = Ui.CreateLabel(played, nameof(GameSceneController.numberOfGamesPlayedText), " 0", 84, MenuLook.Gold, bold: true)
            .Place(Anchor.Bottom, new Vector2(0, 22), new Vector2(760, 110));

        Ui.CreateButton(card, nameof(GameSceneController.UIButton_GoToControls), "CONTROLS", ui.UIButton_GoToControls, ButtonStyle.Secondary)
            .Place(Anchor.Top, new Vector2(0, -900), new Vector2(600, 130));

        Ui.CreateLabel(card, "versionText", "OrbitWard · made with love in code", 32, Ui.Theme.TextMuted)
            .Place(Anchor.Bottom, new Vector2(0, 40), new Vector2(800, 50));
        ControlsPage.Build(root, ui);
        root.SceneObject.SetActive(false);
    }

    private static void BuildQuitPanel(Canvas canvas, GameSceneController ui)
    {
        var (dim, card) = MenuLook.Dialog(canvas, nameof(GameSceneController.QuitPanel), new Vector2(860, 600));
        ui.QuitPanel = dim.SceneObject;
        MenuLook.Title(card, "quitTitle", "LEAVE ORBIT?", 88, new Vector2(0, -60), 800);
        Ui.CreateLabel(card, "quitHint", "Your planet will wait for you.", 44, Ui.Theme.TextMuted).Place(Anchor.Top, new Vector2(0, -200), new Vector2(780, 70));
        // Staying is what a stray key should do.
        Ui.CreateButton(card, nameof(GameSceneController.No), "STAY", ui.No, ButtonStyle.Success)
            .Place(Anchor.Bottom, new Vector2(-195, 60), new Vector2(360, 150)).Primary = true;
        Ui.CreateButton(card, nameof(GameSceneController.Yes), "QUIT", ui.Yes, ButtonStyle.Danger)
            .Place(Anchor.Bottom, new Vector2(195, 60), new Vector2(360, 150));
        dim.SceneObject.SetActive(false);
    }
}
