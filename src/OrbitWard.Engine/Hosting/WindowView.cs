namespace OrbitWard.Engine;

/// <summary>
/// Where the engine's window (its <see cref="ScreenState"/>) lands in the real one. In play they are the same; a
/// replay keeps its recorded size, so its frames are scaled to fit the real window, centred, like a live picture.
/// </summary>
public readonly record struct WindowView(float Scale, float OffsetX, float OffsetY, int Width, int Height)
{
    /// <summary>The engine's <paramref name="engineWidth"/>×<paramref name="engineHeight"/> fitted, centred, into a real window.</summary>
    public static WindowView Fit(int engineWidth, int engineHeight, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (engineWidth == width && engineHeight == height) return new WindowView(1f, 0f, 0f, width, height);
        var scale = Math.Min((float)width / Math.Max(1, engineWidth), (float)height / Math.Max(1, engineHeight));
        return new WindowView(scale, (width - engineWidth * scale) / 2, (height - engineHeight * scale) / 2, width, height);
    }

    public bool IsIdentity => Scale == 1f && OffsetX == 0f && OffsetY == 0f;

    /// <summary>A rectangle of the engine's window in real window pixels.</summary>
    public PixelRect ToWindow(PixelRect r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>The whole real window in the engine's window pixels (past its edges where the shapes differ).</summary>
    public PixelRect Whole => new(-OffsetX / Scale, -OffsetY / Scale, Width / Scale, Height / Scale);
}
