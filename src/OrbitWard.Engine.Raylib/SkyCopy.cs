namespace OrbitWard.Engine.Raylib;

/// <summary>
/// Where the window's part of the starfield is copied from and to, as the GL's framebuffer copy takes it, and, where
/// the sides' tint is kept in the sky, which of its texels stay untinted and which window pixels are drawn tinted.
/// </summary>
public static class SkyCopy
{
    public readonly record struct BlitCorners(int SrcX0, int SrcY0, int SrcX1, int SrcY1, int DstX0, int DstY0, int DstX1, int DstY1);

    /// <summary>A rectangle of whole pixels or texels, from (X0, Y0) up to but not including (X1, Y1).</summary>
    public readonly record struct Texels(int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// The corners to copy the window's part from (x0, y0) to (x1, y1) (window pixels, top down) from the sky whose
    /// texel (sx, sy) lands on the window's corner; null when no pixel is in it.
    /// </summary>
    public static BlitCorners? Corners(int sx, int sy, float x0, float y0, float x1, float y1, int windowHeight)
    {
        int ix0 = Pixel(x0), ix1 = Pixel(x1), iy0 = Pixel(y0), iy1 = Pixel(y1);
        if (ix1 <= ix0 || iy1 <= iy0) return null;
        // The GL counts rows from the bottom: the window's rows iy0..iy1 are its rows h - iy1..h - iy0, and the sky's
        // top-first rows are given in reverse, so the copy keeps each row's order in memory.
        return new BlitCorners(sx + ix0, sy + iy1, sx + ix1, sy + iy0, ix0, windowHeight - iy1, ix1, windowHeight - iy0);
    }

    /// <summary>
    /// The sky's texels left untinted when the sides' tint is kept in it: every texel a picture pixel can show while a
    /// turn of the view slides the sky by less than its margin (the picture's pixels and a margin either way), the
    /// rest tinted. Null where the picture falls short of the window on both axes (a replay letterboxed in a window
    /// of another shape), which the sides are drawn for instead.
    /// </summary>
    public static Texels? Band(float x0, float y0, float x1, float y1, int windowWidth, int windowHeight, System.Numerics.Vector2 margin)
    {
        int ix0 = Pixel(x0), ix1 = Pixel(x1), iy0 = Pixel(y0), iy1 = Pixel(y1);
        bool fullWidth = ix0 <= 0 && ix1 >= windowWidth, fullHeight = iy0 <= 0 && iy1 >= windowHeight;
        if (!fullWidth && !fullHeight) return null;
        int mx = (int)margin.X, my = (int)margin.Y;
        return new Texels(Math.Max(0, ix0), Math.Max(0, iy0), Math.Min(windowWidth, ix1) + 2 * mx, Math.Min(windowHeight, iy1) + 2 * my);
    }

    /// <summary>
    /// The window pixels outside the picture (x0, y0)–(x1, y1) that show untinted texels of <paramref name="band"/>
    /// while the sky's texel (sx, sy) lands on the window's corner: drawn tinted over the copy. At most four, written
    /// to <paramref name="strips"/>; their count is returned.
    /// </summary>
    public static int TintStrips(Texels band, int sx, int sy, float x0, float y0, float x1, float y1, int windowWidth, int windowHeight, Span<Texels> strips)
    {
        int ix0 = Math.Max(0, Pixel(x0)), ix1 = Math.Min(windowWidth, Pixel(x1)), iy0 = Math.Max(0, Pixel(y0)), iy1 = Math.Min(windowHeight, Pixel(y1));
        var n = 0;
        // Window pixel x shows texel sx + x, inside the band from band.X0 - sx to band.X1 - sx.
        Add(new Texels(Math.Max(0, band.X0 - sx), 0, ix0, windowHeight), strips, ref n);
        Add(new Texels(ix1, 0, Math.Min(windowWidth, band.X1 - sx), windowHeight), strips, ref n);
        Add(new Texels(ix0, Math.Max(0, band.Y0 - sy), ix1, iy0), strips, ref n);
        Add(new Texels(ix0, iy1, ix1, Math.Min(windowHeight, band.Y1 - sy)), strips, ref n);
        return n;
    }

    private static void Add(Texels strip, Span<Texels> strips, ref int n)
    {
        if (strip.X1 > strip.X0 && strip.Y1 > strip.Y0) strips[n++] = strip;
    }

    // The pixels whose centres a drawn piece would cover, so the drawn pieces beside a copied part meet it exactly.
    private static int Pixel(float edge) => (int)MathF.Ceiling(edge - 0.5f);
}
