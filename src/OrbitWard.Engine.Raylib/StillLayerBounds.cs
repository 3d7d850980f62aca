namespace OrbitWard.Engine.Raylib;

/// <summary>
/// How much of the window the canvas's still layer keeps, and when its texture is made again. The layer holds only
/// the box around what it covers (in play, the strip across the top), not the whole window: a software renderer
/// keeps every texel of it in main memory and clears all of them at each repaint.
/// </summary>
public static class StillLayerBounds
{
    /// <summary>
    /// Window pixels the box is rounded out to: coarse, so a score growing a digit or a label moving a little still
    /// fits the texture it has.
    /// </summary>
    public const int Step = 64;

    /// <summary>The box around the rectangles, rounded out to <see cref="Step"/> and kept inside a <paramref name="width"/> by <paramref name="height"/> window; empty (zero size) when they cover nothing of it.</summary>
    public static (int X, int Y, int Width, int Height) Around(ReadOnlySpan<(int X, int Y, int Width, int Height)> rects, int width, int height)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var r in rects)
        {
            if (r.Width <= 0 || r.Height <= 0) continue;
            x0 = Math.Min(x0, r.X);
            y0 = Math.Min(y0, r.Y);
            x1 = Math.Max(x1, r.X + r.Width);
            y1 = Math.Max(y1, r.Y + r.Height);
        }
        if (x1 < x0) return (0, 0, 0, 0);
        x0 = Math.Max(0, FloorToStep(x0));
        y0 = Math.Max(0, FloorToStep(y0));
        x1 = Math.Min(width, CeilToStep(x1));
        y1 = Math.Min(height, CeilToStep(y1));
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : (0, 0, 0, 0);
    }

    /// <summary>
    /// Whether a texture of <paramref name="haveWidth"/> by <paramref name="haveHeight"/> texels is made again to hold
    /// a box of the needed size: when the box does not fit it, or fills under half of it. Made again, the texture is
    /// the box's size, so it fills at least half of it until the box shrinks by more than half; a box that grows back
    /// a step or shrinks a little keeps the texture, and a panel that covered the window and went gives its memory back.
    /// </summary>
    public static bool MustRemake(int haveWidth, int haveHeight, int needWidth, int needHeight) =>
        needWidth > haveWidth || needHeight > haveHeight || 2L * needWidth * needHeight < (long)haveWidth * haveHeight;

    private static int FloorToStep(int v) => v >= 0 ? v / Step * Step : -((-v + Step - 1) / Step * Step);

    private static int CeilToStep(int v) => -FloorToStep(-v);
}
