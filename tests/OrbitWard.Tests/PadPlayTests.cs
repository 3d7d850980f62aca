using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>A game played with a pad or the arrow keys: the reticle, its speed, the aim assist.</summary>
public class PadPlayTests
{
    private static PadReticle Reticle(GameSceneHarness h) => h.Game.Engine.FindFirst<PadReticle>()!;

    [Fact]
    public void A_pad_game_with_A_pressed_every_quarter_second_and_the_stick_untouched_scores()
    {
        using var h = new GameSceneHarness();
        var script = string.Join("\n", Enumerable.Range(1, 240).Select(i => $"{i * 0.25:0.00} pad a"));
        var host = new HeadlessHost(h.Game.Engine, InputScript.Parse(script));
        var start = host.Clock.RealSeconds;
        // The script's times are from the clock's start; the harness has run a frame already.
        var reticle = Reticle(h);
        while (host.Clock.RealSeconds - start < 60 && !h.Manager.gameOver) host.RunFrame();

        Assert.True(h.Manager.score > 0, $"scored {h.Manager.score}");
        Assert.Equal(h.Game.Engine.Screen.Picture.Center, reticle.Aim);
    }

    [Fact]
    public void The_reticle_shows_at_the_centre_only_once_used_and_the_stick_moves_it_on_the_speed_curve()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var reticle = Reticle(h);
        var input = h.Game.Engine.Input;
        h.Host.RunFrames(10);
        Assert.Null(reticle.Aim);
        Assert.False(reticle.reticle!.SceneObject.ActiveSelf);

        var picture = h.Game.Engine.Screen.Picture;
        var side = MathF.Min(picture.Width, picture.Height);
        input.FeedPadStick(new Vector2(0.1f, 0));             // inside the dead zone: not used yet
        h.Host.RunFrames(10);
        Assert.Null(reticle.Aim);

        input.FeedPadStick(new Vector2(1, 0));
        h.Host.RunFor(0.25);
        var full = reticle.Aim!.Value.X - picture.Center.X;
        Assert.True(reticle.reticle.SceneObject.ActiveSelf);
        Assert.InRange(full, 0.24f * reticle.maxSpeed * side, 0.27f * reticle.maxSpeed * side);

        var before = reticle.Aim.Value.X;
        input.FeedPadStick(new Vector2(0.5f, 0));
        h.Host.RunFor(0.25);
        var half = reticle.Aim.Value.X - before;
        // Half the lean is far less than half the speed: fine aim near the middle of the stick.
        Assert.InRange(half, 0.01f * full, 0.4f * full);

        input.FeedPadStick(Vector2.Zero);
        input.FeedKeyPress(Key.Up);
        h.Host.RunFrame();
        Assert.Equal(picture.Center.Y - reticle.keyStep * side, reticle.Aim.Value.Y, 2);

        // The pointer takes over: the reticle hides and keeps its place for the next time.
        input.FeedPointerMove(new Vector2(5, 5));
        h.Host.RunFrame();
        Assert.False(reticle.reticle.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.6f, true)]      // a rock's edge well inside the radius
    [InlineData(3.5f, false)]     // far off: the press goes where the reticle is, into empty space
    public void A_press_near_a_rock_goes_to_it(float offset, bool hits)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var rock = h.LaunchRock(new Vector3(3f + offset, 3f, 0f));
        h.Host.RunFrame();
        var reticle = Reticle(h);
        var input = h.Game.Engine.Input;
        // Walk the reticle to where the rock would be without the offset.
        var target = h.Camera.WorldToScreenPoint(new Vector3(3f, 3f, 0f));
        input.FeedPadPress(PadButton.Y);                      // any pad button shows it
        input.FeedPadStick(Vector2.Normalize(target - h.Game.Engine.Screen.Picture.Center));
        Assert.True(h.Host.RunUntil(() => reticle.Aim is { } a && Vector2.Distance(a, target) < 6, 600));
        input.FeedPadStick(Vector2.Zero);
        h.Host.RunFrame();

        input.FeedPadPress(PadButton.A);
        h.Host.RunFrame();
        Assert.Equal(hits ? 5 : 0, h.Manager.score);
        Assert.Equal(!hits, rock.canBeClicked);
    }

    [Fact]
    public void With_a_button_focused_A_and_Enter_press_it_and_tap_nothing()
    {
        using var h = new GameSceneHarness();
        h.Manager.Pause();
        h.Host.RunFrame();
        Assert.Equal(nameof(GameManager.Resume), h.Game.Engine.Ui.Focused?.Name);
        h.Game.Engine.Input.FeedPadPress(PadButton.A);
        h.Host.RunFrame();
        Assert.False(GameManager.paused);
        Assert.Null(Reticle(h).Aim);
    }
}
