using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>
/// Frames of "GameScene" on the headless host. <see cref="FrameWith100InFlight"/>: 100 rocks fly and tumble around
/// the planet (slowly outward, so they stay in flight however long the run) and no launch falls due.
/// <see cref="FrameOfARunningGame"/>: the same 100 plus the game's own launches, arrivals, effects and text updates.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private const int InFlight = 100;

    private GameEngine engine = null!;
    private HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(FrameWith100InFlight))]
    public void SetUpInFlight() => SetUp(launchesDue: false);

    [GlobalSetup(Target = nameof(FrameOfARunningGame))]
    public void SetUpRunningGame() => SetUp(launchesDue: true);

    private void SetUp(bool launchesDue)
    {
        engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = 7 });
        host = new HeadlessHost(engine);
        GameApp.Boot(engine, GameScene.Name);
        var manager = GameManager.singleton!;
        if (!launchesDue)
        {
            manager.minTimeBetweenObstacles = manager.maxTimeBetweenObstacles = manager.currentTimeBetweenObstacles = 1e9f;
            manager.minTimeBetweenPowerUps = manager.maxTimeBetweenPowerUps = 1e9f;
        }
        host.Step1();
        // The game must not end while it is measured.
        manager.numberOfLives = int.MaxValue / 2;
        var pool = PoolManager.singleton!;
        for (var i = 0; i < InFlight; i++)
        {
            var template = manager.destroyableObjects[i % manager.destroyableObjects.Count]!;
            var rock = pool.GetObjectFromPool(template)!.GetComponent<DestroyableObject>()!;
            var angle = i * MathF.Tau / InFlight;
            var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            rock.EnableClickableObject(outward * (3f + i % 4), Quaternion.Identity, outward);
            rock.movementSpeed = 0.001f;
        }
        // Warm up: pools filled, the progression done, every code path taken once.
        host.RunFor(90);
    }

    [GlobalSetup(Target = nameof(FrameWithBannersAndAnAdOnScreen))]
    public void SetUpAdOnScreen()
    {
        // The shipped settings, with the interstitial left up until closed.
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, EngineSettings.FileName));
        var settings = EngineSettings.FromJson(shipped, """{"ads": {"autoCloseSeconds": "none"}}""");
        engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = 7, Settings = settings });
        host = new HeadlessHost(engine);
        GameApp.Boot(engine, GameScene.Name);
        var sdks = GameSdks.For(engine);
        AdmobCalling._instance!.AppOpenDelay = true;
        if (!host.RunUntil(() => MaxMediation.Instance!.isReadyInterstitial() && engine.Logger.Contains("tavik Handle banner HandleAdLoaded event received"), 60 * 30))
            throw new InvalidOperationException("The ads never loaded.");
        GameManager.singleton!.Pause();                              // the medium banner and an interstitial
        host.RunFor(5);
        if (sdks.Host.Stage.Current is null || sdks.Cards.VisibleBanner(OrbitWard.Sdks.BannerPlacement.BottomRight) is null)
            throw new InvalidOperationException("No ad on screen to measure.");
    }

    /// <summary>A paused frame under an interstitial, with the top and medium banners shown.</summary>
    [Benchmark]
    public void FrameWithBannersAndAnAdOnScreen() => host.Step1();

    [GlobalCleanup]
    public void CleanUp() => engine.Dispose();

    [Benchmark]
    public void FrameWith100InFlight() => host.Step1();

    [Benchmark]
    public void FrameOfARunningGame() => host.Step1();
}
