/*
 * Builds the game scene's canvas and hands its parts to the code that runs them. BuildCanvas works
 * from back to front: the HUD, the pause panel, the game-over card, then the note and the loading
 * overlay. Each part the controller or the manager must change is stored in one of their fields,
 * and small behaviours such as LivesHearts, PowerUpBadges and PadReticle get references to the
 * parts they look after. The smaller builders each make one piece of the HUD. Panels that start
 * hidden are completed first and switched off last.
 */
using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

public static partial class GameScene
{
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3A);
    /// <summary>
    /// Shared by the pause and game-over backdrops, so both darken the game by the same amount.
    /// </summary>
    private static readonly Color Dim = new(0.01f, 0.01f, 0.04f, 0.62f);

    /// <summary>The HUD, the pause panel and the game-over panel, bound to the controller and the manager.</summary>
    private static void BuildCanvas(GameSceneController ui, GameManager manager)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        // Space is the pause key here; Enter and the pad's A press the focused button.
        canvas.SpacePressesFocus = false;
        ui.enablePanelsTransitions = true;

        // ---- HUD ----
        var hud = Ui.CreateRect(canvas, "gameHUDPanel");
        // The HUD rises out of the way quickly; the game-over card drops in from above and settles with a bounce.
        ui.gameHUDPanel = new CustomUIPanel
        {
            panelContainer = hud,
            transitionDuration = 0.35f,
            transitionEase = Easing.InOutQuad,
            transitionType = TransitionType.FROM_UP_TO_DOWN,
        };
        // The HUD is the panel on show when the scene opens, and the controller has to know that
        // before its first transition.
        ui.currentPanel = ui.gameHUDPanel;
        // The full-screen flash starts clear and inactive and takes no raycasts, so it can't
        // swallow taps meant for the game. It is created first in the HUD so the other parts lie
        // above it, and is passed to LivesHearts through BuildHearts.
        var flash = Ui.CreateFullScreenImage(hud, "lifeLostFlash", Ui.Theme.Danger.WithAlpha(0f), coversWindow: true);
        flash.RaycastTarget = false;
        flash.SceneObject.SetActive(false);

        // The top row in a layer of its own, which a banner at the top of the picture pushes down.
        var top = Ui.CreateRect(hud, "hudTopRow");
        // Only what is parented to this row moves with it: the score, lives, hearts and pause
        // button. Badges, popups, hint and reticle hang on the HUD itself and stay put.
        top.SceneObject.AddComponent<HudBelowBanner>().row = top;

        var scoreCaption = Ui.CreateLabel(top, "scoreCaption", T("game.score"), 38, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -52), new Vector2(400, 50));
        scoreCaption.ShadowColor = new Color(0, 0, 0, 0.5f);
        // Names taken with nameof keep the scene object's name tied to the controller's member, so
        // a rename changes both.
        ui.scoreText = Ui.CreateLabel(top, nameof(GameSceneController.scoreText), "0", 132, Ui.Theme.Text, bold: true)
            .Place(Anchor.Top, new Vector2(0, -96), new Vector2(600, 150));
        ui.scoreText.ShadowColor = new Color(0, 0, 0, 0.55f);
        ui.scoreText.ShadowOffset = new Vector2(0, 6);

        var lives = Ui.CreatePanel(top, "livesBadge", radius: 48).Place(Anchor.TopLeft, new Vector2(36, -48), new Vector2(330, 96));
        Ui.CreateIcon(lives, "livesIcon", GameSprites.Heart, Ui.Theme.Danger, 64).Place(Anchor.Left, new Vector2(22, 0), new Vector2(64, 64));
        // The number of lives is read once, here, so the manager must have its value before the
        // canvas is built.
        ui.livesText = Ui.CreateLabel(lives, nameof(GameSceneController.livesText), T("game.lives") + manager.numberOfLives, 44, bold: true, alignment: TextAlignment.MiddleLeft)
            .Stretch(left: 100, right: 14);

        BuildHearts(top, flash);

        // The manager is looked up when the button is pressed, not when it is built, and a press
        // does nothing if there is none.
        var pauseButton = Ui.CreateIconButton(top, nameof(GameManager.Pause), Sprites.Pause, () => GameManager.singleton?.Pause(), size: 118)
            .Place(Anchor.TopRight, new Vector2(-36, -36), new Vector2(118, 118));
        // Space, P, Escape and Start press it; arrows, Enter and the pad aim and hit in the game instead.
        pauseButton.Navigable = false;

        // Badge returns a pair that is split between two behaviours: PowerUpBadges gets the object
        // and PowerUpTimeBars gets the bar inside it. At x = -190 and 190 with a width of 350, the
        // two badges leave a gap of 30 between them.
        var badges = hud.SceneObject.AddComponent<PowerUpBadges>();
        var bars = hud.SceneObject.AddComponent<PowerUpTimeBars>();
        (badges.slowDownBadge, bars.slowDownBar) = Badge(hud, "slowDownBadge", Sprites.Hourglass, T("game.slowTime"), PowerUpLooks.SlowTimeColor, new Vector2(-190, 120));
        (badges.doubleScoreBadge, bars.doubleScoreBar) = Badge(hud, "doubleScoreBadge", Sprites.Star, T("game.doubleScore"), PowerUpLooks.DoubleScoreColor, new Vector2(190, 120));

        // The order matters for drawing: the reticle is built last so that it lies above the
        // popups and the hint.
        BuildScorePopups(hud);
        BuildFirstGameHint(hud, ui);
        BuildReticle(hud);

        // ---- pause ----
        var pause = Ui.CreateFullScreenImage(canvas, nameof(GameSceneController.PausePanel), Dim, coversWindow: true);
        // The controller and the manager hold the same object, so when either switches it the
        // other sees the change.
        ui.PausePanel = pause.SceneObject;
        manager.pausepanel = pause.SceneObject;
        var pauseCard = Ui.CreatePanel(pause, "pauseCard").Place(Anchor.Center, new Vector2(0, 60), new Vector2(760, 560));
        // Sits on the panel it describes and gets the backdrop, the title and the hint line, whose
        // starting texts are set here.
        var pausedText = pause.SceneObject.AddComponent<PausePanelText>();
        pausedText.dim = pause;
        pausedText.title = Ui.CreateLabel(pauseCard, "pausedTitle", T("pause.title"), 96, bold: true).Place(Anchor.Top, new Vector2(0, -70), new Vector2(700, 120));
        pausedText.hint = Ui.CreateLabel(pauseCard, "pausedHint", T("pause.hint"), 44, Ui.Theme.TextMuted).Place(Anchor.Top, new Vector2(0, -200), new Vector2(700, 70));
        var resumeButton = Ui.CreateButton(pauseCard, nameof(GameManager.Resume), T("pause.resume"), () => GameManager.singleton?.Resume(), ButtonStyle.Success, Sprites.Play)
            .Place(Anchor.Bottom, new Vector2(0, 70), new Vector2(560, 150));
        resumeButton.Primary = true;
        // Switched off only after its children are in place; the references handed out above stay
        // valid while it is inactive.
        pause.SceneObject.SetActive(false);

        // Placed on the canvas, not on the pause panel, because it must also work while that panel
        // is inactive. It is added here because it needs both buttons to exist.
        var keys = canvas.SceneObject.AddComponent<KeyboardShortcuts>();
        keys.pauseButton = pauseButton;
        keys.resumeButton = resumeButton;

        // ---- game over ----
        var over = Ui.CreateRect(canvas, "gameOverPanel");
        ui.gameOverPanel = new CustomUIPanel
        {
            panelContainer = over,
            transitionDuration = 0.9f,
            transitionEase = Easing.OutBounce,
            transitionType = TransitionType.FROM_UP_TO_DOWN,
        };
        Ui.CreateFullScreenImage(over, "gameOverDim", Dim, coversWindow: true);
        // Opaque: a pause panel left under it must not read through.
        var card = Ui.CreatePanel(over, "gameOverCard", Ui.Theme.Panel.WithAlpha(1f)).Place(Anchor.Center, new Vector2(0, 20), new Vector2(880, 1060));
        Ui.CreateLabel(card, "gameOverTitle", T("over.title"), 100, bold: true).Place(Anchor.Top, new Vector2(0, -48), new Vector2(840, 120));

        // The badge has a row of its own above the score, so a score of any length up to 7 digits stays clear of it.
        var marker = Ui.CreatePanel(card, nameof(GameSceneController.newHighscoreText), Ui.Theme.Danger, radius: 38, shadow: true)
            .Place(Anchor.Top, new Vector2(0, -180), new Vector2(330, 76));
        marker.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(0, 0, -3));
        // A child of the tilted marker, so the text leans by the same 3 degrees; the controller is
        // given the marker, which carries the label along.
        Ui.CreateLabel(marker, "newHighscoreLabel", T("over.newBest"), 40, bold: true).Stretch(10, 0, 10, 0);
        ui.newHighscoreText = marker.Rect;

        // Offsets run down from the card's top. The badge covers 180 to 256, this caption starts
        // at 282, and the score covers 326 to 496, which leaves 16 units above the row at 512.
        // Making one taller means moving those below it.
        Ui.CreateLabel(card, "scoreObtainedCaption", T("over.score"), 40, Ui.Theme.TextMuted, bold: true).Place(Anchor.Top, new Vector2(0, -282), new Vector2(600, 56));
        ui.scoreObtainedText = Ui.CreateLabel(card, nameof(GameSceneController.scoreObtainedText), "0", 150, bold: true)
            .Place(Anchor.Top, new Vector2(0, -326), new Vector2(820, 170));
        ui.scoreObtainedText.ShadowColor = new Color(0, 0, 0, 0.45f);

        // The best score and the coins share a row. Each box is 380 wide and centred 205 from the
        // middle, so they span 15 to 395 on either side, inside the card's half width of 440.
        var best = Ui.CreatePanel(card, "highScoreRow", new Color(0, 0, 0, 0.22f), radius: 40, shadow: false)
            .Place(Anchor.Top, new Vector2(-205, -512), new Vector2(380, 130));
        Ui.CreateIcon(best, "highScoreIcon", GameSprites.Trophy, Gold, 70).Place(Anchor.Left, new Vector2(26, 0), new Vector2(70, 70));
        Ui.CreateLabel(best, "highScoreCaption", T("over.best"), 34, Ui.Theme.TextMuted, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.TopLeft, new Vector2(116, -14), new Vector2(260, 44));
        ui.highScoreText = Ui.CreateLabel(best, nameof(GameSceneController.highScoreText), "0", 56, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.BottomLeft, new Vector2(116, 12), new Vector2(270, 68));

        var coins = Ui.CreatePanel(card, "coinsRow", new Color(0, 0, 0, 0.22f), radius: 40, shadow: false)
            .Place(Anchor.Top, new Vector2(205, -512), new Vector2(380, 130));
        Ui.CreateIcon(coins, "coinsIcon", GameSprites.Coin, Gold, 70).Place(Anchor.Left, new Vector2(26, 0), new Vector2(70, 70));
        Ui.CreateLabel(coins, "coinsCaption", T("over.coins"), 34, Ui.Theme.TextMuted, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.TopLeft, new Vector2(116, -14), new Vector2(260, 44));
        // Inside the row's right edge: "+35 · 1,240" shrinks to fit it.
        var coinsText = Ui.CreateLabel(coins, "coinsText", "0", 56, Gold, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.BottomLeft, new Vector2(116, 12), new Vector2(246, 68));
        // Placed on the game-over panel, so it is switched on and off together with the card whose
        // coin label it holds.
        over.SceneObject.AddComponent<CoinBalanceText>().coinsText = coinsText;

        // Never shown (a continue comes only through the rewarded ad), so it takes the place of the retry button.
        ui.continueButton = Ui.CreateButton(card, nameof(GameSceneController.continueButton), T("over.continue"), ui.UIButton_ContinueButton, ButtonStyle.Success)
            .Place(Anchor.Bottom, new Vector2(0, 230), new Vector2(700, 160));
        Ui.CreateButton(card, nameof(GameSceneController.UIButton_RetryButton), T("over.playAgain"), ui.UIButton_RetryButton, ButtonStyle.Primary, Sprites.Retry)
            .Place(Anchor.Bottom, new Vector2(0, 230), new Vector2(700, 160)).Primary = true;
        // Home and rate stand 130 either side of the middle. Their tops reach 196, 34 below the
        // wide button that starts at 230.
        Ui.CreateIconButton(card, nameof(GameSceneController.UIButton_HomeButton), Sprites.Home, ui.UIButton_HomeButton, size: 140)
            .Place(Anchor.Bottom, new Vector2(-130, 56), new Vector2(140, 140));
        ui.rateButton = Ui.CreateIconButton(card, nameof(GameSceneController.rateButton), Sprites.Star, ui.UIButton_Rate, ButtonStyle.Secondary, size: 140)
            .Place(Anchor.Bottom, new Vector2(130, 56), new Vector2(140, 140));
        // Hidden until the game ends; the controller holds it as the container of gameOverPanel.
        over.SceneObject.SetActive(false);

        // Created after the panels so that they lie over the HUD, the pause panel and the
        // game-over card.
        MenuLook.Note(canvas, ui);
        MenuLook.LoadingOverlay(canvas);
    }

    private static (SceneObject Badge, Image TimeBar) Badge(Component parent, string name, Sprite icon, string text, Color color, Vector2 position)
    {
        // The background is a dark tint of the badge's own colour: (1, 0.8, 0.2) becomes (0.25,
        // 0.2, 0.06) at 85 % opacity. Blue is dimmed a little less than red and green.
        var badge = Ui.CreatePanel(parent, name, new Color(color.R * 0.25f, color.G * 0.25f, color.B * 0.3f, 0.85f), radius: 44)
            .Place(Anchor.Bottom, position, new Vector2(350, 92));
        badge.OutlineColor = color.WithAlpha(0.9f);
        badge.OutlineWidth = 4f;
        Ui.CreateIcon(badge, name + "Icon", icon, color, 58).Place(Anchor.Left, new Vector2(20, 0), new Vector2(58, 58));
        Ui.CreateLabel(badge, name + "Label", text, 40, color, bold: true, alignment: TextAlignment.MiddleLeft).Stretch(left: 92, right: 12);
        // The time left, shrinking toward the left along the badge's foot.
        var track = Ui.CreatePanel(badge, name + "TimeTrack", new Color(0, 0, 0, 0.45f), radius: 6, shadow: false)
            .Place(Anchor.Bottom, new Vector2(0, -20), new Vector2(290, 12));
        track.OutlineWidth = 0f;
        track.RaycastTarget = false;
        var bar = Ui.CreateImage(track, name + "TimeBar", Sprites.RoundedRect(6), color);
        bar.Rect.Stretch();
        // Filled from the left, so lowering FillAmount pulls the right end in: 1 is the whole
        // track, 0.5 its left half. The bar is stretched over the track and never resized.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 1f;
        bar.RaycastTarget = false;
        // Starts hidden. The caller gets the object to show it and the bar to drain it, so neither
        // has to be looked up by name.
        badge.SceneObject.SetActive(false);
        return (badge.SceneObject, bar);
    }

    /// <summary>
    /// Used both for the column (remainder) and the row (quotient) in BuildHearts, so the two can't
    /// disagree.
    /// </summary>
    private const int HeartsPerRow = 5;

    private static void BuildHearts(LayoutRect top, Image flash)
    {
        var row = Ui.CreateRect(top, "livesHearts").Place(Anchor.TopLeft, new Vector2(44, -156), new Vector2(480, 56));
        var hearts = row.SceneObject.AddComponent<LivesHearts>();
        hearts.flash = flash;
        // Seven slots fill one row of five and two places of a second. The loop follows the
        // array's length, but the gain popup's position below assumes no more than two hearts in
        // the second row.
        hearts.hearts = new Image[7];
        // Hearts are 62 apart and x is a heart's centre, so 26, half of its 52 width, puts the
        // first flush with the row's left edge. Index 4 lands at (274, 0), index 5 wraps to (26,
        // -62) and index 6 to (88, -62). The division is on integers, which is what makes the
        // rows.
        for (var i = 0; i < hearts.hearts.Length; i++)
        {
            // Five a row: a sixth and seventh life go under the first two, clear of a score of any length up to four digits.
            var at = new Vector2(i % HeartsPerRow * 62 + 26, -(i / HeartsPerRow) * 62);
            var heart = Ui.CreateIcon(row, "heart" + (i + 1), GameSprites.Heart, hearts.fullColor, 52).Place(Anchor.Left, at, new Vector2(52, 52));
            // Hung by its centre, so the calm screen's pulse swells each heart in place.
            heart.Rect.Pivot = new Vector2(0.5f, 0.5f);
            heart.RaycastTarget = false;
            hearts.hearts[i] = heart;
        }
        // Starts at x = 140, just right of the seventh heart, which ends at 114, and is level with
        // the second row. The 2 only fills the text's placeholder at build time.
        var gain = Ui.CreateLabel(row, "livesGainedPopup", T("game.lifeGain", 2), 44, hearts.fullColor, bold: true, alignment: TextAlignment.MiddleLeft)
            .Place(Anchor.TopLeft, new Vector2(2 * 62 + 16, -62), new Vector2(300, 56));
        gain.ShadowColor = new Color(0, 0, 0, 0.6f);
        gain.OutlineColor = new Color(0, 0, 0, 0.55f);
        gain.OutlineWidth = 3f;
        hearts.gainPopup = gain;
        // Both halves are made from the same sprite in the same place, so together they look like
        // one whole heart.
        hearts.leftHalf = HeartHalf(row, "heartLeftHalf", FillOrigin.Left);
        hearts.rightHalf = HeartHalf(row, "heartRightHalf", FillOrigin.Right);
    }

    private static Image HeartHalf(LayoutRect row, string name, FillOrigin origin)
    {
        var half = Ui.CreateIcon(row, name, GameSprites.Heart, Ui.Theme.Danger, 52).Place(Anchor.Left, Vector2.Zero, new Vector2(52, 52));
        // The full heart is drawn at a fill of 0.5, so the origin decides which side is seen: Left
        // shows the left half, Right the right half. No separate half sprites are needed.
        half.Type = ImageType.Filled;
        half.FillMethod = FillMethod.Horizontal;
        half.FillOrigin = origin;
        half.FillAmount = 0.5f;
        half.RaycastTarget = false;
        half.SceneObject.SetActive(false);
        return half;
    }

    private static void BuildScorePopups(LayoutRect hud)
    {
        var popups = hud.SceneObject.AddComponent<ScorePopups>();
        // A fixed set of eight labels is made up front, so showing a score creates no objects
        // during play. The loop follows the array's length, so the pool is resized here alone. The
        // "+5" is only a starting text.
        popups.popups = new Label[8];
        for (var i = 0; i < popups.popups.Length; i++)
        {
            var label = Ui.CreateLabel(hud, "scorePopup" + (i + 1), "+5", 72, bold: true).Place(Anchor.Center, Vector2.Zero, new Vector2(240, 96));
            label.ShadowColor = new Color(0, 0, 0, 0.6f);
            label.OutlineColor = new Color(0, 0, 0, 0.55f);
            label.OutlineWidth = 3f;
            popups.popups[i] = label;
        }
    }

    /// <summary>The pad's and the arrow keys' aim: a gold ring with a dot, above the HUD's other parts.</summary>
    private static void BuildReticle(LayoutRect hud)
    {
        var ring = Ui.CreateImage(hud, "padReticle", Sprites.Ring, Ui.Theme.Accent);
        // Anchored to the HUD's bottom left corner, so the position is measured from there. The
        // pivot is set after placing, which makes that position name the ring's centre, the point
        // being aimed at.
        ring.Rect.Place(Anchor.BottomLeft, new Vector2(540, 960), new Vector2(120, 120));
        ring.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Ring and dot both let raycasts through, so a tap under the reticle still reaches the
        // game.
        ring.RaycastTarget = false;
        ring.ShadowColor = new Color(0, 0, 0, 0.5f);
        var dot = Ui.CreateImage(ring, "padReticleDot", Sprites.Circle, Ui.Theme.Accent);
        dot.Rect.Place(Anchor.Center, Vector2.Zero, new Vector2(18, 18));
        dot.RaycastTarget = false;
        var aim = hud.SceneObject.AddComponent<PadReticle>();
        // Only the ring is handed over; the dot is its child and moves along with it.
        aim.reticle = ring.Rect;
        // Keys are time, value and the slopes in and out. An input of 0.6 gives only 0.3 and the
        // full 1 gives 1, with the slope growing from 0.3 to 2.2, so small pushes aim finely and
        // the last stretch speeds up sharply.
        aim.speedCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0.3f), new Keyframe(0.6f, 0.3f, 1.1f, 1.1f), new Keyframe(1f, 1f, 2.2f, 2.2f));
    }

    private static void BuildFirstGameHint(LayoutRect hud, GameSceneController ui)
    {
        // Its foot is 330 above the bottom edge, clear of the power-up badges, which reach up to
        // 212.
        var panel = Ui.CreatePanel(hud, nameof(GameSceneController.tutorialPanel), new Color(0.05f, 0.07f, 0.16f, 0.88f), radius: 40)
            .Place(Anchor.Bottom, new Vector2(0, 330), new Vector2(900, 150));
        // The hint lies over the play area, so the panel and its icon let taps pass through to the
        // game.
        panel.RaycastTarget = false;
        Ui.CreateIcon(panel, "tutorialIcon", Sprites.Play, Ui.Theme.Success, 60).Place(Anchor.Left, new Vector2(34, 0), new Vector2(60, 60)).RaycastTarget = false;
        var text = Ui.CreateLabel(panel, "tutorialText", T("game.hint"), 46, bold: true).Stretch(left: 110, right: 30);
        ui.tutorialPanel = panel.Rect;
        // Put on the HUD, not on the panel, because the panel starts inactive and this behaviour
        // has to run to show it. The controller holds the same rectangle, so both act on one
        // panel.
        var hint = hud.SceneObject.AddComponent<FirstGameHint>();
        hint.tutorialPanel = panel.Rect;
        hint.tutorialText = text;
        panel.SceneObject.SetActive(false);
    }
}
