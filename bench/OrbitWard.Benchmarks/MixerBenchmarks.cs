using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>
/// One buffer of the sound device (1024 frames at 44.1 kHz, about 23 ms): the game's music looping with an effect
/// over it at an odd pitch, as the audio thread mixes them in play.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class MixerBenchmarks
{
    private GameEngine engine = null!;
    private readonly float[] buffer = new float[1024];

    [GlobalSetup]
    public void SetUp()
    {
        engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, CaptureLog = false });
        _ = new HeadlessHost(engine);
        Play(GameAudio.GameMusic, 1f);
        Play(GameAudio.ObstacleTap, 1.07f);
    }

    private void Play(AudioClip clip, float pitch)
    {
        clip.Prepare().Wait();
        var source = new SceneObject(clip.Name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = true;
        source.Pitch = pitch;
        source.Play();
    }

    [GlobalCleanup]
    public void CleanUp() => engine.Dispose();

    [Benchmark]
    public void MixOneBuffer() => engine.Audio.Mix(buffer, AudioClip.DefaultSampleRate);
}
