using System.Buffers.Binary;
using System.IO.Compression;

namespace OrbitWard.Engine;

/// <summary>Writes a texture as an 8-bit RGBA PNG (for files outside the game, such as the desktop icons).</summary>
public static class PngFile
{
    public static byte[] Encode(Texture texture)
    {
        var rowBytes = texture.Width * 4;
        var raw = new byte[(rowBytes + 1) * texture.Height];
        var pixels = texture.Pixels;
        for (var y = 0; y < texture.Height; y++)   // filter type 0 (none) before each row
            pixels.Slice(y * rowBytes, rowBytes).CopyTo(raw.AsSpan(y * (rowBytes + 1) + 1));

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], texture.Height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes the file whole or not at all: a half-written icon is worse than none.</summary>
    public static void Write(Texture texture, string path)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, Encode(texture));
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteChunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        png.Write(typeBytes);
        png.Write(data);
        var crc = Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, typeBytes), data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }
}
