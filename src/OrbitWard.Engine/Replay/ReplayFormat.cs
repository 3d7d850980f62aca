using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace OrbitWard.Engine;

/// <summary>
/// A replay file: "OWREPLAY", a format version (u16), then chunks of [kind u8][length u32][payload][crc32 u32]
/// (the crc covers kind, length and payload). The first chunk is the header (JSON), data chunks hold frame and
/// check records, the last is the trailer (JSON). A file that ends without a trailer was cut short.
/// Records, little-endian: frame = 1, now f64, flags u8, [x f32, y f32 when the pointer moved], [w i32, h i32 when
/// the window size changed], [keys when a key went down: the set of keys, one bit per key, as an unsigned LEB128
/// number, so the first seven keys take one byte]; check = 2, one i32 per check value (after the frame before it);
/// pad = 3, right before the frame it belongs to and only when the pad pressed a button, moved its stick or was
/// plugged in or out: flags u8 (1 buttons, 2 stick, 4 connected), [buttons u16, one bit per pad button], [x f32,
/// y f32 of the left stick]. Version 1 files have no pad records and read the same.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 2;
    /// <summary>The oldest version this build still plays (frames without a pad).</summary>
    public const int OldestVersion = 1;
    public const string FileExtension = ".replay";
    internal static ReadOnlySpan<byte> Magic => "OWREPLAY"u8;

    /// <summary>The kinds of chunk, for tools that write or edit a file.</summary>
    public const byte HeaderChunk = (byte)'H', DataChunk = (byte)'D', TrailerChunk = (byte)'T';
    internal const byte FrameRecord = 1, CheckRecord = 2, PadRecord = 3;
    /// <summary>Largest chunk a reader accepts; the recorder's are far smaller.</summary>
    internal const int MaxChunk = 16 * 1024 * 1024;
    /// <summary>More check values than any game needs; a larger count marks a foreign or damaged header.</summary>
    internal const int MaxCheckValues = 16;

    [Flags]
    internal enum FrameFlags : byte
    {
        Press = 1, Release = 2, BackPress = 4, BackHeld = 8, HostPaused = 16, Moved = 32, Resized = 64, Keys = 128,
    }

    [Flags]
    internal enum PadFlags : byte { Buttons = 1, Stick = 2, Connected = 4 }

    /// <summary>Bytes one frame record takes at most, with its pad record.</summary>
    internal const int MaxFrameBytes = 1 + 8 + 1 + 8 + 8 + MaxKeyBytes + MaxPadBytes;
    internal const int MaxPadBytes = 1 + 1 + 2 + 8;
    /// <summary>Bytes of the largest key set: 64 bits, seven a byte.</summary>
    internal const int MaxKeyBytes = 10;

    /// <summary>What the frame before left standing, which a frame record leaves out when it is unchanged.</summary>
    internal static ReplayFrame BeforeFirst => new() { Position = new Vector2(float.NaN, float.NaN), Width = -1, Height = -1 };

    internal static int WriteFrame(Span<byte> to, in ReplayFrame f, in ReplayFrame previous)
    {
        var n = 0;
        var pad = (PadFlags)0;
        if (f.PadButtons != 0) pad |= PadFlags.Buttons;
        if (f.PadStick != previous.PadStick) pad |= PadFlags.Stick;
        if (pad != 0 || f.PadConnected != previous.PadConnected)
        {
            if (f.PadConnected) pad |= PadFlags.Connected;
            to[n++] = PadRecord;
            to[n++] = (byte)pad;
            if ((pad & PadFlags.Buttons) != 0)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(to[n..], f.PadButtons);
                n += 2;
            }
            if ((pad & PadFlags.Stick) != 0)
            {
                BinaryPrimitives.WriteSingleLittleEndian(to[n..], f.PadStick.X);
                BinaryPrimitives.WriteSingleLittleEndian(to[(n + 4)..], f.PadStick.Y);
                n += 8;
            }
        }
        var flags = f.InputFlags;
        if (f.Position != previous.Position) flags |= FrameFlags.Moved;
        if (f.Width != previous.Width || f.Height != previous.Height) flags |= FrameFlags.Resized;
        if (f.Keys != 0) flags |= FrameFlags.Keys;
        to[n] = FrameRecord;
        BinaryPrimitives.WriteDoubleLittleEndian(to[(n + 1)..], f.Now);
        to[n + 9] = (byte)flags;
        n += 10;
        if ((flags & FrameFlags.Moved) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], f.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(to[(n + 4)..], f.Position.Y);
            n += 8;
        }
        if ((flags & FrameFlags.Resized) != 0)
        {
            BinaryPrimitives.WriteInt32LittleEndian(to[n..], f.Width);
            BinaryPrimitives.WriteInt32LittleEndian(to[(n + 4)..], f.Height);
            n += 8;
        }
        if ((flags & FrameFlags.Keys) != 0)
        {
            var keys = f.Keys;
            for (; keys >= 0x80; keys >>= 7) to[n++] = (byte)(keys | 0x80);
            to[n++] = (byte)keys;
        }
        return n;
    }

    /// <summary>One chunk: its kind, length, payload and checksum.</summary>
    public static void WriteChunk(Stream stream, byte kind, ReadOnlySpan<byte> payload)
    {
        Span<byte> head = stackalloc byte[5];
        head[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(head[1..], payload.Length);
        var crc = Crc32.Update(Crc32.Update(Crc32.Start, head), payload);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(tail, Crc32.Finish(crc));
        stream.Write(head);
        stream.Write(payload);
        stream.Write(tail);
    }

    /// <summary>The file's start: the magic text and the format version.</summary>
    public static void WriteStart(Stream stream)
    {
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, Version);
        stream.Write(Magic);
        stream.Write(version);
    }

    internal static void WriteJsonChunk(Stream stream, byte kind, JsonObject json) =>
        WriteChunk(stream, kind, Encoding.UTF8.GetBytes(json.ToJsonString()));
}

/// <summary>One recorded frame: the time the host read for it and the input it was given.</summary>
public struct ReplayFrame
{
    public double Now;
    internal ReplayFormat.FrameFlags InputFlags;
    public Vector2 Position;
    public int Width, Height;
    /// <summary>Keys that went down before this frame, one bit per <see cref="Key"/>.</summary>
    public ulong Keys;
    /// <summary>Pad buttons that went down before this frame, one bit per <see cref="PadButton"/>.</summary>
    public ushort PadButtons;
    /// <summary>The pad's left stick for this frame.</summary>
    public Vector2 PadStick;
    public bool PadConnected;
    /// <summary>Index of this frame's check values in <see cref="ReplayFile.CheckValues"/> (times the value count), or -1.</summary>
    public int Check;

    public bool Press
    {
        readonly get => (InputFlags & ReplayFormat.FrameFlags.Press) != 0;
        set => Set(ReplayFormat.FrameFlags.Press, value);
    }

    public bool Release
    {
        readonly get => (InputFlags & ReplayFormat.FrameFlags.Release) != 0;
        set => Set(ReplayFormat.FrameFlags.Release, value);
    }

    public readonly bool BackPress => (InputFlags & ReplayFormat.FrameFlags.BackPress) != 0;
    public readonly bool BackHeld => (InputFlags & ReplayFormat.FrameFlags.BackHeld) != 0;
    public readonly bool HostPaused => (InputFlags & ReplayFormat.FrameFlags.HostPaused) != 0;

    private void Set(ReplayFormat.FrameFlags flag, bool on) => InputFlags = on ? InputFlags | flag : InputFlags & ~flag;
}

/// <summary>A replay file that cannot be played: the message says why, for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
