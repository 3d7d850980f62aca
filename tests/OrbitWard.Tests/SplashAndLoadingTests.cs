/*
 * Runs the splash scene and the two loading displays frame by frame and checks the moments at
 * which logos, banners and scenes change. Each test boots a GameFixture, adjusts the scene's
 * objects before the first frame, then runs to chosen times and reads the state. xUnit builds a
 * new instance of the class for each test, so the fixture's clock and scenes start afresh, and
 * Dispose ends them. The singletons are looked up only after the boot or scene load that creates
 * them.
 */
using System.Globalization;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

public sealed class SplashTests : IDisposable
{
    // No ad fills: an app-open ad would halt the sequence and shift its timings.
    private readonly GameFixture game = new(settingsJson: MenuFlow.NoAds);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Returns with the splash booted but no frame run, so the caller can still change values
    /// before the sequence begins. The one-second logo times let the expected moments be added up
    /// by hand.
    /// </summary>
    private SplashSceneManager BootWithDefaults(float fade)
    {
        game.Boot();
        var splash = SplashSceneManager.singleton!;
        // The sequence reads its values when it starts, in the first frame.
        splash.durationBetweenElements = 1f;
        // A with expression gives a changed copy, so each element is stored back at its index;
        // changing the copy alone would leave the list with its old fades.
        for (var i = 0; i < splash.splashSceneElementsList.Count; i++)
            splash.splashSceneElementsList[i] = splash.splashSceneElementsList[i] with { fadeDuration = 1f, fadeEase = Easing.Linear };
        FadeScreenManager.singleton!.fadeDuration = fade;
        // The banner is put up so that its absence in the menu proves something: without this call
        // the closing check would pass even if the splash hid nothing.
        AdmobCalling._instance!.ShowMediumBanner();
        return splash;
    }

    /// <summary>Runs to a time after the first frame, where the sequence starts.</summary>
    private void RunTo(double seconds) => game.Host.RunFrames((int)Math.Round(seconds * 60) - (int)Math.Round(game.Host.Clock.RealSeconds * 60) + 1);

    /// <summary>
    /// With f = 1.5 the timetable is: scene fade until 1.5 s, logo 1 in until 2.5 and out until
    /// 3.5, a second's gap, logo 2 from 4.5 to 6.5, another gap until 7.5, then the screen fade
    /// until 9, when the menu comes. The checks sit just before and just after these moments.
    /// </summary>
    [Fact]
    public void Two_logos_fade_in_and_out_in_turn_after_the_scene_s_own_fade_in_then_the_screen_fades_into_the_menu()
    {
        const float f = 1.5f;
        var splash = BootWithDefaults(f);
        var logo1 = splash.splashSceneElementsList[0].elementImage!;
        var logo2 = splash.splashSceneElementsList[1].elementImage!;
        bool Shown(Image i) => i.SceneObject.ActiveSelf;

        RunTo(0.1);
        Assert.False(Shown(logo1) || Shown(logo2));
        Assert.Equal(0f, logo1.Color.A);
        // RunTo runs only the difference to the clock: if 7 frames have passed, 1.45 s is frame
        // 87, so 87 - 7 + 1 = 81 more are run. The times must therefore be given in rising order.
        RunTo(f - 0.05);
        Assert.False(Shown(logo1));
        RunTo(f + 0.5);
        Assert.True(Shown(logo1));
        Assert.InRange(logo1.Color.A, 0.4f, 0.6f);
        // Half way out looks the same as half way in, about 0.5; the check at f + 2.05 tells the
        // two apart.
        RunTo(f + 1.5);
        Assert.InRange(logo1.Color.A, 0.4f, 0.6f);
        RunTo(f + 2.05);
        Assert.False(Shown(logo1));
        RunTo(f + 2.95);
        Assert.False(Shown(logo2));
        RunTo(f + 3.05);
        Assert.True(Shown(logo2));
        RunTo(f + 5.95);
        Assert.False(FadeScreenManager.singleton!.CurrentFadeImage!.SceneObject.ActiveSelf);
        RunTo(f + 6.1);
        Assert.True(FadeScreenManager.singleton!.CurrentFadeImage!.SceneObject.ActiveSelf);
        RunTo(f + 6 + f - 0.1);
        Assert.Equal("SplashScene", game.Engine.Scenes.ActiveSceneName);
        RunTo(f + 6 + f + 0.1);
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveSceneName);
        Assert.False(AdmobCalling._instance!.MediumBannerShown);
    }

    /// <summary>
    /// With no logos and no fade there is nothing to wait for, so two frames are enough. Both are
    /// switched off before the first frame, when the sequence takes its values.
    /// </summary>
    [Fact]
    public void Without_logos_and_without_fading_the_menu_comes_at_once()
    {
        game.Boot();
        SplashSceneManager.singleton!.splashSceneElementsList.Clear();
        FadeScreenManager.singleton!.enableFade = false;

        game.Host.RunFrame();
        game.Host.RunFrame();

        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Spawning_logo_images_needs_a_canvas_and_skips_logos_without_a_sprite()
    {
        game.Engine.Scenes.Catalog.Add("Bare", _ => new SceneObject("splash").AddComponent<SplashSceneManager>());
        game.Engine.Scenes.Catalog.Add("WithCanvas", _ =>
        {
            Ui.CreateCanvas();
            new SceneObject("splash").AddComponent<SplashSceneManager>();
        });
        game.Boot();
        var logo = new SplashSceneUIElement { logoSprite = Sprites.Star };

        // A scene with no canvas gives the spawner nowhere to put an image, so the call must end
        // in a logged error and not in an exception.
        game.Engine.Scenes.LoadNow("Bare");
        SplashSceneManager.singleton!.splashSceneElementsList.Add(logo);
        SplashSceneManager.singleton.SpawnLogosUIImages();
        Assert.True(game.Logged("We couldn't find the Canvas object in this scene. Please make sure that you have a canvas.", LogLevel.Error));

        game.Engine.Scenes.LoadNow("WithCanvas");
        // Looked up again because the load brought a new scene with its own component; the one
        // used above belonged to the bare scene.
        var splash = SplashSceneManager.singleton!;
        // The element without a sprite comes first, so the image at index 1 shows that the spawner
        // goes on past it. Two spawn calls meet it twice, hence the two errors expected below.
        splash.splashSceneElementsList.AddRange([new SplashSceneUIElement(), logo]);
        var admob = AdmobCalling._instance!;
        Assert.False(admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp)));
        splash.SpawnLogosUIImages();
        // Each logo made asks for the app-open ad; none is held, so one is loaded a second later.
        Assert.True(admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp)));
        // Kept from the first call so that the second can be shown to destroy the old image and
        // put a new one in the element, leaving no double.
        var first = splash.splashSceneElementsList[1].elementImage!;
        splash.SpawnLogosUIImages();

        Assert.Equal(2, game.CountLogs("We have found a logo with a null sprite.", LogLevel.Error));
        var image = splash.splashSceneElementsList[1].elementImage!;
        Assert.False(first.IsAlive());
        Assert.Equal("Logo: Star", image.SceneObject.Name);
        Assert.Equal(Sprites.Star.NativeSize, image.Rect.SizeDelta);
        Assert.NotNull(image.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>());
    }
}

public sealed class LoadingTests : IDisposable
{
    // No ad fills: the interstitial would halt the game while it is up and shift the timings.
    private readonly GameFixture game = new(settingsJson: MenuFlow.NoAds);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// One poll at 1.5 s and a final fill of 7 s make 8.5 s the earliest entry, so at 8.4 s the
    /// loading scene must still be up. The loop stores one fill a frame, which makes an index in
    /// the list a frame number.
    /// </summary>
    [Fact]
    public void The_loading_screen_polls_every_one_and_a_half_seconds_and_lets_the_game_in_after_the_final_seven_second_fill()
    {
        // Entering after a game over: time has stopped, and the bar must still move.
        Time.TimeScale = 0f;
        game.Boot(LoadingScene.Name);
        var ads = AdmobCalling._instance!;
        ads.ShowBottomAdmobBanner_High();
        var loading = game.Engine.FindFirst<Loading>()!;
        var fills = new List<float>();

        while (game.Host.Clock.RealSeconds < 8.4)
        {
            game.Host.RunFrame();
            fills.Add(loading.fillImag!.FillAmount);
        }
        Assert.Equal(LoadingScene.Name, game.Engine.Scenes.ActiveSceneName);
        // The background load is done but held: the scene changes only once activation is allowed,
        // which waits for the final fill.
        Assert.True(loading.Operation!.Progress >= 0.9f && !loading.Operation.AllowActivation);
        Assert.True(ads.MediumBannerShown);
        Assert.True(ads.TopBannerShown);
        Assert.Equal(1, MaxMediation.Instance!.InterstitialRequests);
        // The top banner goes when the final fill completes, and the game comes in right after.
        double? hiddenAt = null;
        // The ??= keeps the first time at which the banner is seen down. Comparing it with the
        // time of the scene change to within 1e-9 demands that both are seen at the same check.
        Assert.True(game.Host.RunUntil(() =>
        {
            if (!ads.TopBannerShown) hiddenAt ??= game.Host.Clock.RealSeconds;
            return game.Engine.Scenes.ActiveSceneName == GameScene.Name;
        }, 20));
        Assert.Equal(game.Host.Clock.RealSeconds, hiddenAt!.Value, 1e-9);

        // Steadily: never backwards, and moving all through the final fill.
        Assert.Equal(fills.Order(), fills);
        // Index 300 is about 5 s in, half way through the final fill (3.5 of its 7 s), so a bar
        // that stands still or jumps to its end fails here.
        Assert.InRange(fills[(int)(5 * 60)], 0.3f, 0.95f);
    }

    [Fact]
    public void The_loading_overlay_fills_its_bar_every_frame_with_the_progress_over_nine_tenths()
    {
        game.Boot(GameSettings.GAME_SCENE);
        game.Host.RunFrame();
        var loader = LoadingLevel.loading!;
        // Logs and ad requests from the boot are counted first, so that only what the overlay adds
        // is compared.
        var before = game.LogTexts(LogLevel.Info).Count;
        var interstitials = MaxMediation.Instance!.InterstitialRequests;
        var fills = new List<float>();

        loader.LoadLEvel(PlanetSelectionScene.Name);
        Assert.True(loader.LoadingScreen!.ActiveSelf);
        // Read before any frame runs, so that the bar's starting value is the first in the list.
        fills.Add(loader.slider!.FillAmount);
        while (game.Engine.Scenes.ActiveSceneName != PlanetSelectionScene.Name)
        {
            game.Host.RunFrame();
            fills.Add(loader.slider.FillAmount);
        }

        // The bar shows k / steps for k from 0 to steps - 1: with 4 steps it would be 0, 0.25, 0.5
        // and 0.75. Repeated values are dropped for this comparison only.
        var steps = SceneManager.BackgroundFrames;
        // One step a frame, each showing the progress over 0.9: 0.45 shows a half-full bar.
        Assert.Equal(Enumerable.Range(0, steps).Select(k => (float)k / steps), fills.Distinct(), new Close());
        // The loader logs each fill as a bare number, so only texts that parse as one are kept.
        // They must match the readings one for one, repeats included.
        var logged = game.LogTexts(LogLevel.Info).Skip(before).Where(t => float.TryParse(t, CultureInfo.InvariantCulture, out _)).ToList();
        Assert.Equal(fills.Select(f => f.ToString(CultureInfo.InvariantCulture)), logged);
        Assert.Equal(interstitials + 1, MaxMediation.Instance.InterstitialRequests);
    }

    /// <summary>
    /// Compares fills with a small tolerance, since progress divided by 0.9 need not equal k /
    /// steps to the last bit. The constant hash keeps the rule that equal values have equal hashes,
    /// which a hash of the float itself would break.
    /// </summary>
    private sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-5f;
        public int GetHashCode(float obj) => 0;
    }
}

public sealed class LoadingWithoutBarTests : IDisposable
{
    private readonly GameFixture game = new(settingsJson: MenuFlow.NoAds);

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_loading_screen_without_its_bar_still_lets_the_game_in_on_time()
    {
        // The scene holds the Loading component alone, so its search for a bar finds none.
        game.Engine.Scenes.Catalog.Add("BareLoading", _ => new SceneObject(nameof(Loading)).AddComponent<Loading>());
        game.Boot("BareLoading");

        // The same 8.4 s as with a bar: the wait must be kept by the loader's own timing and not
        // by the image it fills.
        game.Host.RunFor(8.4);
        Assert.True(game.Logged("The loading screen has no progress bar; it loads the game without one.", LogLevel.Warning));
        Assert.Equal("BareLoading", game.Engine.Scenes.ActiveSceneName);
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneName == GameScene.Name, 20));
    }
}
