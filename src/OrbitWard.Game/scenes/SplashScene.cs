using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The first scene: the objects that live for the whole run, with their designer values, then the logos.</summary>
public static class SplashScene
{
    public static void Build(SceneBuild scene)
    {
        var preferences = new SceneObject(nameof(GamePreferences)).AddComponent<GamePreferences>();
        preferences.URL_ANDROID_GAME = StorePages.GamePage;
        preferences.URL_ANDROID_MORE_GAMES = StorePages.MoreGamesPage;
        preferences.SETTINGS_CONTACT_EMAIL = "hello@orbitward.example";

        var sound = new SceneObject(nameof(SoundManager));
        var music = new SceneObject("backgroundAudioSource", sound.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        music.PlayOnAwake = false;
        var fx = new SceneObject("fxAudioSource", sound.Transform).AddComponent<AudioSource>();
        fx.PlayOnAwake = false;
        var manager = sound.AddComponent<SoundManager>();
        manager.backgroundAudioSource = music;
        manager.fxAudioSource = fx;
        manager.menuBackgroundMusic = GameAudio.MenuMusic;
        manager.gameBackgroundMusic = GameAudio.GameMusic;
        manager.buttonClickSound = GameAudio.ButtonClick;
        manager.gameOverSound = GameAudio.GameOver;
        manager.clickOnDestroyObjectSound = GameAudio.ObstacleTap;
        manager.clickOnPowerUp = GameAudio.PowerUpTap;
        manager.explosionSound = GameAudio.Explosion;

        new SceneObject(nameof(InitializeManager)).AddComponent<InitializeManager>();
        new SceneObject(nameof(PlayerSettingsKeeper)).AddComponent<PlayerSettingsKeeper>();
        // -- ads and analytics: run-wide ad components; analytics lives with this scene (one login per run) --
        AdComponents.Create(scene);
        new SceneObject(nameof(FirebaseInitialize)).AddComponent<FirebaseInitialize>();
        // -- end ads and analytics --

        var fade = new SceneObject(nameof(FadeScreenManager)).AddComponent<FadeScreenManager>();
        fade.enableFade = true;
        fade.fadeImage = FadeImageTemplate();
        fade.fadeImageColor = MenuLook.FadeColor;
        fade.fadeDuration = 0.6f;
        fade.fadeEaseType = Easing.InOutSine;

        BuildLogos();
        // -- ads: the app-open ad's first request. The logos are made while the scene is built, before the ad
        // component is enabled, so their own requests find no instance; a phone engine's launch-time resume would
        // make this request, and this engine delivers no resume at launch. --
        new SceneObject("AppOpenRequest").AddComponent<AppOpenRequest>();
        // -- end ads --
    }

    private sealed class AppOpenRequest : Behaviour
    {
        protected override void Start() => AdmobCalling._instance?.ShowAppOpenAdIfAvailable();
    }

    /// <summary>The splash's logos over a deep blue ground, each fading in and out in turn.</summary>
    private static void BuildLogos()
    {
        GameScene.MainCamera();
        var canvas = Ui.CreateCanvas("Canvas");
        var ground = Ui.CreateFullScreenImage(canvas, "background", Color.FromBytes(0x10, 0x14, 0x2E), coversWindow: true);
        ground.GradientBottom = MenuLook.FadeColor;

        var splash = new SceneObject(nameof(SplashSceneManager)).AddComponent<SplashSceneManager>();
        splash.durationBetweenElements = 0.35f;
        foreach (var sprite in new[] { Logos.Studio, Logos.Engine })
        {
            var image = Ui.CreateImage(canvas, "Logo: " + sprite.Name, sprite);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            image.Rect.Place(Anchor.Center, new Vector2(0, 60), sprite.NativeSize);
            splash.splashSceneElementsList.Add(new SplashSceneUIElement
            {
                elementImage = image,
                logoSprite = sprite,
                fadeDuration = 0.8f,
                fadeEase = Easing.OutSine,
            });
        }
    }

    // A full-screen plain image: the fade manager colours it, lays it over each scene's canvas and fades it.
    private static FadeImageUI FadeImageTemplate()
    {
        var template = new Template("FadeImage", root =>
        {
            root.AddComponent<LayoutRect>().Stretch();
            var image = root.AddComponent<Image>();
            image.Color = Color.White;
            image.CoversWindow = true;
            root.AddComponent<FadeImageUI>();
        });
        return template.GetComponent<FadeImageUI>()!;
    }
}
