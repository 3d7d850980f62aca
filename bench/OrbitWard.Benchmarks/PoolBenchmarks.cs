/*
 * Compares two ways of launching and removing one rock, with copying and destroying as the
 * baseline. Setup boots a game, stops its own launches and keeps a rock template and the pool for
 * both benchmarks. No frames run during measurement, so only the calls inside each benchmark are
 * timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>One launch of a rock and its return: from the pool, against making a fresh copy and destroying it.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PoolBenchmarks
{
    private GameEngine engine = null!;
    private PoolObject template = null!;
    private PoolManager pool = null!;

    [GlobalSetup]
    public void SetUp()
    {
        engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, CaptureLog = false, Seed = 7 });
        var host = new HeadlessHost(engine);
        GameApp.Boot(engine, GameScene.Name);
        var manager = GameManager.singleton!;
        // Set before the second of play below, so that no launch falls due in it.
        manager.minTimeBetweenObstacles = manager.maxTimeBetweenObstacles = manager.currentTimeBetweenObstacles = 1e9f;
        manager.minTimeBetweenPowerUps = manager.maxTimeBetweenPowerUps = 1e9f;
        host.RunFor(1);
        template = manager.destroyableObjects[0]!;
        pool = PoolManager.singleton!;
    }

    [GlobalCleanup]
    public void CleanUp() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var rock = engine.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity);
        // Position and direction match the pooled benchmark, leaving only the rock's source and
        // removal to differ.
        rock.GetComponent<DestroyableObject>()!.EnableClickableObject(new Vector3(4, 0, 0), Quaternion.Identity, -Vector3.UnitX);
        EngineObject.DestroyImmediate(rock);
    }

    [Benchmark]
    public void FromThePool()
    {
        var pooled = pool.GetObjectFromPool(template)!;
        pooled.GetComponent<DestroyableObject>()!.EnableClickableObject(new Vector3(4, 0, 0), Quaternion.Identity, -Vector3.UnitX);
        // Returned within the operation, so the next one can take it again.
        pooled.DisablePoolObject();
    }
}
