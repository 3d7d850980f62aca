using BenchmarkDotNet.Running;

namespace OrbitWard.Benchmarks;

// Run with: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- --filter '*'
// Where a long game allocates: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- alloc [frames]
public static class BenchmarkMain
{
    public static void Main(string[] args)
    {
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
        driver.WarmUp();
        long total = 0, worst = 0;
        var allocating = 0;
        var launches = 0;
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) { allocating++; worst = Math.Max(worst, bytes); }
        }
        total = GC.GetAllocatedBytesForCurrentThread() - start;
        launches = driver.Manager.score;
        foreach (var list in PoolManager.singleton!.poolDictionary.Values) Console.WriteLine($"  pool {list[0].SceneObject.Name}: {list.Count} made, {list.Count(p => p.active)} out");
        Console.WriteLine($"{frames} frames: {total} B in all, {(double)total / frames:F2} B a frame; {allocating} frames allocated (worst {worst} B); score {launches}");
    }
}
