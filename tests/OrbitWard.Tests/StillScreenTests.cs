using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>
/// Which screens the window may let sleep: a still one draws the same picture frame after frame (its signature stands),
/// while play, a running tween, a widget's state or a label's text moves it.
/// </summary>
public class StillScreenTests
{
    private static readonly List<UiNode> Nodes = new();

    private static int Signature(MenuFlow flow) => PictureSignature.Of(flow.Game.Engine, Nodes);

    /// <summary>Pictures the window would draw in the next second, frame by frame, deciding as the window does.</summary>
    private static int PicturesInASecond(MenuFlow flow)
    {
        var still = new StillPicture();
        var engine = flow.Game.Engine;
        var drawn = 0;
        for (var i = 0; i < 60; i++)
        {
            flow.Host.RunFrame();
            var now = engine.Clock.RealSeconds;
            var canvas = PictureSignature.Of(engine, Nodes, out var world, out var dimmed);
            if (!still.Needed(canvas, world, dimmed, false, 540, 960, now)) continue;
            still.Drawn(canvas, world, 540, 960, now);
            drawn++;
        }
        return drawn;
    }

    /// <summary>How many of the next frames drew a picture different from the frame before.</summary>
    private static int ChangedFrames(MenuFlow flow, int frames)
    {
        var changed = 0;
        var last = Signature(flow);
        for (var i = 0; i < frames; i++)
        {
            flow.Host.RunFrame();
            var now = Signature(flow);
            if (now != last) changed++;
            last = now;
        }
        return changed;
    }

    private static MenuFlow InGame()
    {
        var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.Game.Engine.Scenes.LoadNow(GameScene.Name);
        flow.Host.RunFor(1);
        return flow;
    }

    // Still pictures: two a second (the twinkle). A dialog or the settings over the menu's spinning planet: its
    // canvas still, the dimmed world ten a second. The selection's planet spins in full view: every frame.
    [Theory]
    [InlineData("pause", 3)]
    [InlineData("game over", 3)]
    [InlineData("quit", 11)]
    [InlineData("settings", 11)]
    [InlineData("not enough", 11)]
    public void A_still_screen_draws_a_few_pictures_a_second_once_its_animations_end(string screen, int most)
    {
        using var flow = screen switch
        {
            "pause" or "game over" => InGame(),
            _ => new MenuFlow(settingsJson: MenuFlow.NoAds),
        };
        var engine = flow.Game.Engine;
        switch (screen)
        {
            case "pause":
                flow.Click(nameof(GameManager.Pause));
                break;
            case "game over":
                Assert.True(flow.Host.RunUntil(() => GameManager.singleton!.gameOver, 60 * 180));
                break;
            case "quit":
                flow.ReachScene(GameSettings.GAME_SCENE);
                engine.Input.FeedBackTap();
                flow.Host.RunFrame();
                Assert.True(GameSceneController.singleton!.QuitPanel!.ActiveSelf);
                break;
            case "settings":
                flow.ReachScene(GameSettings.GAME_SCENE);
                flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
                break;
            case "not enough":
                flow.ReachScene(GameSettings.GAME_SCENE);
                flow.Click(nameof(GameSceneController.UIButton_PlayButton));
                flow.ReachScene(PlanetSelectionScene.Name);
                flow.Click(nameof(SelextionManager.onClickRight));
                flow.Click(nameof(SelextionManager.OnClickUnlockbtn));
                Assert.True(engine.FindFirst<SelextionManager>()!.notenough!.ActiveSelf);
                break;
        }
        // Slides and fades end within three seconds.
        flow.Host.RunFor(3);
        var pictures = PicturesInASecond(flow);
        Assert.True(pictures <= most, $"{screen}: {pictures} pictures in a second");
        Assert.True(pictures >= 2, $"{screen}: {pictures} pictures in a second, too few for the twinkle");
    }

    [Fact]
    public void Play_a_tween_a_widgets_tint_and_a_label_each_move_the_picture()
    {
        using var flow = InGame();
        var engine = flow.Game.Engine;
        Assert.True(ChangedFrames(flow, 30) >= 29, "play should change the picture every frame");

        flow.Click(nameof(GameManager.Pause));
        flow.Host.RunFor(3);
        Assert.Equal(0, ChangedFrames(flow, 30));

        // A tween on the pause card's title: every frame of it is a new picture, and it ends still.
        var title = engine.Ui.Locate("pausedTitle");
        Assert.NotNull(title);
        var label = engine.FindAll<Label>().First(l => l.SceneObject.Name == "pausedTitle");
        label.FadeTo(0.2f, 0.5f).SetUnscaled();
        Assert.True(ChangedFrames(flow, 20) >= 19, "a running tween should change every frame");
        flow.Host.RunFor(1);
        Assert.Equal(0, ChangedFrames(flow, 30));

        // One frame's change of text or of a widget's tint (the pointer over the resume button) is seen.
        var before = Signature(flow);
        label.Text = "PAUSED!";
        Assert.NotEqual(before, Signature(flow));
        var resume = engine.Ui.Locate(nameof(GameManager.Resume))!.Value;
        before = Signature(flow);
        engine.Input.FeedPointerMove(resume.Center);
        flow.Host.RunFrame();
        Assert.NotEqual(before, Signature(flow));
    }

    [Fact]
    public void A_still_window_draws_a_few_pictures_a_second_and_any_change_at_once()
    {
        var still = new StillPicture();
        Assert.True(still.Needed(7, 1, false, false, 540, 960, 0.0));    // nothing drawn yet
        still.Drawn(7, 1, 540, 960, 0.0);
        Assert.False(still.Needed(7, 1, false, false, 540, 960, 0.05));
        Assert.True(still.Needed(8, 1, true, false, 540, 960, 0.05));    // the canvas changed, dim or not
        Assert.True(still.Needed(7, 2, false, false, 540, 960, 0.05));   // the world moved in view
        Assert.False(still.Needed(7, 2, true, false, 540, 960, 0.05));   // ... under a dim, at its lower rate
        Assert.True(still.Needed(7, 2, true, false, 540, 960, StillPicture.DimmedWorldSeconds));
        Assert.True(still.Needed(7, 1, false, true, 540, 960, 0.05));    // a screenshot is due
        Assert.True(still.Needed(7, 1, false, false, 1000, 700, 0.05));  // resized
        Assert.True(still.Needed(7, 1, false, false, 540, 960, StillPicture.StillFrameSeconds));   // the twinkle's step
        still.Forget();
        Assert.True(still.Needed(7, 1, false, false, 540, 960, 0.05));   // something else was drawn meanwhile
    }
}
