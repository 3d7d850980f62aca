using System.Buffers.Binary;
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// A replay file checked from end to end: its header, trailer and frame count. Frames are read again as they are
/// played (<see cref="ReadFrames"/>), one chunk at a time, so a recording of many hours takes no more memory than a
/// short one; <see cref="Frames"/> reads them all into memory for tools and tests.
/// </summary>
public sealed class ReplayFile
{
    private readonly string? path;
    private readonly byte[]? bytes;
    private ReplayFrame[]? frames;
    private int[]? checkValues;

    private ReplayFile(JsonObject header, JsonObject trailer, int checkCount, int frameCount, string? path, byte[]? bytes)
    {
        Header = header;
        Trailer = trailer;
        CheckCount = checkCount;
        FrameCount = frameCount;
        this.path = path;
        this.bytes = bytes;
    }

    public JsonObject Header { get; }
    public JsonObject Trailer { get; }
    public int CheckCount { get; }
    public int FrameCount { get; }

    public string GameVersion => Header["gameVersion"]?.GetValue<string>() ?? "";
    public int Seed => Header["seed"]?.GetValue<int>() ?? 0;
    public DateTime StartUtc => new(Header["startUtcTicks"]!.GetValue<long>(), DateTimeKind.Utc);
    public double ClockAtStart => Header["clockAtStart"]!.GetValue<double>();
    public IReadOnlyList<string> CheckNames => Header["checks"] is JsonArray a ? a.Select(n => n!.GetValue<string>()).ToList() : [];

    /// <summary>Every frame in memory (tools and tests; playing reads them as it goes).</summary>
    public ReplayFrame[] Frames
    {
        get
        {
            if (frames is null) ReadAllFrames();
            return frames!;
        }
    }

    /// <summary>Check values of the frames in <see cref="Frames"/>, <see cref="CheckCount"/> per checked frame.</summary>
    public int[] CheckValues
    {
        get
        {
            if (checkValues is null) ReadAllFrames();
            return checkValues!;
        }
    }

    public ReadOnlySpan<int> ChecksOf(in ReplayFrame frame) =>
        frame.Check < 0 ? ReadOnlySpan<int>.Empty : CheckValues.AsSpan(frame.Check * CheckCount, CheckCount);

    /// <summary>Seconds of clock a recording may span; far past any run, and small enough for every time sum to stay exact.</summary>
    public const double MaxSeconds = 1e9;

    /// <summary>Reads the file through once to check it; anything wrong is a <see cref="ReplayFileException"/> saying what.</summary>
    public static ReplayFile Load(string path)
    {
        if (RegularFile.Refusal(path, long.MaxValue) is { } refusal)
            throw new ReplayFileException($"This is not a replay file ({refusal}).");
        try
        {
            using var reader = new ReplayReader(Open(path));
            return Check(reader, path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"Cannot read the replay {path}: {e.Message}");
        }
    }

    /// <summary>A whole file in memory, checked as <see cref="Load"/> does.</summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        using var reader = new ReplayReader(new MemoryStream(copy, writable: false));
        return Check(reader, null, copy);
    }

    private static FileStream Open(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 64 * 1024);

    private static ReplayFile Check(ReplayReader reader, string? path, byte[]? bytes)
    {
        var checks = new int[reader.CheckCount];
        var count = 0L;
        while (reader.TryNext(out _, checks, out _)) count++;
        var trailer = reader.Trailer!;
        if (trailer["frames"] is not JsonValue f || !f.TryGetValue<long>(out var recorded) || recorded != count || count > int.MaxValue)
            throw new ReplayFileException("The replay is damaged: its frame count does not match its frames.");
        return new ReplayFile(reader.Header, trailer, reader.CheckCount, (int)count, path, bytes);
    }

    /// <summary>The frames from the first, each with its check values when it has some. The caller disposes it.</summary>
    public ReplayReader ReadFrames()
    {
        try { return new ReplayReader(bytes is not null ? new MemoryStream(bytes, writable: false) : Open(path!)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"Cannot read the replay {path}: {e.Message}");
        }
    }

    private void ReadAllFrames()
    {
        var list = new List<ReplayFrame>(FrameCount);
        var values = new List<int>();
        var checks = new int[CheckCount];
        using var reader = ReadFrames();
        while (reader.TryNext(out var frame, checks, out var hasChecks))
        {
            frame.Check = -1;
            if (hasChecks)
            {
                frame.Check = CheckCount == 0 ? 0 : values.Count / CheckCount;
                values.AddRange(checks);
            }
            list.Add(frame);
        }
        frames = list.ToArray();
        checkValues = values.ToArray();
    }

    /// <summary>Writes the replay back out (tools and tests change a frame and write it again).</summary>
    public void Save(Stream stream)
    {
        ReplayFormat.WriteStart(stream);
        ReplayFormat.WriteJsonChunk(stream, ReplayFormat.HeaderChunk, Header);
        var data = new MemoryStream();
        Span<byte> record = stackalloc byte[ReplayFormat.MaxFrameBytes];
        var previous = ReplayFormat.BeforeFirst;
        foreach (var f in Frames)
        {
            data.Write(record[..ReplayFormat.WriteFrame(record, f, previous)]);
            previous = f;
            if (f.Check < 0) continue;
            data.WriteByte(ReplayFormat.CheckRecord);
            foreach (var v in ChecksOf(f))
            {
                BinaryPrimitives.WriteInt32LittleEndian(record, v);
                data.Write(record[..4]);
            }
        }
        ReplayFormat.WriteChunk(stream, ReplayFormat.DataChunk, data.ToArray());
        ReplayFormat.WriteJsonChunk(stream, ReplayFormat.TrailerChunk, Trailer);
    }
}
