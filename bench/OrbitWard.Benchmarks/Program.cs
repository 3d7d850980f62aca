using BenchmarkDotNet.Running;

namespace OrbitWard.Benchmarks;

// Run with: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- --filter '*'
// Where a long game allocates: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- alloc [frames]
// Where a headless start-up spends its time: ... -- startup
// Every clip's stored samples as raw little-endian float levels, to compare the synthesiser's output before and after a change: ... -- pcm FOLDER
// What the game's clips keep resident once rendered (their sample storage, and the heap's growth): ... -- clipmem
// A played game recorded as a replay (the window-floor script's load): ... -- replay FILE [seconds]
// What reading a long replay costs in memory, against its size on disk: ... -- replaymem [hours]
// The difficulty measurement: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- difficulty [taps-per-second] [seeds]
public static class BenchmarkMain
{
    public static void Main(string[] args)
    {
        // Not benchmarks: the scripted clicker that measures how the game's difficulty rises, and two probes.
        if (args is ["difficulty", ..]) { DifficultyRun.Run(args[1..]); return; }
        if (args is ["startup", ..]) { StartupProbe.Run(); return; }
        if (args is ["replay", var replayPath, ..]) { ReplayMaker.Run(replayPath, args.Length > 2 ? int.Parse(args[2]) : 60); return; }
        if (args is ["replaymem", ..]) { ReplayMemoryProbe.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10); return; }
        if (args is ["pcm", var pcmFolder, ..]) { PcmDump.Run(pcmFolder); return; }
        if (args is ["clipmem", ..]) { ClipMemoryProbe.Run(); return; }
        if (args is ["alloc", ..]) { AllocationProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 36_000); return; }
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkMain).Assembly).Run(args);
    }
}

/// <summary>Plays a long game and prints the bytes allocated per frame, and how many frames allocated at all.</summary>
public static class AllocationProbe
{
    public static void Run(int frames)
    {
        using var driver = new PlayDriver();
        driver.WarmUp(10 * 3600);
        long total = 0, worst = 0;
        var allocating = 0;
        var launches = 0;
        var trace = Environment.GetEnvironmentVariable("ALLOC_TRACE") is not null;
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            // One counter read before and after: the main thread's own (the frame runs on it), never mixed with all threads'.
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            allocating++;
            worst = Math.Max(worst, bytes);
            // ALLOC_TRACE=1 names each allocating frame with the game's state, to find what an event costs.
            if (trace) Console.WriteLine($"frame {i}: {bytes} B, score {driver.Manager.score}, slow {driver.Manager.isSlowDownTimeOn}, double {driver.Manager.isDoubleScoreOn}, pooled {PoolManager.singleton!.poolDictionary.Values.Sum(l => l.Count)}");
        }
        total = GC.GetAllocatedBytesForCurrentThread() - start;
        launches = driver.Manager.score;
        foreach (var list in PoolManager.singleton!.poolDictionary.Values) Console.WriteLine($"  pool {list[0].SceneObject.Name}: {list.Count} made, {list.Count(p => p.active)} out");
        Console.WriteLine($"{frames} frames: {total} B in all, {(double)total / frames:F2} B a frame; {allocating} frames allocated (worst {worst} B); score {launches}");
    }
}

/// <summary>
/// Records the tapper playing a game with the game's own lives as a replay file: a steady, repeatable game for the
/// window to play back (`--replay FILE --window`) while it is measured.
/// </summary>
public static class ReplayMaker
{
    public static void Run(string path, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-replay-").FullName;
        try
        {
            string? recorded;
            using (var driver = new PlayDriver(dataFolder: folder, endlessLives: false))
            {
                for (var i = 0; i < seconds * 60; i++) driver.Step();
                recorded = driver.Recording?.Path;
            }
            if (recorded is null) throw new IOException("The run was not recorded.");
            File.Copy(recorded, path, overwrite: true);
            Console.WriteLine($"Recorded {seconds} s of a played game to {path}");
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>
/// Records hours of frames (the pointer moving every frame, a press every second: more than a player gives), then
/// checks the file and reads every frame as a replay does, printing the bytes that took and the most the heap held,
/// each as a share of the file's size: the floor a reader that keeps the file in memory could not go below.
/// </summary>
public static class ReplayMemoryProbe
{
    public static void Run(double hours)
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-replaymem-").FullName;
        try
        {
            var path = Path.Combine(folder, "long.replay");
            var clock = new OrbitWard.Engine.ManualClock();
            using (var engine = new OrbitWard.Engine.GameEngine(new OrbitWard.Engine.EngineOptions { EchoLogToConsole = false, Clock = clock }))
            {
                engine.Scenes.Catalog = new OrbitWard.Engine.SceneCatalog();
                var recorder = OrbitWard.Engine.ReplayRecorder.Start(engine, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16),
                    new OrbitWard.Engine.JsonObject { ["gameVersion"] = "probe", ["seed"] = 1, ["settings"] = new OrbitWard.Engine.JsonObject() }, new GameRunObserver());
                var frames = (long)(hours * 3600 * 60);
                for (long i = 0; i < frames; i++)
                {
                    engine.Input.FeedPointerMove(new System.Numerics.Vector2(i % 540, i % 960));
                    if (i % 60 == 0) engine.Input.FeedPress(new System.Numerics.Vector2(100, 100));
                    if (i % 60 == 1) engine.Input.FeedRelease(new System.Numerics.Vector2(100, 100));
                    clock.Advance(1.0 / 60);
                    engine.Frame(clock.RealSeconds);
                }
                recorder.Finish(engine, new OrbitWard.Engine.JsonObject());
            }
            var size = new FileInfo(path).Length;
            GC.Collect();
            var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            long peak = 0, count = 0;
            var file = OrbitWard.Engine.ReplayFile.Load(path);
            var checks = new int[file.CheckCount];
            using (var reader = file.ReadFrames())
            {
                while (reader.TryNext(out _, checks, out _))
                    if (++count % 100_000 == 0) peak = Math.Max(peak, GC.GetTotalMemory(false) - heapBefore);
            }
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            Console.WriteLine($"{hours} h: {count} frames, {size / 1048576.0:F1} MB on disk; checking and reading every frame allocated {allocated / 1048576.0:F1} MB " +
                              $"({(double)allocated / size:F2} of the file's size), the heap held at most {peak / 1048576.0:F2} MB more ({(double)peak / size:F3} of it)");
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>
/// Writes every game clip's stored samples as raw 32-bit float levels (NAME.f32), with the time and bytes its rendering
/// took (the float copy written out is made after both are read).
/// </summary>
public static class PcmDump
{
    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in GameClips.Names)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var clip = GameClips.Get(name);
            var count = clip.Pcm.Length;
            watch.Stop();
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            File.WriteAllBytes(Path.Combine(folder, name + ".f32"), System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.ToFloats().AsSpan()).ToArray());
            if (name == "GameOver") Console.WriteLine($"full collections: {GC.CollectionCount(2)}");
            Console.WriteLine($"{name,-12} {count,8} samples  {watch.Elapsed.TotalMilliseconds,7:F1} ms  {allocated / 1048576.0,6:F1} MB allocated");
        }
    }
}

/// <summary>
/// The bytes the game's clips hold once all of them are rendered, as a run with a sound device has them for the whole
/// session: each clip's sample storage, and the managed heap's growth over rendering them all (after a full, compacting
/// collection, so render buffers already let go do not count).
/// </summary>
public static class ClipMemoryProbe
{
    public static void Run()
    {
        static long Heap()
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            return GC.GetTotalMemory(forceFullCollection: true);
        }
        var heapBefore = Heap();
        var clips = GameClips.Names.Select(GameClips.Get).ToArray();
        long total = 0;
        foreach (var clip in clips)
        {
            var bytes = (long)clip.Pcm.Length * sizeof(short);
            total += bytes;
            Console.WriteLine($"{clip.Name,-12} {clip.SampleCount,8} samples  {bytes / 1048576.0,7:F3} MB");
        }
        var heapAfter = Heap();
        GC.KeepAlive(clips);
        Console.WriteLine($"all clips    {total,8} B  ({total / 1048576.0:F3} MB) of sample storage; the heap grew {(heapAfter - heapBefore) / 1048576.0:F3} MB");
    }
}

/// <summary>The game's clips by their names in <see cref="GameAudio"/>, for the probes that go through all of them.</summary>
public static class GameClips
{
    public static readonly string[] Names = ["MenuMusic", "GameMusic", "ButtonClick", "ObstacleTap", "PowerUpTap", "Explosion", "GameOver"];

    public static OrbitWard.Engine.AudioClip Get(string name) => (OrbitWard.Engine.AudioClip)typeof(GameAudio).GetProperty(name)!.GetValue(null)!;
}

/// <summary>Where a headless start-up spends its time, step by step (wall time of this process).</summary>
public static class StartupProbe
{
    public static void Run()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        void Step(string name, Action action)
        {
            var at = watch.Elapsed.TotalMilliseconds;
            action();
            Console.WriteLine($"{name,-28} {watch.Elapsed.TotalMilliseconds - at,8:F1} ms  (collections so far: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)})");
        }
        OrbitWard.Engine.GameEngine engine = null!;
        OrbitWard.Engine.HeadlessHost host = null!;
        var folder = Directory.CreateTempSubdirectory("orbitward-startup-").FullName;
        Step("engine (store, settings)", () => engine = GameApp.CreateEngine(new OrbitWard.Engine.EngineOptions { DataFolder = folder, EchoLogToConsole = false, CaptureLog = false }));
        host = new OrbitWard.Engine.HeadlessHost(engine);
        Step("menu music (deferred)", () => _ = GameAudio.MenuMusic);
        Step("game music (deferred)", () => _ = GameAudio.GameMusic);
        Step("effects", () => { _ = GameAudio.ButtonClick; _ = GameAudio.ObstacleTap; _ = GameAudio.PowerUpTap; _ = GameAudio.Explosion; _ = GameAudio.GameOver; });
        Step("splash scene", () => GameApp.Boot(engine, null));
        Step("first frame (game scene)", () => host.RunFrame());
        Step("second frame", () => host.RunFrame());
        Step("next 60 frames", () => host.RunFrames(60));
        Console.WriteLine($"allocated {GC.GetTotalAllocatedBytes(precise: true) / 1048576.0:F1} MB; collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, full {GC.CollectionCount(2)}");
        engine.Dispose();
        Directory.Delete(folder, true);
    }
}
