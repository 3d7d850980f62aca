using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>A rectangle in window pixels, (X, Y) the top-left corner.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// The window and the picture inside it. The game is drawn at a fixed portrait aspect; a window of another
/// shape shows it letterboxed in <see cref="Picture"/>.
/// </summary>
public sealed class ScreenState
{
    public const int NeverSleep = -1;

    internal ScreenState(int width, int height)
    {
        DesignWidth = width;
        DesignHeight = height;
        Resize(width, height);
    }

    /// <summary>The aspect the picture keeps (the window's starting size).</summary>
    public int DesignWidth { get; }
    public int DesignHeight { get; }
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    public PixelRect Picture { get; private set; }
    public int SleepTimeout { get; set; } = -2;
    /// <summary>The window covers its monitor. The game sets it and the window follows; the window's own key (F11) sets it too.</summary>
    public bool Fullscreen { get; set; }

    public void Resize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        var scale = Math.Min((float)WindowWidth / DesignWidth, (float)WindowHeight / DesignHeight);
        float w = DesignWidth * scale, h = DesignHeight * scale;
        Picture = new PixelRect((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
    }
}
