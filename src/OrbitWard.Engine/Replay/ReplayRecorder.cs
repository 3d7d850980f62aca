using System.Buffers.Binary;
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Called after every frame of a recorded or replayed run: fills the values a replay checks (a score, lives)
/// and may watch the game for its own ends. The same observer type serves the recording and the replay.
/// </summary>
public interface IReplayObserver
{
    /// <summary>Names of the check values, in order; written into the header.</summary>
    IReadOnlyList<string> CheckNames { get; }
    void AfterFrame(Span<int> checkValues);
}

/// <summary>
/// Records what every frame was given — the host's clock reading, the queued pointer, back key, keys, pad, host
/// pause and window size — into a preallocated buffer written out in chunks, and the observer's check values each second
/// and whenever they change. Nothing is allocated per frame.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    public const int BufferSize = 32 * 1024;

    private readonly Stream stream;
    private readonly IReplayObserver? observer;
    private readonly byte[] buffer = new byte[BufferSize];
    private readonly int[] lastChecks, checks;
    private int used;
    private bool haveChecks;
    private double nextCheckAt;
    private ReplayFrame last = ReplayFormat.BeforeFirst;
    private bool failed, closed;
    private Logger log = Logger.ConsoleOnly;
    private Func<long?>? freeBytes;

    private ReplayRecorder(Stream stream, IReplayObserver? observer)
    {
        this.stream = stream;
        this.observer = observer;
        var count = observer?.CheckNames.Count ?? 0;
        if (count > ReplayFormat.MaxCheckValues) throw new ArgumentException("Too many check values.", nameof(observer));
        lastChecks = new int[count];
        checks = new int[count];
    }

    public long Frames { get; private set; }
    /// <summary>Bytes written to the stream so far.</summary>
    public long BytesWritten { get; private set; }
    /// <summary>
    /// The recording stopped because the disk filled or nearly did: the file ends short of the run, and is worth
    /// nothing to play back.
    /// </summary>
    public bool CutShortByDisk { get; private set; }

    /// <summary>
    /// Starts recording a fresh engine (no frame run yet): writes the header with the engine's clock start and the
    /// caller's facts (seed, versions, settings, the store as it is now), and attaches itself to the engine.
    /// </summary>
    /// <param name="freeBytes">Room left on the replay's disk, asked before each chunk: below the store's reserve the recording stops.</param>
    public static ReplayRecorder Start(GameEngine engine, Stream stream, JsonObject header, IReplayObserver? observer, Func<long?>? freeBytes = null)
    {
        if (engine.FrameCount != 0) throw new InvalidOperationException("A recording starts before the engine's first frame.");
        var recorder = new ReplayRecorder(stream, observer) { log = engine.Logger, freeBytes = freeBytes };
        header["startUtcTicks"] = engine.Clock.StartUtc.Ticks;
        header["clockAtStart"] = engine.Time.WallTime;
        header["designWidth"] = engine.Screen.DesignWidth;
        header["designHeight"] = engine.Screen.DesignHeight;
        // The caller may give the settings with defaults that depend on the host made explicit.
        if (!header.ContainsKey("settings")) header["settings"] = JsonNode.Parse(engine.Settings.ToJson());
        header["store"] = ReplayStoreSnapshot.ToJson(engine.Store.Snapshot());
        var names = new JsonArray();
        foreach (var n in observer?.CheckNames ?? []) names.Add(n);
        header["checks"] = names;
        ReplayFormat.WriteStart(stream);
        ReplayFormat.WriteJsonChunk(stream, ReplayFormat.HeaderChunk, header);
        stream.Flush();
        recorder.BytesWritten = stream.CanSeek ? stream.Position : 0;
        engine.Recorder = recorder;
        return recorder;
    }

    /// <summary>The frame's start, as the engine's frame calls it: the clock reading and what the host gave the frame.</summary>
    public void BeforeFrame(GameEngine engine, double now)
    {
        if (closed) return;
        EnsureRoom(ReplayFormat.MaxFrameBytes);
        var input = engine.Input;
        var frame = new ReplayFrame
        {
            Now = now,
            Position = input.QueuedPosition,
            Width = engine.Screen.WindowWidth,
            Height = engine.Screen.WindowHeight,
            Keys = input.QueuedKeys,
            PadButtons = input.QueuedPadButtons,
            PadStick = input.PadStickRaw,
            PadConnected = input.PadConnected,
        };
        if (input.QueuedPress) frame.InputFlags |= ReplayFormat.FrameFlags.Press;
        if (input.QueuedRelease) frame.InputFlags |= ReplayFormat.FrameFlags.Release;
        if (input.QueuedBackPress) frame.InputFlags |= ReplayFormat.FrameFlags.BackPress;
        if (input.BackHeldRaw) frame.InputFlags |= ReplayFormat.FrameFlags.BackHeld;
        if (engine.Application.HostPaused) frame.InputFlags |= ReplayFormat.FrameFlags.HostPaused;
        used += ReplayFormat.WriteFrame(buffer.AsSpan(used), frame, last);
        last = frame;
        Frames++;
    }

    /// <summary>The frame's end, as the engine's frame calls it: the game's checked values.</summary>
    public void AfterFrame(GameEngine engine, double now)
    {
        if (closed || observer is null) return;
        observer.AfterFrame(checks);
        var changed = !haveChecks || !checks.AsSpan().SequenceEqual(lastChecks);
        if (!changed && now < nextCheckAt) return;
        haveChecks = true;
        nextCheckAt = Math.Floor(now) + 1;
        checks.CopyTo(lastChecks, 0);
        EnsureRoom(1 + 4 * checks.Length);
        buffer[used++] = ReplayFormat.CheckRecord;
        foreach (var v in checks)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(used), v);
            used += 4;
        }
    }

    private void EnsureRoom(int bytes)
    {
        if (BufferSize - used < bytes) FlushChunk();
    }

    /// <summary>Writes what is buffered as one data chunk.</summary>
    public void FlushChunk()
    {
        if (used == 0) return;
        if (!failed && freeBytes?.Invoke() is { } free && FreeSpace.BelowReserve(free, used))
        {
            // The saves come first: what room is left stays theirs.
            failed = CutShortByDisk = true;
            log.Warning($"The disk is nearly full ({free / 1024} KB free); this run's recording stops here so that saves keep their room.");
        }
        if (!failed)
        {
            try
            {
                ReplayFormat.WriteChunk(stream, ReplayFormat.DataChunk, buffer.AsSpan(0, used));
                stream.Flush();
                BytesWritten += 9 + used;
            }
            catch (IOException e)
            {
                // A full disk must not stop the game; the file then ends without its trailer and says so on replay.
                failed = CutShortByDisk = true;
                log.Warning($"The replay could not be written ({e.Message}); this run's recording stops here.");
            }
        }
        used = 0;
    }

    /// <summary>Ends the recording: the last data and the trailer are written and the stream closed. False when it failed.</summary>
    public bool Finish(GameEngine engine, JsonObject trailer)
    {
        if (closed) return !failed;
        FlushChunk();
        closed = true;
        if (engine.Recorder == this) engine.Recorder = null;
        trailer["frames"] = Frames;
        if (!failed)
        {
            try
            {
                ReplayFormat.WriteJsonChunk(stream, ReplayFormat.TrailerChunk, trailer);
                stream.Flush();
            }
            catch (IOException e)
            {
                failed = true;
                log.Warning($"The replay could not be finished ({e.Message}).");
            }
        }
        Close();
        return !failed;
    }

    /// <summary>Closes without a trailer (the file then reads as cut short).</summary>
    public void Dispose()
    {
        if (closed) return;
        FlushChunk();
        closed = true;
        Close();
    }

    // A stream that still holds bytes flushes them on closing; on a full disk that fails too, and must not end the game.
    private void Close()
    {
        try { stream.Dispose(); }
        catch (IOException) { failed = true; }
    }
}

/// <summary>The store's entries (int or text) as JSON and back: ints as numbers, texts as strings.</summary>
public static class ReplayStoreSnapshot
{
    public static JsonObject ToJson(IReadOnlyDictionary<string, object> entries)
    {
        var json = new JsonObject();
        foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
        {
            switch (entries[key])
            {
                case int i: json[key] = i; break;
                case string s: json[key] = s; break;
            }
        }
        return json;
    }

    /// <summary>Replaces the store's contents with the snapshot and saves.</summary>
    public static void Restore(KeyValueStore store, JsonObject snapshot)
    {
        store.DeleteAll();
        foreach (var (key, value) in snapshot)
        {
            if (value is JsonValue v && v.TryGetValue<int>(out var i)) store.SetInt(key, i);
            else if (value is JsonValue t && t.TryGetValue<string>(out var s)) store.SetString(key, s);
        }
        store.Save();
    }
}
