namespace OrbitWard.Engine;

/// <summary>A rectangle of the desktop in the window system's screen units (pixels, or points on macOS).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens: the largest picture of the design's shape that fits the screen's work area with the
/// title bar above it, never larger than the design size at the desktop's scale, centred in that area.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Room kept for the window's title bar at 100 % scale (Windows' is 31, GNOME's 37 with its shadow).</summary>
    public const int TitleBarAllowance = 40;

    /// <param name="workArea">The monitor less its task bars, docks and panels.</param>
    /// <param name="scale">The desktop's scale for that monitor (1.5 at 150 %); screen units per design pixel.</param>
    /// <param name="titleBar">Room above the client area for the window's frame, in screen units (0 with no window manager).</param>
    /// <returns>The client area: its top-left corner and size.</returns>
    public static ScreenRect Initial(ScreenRect workArea, float scale, int designWidth, int designHeight, int titleBar)
    {
        if (!float.IsFinite(scale) || scale <= 0) scale = 1;
        var aspect = (double)designWidth / designHeight;
        // Free room, never below one pixel: a nonsense work area still gives a window that opens.
        double roomWidth = Math.Max(1, workArea.Width), roomHeight = Math.Max(1, workArea.Height - titleBar);
        var height = Math.Min(designHeight * (double)scale, Math.Min(roomHeight, roomWidth / aspect));
        var h = Math.Max(1, (int)Math.Floor(height));
        var w = Math.Max(1, (int)Math.Round(h * aspect));
        if (w > roomWidth) { w = (int)roomWidth; h = Math.Max(1, (int)Math.Floor(w / aspect)); }
        var x = workArea.X + (workArea.Width - w) / 2;
        var y = workArea.Y + titleBar + (workArea.Height - titleBar - h) / 2;
        return new ScreenRect(x, Math.Max(workArea.Y + titleBar, y), w, h);
    }

    /// <summary>
    /// The smallest the player may make the window: the usual minimum, unless the screen cannot hold it, where the
    /// window's opening size is the minimum instead (a minimum taller than the screen would push the title bar off it).
    /// </summary>
    public static (int Width, int Height) Minimum(ScreenRect opened, int minWidth, int minHeight) =>
        opened.Height < minHeight || opened.Width < minWidth
            ? (Math.Min(minWidth, opened.Width), Math.Min(minHeight, opened.Height))
            : (minWidth, minHeight);
}
