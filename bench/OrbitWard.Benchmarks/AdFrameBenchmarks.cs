/*
 * Measures the cost of one headless frame while ads are up. Setup boots the game scene, waits
 * until an interstitial is ready and a banner has logged that it loaded, then pauses the game to
 * bring the ads up. The benchmark then only runs frames on that same engine and host, and cleanup
 * disposes the engine.
 */
using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>A paused frame under an interstitial, with the top and medium banners shown.</summary>
[MemoryDiagnoser]
public class AdFrameBenchmarks
{
    private GameEngine engine = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void SetUpAdOnScreen()
    {
        // The shipped settings, with the interstitial left up until closed.
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, EngineSettings.FileName));
        var settings = EngineSettings.FromJson(shipped, """{"ads": {"autoCloseSeconds": "none"}}""");
        engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = 7, Settings = settings });
        host = new HeadlessHost(engine);
        GameApp.Boot(engine, GameScene.Name);
        var sdks = engine.Game.Sdks;
        AdmobCalling._instance!.AppOpenDelay = true;
        if (!host.RunUntil(() => MaxMediation.Instance!.isReadyInterstitial() && engine.Logger.Contains("tavik Handle banner HandleAdLoaded event received"), 60 * 30))
            throw new InvalidOperationException("The ads never loaded.");
        GameManager.singleton!.Pause();                              // the medium banner and an interstitial
        host.RunFor(5);
        // Without this check a run where the ads failed to appear would time a plain paused frame,
        // so setup throws instead.
        if (sdks.Host.Stage.Current is null || sdks.Cards.VisibleBanner(OrbitWard.Sdks.BannerPlacement.BottomRight) is null)
            throw new InvalidOperationException("No ad on screen to measure.");
    }

    [GlobalCleanup]
    public void CleanUp() => engine.Dispose();

    [Benchmark]
    public void FrameWithBannersAndAnAdOnScreen() => host.RunFrame();
}
