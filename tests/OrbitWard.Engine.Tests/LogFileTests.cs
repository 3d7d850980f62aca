/*
 * Checks what the engine's Logger puts in its file, in the lines captured in memory and on the
 * console, and how it carries on when the file cannot take more. Tests write through a Logger, or
 * a GameEngine that has one, then read the file back and compare it with Captured. The disk tests
 * supply their own stream or free-space reading through OpenStream and FreeBytes and change the
 * room part way. Their loops are sized by RetryEvery and SpaceCheckEvery, so they follow the
 * logger when those constants change.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with an empty
    /// folder of its own, which Dispose removes afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("orbitward-log-tests-").FullName;
    private string LogPath => Path.Combine(folder, "orbitward.log");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_fault_is_one_short_line_in_the_capture_and_the_file_has_its_stack_below_it()
    {
        using var logger = new Logger { EchoToConsole = false };
        logger.OpenFile(LogPath);
        // The exception has to be thrown through a named method: one that is only constructed has
        // no stack to look for.
        try { Throwing.Fails(); }
        catch (InvalidOperationException e) { logger.Error("The step failed", e); }
        logger.Info("next");

        // The console takes the same line as the capture.
        Assert.Equal(["The step failed: InvalidOperationException: deep down", "next"], logger.Captured.Select(l => l.Text));
        var file = File.ReadAllLines(LogPath);
        Assert.Equal("[error] The step failed: InvalidOperationException: deep down", file[0]);
        // TakeWhile ends at the first line that is not indented, so the stack must stand directly
        // below its own fault and not further down the file.
        Assert.Contains(file.Skip(1).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)), l => l.Contains(nameof(Throwing.Fails)));
        Assert.Equal("[info] next", file[^1]);
    }

    [Fact]
    public void Failed_main_thread_work_is_one_error_line_and_the_work_after_it_still_runs()
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false });
        var ran = false;
        engine.Dispatcher.Post(() => throw new InvalidOperationException("gone"));
        engine.Dispatcher.Post(() => ran = true);
        new HeadlessHost(engine).RunFrame();

        Assert.True(ran);
        Assert.True(engine.Logger.Contains("Main-thread work failed: InvalidOperationException: gone", LogLevel.Error));
    }

    private static class Throwing
    {
        public static void Fails() => throw new InvalidOperationException("deep down");

        public static void FailsAround()
        {
            try { Fails(); }
            catch (InvalidOperationException e) { throw new ArgumentException("on top", e); }
        }
    }

    [Fact]
    public void A_described_fault_has_its_kind_message_inner_fault_and_stack_but_no_source_lines()
    {
        Exception fault = null!;
        try { Throwing.FailsAround(); }
        catch (ArgumentException e) { fault = e; }

        var text = Logger.Describe(fault).Split(Environment.NewLine);

        Assert.Equal("System.ArgumentException: on top ---> System.InvalidOperationException: deep down", text[0]);
        // This marker divides the description: the inner fault's frames stand between the first
        // line and the marker, the outer fault's after it. A missing marker gives -1, which the
        // next assertion catches before the slices use it.
        var end = Array.IndexOf(text, "   --- End of inner exception stack trace ---");
        Assert.True(end > 1);
        // The parentheses matter, because Fails alone would also match FailsAround, which is in
        // the inner fault's stack too.
        Assert.Contains(text[1..end], l => l.StartsWith("   at ", StringComparison.Ordinal) && l.Contains(nameof(Throwing.Fails) + "()"));
        Assert.Contains(text[(end + 1)..], l => l.StartsWith("   at ", StringComparison.Ordinal) && l.Contains(nameof(Throwing.FailsAround)));
        // The test build has its symbols, so the exception's own text names the file; the description never does.
        Assert.Contains(":line ", fault.ToString());
        Assert.DoesNotContain(text, l => l.Contains(":line ") || l.Contains(".cs"));
    }

    [Fact]
    public void A_game_run_keeps_no_lines_in_memory()
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, CaptureLog = false, DataFolder = folder, LogFileName = "orbitward.log" });
        for (var i = 0; i < 1000; i++) Log.Info($"line {i}");

        Assert.Empty(engine.Logger.Captured);
        // Read while the engine is still open, so lines must reach the file without waiting for
        // Dispose.
        Assert.Contains("[info] line 999", File.ReadAllText(LogPath));
    }

    [Fact]
    public void Lines_of_a_log_begun_before_the_engine_go_into_its_file_first_once_the_engine_opens_it()
    {
        // As a window opened before the engine: its lines are on the console at once, in the file when there is one.
        var early = new Logger { EchoToConsole = false, HoldUntilFileOpens = true };
        early.Info("First picture drawn");
        // This exception was not thrown and so has no stack frames, yet an indented line is still
        // expected below its message in the file.
        early.Error("a fault", new InvalidOperationException("deep down"));
        using (var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, DataFolder = folder, LogFileName = "orbitward.log", Logger = early }))
        {
            Assert.Same(early, engine.Logger);
            engine.Logger.Info("OrbitWard started");
        }

        var file = File.ReadAllLines(LogPath);
        Assert.Equal("[info] First picture drawn", file[0]);
        Assert.Equal("[error] a fault: InvalidOperationException: deep down", file[1]);
        Assert.StartsWith("    ", file[2]);
        Assert.Equal("[info] OrbitWard started", file[^1]);

        // A log that does not hold keeps nothing for a file opened later.
        var plain = new Logger { EchoToConsole = false };
        plain.Info("before");
        plain.OpenFile(LogPath + ".plain");
        plain.Info("after");
        plain.Dispose();
        Assert.Equal(["[info] after"], File.ReadAllLines(LogPath + ".plain"));
    }

    [Fact]
    public void A_full_disk_drops_log_lines_says_so_once_and_the_file_takes_lines_again_when_there_is_room()
    {
        var disk = new SmallDisk { Room = 200 };
        using var logger = new Logger { EchoToConsole = false, OpenStream = _ => disk.Open() };
        logger.OpenFile(LogPath);

        for (var i = 0; i < 300; i++) logger.Write(LogLevel.Info, $"line {i:D3}");
        Assert.Single(logger.Captured, l => l.Text.StartsWith($"The log file {LogPath} cannot be written (No space left on device)"));
        Assert.DoesNotContain("line 299", disk.Text);

        disk.Room = long.MaxValue;
        // RetryEvery further lines are enough for a retry to fall among them, wherever the count
        // stood after the first 300. The last of them must be in the file, along with a warning
        // that lines were lost.
        for (var i = 300; i < 300 + Logger.RetryEvery; i++) logger.Write(LogLevel.Info, $"line {i:D3}");

        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"[info] line {300 + Logger.RetryEvery - 1:D3}", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("[warning] ") && l.EndsWith(" log lines could not be written here (the disk was full or the file could not be written)."));
    }

    [Fact]
    public void A_nearly_full_disk_stops_the_log_file_before_the_store_loses_its_room_and_it_takes_lines_again_with_room()
    {
        long free = 100L * 1024 * 1024;
        using var logger = new Logger { EchoToConsole = false, FreeBytes = () => free };
        logger.OpenFile(LogPath);
        var line = new string('x', 200);
        for (var i = 0; i < 100; i++) logger.Write(LogLevel.Info, $"{i:D4} {line}");
        // The logger's FreeBytes reads this variable, so one byte under the reserve is what it
        // sees at its next check. The real file would still accept writes; only that check can
        // stop it.
        free = FreeSpace.StoreReserveBytes - 1;
        for (var i = 100; i < 2000; i++) logger.Write(LogLevel.Info, $"{i:D4} {line}");
        var stopped = new FileInfo(LogPath).Length;

        // A line takes 213 bytes, so the 100 written with room come to 21,300. The bound adds the
        // SpaceCheckEvery bytes that may go in before the next look at the free space, and leaves
        // about 700 bytes of slack.
        Assert.True(stopped < 100 * 210 + Logger.SpaceCheckEvery + 1000, $"the file grew to {stopped} bytes on a nearly full disk");
        Assert.Single(logger.Captured, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The disk is nearly full ("));
        Assert.DoesNotContain("1999 ", File.ReadAllText(LogPath));

        free = 100L * 1024 * 1024;
        for (var i = 2000; i < 2000 + Logger.RetryEvery; i++) logger.Write(LogLevel.Info, $"{i:D4} {line}");
        var lines = File.ReadAllLines(LogPath);
        Assert.StartsWith($"[info] {2000 + Logger.RetryEvery - 1:D4} ", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("[warning] ") && l.EndsWith(" log lines could not be written here (the disk was nearly full)."));
    }

    [Theory]
    [InlineData("gameVersion 1.0\n[error] forged", "[info] Read gameVersion 1.0\n    [error] forged")]
    [InlineData("key \u001b]0;owned\u0007\u001b[2J", "[info] Read key \\u001b]0;owned\\u0007\\u001b[2J")]
    [InlineData("a\r[error] over the line", "[info] Read a\\u000d[error] over the line")]
    public void Text_quoted_from_files_cannot_forge_a_log_line_or_reach_the_terminal_as_control_characters(string quoted, string written)
    {
        using var logger = new Logger { EchoToConsole = false };
        logger.OpenFile(LogPath);
        logger.Info($"Read {quoted}");

        Assert.Equal(written + "\n", File.ReadAllText(LogPath));
        Assert.Equal($"Read {quoted}", logger.Captured.Single().Text);
        Assert.DoesNotContain(File.ReadAllLines(LogPath), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_the_full_disk_cut_part_way_is_ended_before_the_next_one()
    {
        // The first line is 24 bytes with its line end, so the 13 left hold just "[info] a line".
        // Those bytes are already on the disk when the write fails, so the logger has to end that
        // line before its warning, or the two would run together.
        var disk = new SmallDisk { Room = 37, WritesPart = true };   // the first line and 13 bytes of the second
        using var logger = new Logger { EchoToConsole = false, OpenStream = _ => disk.Open() };
        logger.OpenFile(LogPath);

        logger.Write(LogLevel.Info, "a line that fits");
        logger.Write(LogLevel.Info, "a line the disk has no room left for");
        disk.Room = long.MaxValue;
        for (var i = 0; i < Logger.RetryEvery; i++) logger.Write(LogLevel.Info, "later");

        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[info] a line that fits", lines[0]);
        Assert.StartsWith("[info] a line", lines[1]);
        Assert.True(lines[1].Length < "[info] a line the disk has no room left for".Length, lines[1]);
        Assert.StartsWith("[warning] ", lines[2]);
        Assert.Equal("[info] later", lines[^1]);
    }

    [Theory]
    [InlineData("one line", "orbitward.log", "one line")]
    [InlineData("Player data: { \n  \"a\": 1\n}", "orbitward.log", "Player data: { … (in full in orbitward.log)")]
    [InlineData("first\r\nsecond", "orbitward.log", "first … (in full in orbitward.log)")]
    [InlineData("first\nsecond", null, "first\nsecond")]   // no file to hold the rest: the console keeps it all
    public void The_console_shows_a_long_messages_first_line_when_the_file_has_the_rest(string text, string? file, string shown) =>
        Assert.Equal(shown, Logger.ConsoleLine(text, file));

    [Fact]
    public void A_message_of_several_lines_keeps_them_all_in_the_file_indented_below_its_first()
    {
        using var logger = new Logger { EchoToConsole = false };
        logger.OpenFile(LogPath);
        logger.Info("Data: {\n  \"a\": 1\n}");
        logger.Info("next");

        // Four spaces are added to what a following line already has, so the two before "a" become
        // six.
        Assert.Equal(["[info] Data: {", "      \"a\": 1", "    }", "[info] next"], File.ReadAllLines(LogPath));
        Assert.Equal("Data: {\n  \"a\": 1\n}", logger.Captured[0].Text);
    }

    [Fact]
    public void Writing_the_log_to_a_device_that_is_always_full_never_throws()
    {
        using var logger = new Logger { EchoToConsole = false };
        // This Linux device can be opened but fails writes with "no space left". Three times
        // RetryEvery lines lead to repeated retries, which must fail quietly after the one report.
        logger.OpenFile("/dev/full");
        for (var i = 0; i < 3 * Logger.RetryEvery; i++) logger.Write(LogLevel.Error, "still playing");
        Assert.Single(logger.Captured, l => l.Text.StartsWith("The log file /dev/full cannot be written"));
    }

    [Fact]
    public void A_log_file_that_is_a_link_is_moved_aside_and_its_target_never_written()
    {
        var target = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(target, "keep me\n");
        // Opening the path as it stands would write through the link into the target. The link
        // itself is expected under a .link name, with an ordinary file in its place.
        File.CreateSymbolicLink(LogPath, target);
        using (var logger = new Logger { EchoToConsole = false })
        {
            logger.OpenFile(LogPath);
            logger.Write(LogLevel.Info, "hello");
            Assert.Single(logger.Captured, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"{LogPath} was a link to {target}"));
        }

        Assert.Equal("keep me\n", File.ReadAllText(target));
        Assert.False(OwnFiles.IsLink(LogPath));
        Assert.Contains("[info] hello", File.ReadAllText(LogPath));
        Assert.Equal(target, new FileInfo(LogPath + ".link").LinkTarget);
    }

    [Fact]
    public void The_file_rotates_at_its_limit_keeping_one_previous_file()
    {
        // The file starts with 901 bytes, so what it holds from before counts towards the limit of
        // 1000. A log line is 57 bytes and at most 17 fit in one file, so 100 lines need several
        // rotations, yet only two files may remain.
        File.WriteAllText(LogPath, new string('o', 900) + "\n");
        using (var logger = new Logger { EchoToConsole = false, Capture = false, MaxFileBytes = 1000 })
        {
            logger.OpenFile(LogPath);
            for (var i = 0; i < 100; i++) logger.Write(LogLevel.Info, $"line {i:D3} " + new string('x', 40));
        }

        Assert.Equal(["orbitward.log", "orbitward.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.All(Directory.GetFiles(folder), f => Assert.True(new FileInfo(f).Length <= 1000, f));
        var current = File.ReadAllLines(LogPath);
        var previous = File.ReadAllLines(LogPath + ".1");
        Assert.StartsWith("[info] line 099", current[^1]);
        // Lines run on from one file into the next; none lost at the seam, none doubled.
        Assert.Equal(int.Parse(previous[^1][12..15]) + 1, int.Parse(current[0][12..15]));
    }
}
