/*
 * Checks what the analytics and mediation SDKs do at startup, which events reach the analytics
 * file, and how settings.json is read and its mistakes are reported. The SDK tests boot an
 * AdsHarness and advance frames until a journal or log entry appears, because startup work
 * finishes over several frames. The file has its own background writer, so Flush comes before a
 * read of its contents. The settings tests build a GameFixture from a JSON text and compare the
 * parsed values and the warnings logged on the way.
 */
using JsonNode = System.Text.Json.Nodes.JsonNode;
using OrbitWard.Engine;
using OrbitWard.Sdks;
using OrbitWard.Sdks.Analytics;

namespace OrbitWard.Tests;

public class AnalyticsAndSdkTests
{
    /// <summary>
    /// The journal holds the setup steps and the event, while the file holds the event alone: five
    /// journal entries here, but one line on disk.
    /// </summary>
    [Fact]
    public void Available_dependencies_configure_analytics_and_record_one_login_event()
    {
        using var ads = new AdsHarness();
        ads.Game.Boot();
        var file = Path.Combine(ads.Game.DataFolder!, "analytics.jsonl");
        // The file is written off the main thread: frames bound the wait for the event, the flush the write.
        Assert.True(ads.RunUntil(() => ads.Sdks.Analytics.Journal.Contains("event login")));
        ads.Host.RunFor(5);                                          // the scene has moved on: still one login

        var analytics = ads.Sdks.Analytics;
        analytics.Flush();
        // The whole list is compared, so a second login, a missing setup step or a changed order
        // fails here. The event has to come after the steps that configure collection and the
        // session.
        Assert.Equal(["check dependencies", "collection on", "user property sign_up_method = Google", "session timeout 1800 s", "event login"], analytics.Journal);
        var lines = File.ReadAllLines(file);
        var line = Assert.Single(lines);
        var json = JsonNode.Parse(line)!.AsObject();
        Assert.Equal("login", (string?)json["name"]);
        // The params key has to be there even for an event without parameters; a missing one
        // throws here instead of passing as empty.
        Assert.Empty(json["params"]!.AsObject());
        var time = (string)json["time"]!;
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", time);
        // RoundtripKind keeps the trailing Z as UTC. Without it Parse converts to local time, and
        // the year could differ from StartUtc around New Year.
        Assert.Equal(ads.Engine.Clock.StartUtc.Year, DateTime.Parse(time, null, System.Globalization.DateTimeStyles.RoundtripKind).Year);
    }

    [Fact]
    public void An_unavailable_status_is_logged_by_name_and_nothing_is_recorded()
    {
        using var ads = new AdsHarness(analytics: """{"dependencies": "MissingConfiguration"}""");
        ads.Game.Boot();
        Assert.True(ads.RunUntil(() => ads.Game.Logged("Could not resolve all Firebase dependencies: MissingConfiguration", LogLevel.Error)));
        // The extra second gives a later setup step time to show up; without it the checks for
        // absence could pass merely because they ran too early.
        ads.Host.RunFor(1);
        Assert.Equal(["check dependencies"], ads.Sdks.Analytics.Journal);
        Assert.False(File.Exists(Path.Combine(ads.Game.DataFolder!, "analytics.jsonl")));
    }

    [Fact]
    public void Sample_events_carry_their_parameters_and_a_reset_empties_the_file()
    {
        using var ads = new AdsHarness();
        ads.Game.Boot();
        var fi = new SceneObject("fi").AddComponent<FirebaseInitialize>();
        // Boot has already logged lines of its own, so the comparison starts from this count.
        var mark = ads.Game.Logs.Count;
        fi.AnalyticsScore();
        fi.AnalyticsGroupJoin();
        fi.AnalyticsLevelUp();
        ads.Host.RunFrame();
        Assert.Equal(["Logging a post-score event.", "Logging a group join event.", "Logging a level up event."],
            ads.Game.Logs.Skip(mark).Where(l => l.Level == LogLevel.Info && l.Text.StartsWith("Logging ")).Select(l => l.Text));
        ads.Sdks.Analytics.Flush();
        var file = ads.Sdks.Analytics.FilePath!;
        // The login event from startup may share the file, so it is filtered out; indexes 0 to 2
        // then follow the order of the three calls above.
        var events = File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!).Where(n => (string?)n["name"] != "login").ToList();
        Assert.Equal(42, (int)events[0]["params"]!["score"]!);
        Assert.Equal("spoon_welders", (string?)events[1]["params"]!["group_id"]);
        var levelUp = events[2]["params"]!.AsObject();
        Assert.Equal(["level", "character", "hit_accuracy"], levelUp.Select(p => p.Key));
        // The value is 3.14 held as a float and widened to a double, which gives
        // 3.140000104904175. Comparing with 3.14 would fail.
        Assert.Equal(3.140000104904175, (double)levelUp["hit_accuracy"]!);
        fi.ResetAnalyticsData();
        Assert.Equal("Reset analytics data.", ads.Game.Logs[^1].Text);
        // The reset is followed by a frame and a flush before the file is read. The file must
        // still exist and be empty, since ReadAllText throws on a missing one.
        ads.Host.RunFrame();
        ads.Sdks.Analytics.Flush();
        Assert.Equal("", File.ReadAllText(file));
    }

    [Fact]
    public void Notifications_arrive_on_the_main_thread_and_the_analytics_file_is_written_off_it()
    {
        using var ads = new AdsHarness();
        ads.Game.Boot();
        // Frames run on the thread that calls the host, so the test's own thread is the main
        // thread here.
        var main = Environment.CurrentManagedThreadId;
        int? deliveredOn = null;
        ads.Sdks.Mediation.RewardedLoaded += (_, _) => deliveredOn = Environment.CurrentManagedThreadId;
        var file = ads.Sdks.Analytics.FilePath!;
        // Frames bound the wait for the notification and the event; the flush (which waits on the drain's handle and
        // never runs it itself) the background write: a frame count said nothing of when a busy thread pool wrote.
        Assert.True(ads.RunUntil(() => deliveredOn is not null && ads.Sdks.Analytics.Journal.Contains("event login")));
        Assert.Equal(main, deliveredOn);
        ads.Sdks.Analytics.Flush();
        Assert.True(new FileInfo(file).Length > 0);
        // Zero is ruled out first because it also differs from the main thread's id, and the next
        // check alone would then pass without a recorded write.
        Assert.NotEqual(0, ads.Sdks.Analytics.Writer!.LastWriterThreadId);
        Assert.NotEqual(main, ads.Sdks.Analytics.Writer!.LastWriterThreadId);
    }

    [Fact]
    public void A_seeded_run_with_ads_logs_the_same_every_time_and_another_seed_differs()
    {
        // Plays one run and returns its log as level and text, so two runs can be compared entry
        // by entry.
        static List<string> Run(int seed)
        {
            // At a fill rate of 0.5 some loads succeed and others fail, which lets the seed show
            // in the log.
            using var ads = new AdsHarness("""{"fillRate": 0.5}""", seed);
            ads.Game.Boot(GameScene.Name);
            ads.Admob.ShowAppOpenAdIfAvailable();
            for (var i = 0; i < 6; i++)
            {
                // Six rounds of 5 s give 30 s of game time, with a request for both mediated
                // formats after each round.
                ads.Host.RunFor(5);
                ads.Mediation.ShowInterstitial();
                ads.Mediation.ShowRewardedAd();
            }
            return ads.Game.Logs.Select(l => l.Level + " " + l.Text).ToList();
        }
        var first = Run(7);
        Assert.Equal(first, Run(7));
        // Shows that the run with seed 7 really met a failed load, so the equal logs cover the
        // random outcomes too. A change in the order of random draws may call for another seed.
        Assert.Contains(first, l => l.Contains("Rewarded ad failed to load with error code: NoFill"));
        Assert.NotEqual(first, Run(8));
    }

    /// <summary>
    /// The first text breaks off, so even its 0.25 is lost and the warning names the file. In the
    /// next two, 7 is out of range and "half" is no number, and both fall back to 1.0. The last is
    /// valid and is taken as it stands.
    /// </summary>
    [Theory]
    [InlineData("""{ "ads": { "fillRate": 0.25, """, true, 1.0)]
    [InlineData("""{ "ads": { "fillRate": 7 } }""", false, 1.0)]
    [InlineData("""{ "ads": { "fillRate": "half" } }""", false, 1.0)]
    [InlineData("""{ "ads": { "fillRate": 0.25 } }""", false, 0.25)]
    public void Settings_that_do_not_parse_or_are_out_of_range_give_one_warning_and_the_default(string json, bool fileWarning, double fill)
    {
        using var game = new GameFixture(settingsJson: json);
        var sdks = game.Engine.Game.Sdks;
        Assert.Equal(fill, sdks.Settings.Ads.FillRate);
        var warnings = game.LogTexts(LogLevel.Warning);
        if (fileWarning) Assert.Contains(warnings, w => w.Contains(Path.Combine(game.DataFolder!, "settings.json")));
        // The default 1.0 doubles as the sign that a warning is due, so a valid row with a fill
        // rate of 1.0 would need a flag of its own.
        if (fill == 1.0) Assert.Single(warnings);
        else Assert.Empty(warnings);
        // The shipped file's ad units are there whatever the data folder's file holds; none is ever logged.
        Assert.NotEqual("", sdks.Settings.RewardedAdUnitId);
        Assert.DoesNotContain(game.Logs, l => l.Text.Contains(sdks.Settings.RewardedAdUnitId) || l.Text.Contains(sdks.Settings.SdkKey));
    }

    // Each file changes the fill rate to 0.25 beside its one mistake, which must not cost that change.
    [Theory]
    [InlineData("\uFEFF{ \"ads\": { \"fillRate\": 0.25 } }", null)]
    [InlineData("""{ "ads": { "fillRate": 0.25, "autoCloseSeconds": 2 } }""", null)]
    [InlineData("""{ "ads": { "fillRate": 0.25, "fillrate": 0 } }""", "ads.fillrate (did you mean ads.fillRate?)")]
    [InlineData("""{ "ads": { "fillRate": 0.25 }, "adds": { "fillRate": 0 } }""", "adds (did you mean ads?)")]
    [InlineData("""{ "ads": { "fillRate": 0.25, "sdkKey": 12345 } }""", "ads.sdkKey (a text, not a number)")]
    [InlineData("""{ "ads": { "fillRate": 0.25, "sdkKey": null } }""", "ads.sdkKey (a text, not null)")]
    [InlineData("""{ "ads": { "fillRate": 0.25 }, "store": { "promoted": { "kelvaa": "x.y" } } }""", "store.promoted.kelvaa (did you mean store.promoted.kelva?)")]
    [InlineData("""{ "ads": { "fillRate": 0.25 }, "zebra": 1 }""", "zebra (no known setting is close; the known ones here: ads, analytics, graphics, store)")]
    public void A_settings_file_is_used_whatever_else_it_holds_and_a_key_the_game_does_not_know_is_named_with_the_nearest_one(string json, string? named)
    {
        // A null name stands for a file that must give no warning: a leading byte order mark is
        // accepted, and so are several known keys together.
        using var game = new GameFixture(settingsJson: json);
        var settings = game.Engine.Game.Sdks.Settings;
        using var shipped = new GameFixture();

        // The misspelt fillrate and adds.fillRate both carry 0. Had either been taken for the real
        // setting, 0 would show up here, so 0.25 proves they are only reported. Key names are
        // therefore matched by case.
        Assert.Equal(0.25, settings.Ads.FillRate);
        // A text setting given as something else keeps the shipped text, as every setting keeps its default.
        Assert.Equal(shipped.Engine.Game.Sdks.Settings.SdkKey, settings.SdkKey);
        // Guards the comparison above, which two runs without any key would pass as well.
        Assert.NotEqual("", settings.SdkKey);
        var warnings = game.LogTexts(LogLevel.Warning);
        if (named is null) Assert.Empty(warnings);
        else
        {
            var warning = Assert.Single(warnings);
            Assert.Contains(Path.Combine(game.DataFolder!, "settings.json"), warning);
            Assert.Contains(named, warning);
        }
    }

    [Fact]
    public void Under_the_desktops_defaults_a_file_still_overrides_them_and_its_unknown_keys_are_still_named()
    {
        // The file's 0.25 replaces the 0.5 of the defaults, while autoCloseSeconds, absent from
        // the file, keeps their 3. The merge thus works key by key within a section and does not
        // replace ads as a whole.
        using var game = new GameFixture(
            settingsJson: """{ "ads": { "fillRate": 0.25 }, "adds": { "fillRate": 0 } }""",
            settingsDefaults: """{ "desktop": { "reduceMotion": true }, "ads": { "fillRate": 0.5, "autoCloseSeconds": 3 } }""");

        Assert.Equal(0.25, game.Engine.Game.Sdks.Settings.Ads.FillRate);
        Assert.Equal(3.0, game.Engine.Game.Sdks.Settings.Ads.AutoCloseSeconds);
        Assert.True(game.Engine.Settings.GetBool("desktop.reduceMotion", false));
        // A single warning also shows that the defaults' own desktop section is not reported as an
        // unknown key.
        var warning = Assert.Single(game.LogTexts(LogLevel.Warning));
        Assert.Contains(Path.Combine(game.DataFolder!, "settings.json"), warning);
        Assert.Contains("adds (did you mean ads?)", warning);
    }

    [Fact]
    public void Headless_runs_close_full_screen_ads_by_themselves_unless_told_not_to()
    {
        using (var game = new GameFixture())
            Assert.Equal(1.0, game.Engine.Game.Sdks.Settings.Ads.AutoCloseSeconds);
        // "none" turns automatic closing off and reads as null, which is distinct from leaving the
        // key out: that gives the 1 s checked above.
        using (var game = new GameFixture(settingsJson: """{"ads": {"autoCloseSeconds": "none"}}"""))
            Assert.Null(game.Engine.Game.Sdks.Settings.Ads.AutoCloseSeconds);
        // This engine runs on a stopwatch clock and gets no settings, so the null is the default
        // for such a run. AdSettings.Read is called directly because no game is booted.
        using var window = new GameEngine(new EngineOptions { Clock = new StopwatchClock(), EchoLogToConsole = false });
        Assert.Null(AdSettings.Read(window).Ads.AutoCloseSeconds);
    }
}
