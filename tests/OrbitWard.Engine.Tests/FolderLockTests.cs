/*
 * Checks that a folder's lock goes to one holder at a time, whatever stands at the lock path, and
 * that the next taker gets it once it is let go. The cross-process case has a parent and a child:
 * the parent starts this test assembly again with an environment variable naming the folder. The
 * module initializer sees the variable, tries the lock, prints the outcome and exits before a test
 * can start. The parent then compares the printed text with the outcome it expects.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace OrbitWard.Engine.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, theory rows included, so no case sees another's
    /// lock file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("orbitward-lock-tests-").FullName;
    private string LockPath => Path.Combine(folder, FolderLock.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private FolderLock.Outcome Take(out FolderLock? taken) => FolderLock.TryTake(folder, out taken, out _);

    [Theory]
    [InlineData("the lock file deleted under the first copy")]
    [InlineData("the lock path a folder")]
    [InlineData("the lock path a FIFO")]
    [InlineData("an earlier build holding only the lock file")]
    public void A_second_copy_is_refused_however_the_lock_file_is_tampered_with_and_gets_the_lock_once_the_first_lets_go(string tamper)
    {
        // The child entry makes the folder non-empty, so a plain, non-recursive delete could not
        // clear the path.
        if (tamper == "the lock path a folder") Directory.CreateDirectory(Path.Combine(LockPath, "inside"));
        if (tamper == "the lock path a FIFO") Process.Start("mkfifo", LockPath).WaitForExit();
        IDisposable first;
        // This holder knows only the lock file, so the refusal below has to come from the file
        // itself.
        if (tamper == "an earlier build holding only the lock file")
            first = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        else
        {
            Assert.Equal(FolderLock.Outcome.Held, Take(out var held));
            first = held!;
        }
        // On Unix this removes only the name while the first holder keeps its open file. A second
        // taker would create a new, unlocked file here, so a lock resting on that file alone would
        // be granted twice.
        if (tamper == "the lock file deleted under the first copy") File.Delete(LockPath);

        Assert.Equal(FolderLock.Outcome.HeldByAnother, Take(out var refused));
        Assert.Null(refused);
        first.Dispose();
        Assert.Equal(FolderLock.Outcome.Held, Take(out var second));
        using (second)
        {
            Assert.True(File.Exists(LockPath) && new FileInfo(LockPath).Length == 0);
            // Path.Exists answers for a folder as well as a FIFO; File.Exists would be false for
            // the folder.
            if (tamper is "the lock path a folder" or "the lock path a FIFO")
                Assert.True(Path.Exists(LockPath + ".not-a-file"), "what stood at the lock path is kept aside");
        }
    }

    [Fact]
    public void What_stood_at_the_lock_path_is_moved_aside_with_a_warning_and_nothing_in_it_is_touched()
    {
        Directory.CreateDirectory(LockPath);
        File.WriteAllText(Path.Combine(LockPath, "note"), "kept");

        Assert.Equal(FolderLock.Outcome.Held, Take(out var held));
        using (held)
        {
            Assert.Equal($"{LockPath} was not a plain file; it was moved aside to {LockPath}.not-a-file and a new lock file is used.", held!.Warning);
            Assert.Equal("kept", File.ReadAllText(Path.Combine(LockPath + ".not-a-file", "note")));
        }
    }

    [Fact]
    public void A_copy_with_the_runtimes_file_locking_switched_off_is_refused_all_the_same()
    {
        Assert.Equal(FolderLock.Outcome.Held, Take(out var held));
        using (held)
            Assert.Equal(FolderLock.Outcome.HeldByAnother.ToString(), LockProbe.TakeInAnotherProcess(folder, disableRuntimeLocking: true));
        // Shows that the refusal above came from the held lock: the same probe succeeds once it is
        // released.
        Assert.Equal(FolderLock.Outcome.Held.ToString(), LockProbe.TakeInAnotherProcess(folder, disableRuntimeLocking: true));
    }
}

/// <summary>Takes a folder's lock in a child process (this test assembly launched again) and prints the outcome.</summary>
internal static class LockProbe
{
    private const string FolderVariable = "ORBITWARD_LOCK_PROBE_FOLDER";

    internal static string TakeInAnotherProcess(string folder, bool disableRuntimeLocking)
    {
        // The test process may run under another executable, which could not run "exec", so its
        // path is used only when it is dotnet itself.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(LockProbe).Assembly.Location);
        start.Environment[FolderVariable] = folder;
        if (disableRuntimeLocking) start.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        using var child = Process.Start(start)!;
        // Started before the blocking read of the output: a child that filled the error pipe would
        // otherwise stall while the parent waited on the other one.
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the probe hung");
        Assert.True(child.ExitCode == 0, $"the probe failed: {output} {errors.Result}");
        return output.Trim();
    }

    [ModuleInitializer]
    internal static void RunWhenLaunchedAsProbe()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        // An ordinary test run lacks the variable and goes on from here untouched.
        if (string.IsNullOrEmpty(folder)) return;
        var outcome = FolderLock.TryTake(folder, out var taken, out _);
        taken?.Dispose();
        Console.Out.WriteLine(outcome);
        Environment.Exit(0);
    }
}
