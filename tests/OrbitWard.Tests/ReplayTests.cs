using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>
/// A real game recorded headless with seeded taps, then replayed on a scratch engine: the same log lines and the
/// same saved data; a changed tap is caught at its frame; files the game cannot play are refused with exit 2.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private readonly GameFixture game = new(seed: 11);

    public void Dispose() => game.Dispose();

    private string RecordGame(int tapSeed = 5) => RecordGame(game, tapSeed);

    /// <summary>Plays GameScene with taps on rocks and stray taps from a seeded source until the game is over.</summary>
    internal static string RecordGame(GameFixture game, int tapSeed = 5)
    {
        var recording = GameReplays.StartRecording(game.Engine, game.DataFolder!, game.Seed, GameScene.Name)!;
        game.Boot(GameScene.Name);
        var taps = new Random(tapSeed);
        var engine = game.Engine;
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            var manager = GameManager.singleton;
            if (manager.IsAlive() && manager!.gameOver) break;
            if (frame == 300) engine.Application.SetPaused(true);
            if (frame == 340) engine.Application.SetPaused(false);
            if (frame == 420) engine.Input.FeedBackTap();   // the pause panel
            if (frame == 480) engine.Input.FeedBackTap();
            // Rocks are tapped for the first 25 s only, so the game then ends by itself.
            if (frame < 1500 && taps.Next(12) == 0 && manager.IsAlive() && manager!.mainCamera is { } camera)
            {
                var rocks = engine.FindAll<DestroyableObject>().Where(r => r.canBeClicked).ToList();
                if (rocks.Count > 0) game.Host.Tap(camera.WorldToScreenPoint(rocks[taps.Next(rocks.Count)].SceneObject.Transform.Position));
            }
            else if (taps.Next(40) == 0) game.Host.Tap(new Vector2(taps.Next(540), taps.Next(960)));
            // Uneven frame times, as a window's are.
            game.Host.RunFrame(1.0 / 60 + taps.NextDouble() * 0.01);
        }
        game.Host.Shutdown();
        recording.Finish();
        return recording.Path;
    }

    [Fact]
    public void A_recorded_game_replays_to_the_same_log_lines_and_saved_data()
    {
        var path = RecordGame();
        Assert.True(GameManager.singleton!.gameOver, $"the recorded game should end: score {GameManager.singleton.score}, lives {GameManager.singleton.numberOfLives}, paused {GameManager.paused}, scale {game.Engine.Time.TimeScale}");
        var recordedScore = GameManager.singleton.score;
        Assert.True(recordedScore > 0, "the taps should have scored");
        var recordedLogs = game.Logs.Select(e => $"{e.Level} {e.Text}").ToList();
        var recordedStore = game.Store.Snapshot();
        var output = new StringWriter();

        var outcome = GameReplays.PlayHeadless(GameReplays.Load(path), output);

        Assert.Null(outcome.Divergence);
        Assert.Equal(recordedLogs, outcome.Logs.Select(e => $"{e.Level} {e.Text}").ToList());
        Assert.Equal(recordedStore.OrderBy(p => p.Key), outcome.Store.OrderBy(p => p.Key));
        Assert.Equal(recordedScore, outcome.BestScore);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"Game over: score {recordedScore}, high score {recordedScore}, coins {recordedScore}", lines[0]);
        Assert.StartsWith("Replay done: ", lines[^1]);
        // The replay ran on a scratch copy: the player's own store and replays are as the run left them.
        Assert.Equal(recordedStore.OrderBy(p => p.Key), game.Store.Snapshot().OrderBy(p => p.Key));
        Assert.True(File.Exists(BestReplays.BestPath(ReplayKeeper.FolderOf(game.DataFolder!), "planet1")));
    }

    [Fact]
    public void A_replay_whose_scoring_tap_was_taken_out_names_the_frame_of_that_tap()
    {
        var path = RecordGame();
        var file = GameReplays.Load(path);
        // The first frame whose check shows the score rising: the tap landed in that frame.
        int scoring = -1, lastScore = -1;
        for (var i = 0; i < file.Frames.Length && scoring < 0; i++)
        {
            var checks = file.ChecksOf(file.Frames[i]);
            if (checks.Length == 0) continue;
            if (lastScore >= 0 && checks[0] > lastScore) scoring = i;
            lastScore = checks[0];
        }
        Assert.True(scoring > 0 && file.Frames[scoring].Press, "the recording should hold a scoring tap");
        file.Frames[scoring].Press = false;
        file.Frames[scoring].Release = false;
        var altered = Path.Combine(game.DataFolder!, "altered.replay");
        using (var stream = File.Create(altered)) file.Save(stream);

        var outcome = GameReplays.PlayHeadless(GameReplays.Load(altered));

        Assert.NotNull(outcome.Divergence);
        Assert.Equal(scoring, outcome.Divergence!.Frame);
        Assert.Equal("score", outcome.Divergence.Check);
        Assert.StartsWith($"The replay diverges at frame {scoring} ", outcome.Summary);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "cut", "cut short" },
        { "flipped", "damaged" },
        { "text", "not a replay file" },
        { "version", "format version 9" },
        { "game", "recorded by OrbitWard 0.0.1-other" },
        { "empty", "not a replay file" },
        { "header", "lacks what a replay needs" },
        // Crafted headers: every value is checked before a clock, a date or a string is made from it.
        { "clock 1e300", "lacks what a replay needs" },
        { "clock -1e12", "lacks what a replay needs" },
        { "ticks past the last date", "lacks what a replay needs" },
        { "lone surrogate", "is damaged" },
        { "key given twice", "is damaged" },
        { "key given twice, named", "holds what no recorder writes: seed (given twice)" },
        { "scene the game lacks", "starts in a scene this game does not have (Nowhere)" },
        // Settings the game could not use: its recorder writes what the run used instead, so these are hand-made.
        { "fillRate NaN", "its settings hold what no run could use: ads.fillRate (\"NaN\")." },
        { "fillRate a list", "its settings hold what no run could use: ads.fillRate ([0.5])." },
        { "dependencies a number, sdkKey a list", "its settings hold what no run could use: ads.sdkKey (not text), analytics.dependencies (7)." },
        { "fifo", "not a replay file (it is empty or not a regular file)" },
        { "device", "not a replay file (it is empty or not a regular file)" },
    };

    /// <summary>The file with its header chunk's JSON text edited (a header the recorder could never write).</summary>
    private static byte[] WithHeaderText(byte[] bytes, Func<string, string> edit)
    {
        const int payloadAt = 8 + 2 + 5;
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(payloadAt - 4));
        var text = System.Text.Encoding.UTF8.GetString(bytes, payloadAt, length);
        var edited = edit(text);
        Assert.NotEqual(text, edited);
        var stream = new MemoryStream();
        ReplayFormat.WriteStart(stream);
        ReplayFormat.WriteChunk(stream, ReplayFormat.HeaderChunk, System.Text.Encoding.UTF8.GetBytes(edited));
        stream.Write(bytes.AsSpan(payloadAt + length + 4));
        return stream.ToArray();
    }

    private static string SetNumber(string json, string key, string value) =>
        System.Text.RegularExpressions.Regex.Replace(json, $"\"{key}\":[^,}}]+", $"\"{key}\":{value}");

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_replay_is_refused_with_a_clear_message_and_exit_2(string damage, string message)
    {
        var path = RecordGame();
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut": bytes = bytes[..(bytes.Length * 2 / 3)]; break;
            case "flipped": bytes[bytes.Length / 2] ^= 0x10; break;
            case "text": bytes = "0.5 tap 10 10\n"u8.ToArray(); break;
            case "version": bytes[8] = 9; break;
            case "empty": bytes = []; break;
            case "clock 1e300": bytes = WithHeaderText(bytes, t => SetNumber(t, "clockAtStart", "1e300")); break;
            case "clock -1e12": bytes = WithHeaderText(bytes, t => SetNumber(t, "clockAtStart", "-1e12")); break;
            case "ticks past the last date": bytes = WithHeaderText(bytes, t => SetNumber(t, "startUtcTicks", (DateTime.MaxValue.Ticks + 1).ToString())); break;
            case "lone surrogate": bytes = WithHeaderText(bytes, t => t.Replace("\"gameVersion\":\"", "\"gameVersion\":\"\\ud800")); break;
            case "key given twice" or "key given twice, named": bytes = WithHeaderText(bytes, t => "{\"seed\":5," + t[1..]); break;
            case "fifo":
            case "device":
                File.Delete(path);
                if (damage == "fifo") Assert.Equal(0, mkfifo(path, 0b110_100_100));
                else File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "game":
            case "header":
            case "scene the game lacks":
            case "fillRate NaN" or "fillRate a list" or "dependencies a number, sdkKey a list":
                var file = ReplayFile.Load(path);
                var settings = file.Header["settings"]!;
                if (damage == "game") file.Header["gameVersion"] = "0.0.1-other";
                else if (damage == "scene the game lacks") file.Header["startScene"] = "Nowhere";
                else if (damage == "fillRate NaN") settings["ads"]!["fillRate"] = "NaN";
                else if (damage == "fillRate a list") settings["ads"]!["fillRate"] = new JsonArray(0.5);
                else if (damage.StartsWith("dependencies", StringComparison.Ordinal))
                {
                    settings["analytics"]!["dependencies"] = 7;
                    settings["ads"]!["sdkKey"] = new JsonArray("a-key-never-shown");
                }
                else file.Header["startScene"] = 12;   // sound chunks, a field of the wrong kind
                using (var s = new MemoryStream()) { file.Save(s); bytes = s.ToArray(); }
                break;
        }
        if (damage is not ("fifo" or "device")) File.WriteAllBytes(path, bytes);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = GameReplays.RunHeadless(path, output, errors);

        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
        Assert.StartsWith($"Cannot replay {path}: ", errors.ToString());
        Assert.Equal("", output.ToString());
        Assert.DoesNotContain("a-key-never-shown", errors.ToString());
    }

    /// <summary>A player's settings value the game cannot use, and what the run used instead.</summary>
    public static TheoryData<string, string, string> UnusableSettings => new()
    {
        { "ads.fillRate", "\"NaN\"", "1" },
        { "ads.fillRate", "[0.5]", "1" },
        { "ads.loadSeconds", "-3", "0.5" },
        { "ads.rewardedSeconds", "{}", "5" },
        { "ads.autoCloseSeconds", "\"soon\"", "1" },
        { "analytics.dependencies", "true", "\"available\"" },
        { "analytics.dependencies", "\"no-such-status\"", "\"unavailableOther\"" },
    };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void A_run_with_a_setting_it_cannot_use_records_the_value_it_used_and_replays_as_played(string key, string given, string used)
    {
        var (group, name) = (key[..key.IndexOf('.')], key[(key.IndexOf('.') + 1)..]);
        using var run = new GameFixture(seed: 6, settingsJson: $$"""{ "{{group}}": { "{{name}}": {{given}} } }""");
        var recording = GameReplays.StartRecording(run.Engine, run.DataFolder!, run.Seed, null)!;
        run.Boot();
        run.Host.RunFrames(60 * 40);
        run.Store.Save();
        recording.Finish();
        var warning = Assert.Single(run.Logs, e => e.Level == LogLevel.Warning && e.Text.Contains(key, StringComparison.Ordinal));

        var file = GameReplays.Load(recording.Path);
        Assert.Equal(used, file.Header["settings"]![group]![name]!.ToJsonString());
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, GameReplays.RunHeadless(recording.Path, output, errors));
        Assert.Equal("", errors.ToString());
        Assert.EndsWith("it matches the recording.", output.ToString().Trim());
        // The replay plays what the run played; only the run had a value to warn about.
        var replayed = GameReplays.PlayHeadless(file).Logs.Select(e => $"{e.Level} {e.Text}");
        Assert.Equal(run.Logs.Where(e => e != warning).Select(e => $"{e.Level} {e.Text}"), replayed);
    }

    [Fact]
    public void On_a_nearly_full_disk_the_recording_stops_before_the_saves_lose_their_room_and_the_cut_short_replay_is_removed()
    {
        long free = 100L * 1024 * 1024;
        var recording = GameReplays.StartRecording(game.Engine, game.DataFolder!, game.Seed, null, () => free)!;
        game.Boot();
        game.Host.RunFrames(60 * 20);
        free = FreeSpace.StoreReserveBytes + 1000;   // the next chunk would take the store's room
        game.Host.RunFrames(60 * 60);
        SaveSystemManager.AddTotalCoins(40);
        Assert.True(game.Store.Save());
        recording.Finish();

        Assert.True(recording.Recorder.CutShortByDisk);
        Assert.Single(game.Logs, e => e.Level == LogLevel.Warning && e.Text.StartsWith("The disk is nearly full (", StringComparison.Ordinal) && e.Text.EndsWith("KB free); this run's recording stops here so that saves keep their room.", StringComparison.Ordinal));
        Assert.True(game.Logged($"Removed the replay {recording.Path}: the disk filled while it was recorded.", LogLevel.Info));
        Assert.False(File.Exists(recording.Path));
        game.Reopen();
        Assert.Equal(40, game.Store.GetInt("TotalCoins"));
    }

    [Fact]
    public void A_replay_carries_no_sdk_key_or_ad_unit_id_and_still_plays_as_recorded()
    {
        // A key of the player's own in the data folder, and two units sharing one id.
        using var run = new GameFixture(seed: 4, settingsJson: """{ "ads": { "sdkKey": "my-own-secret-key", "bannerAdUnitId": "shared-unit", "interstitialAdUnitId": "shared-unit", "rewardedAdUnitId": "" } }""");
        var recording = GameReplays.StartRecording(run.Engine, run.DataFolder!, run.Seed, null)!;
        run.Boot();
        run.Host.RunFrames(60 * 20);
        run.Store.Save();
        recording.Finish();
        var recordedLogs = run.Logs.Select(e => $"{e.Level} {e.Text}").ToList();

        var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(recording.Path));
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json")))!["ads"]!;
        foreach (var secret in AdSettings.SecretKeys.Select(k => shipped[k]!.GetValue<string>()).Append("my-own-secret-key").Append("shared-unit"))
            Assert.DoesNotContain(secret, text);

        var outcome = GameReplays.PlayHeadless(GameReplays.Load(recording.Path));
        Assert.Null(outcome.Divergence);
        Assert.Equal(recordedLogs, outcome.Logs.Select(e => $"{e.Level} {e.Text}").ToList());
    }

    /// <summary>A window's clock in a test: not a manual clock, so the game takes its window defaults, but stepped by hand.</summary>
    private sealed class WindowLikeClock : IClock
    {
        public double RealSeconds { get; set; } = 0.2;
        public DateTime StartUtc { get; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    [Fact]
    public void A_window_run_whose_ads_wait_for_their_close_button_replays_with_the_same_ads()
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-window-run-").FullName;
        try
        {
            var clock = new WindowLikeClock();
            string path;
            List<string> recordedLogs;
            var closed = 0;
            using (var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = 3, DataFolder = folder, Clock = clock }))
            {
                var recording = GameReplays.StartRecording(engine, folder, 3, null)!;
                GameApp.Boot(engine, null);
                var adSeen = -1.0;
                for (var frame = 0; frame < 60 * 40; frame++)
                {
                    // The player takes a while over each full-screen ad: far longer than a headless run's auto-close.
                    if (engine.Ui.Locate(AdCards.CloseButtonName) is not null)
                    {
                        if (adSeen < 0) adSeen = clock.RealSeconds;
                        else if (clock.RealSeconds - adSeen > 4 && ScriptPlayer.TapWidget(engine, AdCards.CloseButtonName)) { closed++; adSeen = -1; }
                    }
                    clock.RealSeconds += 1.0 / 60;
                    engine.Frame(clock.RealSeconds);
                }
                engine.Store.Save();
                recording.Finish();
                path = recording.Path;
                recordedLogs = engine.Logger.Captured.Select(e => $"{e.Level} {e.Text}").ToList();
            }
            Assert.True(closed > 0, "a full-screen ad should have waited for its close button");

            var outcome = GameReplays.PlayHeadless(GameReplays.Load(path));

            Assert.Null(outcome.Divergence);
            Assert.Equal(recordedLogs, outcome.Logs.Select(e => $"{e.Level} {e.Text}").ToList());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

/// <summary>
/// A replay's scratch folders live in the process's temporary folder, which this test points at a folder of its own
/// (TMPDIR). That setting is the whole process's, so the test runs alone, after the parallel ones: run beside them it
/// took their temporary folders into its own (and deleted them).
/// </summary>
[Collection(ProcessEnvironment.Name)]
public sealed class ReplayScratchTests : IDisposable
{
    private readonly GameFixture game = new(seed: 11);

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_scratch_folder_left_by_a_killed_replay_is_removed_by_the_next_one_and_one_in_use_is_kept()
    {
        var path = ReplayTests.RecordGame(game);
        // A temporary folder of this test's own: other runs' replays come and go in the machine's one.
        var temp = Directory.CreateTempSubdirectory("orbitward-tmp-").FullName + "/";
        var saved = Environment.GetEnvironmentVariable("TMPDIR");
        Environment.SetEnvironmentVariable("TMPDIR", temp);
        try
        {
            var stale = Directory.CreateTempSubdirectory(ReplayScratch.Prefix).FullName;
            File.WriteAllText(Path.Combine(stale, FolderLock.FileName), "");
            File.WriteAllText(Path.Combine(stale, KeyValueStore.FileName), "");
            using var inUse = ReplayScratch.Create();

            Assert.Equal(0, GameReplays.RunHeadless(path, new StringWriter(), new StringWriter()));

            // The stale one went, and the replay's own; the one in use stays.
            Assert.Equal([inUse.Path], Directory.GetDirectories(temp));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", saved);
            Directory.Delete(temp, recursive: true);
        }
    }
}

/// <summary>Tests that change what the whole process sees (environment variables) run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
