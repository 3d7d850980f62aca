/*
 * Turns PNG bytes into a flat array of colour bytes that tests can look up by position. Decode
 * walks the chunks, joins and inflates the image data, then undoes each row's filter; Read does
 * the same from a file. Chunk checksums are skipped, not verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OrbitWard.EndToEnd;

/// <summary>Reads the pixels of the game's own screenshots (8-bit RGB or RGBA, not interlaced) to check what they show.</summary>
public sealed class PngPixels
{
    private readonly byte[] pixels;
    private readonly int channels;

    public int Width { get; }
    public int Height { get; }

    private PngPixels(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public (int R, int G, int B) At(int x, int y)
    {
        // Positions outside the picture give the nearest edge pixel. In an RGB picture 10 wide,
        // (3, 2) starts at byte (2 * 10 + 3) * 3 = 69.
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    public static PngPixels Read(string file) => Decode(File.ReadAllBytes(file), file);

    public static PngPixels Decode(byte[] data, string file)
    {
        int width = 0, height = 0, channels = 0;
        // The compressed data may be split over several IDAT chunks but forms one stream, so it is
        // joined before inflating.
        using var idat = new MemoryStream();
        for (var p = 8; p + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(p));
            var type = System.Text.Encoding.ASCII.GetString(data, p + 4, 4);
            var body = data.AsSpan(p + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"{file}: only 8-bit, non-interlaced pictures are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{file}: colour type {body[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 covers length, type and checksum, four bytes each, around the body.
            p += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte ahead of its pixels: 2 RGB pixels take 7 bytes here and 6
        // once decoded.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // The left, upper and upper-left neighbours come from bytes already decoded, so
                // rows must go top down and bytes left to right. Outside the picture they count as
                // 0.
                int a = x >= channels ? pixels[row + x - channels] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[row - stride + x - channels] : 0;
                var v = raw[src + x];
                // The casts keep the low byte, as the filters require: 250 + 10 gives 4.
                pixels[row + x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + (a + b) / 2),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{file}: unknown row filter {filter}"),
                };
            }
        }
        return new PngPixels(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
