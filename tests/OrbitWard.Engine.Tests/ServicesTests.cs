using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace OrbitWard.Engine.Tests;

public sealed class PauseListener : Behaviour
{
    public readonly List<bool> Seen = new();
    protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
}

public class ServicesTests
{
    [Fact]
    public void Pause_and_resume_reach_every_behaviour_once_and_pausing_saves_the_store()
    {
        using var f = new EngineFixture();
        var a = new SceneObject("a").AddComponent<PauseListener>();
        var b = new SceneObject("b").AddComponent<PauseListener>();
        f.Engine.Store.SetInt("k", 3);
        f.Engine.Application.SetPaused(true);
        f.Host.RunFrames(3);
        Assert.False(f.Engine.Store.HasUnsavedChanges);
        f.Engine.Application.SetPaused(false);
        f.Host.RunFrame();
        Assert.Equal(new[] { true, false }, a.Seen);
        Assert.Equal(new[] { true, false }, b.Seen);
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var f = new EngineFixture();
        f.Engine.Application.UrlOpener = _ => true;
        Assert.Equal(opened, f.Engine.Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, f.Engine.Application.OpenedUrls.Count);
        if (!opened) Assert.Contains(f.Engine.Logger.Captured, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Random_ranges_include_both_bounds_whichever_is_larger_and_repeat_with_a_seed()
    {
        var a = new Rand(7);
        var b = new Rand(7);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(3f, 1f);
            Assert.InRange(x, 1f, 3f);
            Assert.Equal(x, b.Range(3f, 1f));
            Assert.InRange(a.Index(4), 0, 3);
            Assert.True(a.InsideUnitSphere().Length() <= 1f);
            Assert.Equal(1f, a.Rotation().Length(), 4);
            b.Index(4); b.InsideUnitSphere(); b.Rotation();
        }
        Assert.Equal(2f, a.Range(2f, 2f));

        // The source's smallest and largest draws reach the bounds themselves.
        var extremes = new Rand(new Extremes(0.0, Math.BitDecrement(1.0)));
        Assert.Equal(1f, extremes.Range(3f, 1f));
        Assert.Equal(3f, extremes.Range(3f, 1f));
        Assert.Equal(-0.5f, extremes.Range(-0.5f, 0.25f));
        Assert.Equal(0.25f, extremes.Range(-0.5f, 0.25f));
    }

    /// <summary>A source that hands out the given draws in turn.</summary>
    private sealed class Extremes(params double[] draws) : Random
    {
        private int next;
        protected override double Sample() => draws[next++ % draws.Length];
        public override double NextDouble() => Sample();
    }
}

public class SettingsTests
{
    [Fact]
    public void The_data_folder_file_overrides_the_shipped_one_key_by_key_and_a_broken_file_keeps_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("ow-settings").FullName;
        try
        {
            var shipped = Path.Combine(dir, "shipped.json");
            var local = Path.Combine(dir, "local.json");
            var broken = Path.Combine(dir, "broken.json");
            File.WriteAllText(shipped, """{ "ads": { "fillRate": 1, "loadSeconds": 0.5 }, "store": { "page": "https://a.example" } }""");
            File.WriteAllText(local, """{ "ads": { "fillRate": 0 } }""");
            File.WriteAllText(broken, """{ "ads": { "fillRate": """);
            var log = new Logger { EchoToConsole = false };

            var settings = EngineSettings.Load([shipped, local, broken, Path.Combine(dir, "missing.json")], log);

            Assert.Equal(0, settings.GetDouble("ads.fillRate", 1));
            Assert.Equal(0.5, settings.GetDouble("ads.loadSeconds", 9));
            Assert.Equal("https://a.example", settings.GetString("store.page", ""));
            Assert.Equal(7, settings.GetDouble("ads.missing", 7));
            var warning = Assert.Single(log.Captured, l => l.Level == LogLevel.Warning);
            Assert.Contains(broken, warning.Text);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class SettingsMistakeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ow-settings").FullName;
    private string Shipped => Path.Combine(dir, "shipped.json");
    private string Local => Path.Combine(dir, "settings.json");

    public SettingsMistakeTests() =>
        File.WriteAllText(Shipped, """{ "ads": { "fillRate": 1, "loadSeconds": 0.5 }, "store": { "page": "https://a.example" } }""");

    public void Dispose() => Directory.Delete(dir, true);

    private (EngineSettings Settings, LogEntry Warning) Load()
    {
        var log = new Logger { EchoToConsole = false };
        var settings = EngineSettings.Load([Shipped, Local], log);
        // The whole run's settings must write back out: a replay header carries them.
        _ = JsonNode.Parse(settings.ToJson());
        return (settings, Assert.Single(log.Captured, l => l.Level == LogLevel.Warning));
    }

    // Each file has one mistake beside a good override (store.page), which must still be used.
    [Theory]
    [InlineData("""{ "ads": { "fillRate": 0, "fillRate": 0.2 }, "store": { "page": "https://b.example" } }""", "ads.fillRate (given twice)")]
    [InlineData("""{ "ads": { "fillRate": 0 }, "ads": { "fillRate": 0.2 }, "store": { "page": "https://b.example" } }""", "ads (given twice)")]
    [InlineData("""{ "ads": { "fillRate": 0, "fillRate": 0.2, "fillRate": 0.3 }, "store": { "page": "https://b.example" } }""", "ads.fillRate (given twice)")]
    [InlineData("""{ "ads": { "fillRate": "\ud800" }, "store": { "page": "https://b.example" } }""", "ads.fillRate (a text with a broken \\u escape)")]
    [InlineData("""{ "ads": { "list": ["\udfff"] }, "store": { "page": "https://b.example" } }""", "ads.list[0] (a text with a broken")]
    [InlineData("""{ "ads": { "\udfffx": 0 }, "store": { "page": "https://b.example" } }""", "ads.? (a key with a broken")]
    [InlineData("""{ "ads": [], "store": { "page": "https://b.example" } }""", "ads (a group of settings, not a list)")]
    [InlineData("""{ "ads": null, "store": { "page": "https://b.example" } }""", "ads (a group of settings, not null)")]
    [InlineData("""{ "ads": "off", "store": { "page": "https://b.example" } }""", "ads (a group of settings, not a text)")]
    [InlineData("""{ "ads": 0, "store": { "page": "https://b.example" } }""", "ads (a group of settings, not a number)")]
    public void A_mistake_costs_its_key_with_one_warning_and_the_other_settings_are_used(string json, string named)
    {
        File.WriteAllText(Local, json);

        var (settings, warning) = Load();

        Assert.Contains(Local, warning.Text);
        Assert.Contains(named, warning.Text);
        Assert.Equal(1, settings.GetDouble("ads.fillRate", 9));
        Assert.Equal(0.5, settings.GetDouble("ads.loadSeconds", 9));
        Assert.Equal("https://b.example", settings.GetString("store.page", ""));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    [InlineData("empty")]
    public void A_settings_file_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(Local, 0b110_100_100)); break;   // nobody writes: opening it would wait for ever
            case "device": File.CreateSymbolicLink(Local, "/dev/zero"); break;   // reading it would never end
            case "folder": Directory.CreateDirectory(Local); break;
            case "empty": File.WriteAllText(Local, ""); break;
        }

        var (settings, warning) = Load();

        Assert.StartsWith($"The settings file {Local} could not be read (it is ", warning.Text);
        Assert.Equal("https://a.example", settings.GetString("store.page", ""));
    }
}

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orbitward-log-tests-").FullName;
    private string LogPath => Path.Combine(folder, "orbitward.log");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_fault_is_one_short_line_in_the_capture_and_the_file_has_its_stack_below_it()
    {
        using var logger = new Logger { EchoToConsole = false };
        logger.OpenFile(LogPath);
        try { Throwing.Fails(); }
        catch (InvalidOperationException e) { logger.Error("The step failed", e); }
        logger.Info("next");

        // The console takes the same line as the capture.
        Assert.Equal(["The step failed: InvalidOperationException: deep down", "next"], logger.Captured.Select(l => l.Text));
        var file = File.ReadAllLines(LogPath);
        Assert.Equal("[error] The step failed: InvalidOperationException: deep down", file[0]);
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
    }

    [Fact]
    public void A_game_run_keeps_no_lines_in_memory()
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, CaptureLog = false, DataFolder = folder, LogFileName = "orbitward.log" });
        for (var i = 0; i < 1000; i++) Log.Info($"line {i}");

        Assert.Empty(engine.Logger.Captured);
        Assert.Contains("[info] line 999", File.ReadAllText(LogPath));
    }

    [Fact]
    public void Lines_of_a_log_begun_before_the_engine_go_into_its_file_first_once_the_engine_opens_it()
    {
        // As a window opened before the engine: its lines are on the console at once, in the file when there is one.
        var early = new Logger { EchoToConsole = false, HoldUntilFileOpens = true };
        early.Info("First picture drawn");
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
        for (var i = 300; i < 300 + Logger.RetryEvery; i++) logger.Write(LogLevel.Info, $"line {i:D3}");

        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"[info] line {300 + Logger.RetryEvery - 1:D3}", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("[warning] ") && l.EndsWith(" log lines could not be written here (the disk was full or the file could not be written)."));
    }

    [Fact]
    public void Writing_the_log_to_a_device_that_is_always_full_never_throws()
    {
        using var logger = new Logger { EchoToConsole = false };
        logger.OpenFile("/dev/full");
        for (var i = 0; i < 3 * Logger.RetryEvery; i++) logger.Write(LogLevel.Error, "still playing");
        Assert.Single(logger.Captured, l => l.Text.StartsWith("The log file /dev/full cannot be written"));
    }

    [Fact]
    public void A_log_file_that_is_a_link_is_moved_aside_and_its_target_never_written()
    {
        var target = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(target, "keep me\n");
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

public class GraphicsSettingsTests
{
    [Theory]
    [InlineData("{}", Multisampling.Auto, false)]
    [InlineData("{\"graphics\":{\"multisampling\":\"off\"}}", Multisampling.Off, false)]
    [InlineData("{\"graphics\":{\"multisampling\":\" 4X \"}}", Multisampling.X4, false)]
    [InlineData("{\"graphics\":{\"multisampling\":\"8x\"}}", Multisampling.Auto, true)]
    [InlineData("{\"graphics\":{\"multisampling\":4}}", Multisampling.X4, false)]
    [InlineData("{\"graphics\":{\"multisampling\":true}}", Multisampling.Auto, true)]
    public void The_setting_reads_auto_4x_or_off_and_anything_else_is_auto_with_a_warning(string json, Multisampling expected, bool warned)
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Settings = EngineSettings.FromJson(json) });
        Assert.Equal(expected, GraphicsSettings.Read(engine.Settings, engine.Logger));
        Assert.Equal(warned, engine.Logger.Captured.Any(e => e.Level == LogLevel.Warning && e.Text.StartsWith("The setting graphics.multisampling", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Multisampling.X4, "", "", false, true)]
    [InlineData(Multisampling.Off, "", "", true, false)]
    [InlineData(Multisampling.Auto, "", "", true, true)]
    [InlineData(Multisampling.Auto, "1", "", true, false)]
    [InlineData(Multisampling.Auto, "0", "", true, true)]
    [InlineData(Multisampling.Auto, "", "llvmpipe", true, false)]
    [InlineData(Multisampling.Auto, "", "iris", true, true)]
    public void Auto_turns_multisampling_off_where_the_renderer_will_be_a_software_one(Multisampling setting, string alwaysSoftware, string gallium, bool gpuDevice, bool expected)
    {
        var environment = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware, ["GALLIUM_DRIVER"] = gallium };
        var on = GraphicsSettings.Decide(setting, name => environment.GetValueOrDefault(name) is { Length: > 0 } v ? v : null, _ => gpuDevice, out var why);
        Assert.Equal(expected, on);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Theory]
    [InlineData(null, 15, "4")]
    [InlineData("", 15, "4")]
    [InlineData(null, 2, "2")]
    [InlineData(null, 0, "1")]
    [InlineData("12", 15, null)]
    public void The_software_renderer_gets_a_few_threads_unless_the_player_named_a_count(string? set, int processors, string? expected)
    {
        var chosen = GraphicsSettings.SoftwareRendererThreads(name => name == GraphicsSettings.SoftwareThreadsVariable ? set : null, processors);
        Assert.Equal(expected, chosen);
    }
}

public class RunWideObjectsTests
{
    private sealed class Held : Behaviour;

    private sealed class Service : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_first_living_instance_is_kept_and_a_destroyed_one_gives_way()
    {
        using var f = new EngineFixture();
        var run = f.Engine.RunWide;
        var first = new SceneObject("first").AddComponent<Held>();
        var second = new SceneObject("second").AddComponent<Held>();

        Assert.True(run.Claim(first));
        Assert.False(run.Claim(second));
        Assert.Same(first, run.Get<Held>());

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.True(run.Claim(second));
        Assert.Same(second, run.Get<Held>());
    }

    [Fact]
    public void Each_engine_holds_its_own_objects_and_disposes_its_services_with_itself()
    {
        var service = new Service();
        using (var a = new EngineFixture())
        {
            a.Engine.RunWide.Add(service);
            using var b = new EngineFixture();
            Assert.Null(b.Engine.RunWide.Get<Service>());
            Assert.Same(service, a.Engine.RunWide.Require<Service>());
            Assert.Throws<InvalidOperationException>(() => b.Engine.RunWide.Require<Service>());
            Assert.Throws<InvalidOperationException>(() => a.Engine.RunWide.Add(new Service()));
            Assert.False(service.Disposed);
        }
        Assert.True(service.Disposed);
    }
}
