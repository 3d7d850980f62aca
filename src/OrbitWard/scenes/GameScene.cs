/*
 * Registers the game, loading and main menu scenes with the catalog and holds the builders that
 * fill them. GameScenes.Catalog calls AddScenes, which stores the builders under their names.
 * GameScene.Build wires the camera, planets, target, controller and manager together by hand, then
 * lets an optional callback change the values before the scene starts. Play begins later, when
 * GameSceneController.Start calls the manager's StartGame. The obstacle and power-up templates
 * come from GameTemplates, which keeps one set per engine, so a reloaded scene gets fresh scene
 * objects but the same templates.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using OrbitWard.Engine;

namespace OrbitWard;

public static partial class GameScenes
{
    /// <summary>
    /// Runs near the end of GameScenes.Catalog, after the splash and demo scenes are in. The
    /// builders are only stored here, not run. A partial method without a body is dropped together
    /// with its call, so removing this one would still compile and leave these scenes out.
    /// </summary>
    static partial void AddScenes(SceneCatalog catalog)
    {
        catalog.Add(GameScene.Name, GameScene.Build);
        catalog.Add(GameScene.LoadingName, GameScene.BuildLoading);
        catalog.Add(GameScene.MainMenuName, GameScene.BuildMainMenuPlaceholder);
    }
}

/// <summary>What the game scene is made of, for tests that change a designer value before the scene wakes.</summary>
public sealed class GameSceneParts
{
    public required GameManager Manager { get; init; }
    public required GameSceneController Controller { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>
    /// The component only. Its trigger sphere sits on the same scene object, so a test that wants
    /// another radius goes through this one.
    /// </summary>
    public required Target Target { get; init; }
    public required SceneObject[] Planets { get; init; }
}

/// <summary>
/// The game scene with its designer values: camera, the six planets (the chosen one shown), the target's trigger,
/// the pooled obstacle, power-up and particle templates, the game manager and the interface.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// More than a label: GameSceneController compares the active scene's name with it before
    /// showing the HUD and starting a game, and LoadingSceneStarter loads the scene by it.
    /// </summary>
    public const string Name = "GameScene";
    /// <summary>
    /// Must keep the same value as LoadingScene.Name, because MainMenuPlaceholder loads the loading
    /// scene by that constant.
    /// </summary>
    public const string LoadingName = "Loading";
    /// <summary>
    /// Despite its name, GAME_SCENE holds the menu's scene name, not the game's. The home button
    /// loads that same setting, so registering the menu under it is what lets the button find it.
    /// </summary>
    public static string MainMenuName => GameSettings.GAME_SCENE;

    /// <summary>Planet body radius in world units; the target's trigger wraps it.</summary>
    public const float PlanetRadius = 1.55f;
    /// <summary>
    /// Reaches 1.7 - 1.55 = 0.15 units beyond the planet's surface. Change it together with
    /// PlanetRadius, or the trigger sinks into the body or stands away from it.
    /// </summary>
    public const float TargetRadius = 1.7f;
    public const float CameraDistance = 15f;

    public static void Build() => Build(null);

    /// <summary>Builds the scene; <paramref name="designer"/> may change values before anything wakes.</summary>
    public static void Build(Action<GameSceneParts>? designer)
    {
        // The first call on an engine makes the templates; a retry gets the same ones back.
        var templates = GameTemplates.For(Engine.Engine.Current);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Background = CameraBackground.Space;
        SetLight(Engine.Engine.Current.Render);

        var planets = GamePlanets.BuildAll();

        var targetObject = new SceneObject("Target");
        var trigger = targetObject.AddComponent<SphereCollider>();
        trigger.Radius = TargetRadius;
        var target = targetObject.AddComponent<Target>();

        // The controller's scene start (which starts the game) runs before the manager's (which ends a game whose
        // set-up failed): behaviours start in creation order.
        var controller = new SceneObject(nameof(GameSceneController)).AddComponent<GameSceneController>();
        // The controller is not given this object; it reaches it through GameManager.singleton
        // with a null-conditional call, so without a live manager the scene would load and no game
        // would start.
        var managerObject = new SceneObject(nameof(GameManager));
        var manager = managerObject.AddComponent<GameManager>();
        // The new list is the manager's own, so adding or removing entries leaves the cached array
        // alone. The entries themselves are the shared templates, and a change to one lasts into
        // the next retry.
        manager.destroyableObjects = new List<PoolObject?>(templates.Obstacles);
        manager.powerUps = new List<PoolObject?>(templates.PowerUps);
        // Made from the same layer name that GameTemplates gives rocks and power-ups. If the two
        // names part, the mask no longer matches those objects.
        manager.destroyableObjectLayerMask = Layers.Mask(GameSettings.CLICKABLE_OBJECT_LAYER);
        manager.planets = planets;
        manager.mainCamera = camera;
        manager.target = target;
        manager.numberOfLives = 5;
        // The first wait is drawn against this; from then on the progression sets it.
        manager.currentTimeBetweenObstacles = 2f;
        manager.minTimeBetweenObstacles = 0.5f;
        manager.maxTimeBetweenObstacles = 2.6f;
        manager.progressionDuration = 60f;
        manager.minTimeBetweenPowerUps = 6f;
        manager.maxTimeBetweenPowerUps = 11f;
        manager.shakeDuration = 0.2f;
        manager.shakeStrength = 1.2f;

        // Needs both objects to exist already, as the interface is connected to the controller and
        // the manager.
        BuildCanvas(controller, manager);

        // Comes last so that the callback's values win over those set above; run earlier, they
        // would be overwritten.
        designer?.Invoke(new GameSceneParts
        {
            Manager = manager, Controller = controller, Camera = camera, Target = target, Planets = planets,
        });
    }

    /// <summary>
    /// Writes to the engine's render settings, not to an object in the scene, so a builder that
    /// wants this light has to call it.
    /// </summary>
    private static void SetLight(RenderSettings render)
    {
        // Close to unit length as written: 0.36 + 0.09 + 0.5625 = 1.0125, whose root is about
        // 1.006.
        render.SunDirection = new Vector3(-0.6f, -0.3f, 0.75f);
        render.SunIntensity = 1.25f;
        render.Ambient = new Color(0.06f, 0.07f, 0.12f);
        render.RimColor = new Color(0.35f, 0.55f, 1f);
        render.RimStrength = 0.55f;
    }

    public static void BuildLoading()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Background = CameraBackground.Space;
        // Its Start sets the time scale back to 1 and loads the game scene, so this scene lasts
        // only until then.
        new SceneObject("Loading").AddComponent<LoadingSceneStarter>();
        BuildLoadingCanvas();
    }

    public static void BuildMainMenuPlaceholder()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        cameraObject.AddComponent<Camera>().Background = CameraBackground.Space;
        SetLight(Engine.Engine.Current.Render);
        var planet = GamePlanets.Build(PlanetLooks.EarthLike);
        // No GameManager is made in this scene, so the planet is switched on here.
        planet.SetActive(true);
        // Moves on to the loading scene on a press once 0.3 seconds have passed, or by itself
        // after 3.
        new SceneObject("MainMenu").AddComponent<MainMenuPlaceholder>();
        BuildMainMenuCanvas();
    }
}

/// <summary>
/// The pooled templates of the game scene, made once per engine: every retry reloads the scene, and the
/// templates' prototypes should not pile up.
/// </summary>
internal sealed class GameTemplates
{
    /// <summary>
    /// Holds its keys weakly, so an entry does not keep an engine alive and its templates can go
    /// with it. Two engines in one process, as in tests, never share templates.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine.Engine, GameTemplates> perEngine = new();

    public static GameTemplates For(Engine.Engine engine) => perEngine.GetValue(engine, _ => new GameTemplates());

    public readonly PoolObject[] Obstacles;
    public readonly PoolObject[] PowerUps;

    private GameTemplates()
    {
        // This is the layer's index, which a scene object takes; the manager gets a mask made from
        // the same name.
        var layer = Layers.NameToLayer(GameSettings.CLICKABLE_OBJECT_LAYER);
        // One impact effect serves the four rocks, while their tap bursts differ in colour.
        var impact = Effect("ImpactFlash", ps => ParticlePresets.ImpactFlash(ps, new Color(1f, 0.55f, 0.2f)));

        // The numbers are look, layer, smallest and largest scale, then lowest and highest speed.
        // Bigger rocks are slower: the small one has 0.55 to 0.8 at speeds 1.6 to 3.0, the large
        // one 1.2 to 1.5 at 0.9 to 1.8. The four floats are positional, so swapped ones still
        // compile.
        Obstacles =
        [
            Obstacle("RockSmall", 0, layer, 0.55f, 0.8f, 1.6f, 3.0f, Effect("RockBurstSmall", ps => ParticlePresets.TapBurst(ps, new Color(1f, 0.62f, 0.3f))), impact),
            Obstacle("RockMedium", 1, layer, 0.85f, 1.15f, 1.2f, 2.4f, Effect("RockBurstMedium", ps => ParticlePresets.TapBurst(ps, new Color(1f, 0.45f, 0.2f))), impact),
            Obstacle("RockLarge", 6, layer, 1.2f, 1.5f, 0.9f, 1.8f, Effect("RockBurstLarge", ps => ParticlePresets.TapBurst(ps, new Color(0.95f, 0.78f, 0.55f))), impact),
            Obstacle("CarbonShard", 3, layer, 0.7f, 1.0f, 1.4f, 2.6f, Effect("CarbonBurst", ps => ParticlePresets.TapBurst(ps, new Color(0.5f, 0.75f, 1f))), impact),
        ];

        PowerUps =
        [
            PowerUpTemplate("PowerUpSlowDownTime", PowerUpType.SLOW_DOWN_TIME, root => PowerUpLooks.SlowTime(root), layer, Effect("SlowDownBurst", ps => ParticlePresets.TapBurst(ps, PowerUpLooks.SlowTimeColor))),
            PowerUpTemplate("PowerUpDoubleScore", PowerUpType.DOUBLE_SCORE, root => PowerUpLooks.DoubleScore(root), layer, Effect("DoubleScoreBurst", ps => ParticlePresets.TapBurst(ps, PowerUpLooks.DoubleScoreColor))),
        ];
    }

    private static PoolParticleSystem Effect(string name, Action<ParticleSystem> preset)
    {
        var template = new Template(name, root =>
        {
            root.AddComponent<PoolObject>();
            preset(root.AddComponent<ParticleSystem>());
            root.AddComponent<PoolParticleSystem>();
        });
        // The callback above adds this component, which is why the null check is waived.
        return template.GetComponent<PoolParticleSystem>()!;
    }

    private static PoolObject Obstacle(string name, int look, int layer, float minScale, float maxScale,
        float minSpeed, float maxSpeed, PoolParticleSystem burst, PoolParticleSystem impact)
    {
        var template = new Template(name, root =>
        {
            root.Tag = GameSettings.DESTROYABLE_OBJECT_TAG;
            root.Layer = layer;
            root.AddComponent<PoolObject>();
            root.AddComponent<RigidBody>().IsKinematic = true;
            // A little larger than the rock, so a quick click on its edge still counts.
            root.AddComponent<SphereCollider>().Radius = 0.6f;
            RockLooks.Apply(root, look);
            var rock = root.AddComponent<DestroyableObject>();
            rock.minScale = minScale;
            rock.maxScale = maxScale;
            rock.minMovementSpeed = minSpeed;
            rock.maxMovementSpeed = maxSpeed;
            rock.enableParticleSystem = true;
            // Refers to the effect's template, built before this rock because it is an argument of
            // the call.
            rock.particleSystemToSpawn = burst;
            rock.enableOnHitTargetParticleSystem = true;
            rock.onHitTargetParticleSystem = impact;
            // The effect sits on the planet's surface, not deep inside it.
            rock.onHitTargetParticleOffset = 0.45f;
            // Burst and gone: a quick shrink under the flash, instead of flying on for half a second.
            rock.enableDisparitionScaleEffect = true;
            rock.disparitionScaleDuration = 0.16f;
            // An in-back curve first runs slightly the wrong way, so the rock swells a little
            // before it collapses.
            rock.disparitionScaleEase = Easing.InBack;
        });
        return template.GetComponent<PoolObject>()!;
    }

    /// <summary>
    /// Takes the look as a delegate, where a rock takes an index, because each kind of power-up is
    /// drawn by its own method.
    /// </summary>
    private static PoolObject PowerUpTemplate(string name, PowerUpType type, Action<SceneObject> look, int layer, PoolParticleSystem burst)
    {
        var template = new Template(name, root =>
        {
            root.Tag = GameSettings.POWERUP_TAG;
            root.Layer = layer;
            root.AddComponent<PoolObject>();
            root.AddComponent<RigidBody>().IsKinematic = true;
            root.AddComponent<SphereCollider>().Radius = 0.65f;
            look(root);
            var powerUp = root.AddComponent<PowerUp>();
            powerUp.powerUpType = type;
            powerUp.powerUpDuration = 5f;
            powerUp.minScale = 0.9f;
            powerUp.maxScale = 1.1f;
            powerUp.minMovementSpeed = 1.1f;
            powerUp.maxMovementSpeed = 1.8f;
            powerUp.minRotationSpeed = 30f;
            powerUp.maxRotationSpeed = 60f;
            powerUp.enableParticleSystem = true;
            powerUp.particleSystemToSpawn = burst;
            powerUp.enableOnHitTargetParticleSystem = true;
            // The same burst as for a tap; rocks use a separate impact effect here.
            powerUp.onHitTargetParticleSystem = burst;
            powerUp.onHitTargetParticleOffset = 0.45f;
            powerUp.enableDisparitionScaleEffect = true;
            powerUp.disparitionScaleDuration = 0.2f;
            powerUp.disparitionScaleEase = Easing.InBack;
        });
        return template.GetComponent<PoolObject>()!;
    }
}
