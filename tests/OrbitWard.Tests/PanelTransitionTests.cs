/*
 * Checks how GameSceneController.ActivatePanel moves from one CustomUIPanel to another. The
 * constructor builds a small scene with two panels, a current and b hidden, and each test then
 * switches panels and counts frames to catch the slide at known moments. The order under test is
 * fixed: the current panel slides out for its own duration, the two swap at that midpoint, and the
 * next slides in for its own duration. The last two tests repeat this in the real game scene,
 * where losing the lives brings in the game over card.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

public sealed class PanelTransitionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the engine, scene and log start
    /// fresh every time.
    /// </summary>
    private readonly GameFixture game = new();
    private GameSceneController ui = null!;
    private CustomUIPanel a = null!, b = null!;

    public PanelTransitionTests()
    {
        // The scene callback fills ui, a and b when LoadNow runs it, so the fields are null until
        // then. The unequal durations let the tests tell whose duration drives which half: at 60
        // frames a second a takes 30 frames and b takes 15.
        game.Engine.Scenes.Catalog.Add("Panels", _ =>
        {
            var canvas = Ui.CreateCanvas();
            ui = new SceneObject(nameof(GameSceneController)).AddComponent<GameSceneController>();
            a = new CustomUIPanel { panelContainer = Ui.CreateRect(canvas, "a"), transitionDuration = 0.5f, transitionEase = Easing.Linear };
            b = new CustomUIPanel { panelContainer = Ui.CreateRect(canvas, "b"), transitionDuration = 0.25f, transitionEase = Easing.Linear };
            b.panelContainer.SceneObject.SetActive(false);
            ui.currentPanel = a;
        });
        game.Engine.Scenes.LoadNow("Panels");
        // One frame lets the loaded objects start before a test calls the controller.
        game.Host.RunFrame();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A panel at rest has the anchors (0,0) and (1,1), which fill the canvas; a slide shifts both
    /// corners by the same amount.
    /// </summary>
    private static (Vector2, Vector2) Anchors(CustomUIPanel p) => (p.panelContainer!.AnchorMin, p.panelContainer.AnchorMax);
    private static bool Active(CustomUIPanel p) => p.panelContainer!.SceneObject.ActiveSelf;

    /// <summary>
    /// The anchors of a panel standing one whole canvas away on the side it enters from.
    /// FROM_RIGHT_TO_LEFT, for example, waits at x from 1 to 2. The leaving panel goes to that same
    /// place, so it retreats to its entry side instead of crossing the canvas.
    /// </summary>
    public static TheoryData<TransitionType, Vector2, Vector2> OffScreen => new()
    {
        { TransitionType.FROM_RIGHT_TO_LEFT, new(1, 0), new(2, 1) },
        { TransitionType.FROM_LEFT_TO_RIGHT, new(-1, 0), new(0, 1) },
        { TransitionType.FROM_UP_TO_DOWN, new(0, 1), new(1, 2) },
        { TransitionType.FROM_DOWN_TO_UP, new(0, -1), new(1, 0) },
    };

    [Theory]
    [MemberData(nameof(OffScreen))]
    public void A_switch_slides_the_current_panel_out_swaps_at_the_midpoint_and_slides_the_next_in_while_time_stands_still(
        TransitionType type, Vector2 offMin, Vector2 offMax)
    {
        a.transitionType = type;
        b.transitionType = type;
        // With scaled time frozen, the slide can only advance on time that ignores TimeScale.
        Time.TimeScale = 0f;

        ui.ActivatePanel(b);
        // The sliding path logs "comehere2" and the instant path "comehere", so the log tells
        // which one ran.
        Assert.True(game.Logged("comehere2"));
        // 15 of a's 30 frames. For FROM_RIGHT_TO_LEFT the corners are then (0.5, 0) and (1.5, 1).
        game.Host.RunFrames(15);
        // Halfway out on a linear ease: halfway to the leaving side; the next panel has not appeared.
        Assert.Equal((offMin * 0.5f, Vector2.One + (offMax - Vector2.One) * 0.5f), Anchors(a), new AnchorsClose());
        Assert.Same(a, ui.currentPanel);
        Assert.False(Active(b));

        // 29 frames in all, one short of the swap; the single frame after it pins the swap to
        // frame 30.
        game.Host.RunFrames(14);
        Assert.Same(a, ui.currentPanel);
        game.Host.RunFrame();
        // The midpoint: the leaving panel off screen and hidden, the next one placed on its own side, shown and current.
        Assert.Equal((offMin, offMax), Anchors(a), new AnchorsClose());
        Assert.False(Active(a));
        Assert.True(Active(b));
        Assert.Same(b, ui.currentPanel);
        Assert.Equal((offMin, offMax), Anchors(b), new AnchorsClose());

        // The same check for b: 14 of its 15 frames leave it short of its place, and the 15th
        // brings it home.
        game.Host.RunFrames(14);
        Assert.NotEqual((Vector2.Zero, Vector2.One), Anchors(b), new AnchorsClose());
        game.Host.RunFrame();
        // Both durations, one after the other: 0.5 s out and 0.25 s in.
        Assert.Equal((Vector2.Zero, Vector2.One), Anchors(b), new AnchorsClose());
    }

    /// <summary>
    /// Here a plays both roles, so the full round takes 30 frames out and 30 back in. Its
    /// transition type is left at the default, whose entry side is above the canvas.
    /// </summary>
    [Fact]
    public void The_current_panel_again_does_nothing_unless_the_designer_lets_the_user_choose_it()
    {
        ui.ActivatePanel(a);
        game.Host.RunFrames(60);
        Assert.False(game.Logged("comehere2") || game.Logged("comehere"));
        Assert.True(Active(a));

        ui.letUserChooseTheSamePanel = true;
        ui.ActivatePanel(a);
        game.Host.RunFrames(30);
        // Out toward its side, placed at its entry and shown again...
        Assert.True(Active(a));
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 2)), Anchors(a), new AnchorsClose());
        game.Host.RunFrames(30);
        // ...and back in place.
        Assert.Equal((Vector2.Zero, Vector2.One), Anchors(a), new AnchorsClose());
    }

    [Fact]
    public void Without_transitions_the_switch_is_instant_and_leaves_the_anchors_alone()
    {
        ui.enablePanelsTransitions = false;
        // An odd anchor value serves as a marker: a slide would end by setting it to zero.
        b.panelContainer!.AnchorMin = new Vector2(0.2f, 0.2f);

        // No frame runs between this call and the checks, so the swap has to happen inside the
        // call itself.
        ui.ActivatePanel(b);

        Assert.False(Active(a));
        Assert.True(Active(b));
        Assert.Same(b, ui.currentPanel);
        Assert.True(game.Logged("comehere"));
        Assert.Equal(new Vector2(0.2f, 0.2f), b.panelContainer.AnchorMin);
    }

    [Fact]
    public void A_panel_without_its_container_is_refused_with_the_error()
    {
        ui.ActivatePanel(new CustomUIPanel());

        Assert.True(game.Logged("You didn't set the panel that you want to go to. Set it in inspector (Settings Panel, Main Menu Panel or Level Select Panel", LogLevel.Error));
        Assert.Same(a, ui.currentPanel);
        Assert.True(Active(a));
    }

    [Fact]
    public void In_the_game_the_game_over_card_slides_in_although_time_has_stopped()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet, slidingPanels: true);
        // Losing five lives at once ends the game, which stops scaled time and starts the switch
        // from the HUD to the card.
        h.Manager.LoseLife(5);
        Assert.Equal(0f, Time.TimeScale);
        var hud = h.Ui.gameHUDPanel!;
        var over = h.Ui.gameOverPanel!;
        var total = hud.transitionDuration + over.transitionDuration;

        // The extra 0.05 s carries the run just past the midpoint, and the second run keeps that
        // margin past the end of the slide.
        h.Host.RunFor(hud.transitionDuration + 0.05);
        Assert.Same(over, h.Ui.currentPanel);
        Assert.False(h.PanelShown(hud));
        h.Host.RunFor(total - hud.transitionDuration);
        Assert.Equal((Vector2.Zero, Vector2.One), (over.panelContainer!.AnchorMin, over.panelContainer.AnchorMax), new AnchorsClose());
    }

    [Fact]
    public void The_game_over_cards_buttons_take_no_press_while_it_drops_in_and_do_once_it_stands()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet, slidingPanels: true);
        var retries = new List<string>();
        // The card is still hidden at this point, so the search has to include inactive children.
        var retry = h.Ui.gameOverPanel!.panelContainer!.GetComponentsInChildren<Button>(includeInactive: true)
            .First(b => b.Name == nameof(GameSceneController.UIButton_RetryButton));
        retry.OnClick.AddListener(() => retries.Add("retry"));
        h.Manager.LoseLife(5);
        var picture = h.Game.Engine.Screen.Picture;
        // A frantic finger in the top third, where the card's PLAY AGAIN passes on its way down.
        var finger = new Vector2(picture.Center.X, picture.Y + picture.Height * 0.28f);
        var passedUnder = false;
        var slide = h.Ui.gameHUDPanel!.transitionDuration + h.Ui.gameOverPanel!.transitionDuration;
        // Taps on every frame of both slides and 0.3 s beyond. The passedUnder flag keeps the test
        // honest: without it, an empty retries list could simply mean that the finger never met
        // the button.
        for (var t = 0.0; t < slide + 0.3; t += HeadlessHost.Step)
        {
            if (retry.SceneObject.IsLive && retry.GetComponent<LayoutRect>()!.WindowRect.Contains(finger)) passedUnder = true;
            h.Host.Tap(finger);
            h.Host.RunFrame();
        }
        Assert.True(passedUnder, "the button should have passed under the finger");
        Assert.Empty(retries);
        Assert.Equal(GameScene.Name, h.Game.Engine.Scenes.ActiveSceneName);

        // The same button, now at rest, takes a press, which shows that only the slide held the
        // earlier ones back.
        h.Host.Click(nameof(GameSceneController.UIButton_RetryButton));
        h.Host.RunFrame();
        Assert.Equal(["retry"], retries);
    }

    /// <summary>
    /// Compares both corners within 0.001, because stepping a slide frame by frame leaves small
    /// float errors.
    /// </summary>
    private sealed class AnchorsClose : IEqualityComparer<(Vector2, Vector2)>
    {
        public bool Equals((Vector2, Vector2) x, (Vector2, Vector2) y) =>
            Vector2.Distance(x.Item1, y.Item1) < 1e-3f && Vector2.Distance(x.Item2, y.Item2) < 1e-3f;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so one constant keeps equal values on
        /// equal hashes.
        /// </summary>
        public int GetHashCode((Vector2, Vector2) obj) => 0;
    }
}
