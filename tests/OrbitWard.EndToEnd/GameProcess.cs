/*
 * Starts the built game as a child process and gathers what it prints. Run waits for the end and
 * returns the exit code with both outputs, while Start hands over the live process, whose caller
 * must read both pipes and end it.
 */
using System.Diagnostics;

namespace OrbitWard.EndToEnd;

public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr);

/// <summary>Runs the built game as its own process, the way a player or CI would.</summary>
public static class GameProcess
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "OrbitWard.dll");

    /// <summary>
    /// Prefers the host named by the environment if that file exists, else relies on dotnet being
    /// on the PATH.
    /// </summary>
    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static ProcessResult Run(IEnumerable<string> args, string? display = null, TimeSpan? limit = null, Action<ProcessStartInfo>? configure = null)
    {
        using var process = Start(args, display, configure);
        // Both pipes are drained while the game runs; otherwise a full one would block it until
        // the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish in time.\n{stdout.Result}\n{stderr.Result}");
        }
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static Process Start(IEnumerable<string> args, string? display = null, Action<ProcessStartInfo>? configure = null)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        WindowTestNeeds.UseDisplay(info, display);
        // Runs last, so a test can override anything set above, the display included.
        configure?.Invoke(info);
        return Process.Start(info)!;
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orbitward-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
