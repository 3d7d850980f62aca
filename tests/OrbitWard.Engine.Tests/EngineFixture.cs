/*
 * Supplies the lifecycle tests with a ready engine and host, and with a behaviour that logs its
 * callbacks in order.
 */
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

/// <summary>A fresh engine on a manual clock with a headless host; quiet log.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(SceneCatalog? catalog = null)
    {
        Engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Seed = 1 });
        // Without a catalog the engine keeps the one it was built with.
        if (catalog is not null) Engine.Scenes.Catalog = catalog;
        Host = new HeadlessHost(Engine);
    }

    public GameEngine Engine { get; }
    public HeadlessHost Host { get; }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every lifecycle step it sees into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so it outlives each test: clear it before use, and let no two tests write to it at
    /// once.
    /// </summary>
    public static List<string> Journal { get; } = new();
    public string Label = "";
    public int Updates;

    protected override void Awake() => Journal.Add($"Awake {Label}");
    protected override void OnEnable() => Journal.Add($"OnEnable {Label}");
    protected override void Start() => Journal.Add($"Start {Label}");
    /// <summary>
    /// Only the first update is written, which keeps the journal short; Updates counts them all.
    /// </summary>
    protected override void Update() { Updates++; if (Updates == 1) Journal.Add($"Update {Label}"); }
    protected override void OnDisable() => Journal.Add($"OnDisable {Label}");
    protected override void OnDestroy() => Journal.Add($"OnDestroy {Label}");
}
