using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>
/// What recording costs a frame: <see cref="RecordOneFrame"/> is the recorder's two steps alone (the frame's input
/// written, the game's score and lives checked), with its buffer written out to a real file as it fills;
/// <see cref="GameFrameRecorded"/> and <see cref="GameFrameUnrecorded"/> are whole frames of a running game with
/// and without it.
/// </summary>
[MemoryDiagnoser]
public class ReplayRecordingBenchmarks
{
    private GameEngine engine = null!;
    private HeadlessHost host = null!;
    private ReplayRecorder recorder = null!;
    private string folder = null!;
    private double now;
    private int frame;

    [GlobalSetup]
    public void SetUp()
    {
        folder = Directory.CreateTempSubdirectory("orbitward-bench-").FullName;
        engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = 7 });
        host = new HeadlessHost(engine);
        var file = new FileStream(Path.Combine(folder, "bench.replay"), FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1);
        recorder = ReplayRecorder.Start(engine, file, new JsonObject { ["gameVersion"] = "bench", ["seed"] = 7 }, new GameRunObserver());
        GameApp.Boot(engine, GameScene.Name);
        host.RunFrame();
        GameManager.singleton!.numberOfLives = int.MaxValue / 2;   // the game must not end while it is measured
        host.RunFor(30);
        now = engine.Clock.RealSeconds;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        recorder.Dispose();
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void RecordOneFrame()
    {
        now += 1.0 / 60;
        frame++;
        engine.Input.FeedPointerMove(new Vector2(frame % 540, frame % 960));
        if (frame % 20 == 0) engine.Input.FeedPress(new Vector2(frame % 540, 400));
        recorder.BeforeFrame(engine, now);
        recorder.AfterFrame(engine, now);
    }

    [Benchmark]
    public void GameFrameRecorded()
    {
        engine.Recorder = recorder;
        host.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void GameFrameUnrecorded()
    {
        engine.Recorder = null;
        host.RunFrame();
    }
}
