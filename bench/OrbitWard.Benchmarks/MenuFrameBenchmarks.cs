using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>
/// Frames of the planet selection screen, which reads the store every frame and rebuilds a text only when its value
/// changes, and of the main menu with its spinning planet. Both should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private GameEngine engine = null!;
    private HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(SelectionFrame))]
    public void SetUpSelection() => SetUp(PlanetSelectionScene.Name);

    [GlobalSetup(Target = nameof(MainMenuFrame))]
    public void SetUpMenu() => SetUp(GameSettings.GAME_SCENE);

    private void SetUp(string scene)
    {
        var settings = EngineSettings.FromJson("""{"ads": {"fillRate": 0}}""");
        engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = 7, Settings = settings });
        host = new HeadlessHost(engine);
        GameApp.Boot(engine, scene);
        // Past the fade-in and every first-time path.
        host.RunFor(5);
    }

    [Benchmark]
    public void SelectionFrame() => host.RunFrame();

    [Benchmark]
    public void MainMenuFrame() => host.RunFrame();

    [GlobalCleanup]
    public void CleanUp() => engine.Dispose();
}
