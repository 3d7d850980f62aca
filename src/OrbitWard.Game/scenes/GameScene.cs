using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>What the game scene is made of, for tests that change a designer value before the scene wakes.</summary>
public sealed class GameSceneParts
{
    public required GameManager Manager { get; init; }
    public required GameSceneController Controller { get; init; }
    public required Camera Camera { get; init; }
    public required Target Target { get; init; }
    public required SceneObject[] Planets { get; init; }
}

/// <summary>
/// The game scene with its designer values: camera, the six planets (the chosen one shown), the target's trigger,
/// the pooled obstacle, power-up and particle templates, the game manager and the interface.
/// </summary>
public static partial class GameScene
{
    public const string Name = SceneNames.GameScene;

    /// <summary>Planet body radius in world units; the target's trigger wraps it.</summary>
    public const float PlanetRadius = 1.55f;
    public const float TargetRadius = 1.7f;
    public const float CameraDistance = 15f;

    public static void Build(SceneBuild scene) => Build(scene, null);

    /// <summary>Builds the scene; <paramref name="designer"/> may change values before anything wakes.</summary>
    public static void Build(SceneBuild scene, Action<GameSceneParts>? designer)
    {
        var templates = scene.Engine.Game.Templates;

        var camera = MainCamera();
        camera.FieldOfView = 60f;
        SetLight(scene.Render);

        var planets = GamePlanets.BuildAll();

        var targetObject = new SceneObject("Target");
        var trigger = targetObject.AddComponent<SphereCollider>();
        trigger.Radius = TargetRadius;
        var target = targetObject.AddComponent<Target>();

        // The controller's scene start (which starts the game) runs before the manager's (which ends a game whose
        // set-up failed): behaviours start in creation order.
        var controller = new SceneObject(nameof(GameSceneController)).AddComponent<GameSceneController>();
        var managerObject = new SceneObject(nameof(GameManager));
        var manager = managerObject.AddComponent<GameManager>();
        manager.destroyableObjects = new List<PoolObject?>(templates.Obstacles);
        manager.powerUps = new List<PoolObject?>(templates.PowerUps);
        manager.destroyableObjectLayerMask = Layers.Mask(GameSettings.CLICKABLE_OBJECT_LAYER);
        manager.planets = planets;
        manager.mainCamera = camera;
        manager.target = target;
        manager.numberOfLives = 5;
        // The first wait is drawn against this; from then on the progression sets it.
        manager.currentTimeBetweenObstacles = 2.4f;
        // The waits shrink for three minutes: barely in the first ten seconds, steadily after, down to a pace
        // (waits of 0.25–0.4 s) that outruns a steady three taps a second.
        manager.minTimeBetweenObstacles = 0.25f;
        manager.maxTimeBetweenObstacles = 3f;
        manager.progressionDuration = 180f;
        manager.useDefaultProgressionCurve = false;
        manager.progressionCurve = new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 0.25f),
            new Keyframe(0.06f, 0.02f, 0.6f, 0.6f),
            new Keyframe(0.35f, 0.3f, 1.1f, 1.1f),
            new Keyframe(0.7f, 0.68f, 1.1f, 1.1f),
            new Keyframe(1f, 1f, 1f, 0f));
        // An install's first game holds its first rock for as long as the first-game hint can show, so the hint is
        // read before anything can reach the planet (the rock then still has its flight ahead).
        if (SaveSystemManager.GetNumberOfGamesPlayed() == 0) manager.firstLaunchDelay = FirstGameHint.DefaultSeconds;
        manager.minTimeBetweenPowerUps = 6f;
        manager.maxTimeBetweenPowerUps = 11f;
        manager.shakeDuration = 0.2f;
        manager.shakeStrength = 1.2f;

        BuildCanvas(controller, manager);

        designer?.Invoke(new GameSceneParts
        {
            Manager = manager,
            Controller = controller,
            Camera = camera,
            Target = target,
            Planets = planets,
        });
    }

    /// <summary>The scene's main camera over the starfield, looking at the origin from <see cref="CameraDistance"/>.</summary>
    internal static Camera MainCamera()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = CameraBackground.Space;
        return camera;
    }

    internal static void SetLight(RenderSettings render)
    {
        render.SunDirection = new Vector3(-0.6f, -0.3f, 0.75f);
        render.SunIntensity = 1.25f;
        render.Ambient = new Color(0.06f, 0.07f, 0.12f);
        render.RimColor = new Color(0.35f, 0.55f, 1f);
        render.RimStrength = 0.55f;
    }
}
