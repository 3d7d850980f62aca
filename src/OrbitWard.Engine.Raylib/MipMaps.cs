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
    /// RGBA levels one after another, each the mean of the 2×2 texels under it in the level above (a side of 1
    /// keeps its one texel row or column), the layout raylib uploads a mipmapped image from.
    /// </summary>
    public static byte[] Chain(ReadOnlySpan<byte> top, int width, int height, int levels)
    {
        long size = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += (long)w * h * 4;
        var chain = new byte[size];
        top.CopyTo(chain);
        int from = 0, sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), to = from + sw * sh * 4;
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = from + (y0 * sw + x0) * 4, b = from + (y0 * sw + x1) * 4, c = from + (y1 * sw + x0) * 4, d = from + (y1 * sw + x1) * 4;
                    var o = to + (y * dw + x) * 4;
                    for (var k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            from = to;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
