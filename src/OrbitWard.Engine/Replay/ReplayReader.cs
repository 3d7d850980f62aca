using System.Buffers.Binary;
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Reads a replay stream in order, one chunk in memory at a time: the header when made, then frame by frame, then the
/// trailer. Every value is checked as it comes; anything that could not have been written by the recorder is a
/// <see cref="ReplayFileException"/>.
/// </summary>
public sealed class ReplayReader : IDisposable
{
    private readonly Stream stream;
    private byte[] chunk = new byte[ReplayRecorder.BufferSize + 9];
    private int chunkLength, at, chunkIndex;
    private bool ended;
    private Vector2 position;
    private readonly bool hasPad;
    private Vector2 padStick;
    private bool padConnected;
    private int width, height;
    private double lastNow = double.NegativeInfinity;
    private long frames;

    public ReplayReader(Stream stream)
    {
        this.stream = stream;
        try
        {
            Span<byte> start = stackalloc byte[ReplayFormat.Magic.Length + 2];
            if (stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start[..^2].SequenceEqual(ReplayFormat.Magic))
                throw new ReplayFileException("This is not a replay file.");
            var version = BinaryPrimitives.ReadUInt16LittleEndian(start[^2..]);
            if (version is < ReplayFormat.OldestVersion or > ReplayFormat.Version)
                throw new ReplayFileException($"This replay has format version {version}; this build plays versions {ReplayFormat.OldestVersion} to {ReplayFormat.Version} only.");
            hasPad = version >= 2;
            if (NextChunk() != ReplayFormat.HeaderChunk) throw Damaged();
            Header = ParseJson();
            CheckHeader(Header);
            CheckCount = Header["checks"] is JsonArray names ? names.Count : 0;
            at = chunkLength;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public JsonObject Header { get; }
    /// <summary>The trailer, once the frames have all been read.</summary>
    public JsonObject? Trailer { get; private set; }
    public int CheckCount { get; }

    /// <summary>The next frame, and its check values (into <paramref name="checks"/>) when it has some; false after the last.</summary>
    public bool TryNext(out ReplayFrame frame, Span<int> checks, out bool hasChecks)
    {
        frame = default;
        hasChecks = false;
        if (!HaveRecord()) return false;
        ushort padButtons = 0;
        if (hasPad && chunk[at] == ReplayFormat.PadRecord)
        {
            at++;
            padButtons = ReadPad();
        }
        if (chunk[at++] != ReplayFormat.FrameRecord) throw Damaged();
        frame = ReadFrame();
        frame.PadButtons = padButtons;
        frame.PadStick = padStick;
        frame.PadConnected = padConnected;
        frames++;
        if (HaveRecord() && chunk[at] == ReplayFormat.CheckRecord)
        {
            at++;
            Need(4 * CheckCount);
            for (var i = 0; i < CheckCount; i++) checks[i] = BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(at + 4 * i));
            at += 4 * CheckCount;
            hasChecks = true;
        }
        return true;
    }

    private ReplayFrame ReadFrame()
    {
        Need(9);
        var now = BinaryPrimitives.ReadDoubleLittleEndian(chunk.AsSpan(at));
        var flags = (ReplayFormat.FrameFlags)chunk[at + 8];
        at += 9;
        if (!double.IsFinite(now) || now < lastNow || Math.Abs(now) > ReplayFile.MaxSeconds) throw Damaged();
        lastNow = now;
        if ((flags & ReplayFormat.FrameFlags.Moved) != 0)
        {
            Need(8);
            position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(chunk.AsSpan(at)), BinaryPrimitives.ReadSingleLittleEndian(chunk.AsSpan(at + 4)));
            at += 8;
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) throw Damaged();
        }
        if ((flags & ReplayFormat.FrameFlags.Resized) != 0)
        {
            Need(8);
            width = BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(at));
            height = BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(at + 4));
            at += 8;
            if (width is < 1 or > 65536 || height is < 1 or > 65536) throw Damaged();
        }
        else if (frames == 0) throw Damaged();   // the first frame always carries the window size
        ulong keys = 0;
        if ((flags & ReplayFormat.FrameFlags.Keys) != 0)
        {
            for (var shift = 0; ; shift += 7)
            {
                if (shift >= 7 * ReplayFormat.MaxKeyBytes) throw Damaged();
                Need(1);
                var b = chunk[at++];
                keys |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            if (keys == 0 || (keys & ~InputState.AllKeys) != 0) throw Damaged();
        }
        return new ReplayFrame
        {
            Now = now,
            InputFlags = flags & ~(ReplayFormat.FrameFlags.Moved | ReplayFormat.FrameFlags.Resized | ReplayFormat.FrameFlags.Keys),
            Keys = keys,
            Position = position,
            Width = width,
            Height = height,
            Check = -1,
        };
    }

    /// <summary>A pad record: the buttons it holds, and the stick and plug state it leaves standing.</summary>
    private ushort ReadPad()
    {
        Need(1);
        var flags = (ReplayFormat.PadFlags)chunk[at++];
        if ((flags & ~(ReplayFormat.PadFlags.Buttons | ReplayFormat.PadFlags.Stick | ReplayFormat.PadFlags.Connected)) != 0) throw Damaged();
        var connected = (flags & ReplayFormat.PadFlags.Connected) != 0;
        // The recorder writes one only when it has something to say.
        if ((flags & (ReplayFormat.PadFlags.Buttons | ReplayFormat.PadFlags.Stick)) == 0 && connected == padConnected) throw Damaged();
        padConnected = connected;
        ushort buttons = 0;
        if ((flags & ReplayFormat.PadFlags.Buttons) != 0)
        {
            Need(2);
            buttons = BinaryPrimitives.ReadUInt16LittleEndian(chunk.AsSpan(at));
            at += 2;
            if (buttons == 0 || (buttons & ~InputState.AllPadButtons) != 0) throw Damaged();
        }
        if ((flags & ReplayFormat.PadFlags.Stick) != 0)
        {
            Need(8);
            var stick = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(chunk.AsSpan(at)), BinaryPrimitives.ReadSingleLittleEndian(chunk.AsSpan(at + 4)));
            at += 8;
            if (!(stick.X is >= -1f and <= 1f) || !(stick.Y is >= -1f and <= 1f)) throw Damaged();
            padStick = stick;
        }
        // A pad record always comes with its frame, in the same chunk.
        Need(1);
        return buttons;
    }

    // A record never spans two chunks.
    private void Need(int bytes)
    {
        if (chunkLength - at < bytes) throw Damaged();
    }

    /// <summary>True when a record starts at the cursor, moving on to the next data chunk when this one is used up.</summary>
    private bool HaveRecord()
    {
        while (at >= chunkLength)
        {
            if (ended) return false;
            switch (NextChunk())
            {
                case ReplayFormat.DataChunk:
                    at = 0;
                    break;
                case ReplayFormat.TrailerChunk:
                    Trailer = ParseJson();
                    ended = true;
                    at = chunkLength = 0;
                    if (Read(chunk.AsSpan(0, 1)) > 0) throw new ReplayFileException("The replay is damaged: data follows its end.");
                    return false;
                default:
                    throw Damaged();
            }
        }
        return true;
    }

    /// <summary>Reads the next chunk into the buffer and returns its kind.</summary>
    private byte NextChunk()
    {
        chunkIndex++;
        Span<byte> head = stackalloc byte[5];
        if (Read(head) < 5) throw Truncated();
        var length = BinaryPrimitives.ReadInt32LittleEndian(head[1..]);
        if (length < 0 || length > ReplayFormat.MaxChunk) throw Damaged();
        if (chunk.Length < length + 4) chunk = new byte[length + 4];
        if (Read(chunk.AsSpan(0, length + 4)) < length + 4) throw Truncated();
        var crc = Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, head), chunk.AsSpan(0, length)));
        if (crc != BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(length))) throw Damaged();
        chunkLength = length;
        return head[0];
    }

    private int Read(Span<byte> into)
    {
        try { return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false); }
        catch (IOException e) { throw new ReplayFileException($"The replay could not be read: {e.Message}"); }
    }

    private JsonObject ParseJson()
    {
        var leftOut = new List<string>();
        var json = CheckedJson.ParseObject(chunk.AsSpan(0, chunkLength), default, leftOut, out _);
        if (json is null) throw Damaged();
        // A key given twice or a broken text is no recorder's writing; which of two values was meant cannot be told.
        if (leftOut.Count > 0) throw new ReplayFileException($"The replay is damaged: part {chunkIndex} holds what no recorder writes: {string.Join(", ", leftOut)}.");
        return json;
    }

    /// <summary>Every header value is checked against what a run can record before anything is made from it.</summary>
    private static void CheckHeader(JsonObject header)
    {
        try
        {
            _ = header["gameVersion"]!.GetValue<string>();
            _ = header["seed"]!.GetValue<int>();
            _ = header["settings"]!.AsObject();
            _ = header["store"]!.AsObject();
            if (header["checks"] is { } checks)
            {
                if (checks.AsArray().Count > ReplayFormat.MaxCheckValues) throw new FormatException();
                foreach (var name in checks.AsArray()) _ = name!.GetValue<string>();
            }
            // Optional facts a game adds; when present they must have their kind.
            if (header["startScene"] is { } scene) _ = scene.GetValue<string>();
            if (header["network"] is { } network) _ = network.GetValue<bool>();
            if (header["designWidth"] is { } w && w.GetValue<int>() is < 1 or > 65536) throw new FormatException();
            if (header["designHeight"] is { } h && h.GetValue<int>() is < 1 or > 65536) throw new FormatException();
            var clock = header["clockAtStart"]!.GetValue<double>();
            if (!double.IsFinite(clock) || clock < 0 || clock > ReplayFile.MaxSeconds) throw new FormatException();
            // The start plus any recorded time must still be a date.
            var ticks = header["startUtcTicks"]!.GetValue<long>();
            if (ticks < 0 || ticks > DateTime.MaxValue.Ticks - (long)(2 * ReplayFile.MaxSeconds * TimeSpan.TicksPerSecond)) throw new FormatException();
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new ReplayFileException("The replay is damaged: its header lacks what a replay needs.");
        }
    }

    private static ReplayFileException Truncated() => new("The replay is cut short: the run did not finish writing it.");
    private ReplayFileException Damaged() => new($"The replay is damaged (part {chunkIndex} does not read back as written).");

    public void Dispose() => stream.Dispose();
}
