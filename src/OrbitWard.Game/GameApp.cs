using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>Builds the game's engine and scene catalog; shared by Program, the tests and the benchmarks.</summary>
public static class GameApp
{
    public const string Title = "OrbitWard";
    /// <summary>The desktop's name for the game: its desktop entry, metadata and icon files.</summary>
    public const string AppId = "io.orbitward.OrbitWard";
    /// <summary>The first scene of the build; its name shows only in log lines.</summary>
    public const string FirstScene = SceneNames.SplashScene;
    /// <summary>The log file in the data folder.</summary>
    public const string LogFileName = "orbitward.log";

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "orbitward");
    }

    public static SceneCatalog BuildCatalog() => GameScenes.Catalog();

    /// <summary>
    /// The composition root: a fresh engine with the game's scenes, its SDKs and its pooled templates. Everything of
    /// the game that outlives a scene lives in the engine's run-wide objects, so a new run starts clean.
    /// </summary>
    public static GameEngine CreateEngine(EngineOptions options)
    {
        var engine = new GameEngine(options);
        SaveSystemManager.MergeRules(engine.Store);
        engine.Scenes.Catalog = BuildCatalog();
        GameServices.Compose(engine);
        return engine;
    }

    /// <summary>
    /// Work for the window's first scenes that can start before the engine exists: a new run's planet (every scene
    /// after the splash shows it, play too) has its textures made on workers while the window opens.
    /// </summary>
    public static void PrepareAhead(Logger log) => PlanetLooks.PrepareSurface(new PlanetChoice().Planet, log);

    /// <summary>Loads the first scene; with a start scene, moves on to it once the run-wide objects exist.</summary>
    public static void Boot(GameEngine engine, string? startScene)
    {
        engine.Scenes.LoadNow(FirstScene);
        if (startScene is null) return;
        if (engine.Scenes.Catalog.Contains(startScene)) engine.Scenes.LoadNow(startScene);
        else Log.Error($"There is no scene named {startScene}; staying in {FirstScene}.");
    }

    /// <summary>
    /// Runs a host. Whatever escapes it (a frame, a host step), the fault becomes one short error line (the log file
    /// has its stack trace below it), and the store's pending writes are saved before the process goes on to end.
    /// False after a fault.
    /// </summary>
    public static bool RunGuarded(GameEngine engine, Action run)
    {
        try
        {
            run();
            return true;
        }
        catch (Exception e)
        {
            engine.Logger.Error("OrbitWard stopped after a fault", e);
            return false;
        }
        finally
        {
            engine.Store.SaveAtExit();
        }
    }
}
