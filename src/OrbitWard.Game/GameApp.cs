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

    /// <summary>
    /// The data folder when none is given, from the environment and the system's user list, with a note when HOME was
    /// not usable; throws <see cref="DataFolderUnknownException"/> when no home can be trusted.
    /// </summary>
    public static string DefaultDataFolder(out string? note) => ChooseDataFolder(Environment.GetEnvironmentVariable, () => UserHome.FromUserList(), Directory.Exists, out note);

    /// <summary>
    /// $XDG_DATA_HOME/orbitward, else HOME/.local/share/orbitward. Only an absolute path that exists is taken as
    /// HOME: a relative one (or none at all) would put the data beside wherever the game was started from. Then the home
    /// in the system's user list is used, said in <paramref name="note"/>; with neither, nothing is guessed.
    /// </summary>
    public static string ChooseDataFolder(Func<string, string?> environment, Func<string?> userListHome, Func<string, bool> folderExists, out string? note)
    {
        note = null;
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "orbitward");
        static bool usable(string? home, Func<string, bool> exists) => !string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home) && exists(home);
        var home = environment("HOME");
        if (!usable(home, folderExists))
        {
            var listed = userListHome();
            var said = string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME ({home}) is not an absolute path to an existing folder";
            if (!usable(listed, folderExists))
                throw new DataFolderUnknownException($"Cannot tell where to keep the game's data: {said}, and the system's user list gives no such home either. Set HOME, or give a folder with --data-dir.");
            note = $"{said}; keeping the game's data under the home folder {listed} from the system's user list.";
            home = listed;
        }
        return Path.Combine(home!, ".local", "share", "orbitward");
    }

    public static SceneCatalog BuildCatalog() => GameScenes.Catalog();

    /// <summary>
    /// The composition root: a fresh engine with the game's scenes, its SDKs and its pooled templates. Everything of
    /// the game that outlives a scene lives in the engine's run-wide objects, so a new run starts clean.
    /// </summary>
    public static GameEngine CreateEngine(EngineOptions options)
    {
        var engine = new GameEngine(options);
        // The one setting read without a shipped value: its default depends on the host.
        engine.Settings.WarnUnknownKeys([AdSettings.AutoCloseKey], engine.Logger);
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

/// <summary>No data folder can be chosen without guessing; the message says why and what to do.</summary>
public sealed class DataFolderUnknownException(string message) : Exception(message);
