using BenchmarkDotNet.Attributes;
using OrbitWard.Sdks;
using OrbitWard.Sdks.Mediation;

namespace OrbitWard.Benchmarks;

/// <summary>
/// The mediation SDK's readiness check, which the game asks every frame it may show an ad: as it is (a call name
/// made once, a key without text) against the same check building both texts per call, as it used to.
/// </summary>
[MemoryDiagnoser]
public class SdkCallBenchmarks
{
    private const string Unit = "sample-rewarded";
    private MediationSdk sdk = null!;
    private readonly List<string> textLog = new();
    private readonly Dictionary<string, object> textKeyed = new() { ["r:" + Unit] = new object() };
    private FullScreenFormat format = FullScreenFormat.Rewarded;

    private sealed class NoPoster : IMainThreadPoster
    {
        public void Post(Action work) { }
    }

    private sealed class StillClock : ISdkClock
    {
        public double RealSeconds => 0;
        public DateTime UtcNow => DateTime.UnixEpoch;
    }

    [GlobalSetup]
    public void SetUp()
    {
        sdk = new MediationSdk(new SdkHost(new NoPoster(), new StillClock(), 1), new AdConfig());
        sdk.IsRewardedAdReady(Unit);
    }

    [Benchmark]
    public bool ReadinessCheck() => sdk.IsRewardedAdReady(Unit);

    [Benchmark(Baseline = true)]
    public bool ReadinessCheckMakingTexts()
    {
        textLog.Add($"ready? {format}");
        if (textLog.Count > 1024) textLog.Clear();
        var key = (format == FullScreenFormat.Rewarded ? "r:" : "i:") + Unit;
        return textKeyed.TryGetValue(key, out _);
    }
}
