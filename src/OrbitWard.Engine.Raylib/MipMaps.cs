namespace OrbitWard.Engine.Raylib;

/// <summary>
/// A texture's mip levels made on the CPU, so the upload carries them all: a software renderer's own mipmap
/// generation held the first frame of play for tens of milliseconds.
/// </summary>
public static class MipMaps
{
    /// <summary>Levels down to 1×1, as the GL counts them: halving each side, a side never below 1.</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>
    /// The finest level that can stand as a texture's base and be sampled as it would be inside the full chain:
    /// the GL picks a level relative to the base's size, so that size must be the full one halved exactly
    /// <c>level</c> times; and at least two levels stay, so the texture is still mipmapped.
    /// </summary>
    public static int CoarsestBase(int width, int height)
    {
        var levels = Levels(width, height);
        var level = 0;
        while (level + 2 < levels && width % (2 << level) == 0 && height % (2 << level) == 0) level++;
        return level;
    }

    /// <summary>Side lengths of a level.</summary>
    public static (int Width, int Height) Size(int width, int height, int level) => (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>
    /// RGBA levels one after another, each the mean of the 2×2 texels under it in the level above (a side of 1
    /// keeps its one texel row or column), the layout raylib uploads a mipmapped image from. With
    /// <paramref name="from"/> above 0 only the levels from there on are kept, byte for byte those of the whole chain;
    /// the finer ones are made on the way and let go.
    /// </summary>
    public static byte[] Chain(ReadOnlySpan<byte> top, int width, int height, int levels, int from = 0)
    {
        from = Math.Clamp(from, 0, levels - 1);
        long size = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            if (i >= from) size += (long)w * h * 4;
        var chain = new byte[size];
        if (from == 0) top.CopyTo(chain);
        byte[]? scratch = null;
        ReadOnlySpan<byte> above = top;
        int sw = width, sh = height, at = from == 0 ? width * height * 4 : 0;
        for (var level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), bytes = dw * dh * 4;
            Span<byte> into;
            if (level >= from)
            {
                into = chain.AsSpan(at, bytes);
                at += bytes;
            }
            else
            {
                // Levels above the kept ones live in one scratch array: each is read once, to make the next.
                scratch ??= new byte[(width / 2 + 1) * (height / 2 + 1) * 4 * 2];
                var half = scratch.Length / 2;
                into = scratch.AsSpan(level % 2 == 1 ? 0 : half, bytes);
            }
            Halve(above, sw, sh, into, dw, dh);
            above = into;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> from, int sw, int sh, Span<byte> to, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (var x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                var o = (y * dw + x) * 4;
                for (var k = 0; k < 4; k++) to[o + k] = (byte)((from[a + k] + from[b + k] + from[c + k] + from[d + k] + 2) >> 2);
            }
        }
    }
}
