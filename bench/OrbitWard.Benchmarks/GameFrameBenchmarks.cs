using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>
/// Frames of "GameScene" on the headless host with a number of rocks in flight: they fly and tumble around the
/// planet (slowly outward, so they stay in flight however long the run) and no launch falls due. The cost of a
/// frame should grow in a straight line with the rocks.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class InFlightBenchmarks
{
    [Params(0, 100, 300, 1000)]
    public int InFlight;

    private GameEngine engine = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void SetUp() => (engine, host) = GameFrames.Start(InFlight, launchesDue: false);

    [GlobalCleanup]
    public void CleanUp() => engine.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}

/// <summary>100 rocks in flight plus the game's own launches, arrivals, effects and text updates.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GameFrameBenchmarks
{
    private GameEngine engine = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void SetUp() => (engine, host) = GameFrames.Start(100, launchesDue: true);

    [GlobalCleanup]
    public void CleanUp() => engine.Dispose();

    [Benchmark]
    public void FrameOfARunningGame() => host.RunFrame();
}

internal static class GameFrames
{
    public static (GameEngine, HeadlessHost) Start(int inFlight, bool launchesDue)
    {
        var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, CaptureLog = false, Seed = 7 });
        var host = new HeadlessHost(engine);
        GameApp.Boot(engine, GameScene.Name);
        var manager = GameManager.singleton!;
        if (!launchesDue)
        {
            manager.minTimeBetweenObstacles = manager.maxTimeBetweenObstacles = manager.currentTimeBetweenObstacles = 1e9f;
            manager.minTimeBetweenPowerUps = manager.maxTimeBetweenPowerUps = 1e9f;
        }
        host.RunFrame();
        // The game must not end while it is measured.
        manager.numberOfLives = int.MaxValue / 2;
        var pool = PoolManager.singleton!;
        for (var i = 0; i < inFlight; i++)
        {
            var template = manager.destroyableObjects[i % manager.destroyableObjects.Count]!;
            var rock = pool.GetObjectFromPool(template)!.GetComponent<DestroyableObject>()!;
            var angle = i * MathF.Tau / inFlight;
            var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            rock.EnableClickableObject(outward * (3f + i % 4), Quaternion.Identity, outward);
            rock.movementSpeed = 0.001f;
        }
        // Warm up: pools filled, the progression done, every code path taken once.
        host.RunFor(90);
        return (engine, host);
    }
}
