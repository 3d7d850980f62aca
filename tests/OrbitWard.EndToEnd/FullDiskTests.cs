/*
 * Checks that the game plays on, and that progress saved earlier stays readable, when the disk
 * under its data folder is full. TinyDisk mounts a small tmpfs that the test can fill, and
 * TinyDiskFactAttribute skips the test where a trial mount does not work. The order matters: the
 * first run saves while there is room, and only then is the disk filled for the second run and the
 * dump.
 */
using System.Diagnostics;

namespace OrbitWard.EndToEnd;

/// <summary>A tmpfs of a few hundred kilobytes, mounted for one test (needs root on Linux; CI runs as root).</summary>
public sealed class TinyDisk : IDisposable
{
    /// <summary>
    /// Lazy tries the mount once per test process and keeps the answer. A failure becomes the
    /// reason for skipping instead of an exception out of the attribute's constructor.
    /// </summary>
    private static readonly Lazy<string?> whyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a tiny disk is a Linux tmpfs";
        if (Environment.UserName != "root") return "mounting a tmpfs for the full-disk tests needs root";
        try
        {
            using var probe = Mount(64);
            return null;
        }
        catch (Exception e) { return $"a tmpfs could not be mounted here ({e.Message})"; }
    });

    /// <summary>Null when tiny disks can be mounted here, else why not.</summary>
    public static string? WhyNot => whyNot.Value;

    private TinyDisk(string path) => Path = path;

    public string Path { get; }

    public static TinyDisk Mount(int kilobytes)
    {
        var path = Directory.CreateTempSubdirectory("orbitward-tinydisk-").FullName;
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        return new TinyDisk(path);
    }

    /// <summary>Writes a filler file until the disk takes no more.</summary>
    public void Fill()
    {
        // With no buffer in the stream, each block goes straight to the disk, so a full disk shows
        // up in Write, inside the try, and not later when the stream is closed.
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) filler.Write(block); }
        catch (IOException) { }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a program blocked on a full error pipe would never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new IOException($"{program} failed: {errors.Trim()}");
    }

    public void Dispose()
    {
        // Unmounting comes first because a mount point cannot be deleted. The lazy flag detaches
        // the disk even if a file on it is still open.
        try { Run("umount", "-l", Path); }
        catch (IOException) { }
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.WhyNot is { } why) Skip = why;
    }
}

public class FullDiskTests
{
    [TinyDiskFact]
    public void A_full_disk_neither_ends_the_game_nor_hides_the_saved_progress_and_the_dump_still_prints_it()
    {
        using var disk = TinyDisk.Mount(512);
        var data = System.IO.Path.Combine(disk.Path, "orbitward");
        var first = GameProcess.Run(["--headless", "--seconds", "3", "--seed", "1", "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        var saved = GameProcess.Run(["store", "dump", "--data-dir", data]).Stdout.Trim();
        Assert.Contains("PLAYER_STATS_PP", saved);

        disk.Fill();
        var full = GameProcess.Run(["--headless", "--seconds", "5", "--seed", "1", "--data-dir", data]);
        var dump = GameProcess.Run(["store", "dump", "--data-dir", data]);

        Assert.True(full.ExitCode == 0, full.Stdout + full.Stderr);
        Assert.Contains("[info] OrbitWard quit normally.", full.Stdout);
        Assert.DoesNotContain("Unhandled", full.Stdout + full.Stderr);
        Assert.DoesNotContain("in-memory store", full.Stdout);
        Assert.Single(full.Stdout.Split('\n'), l => l.StartsWith("[warning] The store ") && l.EndsWith("playing with the saved progress, but nothing from this run will be kept."));
        Assert.Single(full.Stdout.Split('\n'), l => l.StartsWith("[warning] This run is not recorded"));
        // The dump after the full-disk run must equal the one taken before filling, so the old
        // progress is neither lost nor changed.
        Assert.Equal((0, saved), (dump.ExitCode, dump.Stdout.Trim()));
        // GetFiles throws if the folder is missing, so this also requires that replays exists.
        Assert.Empty(Directory.GetFiles(System.IO.Path.Combine(data, "replays"), "*.tmp"));
    }
}
