using BenchmarkDotNet.Running;

namespace OrbitWard.Benchmarks;

// Run with: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- --filter '*'
// The difficulty measurement: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- difficulty [taps-per-second] [seeds]
public static class BenchmarkMain
{
    public static void Main(string[] args)
    {
        // Not a benchmark: the scripted clicker that measures how the game's difficulty rises.
        if (args.Length > 0 && args[0] == "difficulty") DifficultyRun.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(BenchmarkMain).Assembly).Run(args);
    }
}
