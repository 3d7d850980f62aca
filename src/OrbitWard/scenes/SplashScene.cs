using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The first scene: the objects that live for the whole run, with their designer values.</summary>
public static class SplashScene
{
    /// <summary>The scene the splash moves on to until the splash sequence and the menus exist.</summary>
    public const string AfterSplashScene = GameScene.Name;

    /// <summary>
    /// The first scene: the objects that live for the whole run, with their designer values, then on to the game.
    /// </summary>
    public static void Build()
    {
        new SceneObject(nameof(GamePreferences)).AddComponent<GamePreferences>();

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
        // -- ads and analytics: run-wide ad components; analytics lives with this scene (one login per run) --
        new SceneObject(nameof(AdmobCalling)).AddComponent<AdmobCalling>();
        new SceneObject(nameof(MaxMediation)).AddComponent<MaxMediation>();
        new SceneObject(nameof(FirebaseInitialize)).AddComponent<FirebaseInitialize>();
        // -- end ads and analytics --

        new SceneObject("SplashStarter").AddComponent<SplashStarter>();
    }

    /// <summary>
    /// Moves on after the first frame. A start scene given to <see cref="GameApp.Boot"/> is loaded at once and
    /// takes this object with the splash scene, so then it never runs.
    /// </summary>
    private sealed class SplashStarter : Behaviour
    {
        protected override void Start()
        {
            // -- ads: the app-open ad's first request, as each splash logo makes it --
            AdmobCalling._instance?.ShowAppOpenAdIfAvailable();
            // -- end ads --
            if (GameEngine.Current.Scenes.Catalog.Contains(AfterSplashScene)) Scenes.Load(AfterSplashScene);
            else Log.Error($"There is no scene named {AfterSplashScene}; staying in {GameApp.FirstScene}.");
        }
    }
}
