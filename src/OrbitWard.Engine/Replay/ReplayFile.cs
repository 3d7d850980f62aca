using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace OrbitWard.Engine;

/// <summary>A replay file read whole and checked: header, frames with their check values, trailer.</summary>
public sealed class ReplayFile
{
    private ReplayFile(JsonObject header, JsonObject trailer, ReplayFrame[] frames, int[] checkValues, int checkCount)
    {
        Header = header;
        Trailer = trailer;
        Frames = frames;
        CheckValues = checkValues;
        CheckCount = checkCount;
    }

    public JsonObject Header { get; }
    public JsonObject Trailer { get; }
    public ReplayFrame[] Frames { get; }
    /// <summary>Check values, <see cref="CheckCount"/> per checked frame.</summary>
    public int[] CheckValues { get; }
    public int CheckCount { get; }

    public string GameVersion => Header["gameVersion"]?.GetValue<string>() ?? "";
    public int Seed => Header["seed"]?.GetValue<int>() ?? 0;
    public DateTime StartUtc => new(Header["startUtcTicks"]!.GetValue<long>(), DateTimeKind.Utc);
    public double ClockAtStart => Header["clockAtStart"]!.GetValue<double>();
    public IReadOnlyList<string> CheckNames => Header["checks"] is JsonArray a ? a.Select(n => n!.GetValue<string>()).ToList() : [];

    public ReadOnlySpan<int> ChecksOf(in ReplayFrame frame) =>
        frame.Check < 0 ? ReadOnlySpan<int>.Empty : CheckValues.AsSpan(frame.Check * CheckCount, CheckCount);

    public const long MaxFileBytes = 256L * 1024 * 1024;

    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            // Hours of play take a few megabytes; anything this large is no recording of ours.
            if (new FileInfo(path).Length > MaxFileBytes) throw new ReplayFileException("This is not a replay file (it is far too large).");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"Cannot read the replay {path}: {e.Message}");
        }
        return Parse(bytes);
    }

    /// <summary>Reads a whole file; anything wrong with it is a <see cref="ReplayFileException"/> saying what.</summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes)
    {
        var magic = ReplayFormat.Magic;
        if (bytes.Length < magic.Length + 2 || !bytes[..magic.Length].SequenceEqual(magic))
            throw new ReplayFileException("This is not a replay file.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[magic.Length..]);
        if (version != ReplayFormat.Version)
            throw new ReplayFileException($"This replay has format version {version}; this build plays version {ReplayFormat.Version} only.");

        var at = magic.Length + 2;
        JsonObject? header = null, trailer = null;
        var frames = new List<ReplayFrame>();
        var checks = new List<int>();
        var checkCount = 0;
        Vector2 position = default;
        int width = 0, height = 0;
        var chunk = 0;
        while (at < bytes.Length)
        {
            if (trailer is not null) throw new ReplayFileException("The replay is damaged: data follows its end.");
            if (bytes.Length - at < 9) throw Truncated();
            var kind = bytes[at];
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 1)..]);
            if (length < 0 || length > ReplayFormat.MaxChunk) throw Damaged(chunk);
            if (bytes.Length - at - 9 < length) throw Truncated();
            var crc = Crc32.Finish(Crc32.Update(Crc32.Start, bytes.Slice(at, 5 + length)));
            if (crc != BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 5 + length)..])) throw Damaged(chunk);
            var payload = bytes.Slice(at + 5, length);
            at += 9 + length;

            if (chunk == 0 && kind != ReplayFormat.HeaderChunk) throw Damaged(chunk);
            switch (kind)
            {
                case ReplayFormat.HeaderChunk when chunk == 0:
                    header = ParseJson(payload, chunk);
                    checkCount = header["checks"] is JsonArray names ? names.Count : 0;
                    if (checkCount > ReplayFormat.MaxCheckValues) throw Damaged(chunk);
                    RequireHeaderFields(header);
                    break;
                case ReplayFormat.DataChunk:
                    ReadRecords(payload, chunk, frames, checks, checkCount, ref position, ref width, ref height);
                    break;
                case ReplayFormat.TrailerChunk:
                    trailer = ParseJson(payload, chunk);
                    break;
                default:
                    throw Damaged(chunk);
            }
            chunk++;
        }
        if (header is null || trailer is null) throw Truncated();
        if (trailer["frames"] is not JsonValue f || !f.TryGetValue<long>(out var count) || count != frames.Count)
            throw new ReplayFileException("The replay is damaged: its frame count does not match its frames.");
        return new ReplayFile(header, trailer, frames.ToArray(), checks.ToArray(), checkCount);
    }

    private static void ReadRecords(ReadOnlySpan<byte> data, int chunk, List<ReplayFrame> frames, List<int> checks, int checkCount,
        ref Vector2 position, ref int width, ref int height)
    {
        var at = 0;
        while (at < data.Length)
        {
            var tag = data[at++];
            if (tag == ReplayFormat.FrameRecord)
            {
                if (data.Length - at < 9) throw Damaged(chunk);
                var now = BinaryPrimitives.ReadDoubleLittleEndian(data[at..]);
                var flags = (ReplayFormat.FrameFlags)data[at + 8];
                at += 9;
                if (!double.IsFinite(now) || (frames.Count > 0 && now < frames[^1].Now)) throw Damaged(chunk);
                if ((flags & ReplayFormat.FrameFlags.Moved) != 0)
                {
                    if (data.Length - at < 8) throw Damaged(chunk);
                    position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(data[at..]), BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]));
                    at += 8;
                    if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) throw Damaged(chunk);
                }
                if ((flags & ReplayFormat.FrameFlags.Resized) != 0)
                {
                    if (data.Length - at < 8) throw Damaged(chunk);
                    width = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
                    height = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 4)..]);
                    at += 8;
                    if (width is < 1 or > 65536 || height is < 1 or > 65536) throw Damaged(chunk);
                }
                else if (frames.Count == 0) throw Damaged(chunk);   // the first frame always carries the window size
                ulong keys = 0;
                if ((flags & ReplayFormat.FrameFlags.Keys) != 0)
                {
                    for (var shift = 0; ; shift += 7)
                    {
                        if (data.Length - at < 1 || shift >= 7 * ReplayFormat.MaxKeyBytes) throw Damaged(chunk);
                        var b = data[at++];
                        keys |= (ulong)(b & 0x7F) << shift;
                        if (b < 0x80) break;
                    }
                    if (keys == 0 || (keys & ~InputState.AllKeys) != 0) throw Damaged(chunk);
                }
                frames.Add(new ReplayFrame
                {
                    Now = now,
                    InputFlags = flags & ~(ReplayFormat.FrameFlags.Moved | ReplayFormat.FrameFlags.Resized | ReplayFormat.FrameFlags.Keys),
                    Keys = keys,
                    Position = position,
                    Width = width,
                    Height = height,
                    Check = -1,
                });
            }
            else if (tag == ReplayFormat.CheckRecord)
            {
                if (frames.Count == 0 || frames[^1].Check >= 0 || data.Length - at < 4 * checkCount) throw Damaged(chunk);
                var last = frames[^1];
                last.Check = checkCount == 0 ? 0 : checks.Count / checkCount;
                frames[^1] = last;
                for (var i = 0; i < checkCount; i++) checks.Add(BinaryPrimitives.ReadInt32LittleEndian(data[(at + 4 * i)..]));
                at += 4 * checkCount;
            }
            else throw Damaged(chunk);
        }
    }

    private static JsonObject ParseJson(ReadOnlySpan<byte> payload, int chunk)
    {
        try
        {
            return JsonNode.Parse(payload) as JsonObject ?? throw Damaged(chunk);
        }
        catch (JsonException) { throw Damaged(chunk); }
    }

    private static void RequireHeaderFields(JsonObject header)
    {
        try
        {
            _ = header["gameVersion"]!.GetValue<string>();
            _ = header["seed"]!.GetValue<int>();
            _ = header["startUtcTicks"]!.GetValue<long>();
            _ = header["clockAtStart"]!.GetValue<double>();
            _ = header["settings"]!.AsObject();
            _ = header["store"]!.AsObject();
            if (header["checks"] is { } checks) foreach (var name in checks.AsArray()) _ = name!.GetValue<string>();
            // Optional facts a game adds; when present they must have their kind.
            if (header["startScene"] is { } scene) _ = scene.GetValue<string>();
            if (header["network"] is { } network) _ = network.GetValue<bool>();
            if (header["designWidth"] is { } w && w.GetValue<int>() is < 1 or > 65536) throw new FormatException();
            if (header["designHeight"] is { } h && h.GetValue<int>() is < 1 or > 65536) throw new FormatException();
            _ = new DateTime(header["startUtcTicks"]!.GetValue<long>(), DateTimeKind.Utc);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            throw new ReplayFileException("The replay is damaged: its header lacks what a replay needs.");
        }
    }

    private static ReplayFileException Truncated() => new("The replay is cut short: the run did not finish writing it.");
    private static ReplayFileException Damaged(int chunk) => new($"The replay is damaged (part {chunk + 1} does not read back as written).");

    /// <summary>Writes the replay back out (tools and tests change a frame and write it again).</summary>
    public void Save(Stream stream)
    {
        ReplayFormat.WriteStart(stream);
        ReplayFormat.WriteJsonChunk(stream, ReplayFormat.HeaderChunk, Header);
        var data = new MemoryStream();
        Span<byte> record = stackalloc byte[ReplayFormat.MaxFrameBytes];
        Vector2 position = new(float.NaN, float.NaN);
        int width = -1, height = -1;
        foreach (var f in Frames)
        {
            data.Write(record[..ReplayFormat.WriteFrame(record, f, position, width, height)]);
            (position, width, height) = (f.Position, f.Width, f.Height);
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
