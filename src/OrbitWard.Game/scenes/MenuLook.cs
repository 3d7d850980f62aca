using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>The pieces every menu screen shares, so the screens keep one palette and one hand.</summary>
internal static class MenuLook
{
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3A);
    public static readonly Color Dim = new(0.01f, 0.01f, 0.05f, 0.7f);
    /// <summary>The colour scenes fade from and to: the deep blue of the space behind the planets.</summary>
    public static readonly Color FadeColor = Color.FromBytes(0x07, 0x09, 0x1A);

    /// <summary>A big title with a soft drop shadow.</summary>
    public static Label Title(Component parent, string name, string text, float size, Vector2 position, float width = 1000)
    {
        var title = Ui.CreateLabel(parent, name, text, size, Ui.Theme.Text, bold: true).Place(Anchor.Top, position, new Vector2(width, size * 1.3f));
        title.ShadowColor = new Color(0, 0, 0, 0.55f);
        title.ShadowOffset = new Vector2(0, size * 0.06f);
        return title;
    }

    /// <summary>A full-screen dimmer (it takes the presses meant for what lies under it) holding a centred card.</summary>
    public static (Image dim, Image card) Dialog(Component parent, string name, Vector2 cardSize, Vector2? cardPosition = null)
    {
        var dim = Ui.CreateFullScreenImage(parent, name, Dim, coversWindow: true);
        var card = Ui.CreatePanel(dim, name + "Card").Place(Anchor.Center, cardPosition ?? Vector2.Zero, cardSize);
        return (dim, card);
    }

    /// <summary>A dark pill with a coin and a number: the balance or a price.</summary>
    public static Label CoinPill(Component parent, string name, string labelName, Anchor anchor, Vector2 position, Vector2 size, out Image pill, out Image coin)
    {
        pill = Ui.CreatePanel(parent, name, new Color(0, 0, 0, 0.35f), radius: size.Y / 2, shadow: false).Place(anchor, position, size);
        pill.OutlineColor = Gold.WithAlpha(0.45f);
        coin = Ui.CreateIcon(pill, name + "Coin", GameSprites.Coin, Gold, size.Y * 0.66f)
            .Place(Anchor.Left, new Vector2(size.Y * 0.22f, 0), new Vector2(size.Y * 0.66f, size.Y * 0.66f));
        var (withCoin, edge) = CoinPillInsets(size.Y);
        var label = Ui.CreateLabel(pill, labelName, "0", size.Y * 0.5f, Gold, TextAlignment.Center, bold: true)
            .Stretch(left: withCoin, right: edge);
        return label;
    }

    /// <summary>A coin pill's text insets: from the left past the coin, and from either edge.</summary>
    public static (float WithCoin, float Edge) CoinPillInsets(float height) => (height * 0.95f, height * 0.3f);

    /// <summary>The scene's short on-screen note (hidden until a button has something to say), bound to the controller.</summary>
    public static ScreenNote Note(Canvas canvas, GameSceneController ui)
    {
        var pill = Ui.CreateImage(canvas, "screenNote", Sprites.Pill, new Color(0.02f, 0.03f, 0.09f, 0.85f));
        pill.Rect.Place(Anchor.Center, new Vector2(0, 80), new Vector2(900, 120));
        pill.RaycastTarget = false;
        var label = Ui.CreateLabel(pill, "screenNoteText", "", 44, Ui.Theme.Text, bold: true);
        label.Rect.Stretch(30, 0, 30, 0);
        var note = pill.SceneObject.AddComponent<ScreenNote>();
        note.text = label;
        note.backing = pill;
        ui.screenNote = note;
        return note;
    }

    /// <summary>The loading overlay of a menu or game scene: a dark cover with a title and the bar it fills.</summary>
    public static LoadingLevel LoadingOverlay(Canvas canvas)
    {
        var overlay = Ui.CreateFullScreenImage(canvas, "LoadingScreen", FadeColor.WithAlpha(0.96f), coversWindow: true);
        Title(overlay, "loadingTitle", T("menu.loading"), 88, new Vector2(0, -820));
        var slider = Ui.CreateProgressBar(overlay, "slider", out var track, color: Gold);
        track.Place(Anchor.Center, new Vector2(0, -40), new Vector2(760, 56));
        overlay.SceneObject.SetActive(false);
        var loader = new SceneObject(nameof(LoadingLevel)).AddComponent<LoadingLevel>();
        loader.LoadingScreen = overlay.SceneObject;
        loader.slider = slider;
        return loader;
    }

    /// <summary>Points the scene's camera and sun as the game scene does, so the planets look the same everywhere.</summary>
    public static Camera SpaceCamera(SceneBuild scene)
    {
        var camera = GameScene.MainCamera();
        camera.FieldOfView = 60f;
        GameScene.SetLight(scene.Render);
        return camera;
    }
}
