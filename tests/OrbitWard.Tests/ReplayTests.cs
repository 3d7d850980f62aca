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

    /// <summary>Plays GameScene with taps on rocks and stray taps from a seeded source until the game is over.</summary>
    private string RecordGame(int tapSeed = 5)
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
    };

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
            case "game":
            case "header":
                var file = ReplayFile.Load(path);
                if (damage == "game") file.Header["gameVersion"] = "0.0.1-other";
                else file.Header["startScene"] = 12;   // sound chunks, a field of the wrong kind
                using (var s = new MemoryStream()) { file.Save(s); bytes = s.ToArray(); }
                break;
        }
        File.WriteAllBytes(path, bytes);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = GameReplays.RunHeadless(path, output, errors);

        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
        Assert.StartsWith($"Cannot replay {path}: ", errors.ToString());
        Assert.Equal("", output.ToString());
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
