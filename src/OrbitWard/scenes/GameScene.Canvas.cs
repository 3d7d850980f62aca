/*
 * Builds the game scene's canvas in code: the HUD, the pause panel, the game-over panel and a
 * loading overlay. BuildCanvas creates the widgets and stores those that change during play in
 * fields of the controller, the manager and two helper components, which must therefore exist
 * before it is called or be added along the way. Button clicks go back to the controller or to the
 * manager's singleton. The pause and game-over panels and the power-up badges are built inactive,
 * so the scene opens on the HUD.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

public static partial class GameScene
{
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3A);
    /// <summary>
    /// Nearly black at 62% opacity, so the game stays visible behind both the pause and the
    /// game-over panel.
    /// </summary>
    private static readonly Color Dim = new(0.01f, 0.01f, 0.04f, 0.62f);

    /// <summary>The HUD, the pause panel and the game-over panel, bound to the controller and the manager.</summary>
    private static void BuildCanvas(GameSceneController ui, GameManager manager)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        ui.enablePanelsTransitions = true;

        // ---- HUD ----
        var hud = Ui.CreateRect(canvas, "gameHUDPanel");
        // The HUD rises out of the way quickly; the game-over card drops in from above and settles with a bounce.
        ui.gameHUDPanel = new CustomUIPanel
        {
            panelContainer = hud, transitionDuration = 0.35f, transitionEase = Easing.InOutQuad, transitionType = TransitionType.FROM_UP_TO_DOWN,
        };
        // The HUD is the panel the controller starts from, matching the active state the panels
        // are left in at the end of this method.
        ui.currentPanel = ui.gameHUDPanel;

        var scoreCaption = Ui.CreateLabel(hud, "scoreCaption", "SCORE", 38, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -52), new Vector2(400, 50));
        scoreCaption.ShadowColor = new Color(0, 0, 0, 0.5f);
        // Object names taken with nameof follow the controller's members, so renaming a member
        // also renames its object; anything that looks the object up by a literal name would have
        // to change too.
        ui.scoreText = Ui.CreateLabel(hud, nameof(GameSceneController.scoreText), "0", 132, Ui.Theme.Text, bold: true)
            .Place(Anchor.Top, new Vector2(0, -96), new Vector2(600, 150));
        ui.scoreText.ShadowColor = new Color(0, 0, 0, 0.55f);
        ui.scoreText.ShadowOffset = new Vector2(0, 6);

        // The icon ends at 22 + 64 = 86 and the label starts at 100, leaving a gap of 14; move
        // both when resizing the icon.
        var lives = Ui.CreatePanel(hud, "livesBadge", radius: 48).Place(Anchor.TopLeft, new Vector2(36, -48), new Vector2(330, 96));
        Ui.CreateIcon(lives, "livesIcon", Sprites.Heart, Ui.Theme.Danger, 64).Place(Anchor.Left, new Vector2(22, 0), new Vector2(64, 64));
        // The number of lives is read once, while building, so the manager's value must be set by
        // then; later changes have to be written through livesText.
        ui.livesText = Ui.CreateLabel(lives, nameof(GameSceneController.livesText), "Lives: " + manager.numberOfLives, 44, bold: true, alignment: TextAlignment.MiddleLeft)
            .Stretch(left: 100, right: 14);

        // The singleton is looked up at the click rather than captured here, and a click while it
        // is null does nothing.
        Ui.CreateIconButton(hud, nameof(GameManager.Pause), Sprites.Pause, () => GameManager.singleton?.Pause(), size: 118)
            .Place(Anchor.TopRight, new Vector2(-36, -36), new Vector2(118, 118));

        var badges = hud.SceneObject.AddComponent<PowerUpBadges>();
        // The two badges mirror each other at x -190 and 190. Their centres are 380 apart and each
        // is 350 wide, which leaves 30 between them when both effects run at once.
        badges.slowDownBadge = Badge(hud, "slowDownBadge", Sprites.Hourglass, "SLOW TIME", PowerUpLooks.SlowTimeColor, new Vector2(-190, 120));
        badges.doubleScoreBadge = Badge(hud, "doubleScoreBadge", Sprites.Star, "x2 SCORE", PowerUpLooks.DoubleScoreColor, new Vector2(190, 120));

        // ---- pause ----
        var pause = Ui.CreateFullScreenImage(canvas, nameof(GameSceneController.PausePanel), Dim);
        ui.PausePanel = pause.SceneObject;
        // The controller and the manager hold the same object, so hiding it through one is seen by
        // the other. The dimming image is itself the root, and the card goes with it.
        manager.pausepanel = pause.SceneObject;
        var pauseCard = Ui.CreatePanel(pause, "pauseCard").Place(Anchor.Center, new Vector2(0, 60), new Vector2(760, 560));
        Ui.CreateLabel(pauseCard, "pausedTitle", "PAUSED", 96, bold: true).Place(Anchor.Top, new Vector2(0, -70), new Vector2(700, 120));
        Ui.CreateLabel(pauseCard, "pausedHint", "The rocks will wait.", 44, Ui.Theme.TextMuted).Place(Anchor.Top, new Vector2(0, -200), new Vector2(700, 70));
        Ui.CreateButton(pauseCard, nameof(GameManager.Resume), "RESUME", () => GameManager.singleton?.Resume(), ButtonStyle.Success, Sprites.Play)
            .Place(Anchor.Bottom, new Vector2(0, 70), new Vector2(560, 150));
        pause.SceneObject.SetActive(false);

        // ---- game over ----
        var over = Ui.CreateRect(canvas, "gameOverPanel");
        ui.gameOverPanel = new CustomUIPanel
        {
            panelContainer = over, transitionDuration = 0.9f, transitionEase = Easing.OutBounce, transitionType = TransitionType.FROM_UP_TO_DOWN,
        };
        // The dim layer is a child of the panel, not of the canvas, so activating or deactivating
        // the panel covers both it and the card.
        Ui.CreateFullScreenImage(over, "gameOverDim", Dim);
        // The card's height of 1010 is shared out by hand. The rows for best score and coins end
        // 570 below the top, and the large button's upper edge is 230 + 160 = 390 above the
        // bottom, or 620 below the top, leaving 50 between. Anything added or made taller has to
        // fit that gap.
        var card = Ui.CreatePanel(over, "gameOverCard").Place(Anchor.Center, new Vector2(0, 20), new Vector2(880, 1010));
        Ui.CreateLabel(card, "gameOverTitle", "GAME OVER", 100, bold: true).Place(Anchor.Top, new Vector2(0, -64), new Vector2(840, 130));

        Ui.CreateLabel(card, "scoreObtainedCaption", "SCORE", 40, Ui.Theme.TextMuted, bold: true).Place(Anchor.Top, new Vector2(0, -220), new Vector2(600, 56));
        ui.scoreObtainedText = Ui.CreateLabel(card, nameof(GameSceneController.scoreObtainedText), "0", 150, bold: true)
            .Place(Anchor.Top, new Vector2(0, -270), new Vector2(700, 170));
        ui.scoreObtainedText.ShadowColor = new Color(0, 0, 0, 0.45f);

        var marker = Ui.CreatePanel(card, nameof(GameSceneController.newHighscoreText), Ui.Theme.Danger, radius: 40, shadow: true)
            .Place(Anchor.Top, new Vector2(250, -250), new Vector2(300, 80));
        marker.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(0, 0, -12));
        Ui.CreateLabel(marker, "newHighscoreLabel", "NEW BEST!", 40, bold: true).Stretch(10, 0, 10, 0);
        // The controller gets the whole tilted badge rather than its label, so whatever it does to
        // this rectangle affects background and text together.
        ui.newHighscoreText = marker.Rect;

        // This row and the coins row sit at x -205 and 205, each 380 wide: 30 apart, and 45 from
        // either edge of the 880 wide card.
        var best = Ui.CreatePanel(card, "highScoreRow", new Color(0, 0, 0, 0.22f), radius: 40, shadow: false)
            .Place(Anchor.Top, new Vector2(-205, -440), new Vector2(380, 130));
        Ui.CreateIcon(best, "highScoreIcon", Sprites.Trophy, Gold, 70).Place(Anchor.Left, new Vector2(26, 0), new Vector2(70, 70));
        Ui.CreateLabel(best, "highScoreCaption", "BEST", 34, Ui.Theme.TextMuted, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.TopLeft, new Vector2(116, -14), new Vector2(260, 44));
        ui.highScoreText = Ui.CreateLabel(best, nameof(GameSceneController.highScoreText), "0", 56, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.BottomLeft, new Vector2(116, 12), new Vector2(270, 68));

        var coins = Ui.CreatePanel(card, "coinsRow", new Color(0, 0, 0, 0.22f), radius: 40, shadow: false)
            .Place(Anchor.Top, new Vector2(205, -440), new Vector2(380, 130));
        Ui.CreateIcon(coins, "coinsIcon", Sprites.Coin, Gold, 70).Place(Anchor.Left, new Vector2(26, 0), new Vector2(70, 70));
        Ui.CreateLabel(coins, "coinsCaption", "COINS", 34, Ui.Theme.TextMuted, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.TopLeft, new Vector2(116, -14), new Vector2(260, 44));
        var coinsText = Ui.CreateLabel(coins, "coinsText", "0", 56, Gold, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.BottomLeft, new Vector2(116, 12), new Vector2(270, 68));
        // The coin label is handed to a component on the panel, unlike the score labels, which the
        // controller holds itself.
        over.SceneObject.AddComponent<CoinBalanceText>().coinsText = coinsText;

        // Never shown (a continue comes only through the rewarded ad), so it takes the place of the retry button.
        ui.continueButton = Ui.CreateButton(card, nameof(GameSceneController.continueButton), "CONTINUE", ui.UIButton_ContinueButton, ButtonStyle.Success)
            .Place(Anchor.Bottom, new Vector2(0, 230), new Vector2(700, 160));
        // Has the same anchor, offset and size as continueButton, so the two cover each other
        // exactly and a layout change to one must be made to the other.
        Ui.CreateButton(card, nameof(GameSceneController.UIButton_RetryButton), "PLAY AGAIN", ui.UIButton_RetryButton, ButtonStyle.Primary, Sprites.Retry)
            .Place(Anchor.Bottom, new Vector2(0, 230), new Vector2(700, 160));
        // Home and rate sit at x -130 and 130 in a row whose top is 56 + 140 = 196, which leaves
        // 34 below the large button.
        Ui.CreateIconButton(card, nameof(GameSceneController.UIButton_HomeButton), Sprites.Home, ui.UIButton_HomeButton, size: 140)
            .Place(Anchor.Bottom, new Vector2(-130, 56), new Vector2(140, 140));
        ui.rateButton = Ui.CreateIconButton(card, nameof(GameSceneController.rateButton), Sprites.Star, ui.UIButton_Rate, ButtonStyle.Secondary, size: 140)
            .Place(Anchor.Bottom, new Vector2(130, 56), new Vector2(140, 140));
        over.SceneObject.SetActive(false);

        MenuLook.LoadingOverlay(canvas);
    }

    /// <summary>
    /// Makes one power-up badge and returns it inactive, for PowerUpBadges to hold. The background
    /// is a darkened form of the given colour with slightly more blue kept: white (1, 1, 1) would
    /// give (0.25, 0.25, 0.3) at 85% opacity. The outline, icon and label use the colour itself, so
    /// one argument sets the whole look.
    /// </summary>
    private static SceneObject Badge(Component parent, string name, Sprite icon, string text, Color color, Vector2 position)
    {
        var badge = Ui.CreatePanel(parent, name, new Color(color.R * 0.25f, color.G * 0.25f, color.B * 0.3f, 0.85f), radius: 44)
            .Place(Anchor.Bottom, position, new Vector2(350, 92));
        badge.OutlineColor = color.WithAlpha(0.9f);
        badge.OutlineWidth = 4f;
        Ui.CreateIcon(badge, name + "Icon", icon, color, 58).Place(Anchor.Left, new Vector2(20, 0), new Vector2(58, 58));
        // The left inset of 92 clears the icon, which ends at 20 + 58 = 78.
        Ui.CreateLabel(badge, name + "Label", text, 40, color, bold: true, alignment: TextAlignment.MiddleLeft).Stretch(left: 92, right: 12);
        badge.SceneObject.SetActive(false);
        return badge.SceneObject;
    }
}
