using BenchmarkDotNet.Running;

namespace OrbitWard.Benchmarks;

// Run with: dotnet run -c Release --project bench/OrbitWard.Benchmarks -- --filter '*'
public static class BenchmarkMain
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchmarkMain).Assembly).Run(args);
}
