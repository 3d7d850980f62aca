/*
 * Checks FadeScreenManager, which covers a scene with a coloured image and fades it away after a
 * load, or fades it in before leaving for another scene. The constructor registers small scenes,
 * boots the game and sets the fade to one second. The tests then load scenes or call
 * FadeIntoScene, run a counted number of frames and look at the image's alpha and the active
 * scene. Several stop the time scale first, since fades must go on while the game is paused.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

public sealed class FadeTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly FadeScreenManager fader;

    public FadeTests()
    {
        // Two canvases, so a test can tell whether the fade picks the one with the highest sort
        // order.
        game.Engine.Scenes.Catalog.Add("Plain", _ => { Ui.CreateCanvas(); Ui.CreateCanvas("Front", sortOrder: 5); });
        game.Engine.Scenes.Catalog.Add("Plain2", _ => Ui.CreateCanvas());
        game.Engine.Scenes.Catalog.Add("NoCanvas", _ => new SceneObject("nothing"));
        game.Boot();
        // The manager exists only once the game has booted, so this has to follow Boot.
        fader = FadeScreenManager.singleton!;
        fader.fadeDuration = 1f;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Frame counts assume the host's default step of a sixtieth of a second, so half a second is
    /// 30 frames.
    /// </summary>
    private int Frames(double seconds) => (int)Math.Round(seconds * 60);

    [Fact]
    public void Every_load_fades_in_from_the_fade_colour_over_the_front_canvas_on_unscaled_time()
    {
        game.Engine.Scenes.LoadNow("Plain");
        var image = fader.CurrentFadeImage!;
        var front = game.Engine.FindAll<Canvas>().Single(c => c.SceneObject.Name == "Front");
        Assert.Same(front.Transform, image.Transform.Parent);
        // The last child lies over its siblings, so the image has to be last to cover the canvas.
        Assert.Same(image.Transform, front.Transform.GetChild(front.Transform.ChildCount - 1));
        Assert.Equal(fader.fadeImageColor, image.imageUI!.Color);
        // Anchors from zero to one stretch the image over the whole canvas, whatever its size.
        Assert.Equal((Vector2.Zero, Vector2.One), (image.rectransfromReference!.AnchorMin, image.rectransfromReference.AnchorMax));

        Time.TimeScale = 0f;
        game.Host.RunFrames(Frames(0.5));
        // Halfway through a one second fade the alpha is near 0.5; the band leaves room for a
        // frame or so.
        Assert.InRange(image.imageUI.Color.A, 0.45f, 0.55f);
        Assert.True(image.SceneObject.ActiveSelf);
        // The extra frame makes sure the end of the fade has been passed and the image switched
        // off.
        game.Host.RunFrames(Frames(0.5) + 1);
        Assert.Equal(0f, image.imageUI.Color.A);
        Assert.False(image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Fading_into_a_scene_fades_out_on_unscaled_time_then_loads_it_and_takes_no_presses_meanwhile()
    {
        game.Engine.Scenes.LoadNow("Plain");
        // Longer than the fade-in, so the image is hidden and idle before the fade-out begins.
        game.Host.RunFrames(Frames(1.1));
        var image = fader.CurrentFadeImage!;
        Time.TimeScale = 0f;

        fader.FadeIntoScene("Plain2", false);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.True(image.imageUI!.RaycastTarget);
        // After 58 of 60 frames the alpha is about 0.97 and the old scene must still be there;
        // three more frames pass the end and load the new one.
        game.Host.RunFrames(Frames(1) - 2);
        Assert.Equal("Plain", game.Engine.Scenes.ActiveSceneName);
        Assert.InRange(image.imageUI.Color.A, 0.9f, 1f);
        game.Host.RunFrames(3);
        Assert.Equal("Plain2", game.Engine.Scenes.ActiveSceneName);
        // The old image goes with its scene, and the new scene gets another that starts opaque, so
        // there is no flash between the two.
        Assert.False(image.IsAlive());
        Assert.Equal(1f, fader.CurrentFadeImage!.imageUI!.Color.A, 0.05f);
    }

    [Fact]
    public void With_fading_off_the_load_is_at_once_without_a_fade_image_or_a_log_and_the_play_flag_still_sticks()
    {
        fader.enableFade = false;
        // Counted beforehand, so only errors from this load can fail the test.
        var errors = game.LogTexts(LogLevel.Error).Count;

        fader.FadeIntoScene("Plain", true);
        game.Host.RunFrame();

        Assert.Equal("Plain", game.Engine.Scenes.ActiveSceneName);
        Assert.Null(fader.CurrentFadeImage);
        Assert.True(fader.playAutomatically);
        Assert.Equal(errors, game.LogTexts(LogLevel.Error).Count);
    }

    [Fact]
    public void A_scene_without_a_canvas_gets_no_fade_and_leaving_it_loads_at_once_with_the_error()
    {
        game.Engine.Scenes.LoadNow("NoCanvas");
        Assert.True(game.Logged("Couldn't find a scene canvas", LogLevel.Warning));

        // With no fade image to show, the load must still go ahead rather than leave the player
        // stuck.
        fader.FadeIntoScene("Plain", false);
        Assert.True(game.Logged("You are trying to fade into a scene without setting the fade image prefab.", LogLevel.Error));
        game.Host.RunFrame();
        Assert.Equal("Plain", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_a_template_the_load_reports_it()
    {
        fader.fadeImage = null;
        game.Engine.Scenes.LoadNow("Plain");

        Assert.True(game.Logged("Fade image wasn't set in the inspector. Fade wont work.", LogLevel.Error));
        Assert.Null(fader.CurrentFadeImage);
    }

    [Fact]
    public void A_second_manager_removes_its_component_and_never_fades()
    {
        var copy = new SceneObject("copy").AddComponent<FadeScreenManager>();
        copy.enableFade = true;
        game.Engine.Scenes.LoadNow("Plain");

        Assert.False(copy.IsAlive());
        // Had the copy also answered the load, there would be two images.
        Assert.Single(game.Engine.FindAll<FadeImageUI>());
    }

    [Fact]
    public void Leaving_a_game_for_the_menu_fades_first()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.Host.RunFor(1);
        h.Manager.LoseLife(5);

        h.Manager.GoToMenu();
        // Stops a tenth of a second before the fade ends, when the game scene must still be
        // active.
        h.Host.RunFor(FadeScreenManager.singleton!.fadeDuration - 0.1);
        Assert.Equal(GameScene.Name, Scenes.ActiveSceneName);
        // Despite its name, GAME_SCENE is the scene that going to the menu leads to.
        Assert.True(h.Host.RunUntil(() => Scenes.ActiveSceneName == GameSettings.GAME_SCENE, 20));
        Assert.False(GameManager.paused);
    }
}
