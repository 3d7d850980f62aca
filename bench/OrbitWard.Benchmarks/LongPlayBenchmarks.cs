using BenchmarkDotNet.Attributes;

namespace OrbitWard.Benchmarks;

/// <summary>
/// A real game played for a minute per operation (3,600 frames: taps on rocks and power-ups, launches, power-ups,
/// camera shakes, shrinks, arrivals), reported per frame. Warmed up by ten minutes of the same play, so every pool
/// has reached the size the game needs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class LongPlayBenchmarks
{
    private const int FramesPerMinute = 3600;
    private PlayDriver driver = null!;

    [GlobalSetup]
    public void SetUp()
    {
        driver = new PlayDriver();
        driver.WarmUp(10 * FramesPerMinute);
    }

    [GlobalCleanup]
    public void CleanUp() => driver.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerMinute)]
    public void FrameOfAPlayedGame()
    {
        for (var i = 0; i < FramesPerMinute; i++) driver.Step();
    }
}
