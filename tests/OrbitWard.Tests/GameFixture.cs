using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>
/// A fresh game engine on a manual clock, a seeded random source and a temporary data folder, driven by a
/// headless host. <see cref="Reopen"/> starts a new run on the same folder (what was not saved is lost, as
/// in a crash); the folder goes when the fixture is disposed.
/// </summary>
public sealed class GameFixture : IDisposable
{
    /// <param name="settingsJson">A settings.json written to the data folder before the run starts.</param>
    /// <param name="network">What network reachability reports (false: offline); null asks the operating system.</param>
    /// <param name="settingsDefaults">Settings under every file's, as the desktop's preferences are.</param>
    public GameFixture(int seed = 1, bool useDataFolder = true, string? settingsJson = null, bool? network = null, string? settingsDefaults = null)
    {
        SettingsDefaults = settingsDefaults;
        Seed = seed;
        Network = network;
        DataFolder = useDataFolder || settingsJson is not null ? Directory.CreateTempSubdirectory("orbitward-tests-").FullName : null;
        if (settingsJson is not null) File.WriteAllText(Path.Combine(DataFolder!, EngineSettings.FileName), settingsJson);
        Start();
    }

    public int Seed { get; }
    public string? SettingsDefaults { get; }
    public bool? Network { get; }
    public string? DataFolder { get; }
    public GameEngine Engine { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public KeyValueStore Store => Engine.Store;
    public IReadOnlyList<LogEntry> Logs => Engine.Logger.Captured;

    /// <summary>Boots the build from its first scene, as the game does; with a start scene, goes there at once.</summary>
    public void Boot(string? startScene = null) => GameApp.Boot(Engine, startScene);

    /// <summary>A new run on the same data folder, without saving first.</summary>
    public void Reopen()
    {
        Engine.Dispose();
        Start();
    }

    /// <summary>Loads a scene that holds nothing but a pool manager, and returns that pool.</summary>
    public PoolManager LoadPoolScene()
    {
        if (!Engine.Scenes.Catalog.Contains(PoolScene)) Engine.Scenes.Catalog.Add(PoolScene, _ => new SceneObject("PoolManager").AddComponent<PoolManager>());
        Engine.Scenes.LoadNow(PoolScene);
        return PoolManager.singleton!;
    }

    public const string PoolScene = "PoolScene";

    public bool Logged(string text, LogLevel? level = null) => Engine.Logger.Contains(text, level);

    /// <summary>How many log lines read exactly <paramref name="text"/>.</summary>
    public int CountLogs(string text, LogLevel? level = null) =>
        Logs.Count(e => e.Text == text && (level is null || e.Level == level));

    /// <summary>Log lines at one level, in order, for checks of exact texts and their sequence.</summary>
    public List<string> LogTexts(LogLevel level) => Logs.Where(e => e.Level == level).Select(e => e.Text).ToList();

    private void Start()
    {
        Engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = Seed, DataFolder = DataFolder, NetworkReachable = Network, SettingsDefaults = SettingsDefaults });
        Host = new HeadlessHost(Engine);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (DataFolder is not null)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
