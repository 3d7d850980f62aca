using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

/// <summary>
/// The real "GameScene", reached through the splash scene's run-wide objects, on a manual clock with seeded
/// randomness. A designer change can be applied to the scene before it wakes.
/// </summary>
public sealed class GameSceneHarness : IDisposable
{
    /// <param name="slidingPanels">
    /// False (the default) switches panels at once, so a check reads the panel state in the frame of the switch;
    /// the slides have tests of their own.
    /// </param>
    /// <param name="network">What network reachability reports; null asks the operating system.</param>
    /// <param name="settingsJson">A settings.json in the data folder (what the desktop says, a language).</param>
    public GameSceneHarness(Action<GameSceneParts>? designer = null, int seed = 1, bool slidingPanels = false, bool? network = null, string? settingsJson = null)
    {
        Game = new GameFixture(seed, settingsJson: settingsJson, network: network);
        var builtIn = GameApp.BuildCatalog();
        var catalog = new SceneCatalog();
        void Design(GameSceneParts parts)
        {
            Parts = parts;
            parts.Controller.enablePanelsTransitions = slidingPanels;
            designer?.Invoke(parts);
        }
        foreach (var name in builtIn.Names)
            catalog.Add(name, name == GameScene.Name ? scene => GameScene.Build(scene, Design) : builtIn.Find(name)!);
        Game.Engine.Scenes.Catalog = catalog;
        Game.Boot(GameScene.Name);
        // The first frame runs the scene-start steps: the game starts (or ends at once).
        Host.RunFrame();
    }

    public GameFixture Game { get; }
    public GameSceneParts Parts { get; private set; } = null!;
    public HeadlessHost Host => Game.Host;
    public GameManager Manager => Parts.Manager;
    public GameSceneController Ui => Parts.Controller;
    public Camera Camera => Parts.Camera;
    public int Coins => Game.Store.GetInt("TotalCoins");

    /// <summary>No launches for the length of any test: for tests that place their own objects.</summary>
    public static void Quiet(GameSceneParts p)
    {
        p.Manager.minTimeBetweenObstacles = p.Manager.maxTimeBetweenObstacles = p.Manager.currentTimeBetweenObstacles = 10_000f;
        p.Manager.minTimeBetweenPowerUps = p.Manager.maxTimeBetweenPowerUps = 10_000f;
    }

    /// <summary>Launches a pooled instance of the given template as the spawn code does.</summary>
    public T Launch<T>(PoolObject template, Vector3 position, Vector3 direction) where T : ClickableObject
    {
        var clickable = PoolManager.singleton!.GetObjectFromPool(template)!.GetComponent<T>()!;
        clickable.EnableClickableObject(position, Quaternion.Identity, direction);
        return clickable;
    }

    public DestroyableObject LaunchRock(Vector3 position, Vector3? direction = null) =>
        Launch<DestroyableObject>(Manager.destroyableObjects[0]!, position, direction ?? Vector3.Zero);

    public PowerUp LaunchPowerUp(PowerUpType type, Vector3 position)
    {
        var template = Manager.powerUps.First(p => p!.SceneObject.GetComponent<PowerUp>()!.powerUpType == type)!;
        return Launch<PowerUp>(template, position, Vector3.Zero);
    }

    /// <summary>
    /// Taps a power-up of that kind and lets it vanish, so its spot is free again. Returns the real time of
    /// the frame the tap landed in, where the effect's duration starts.
    /// </summary>
    public double PickUp(PowerUpType type)
    {
        var spot = new Vector3(2.5f, 4.5f, 0f);
        LaunchPowerUp(type, spot);
        Host.RunFrame();
        TapAt(spot);
        var pickedUpAt = Time.RealTime;
        Host.RunFor(0.5);
        return pickedUpAt;
    }

    public DestroyableObject[] RocksInFlight() =>
        PoolManager.singleton!.poolDictionary.Values.SelectMany(l => l)
            .Where(i => i.active).Select(i => i.GetComponent<DestroyableObject>()).OfType<DestroyableObject>().ToArray();

    /// <summary>Taps the window point where the world point is drawn; the next frame sees it.</summary>
    public void TapAt(Vector3 world)
    {
        Host.Tap(Camera.WorldToScreenPoint(world));
        Host.RunFrame();
    }

    public bool PanelShown(CustomUIPanel? panel) => panel?.panelContainer?.SceneObject.ActiveInHierarchy == true;

    public void Dispose() => Game.Dispose();
}
