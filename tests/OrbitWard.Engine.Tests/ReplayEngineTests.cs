/*
 * Checks that a recorded run plays back the same, and that recording does not disturb the game.
 * The main test feeds input into an engine while ReplayRecorder writes to a stream, parses the
 * bytes, and steps a second engine through them with ReplayPlayer; FrameJournal lines from both
 * engines must match. Both engines come from Make, and the second takes its clock and seed from
 * the file. Finish has to come before the bytes are parsed. Other tests cover the earlier format,
 * allocation, a full disk and which run files are kept.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Engine.Tests;

/// <summary>Writes down, each frame, everything of the frame's time and input a behaviour can see.</summary>
public sealed class FrameJournal : Behaviour
{
    public List<string> Lines = new();

    /// <summary>
    /// One line holds the whole frame, so two runs can be compared as lists of text. The R and O
    /// formats write numbers and times without rounding, so even a tiny difference shows. The
    /// random value ties the line to the engine's seed as well.
    /// </summary>
    protected override void Update() => Lines.Add(
        $"{Time.FrameCount} {Time.UnscaledDeltaTime:R} {Time.DeltaTime:R} {Time.UtcNow:O} " +
        $"{Input.PointerPressed}{Input.PointerReleased}{Input.PointerHeld} {Input.PointerPosition} " +
        $"{Input.BackKeyPressed}{Input.BackKeyHeld} keys:{Keys()} pad:{Pads()} {Input.PadStick} {Input.PadConnected} {Input.LastUsed} " +
        $"{Screen.Width}x{Screen.Height} {RandomValues.Value:R}");

    protected override void OnApplicationPause(bool paused) => Lines.Add($"{Time.FrameCount} pause {paused}");

    private static string Keys() => string.Concat(Enum.GetValues<Key>().Where(Input.KeyPressed));
    private static string Pads() => string.Concat(Enum.GetValues<PadButton>().Where(Input.PadPressed));
}

/// <summary>Fills one check value: how many pointer presses the frames have seen.</summary>
public sealed class PressCount : IReplayObserver
{
    public int Presses;
    public IReadOnlyList<string> CheckNames { get; } = ["presses"];
    /// <summary>
    /// The span has a place for each name in CheckNames, so index 0 belongs to "presses".
    /// </summary>
    public void AfterFrame(Span<int> values) => values[0] = Presses;
}

public sealed class ReplayEngineTests
{
    /// <summary>
    /// Recording and replay both start here, so that their engines differ only in clock and seed.
    /// The catalog must be filled before LoadNow, and the journal can be found only after it.
    /// </summary>
    private static (GameEngine Engine, FrameJournal Journal) Make(ManualClock clock, int seed)
    {
        var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Seed = seed, Clock = clock });
        engine.Scenes.Catalog = new SceneCatalog();
        engine.Scenes.Catalog.Add("Journal", _ => new SceneObject("journal").AddComponent<FrameJournal>());
        engine.Scenes.LoadNow("Journal");
        return (engine, engine.FindFirst<FrameJournal>()!);
    }

    private static JsonObject Header(int seed) => new() { ["gameVersion"] = "test", ["seed"] = seed };

    [Fact]
    public void Window_input_held_across_frames_pauses_and_resizes_replay_frame_for_frame_at_the_recorded_times()
    {
        // A window's clock: started before the engine, uneven frame times, one stall past the cap.
        var clock = new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        // Moves real time on before the engine exists, so a replay that assumed a start at zero
        // would give other times.
        clock.Advance(0.37);
        var (engine, journal) = Make(clock, seed: 42);
        var bytes = new MemoryStream();
        var recorder = ReplayRecorder.Start(engine, bytes, Header(42), null);
        var times = new Random(3);
        for (var frame = 0; frame < 40; frame++)
        {
            var input = engine.Input;
            input.FeedPointerMove(new Vector2(frame * 3.5f, 900 - frame));
            if (frame == 3) input.FeedPress(new Vector2(100, 200));
            if (frame == 6) input.FeedRelease(new Vector2(110, 210));
            input.FeedBack(frame is >= 8 and <= 10);
            if (frame == 5) input.FeedKeyPress(Key.Space);
            if (frame == 9) { input.FeedKeyPress(Key.P); input.FeedKeyPress(Key.M); }
            if (frame == 22) input.PadConnected = true;
            if (frame == 24) { input.FeedPadPress(PadButton.A); input.FeedPadPress(PadButton.Right); }
            if (frame is >= 26 and < 30) input.FeedPadStick(new Vector2(frame < 28 ? 0.5f : -0.75f, 0.25f));
            if (frame == 30) input.FeedPadStick(Vector2.Zero);
            if (frame == 33) input.PadConnected = false;
            if (frame == 12) engine.Application.SetPaused(true);
            if (frame == 14) engine.Screen.Resize(800, 600);
            if (frame == 16) engine.Application.SetPaused(false);
            // Steps lie between 12 and 22 milliseconds, from a generator with a fixed seed, so the
            // test is the same on each run. Frame 20 takes 400.
            clock.Advance(frame == 20 ? 0.4 : 0.012 + times.NextDouble() * 0.01);
            engine.Frame(clock.RealSeconds);
        }
        recorder.Finish(engine, new JsonObject());
        engine.Dispose();

        var file = ReplayFile.Parse(bytes.ToArray());
        // The game is paused from frame 12 until frame 16, and those frames are recorded too.
        Assert.Equal(40, file.Frames.Length);
        var (replayEngine, replayJournal) = Make(ReplayPlayer.ClockFor(file), file.Seed);
        var player = new ReplayPlayer(replayEngine, file, null);
        while (player.Step()) { }
        replayEngine.Dispose();

        // These lines make sure that the recorded run really saw a pause, a resize, keys and the
        // pad. Without them two journals that both missed an input would still be equal.
        Assert.Contains(journal.Lines, l => l.EndsWith(" pause True"));
        Assert.Contains(journal.Lines, l => l.Contains(" 800x600 "));
        Assert.Contains(journal.Lines, l => l.Contains(" keys:Space "));
        Assert.Contains(journal.Lines, l => l.Contains(" keys:PM "));
        Assert.Contains(journal.Lines, l => l.Contains(" pad:ARight <0, 0> True "));
        Assert.Contains(journal.Lines, l => l.Contains("<0.5, 0.25>"));
        Assert.Contains(journal.Lines, l => l.Contains("<-0.75, 0.25>"));
        Assert.Equal(journal.Lines, replayJournal.Lines);
    }

    [Fact]
    public void A_recording_of_the_format_before_the_pad_reads_as_it_did()
    {
        var clock = new ManualClock();
        var (engine, _) = Make(clock, seed: 7);
        var bytes = new MemoryStream();
        var recorder = ReplayRecorder.Start(engine, bytes, Header(7), new PressCount());
        for (var frame = 0; frame < 30; frame++)
        {
            if (frame % 4 == 0) engine.Input.FeedTap(new Vector2(frame, 2 * frame));
            if (frame == 9) engine.Input.FeedKeyPress(Key.Escape);
            clock.Advance(1.0 / 60);
            engine.Frame(clock.RealSeconds);
        }
        recorder.Finish(engine, new JsonObject());
        engine.Dispose();
        var now = bytes.ToArray();
        // A file of the earlier format: the same bytes under version 1 (no pad ever wrote a record of its own).
        var old = (byte[])now.Clone();
        // The file begins with the eight letters OWREPLAY, so bytes 8 and 9 hold the version, low
        // byte first: 1 and 0 make version 1. The change is made in a copy because the unchanged
        // bytes are parsed as well.
        old[8] = 1;
        old[9] = 0;

        var current = ReplayFile.Parse(now);
        var earlier = ReplayFile.Parse(old);
        Assert.Equal(30, earlier.Frames.Length);
        Assert.Equal(current.Frames, earlier.Frames);
        Assert.All(earlier.Frames, f => Assert.Equal((ushort)0, f.PadButtons));
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing_even_when_its_buffer_is_written_out()
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Seed = 1 });
        var observer = new PressCount();
        var recorder = ReplayRecorder.Start(engine, Stream.Null, Header(1), observer);
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                engine.Input.FeedPointerMove(new Vector2(i % 500, i % 900));
                if (i % 7 == 0) { engine.Input.FeedPress(new Vector2(i % 500, 3)); observer.Presses++; }
                // The recorder is called directly and engine.Frame is left out, so the measurement
                // covers recording and input feeding but not the allocations of a whole frame.
                recorder.BeforeFrame(engine, i * 0.016);
                recorder.AfterFrame(engine, i * 0.016);
            }
        }
        // A first round outside the measurement, so that what is set up only on first use is not
        // counted.
        Frames(1000);
        var allocated = ThreadAllocation.During(() => Frames(20_000));   // several buffers' worth

        // Without this check, zero allocation could simply mean that the buffer was not yet full
        // and no write-out was measured.
        Assert.True(recorder.BytesWritten > ReplayRecorder.BufferSize * 4, "the buffer should have been written out several times");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_recording_the_disk_cannot_take_stops_with_one_warning_and_the_game_plays_on()
    {
        var clock = new ManualClock();
        var (engine, _) = Make(clock, seed: 5);
        var disk = new SmallDisk { Room = 4096 };
        var recorder = ReplayRecorder.Start(engine, disk.Open(), Header(5), new PressCount());
        for (var frame = 0; frame < 20_000; frame++)
        {
            clock.Advance(1.0 / 60);
            engine.Frame(clock.RealSeconds);
        }

        // Finish reports the failure by returning false. The frame count shows that the 20,000
        // calls of Frame all went through, although the disk had room for only 4096 bytes.
        Assert.False(recorder.Finish(engine, new JsonObject()));
        Assert.Single(engine.Logger.Captured, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The replay could not be written (No space left on device)"));
        Assert.Equal(20_000, engine.FrameCount);
        engine.Dispose();
    }

    private static void WriteRun(string folder, int number)
    {
        var path = ReplayKeeper.NextRunPath(folder);
        Assert.EndsWith($"run-{number:D6}.replay", path);
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Seed = number });
        var recorder = ReplayRecorder.Start(engine, File.Create(path), Header(number), null);
        new HeadlessHost(engine).RunFrames(3);
        recorder.Finish(engine, new JsonObject());
        // Pruning comes after Finish, since a run without its trailer does not count as complete.
        ReplayKeeper.Prune(folder, path, engine.Logger);
    }

    private static List<int> RunNumbers(string folder) =>
        Directory.GetFiles(folder, "run-*.replay").Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)[4..])).Order().ToList();

    [Fact]
    public void Cut_short_and_empty_runs_take_no_place_among_the_20_kept_and_go_once_older_than_all_of_them()
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-replays-").FullName;
        try
        {
            for (var run = 1; run <= 30; run++)
            {
                if (run is 4 or 26 or 28)
                {
                    // A crash (no trailer) or a full disk at the start (nothing at all).
                    var path = ReplayKeeper.NextRunPath(folder);
                    // Neither file is pruned or finished, but the number is used up: WriteRun then
                    // expects its own path to carry the next one. Run 26 has no bytes at all,
                    // while 4 and 28 stop after 11.
                    File.WriteAllBytes(path, run == 26 ? [] : "OWREPLAY\u0001\u0000H"u8.ToArray());
                    continue;
                }
                WriteRun(folder, run);
            }

            // The 20 newest complete runs are 9..30 without 26 and 28; both cut ones among them stay, run 4 went.
            Assert.Equal(Enumerable.Range(9, 22), RunNumbers(folder));
            Assert.False(ReplayKeeper.IsComplete(Path.Combine(folder, "run-000026.replay")));
            Assert.True(ReplayKeeper.IsComplete(Path.Combine(folder, "run-000030.replay")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
