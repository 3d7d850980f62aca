namespace OrbitWard.Engine.Raylib;

/// <summary>Where the window's part of the starfield is copied from and to, as the GL's framebuffer copy takes it.</summary>
public static class SkyCopy
{
    public readonly record struct BlitCorners(int SrcX0, int SrcY0, int SrcX1, int SrcY1, int DstX0, int DstY0, int DstX1, int DstY1);

    /// <summary>
    /// The corners to copy the window's part from (x0, y0) to (x1, y1) (window pixels, top down) from the sky whose
    /// texel (sx, sy) lands on the window's corner; null when no pixel is in it.
    /// </summary>
    public static BlitCorners? Corners(int sx, int sy, float x0, float y0, float x1, float y1, int windowHeight)
    {
        // The pixels whose centres a drawn piece would cover, so the drawn pieces beside it meet it exactly.
        int ix0 = (int)MathF.Ceiling(x0 - 0.5f), ix1 = (int)MathF.Ceiling(x1 - 0.5f);
        int iy0 = (int)MathF.Ceiling(y0 - 0.5f), iy1 = (int)MathF.Ceiling(y1 - 0.5f);
        if (ix1 <= ix0 || iy1 <= iy0) return null;
        // The GL counts rows from the bottom: the window's rows iy0..iy1 are its rows h - iy1..h - iy0, and the sky's
        // top-first rows are given in reverse, so the copy keeps each row's order in memory.
        return new BlitCorners(sx + ix0, sy + iy1, sx + ix1, sy + iy0, ix0, windowHeight - iy1, ix1, windowHeight - iy0);
    }
}
