using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Plays a replay in the window in real time: the recorded frames run when their time comes, a ring marks where
/// each recorded press landed, Space pauses and F switches fast-forward (4×). The window takes the recorded size unless
/// it is maximised or fullscreen; then the recorded frames are scaled to fill it, as a live game's would.
/// </summary>
public sealed class WindowReplayPlayback
{
    public const double FastForward = 4.0;
    private const double RingSeconds = 0.6;

    private readonly ReplayPlayer player;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly List<(Vector2 Position, double At)> rings = new();
    private double lastWall, playTime;
    private bool paused, fast;
    private (int Width, int Height) askedSize;

    public WindowReplayPlayback(ReplayPlayer player)
    {
        this.player = player;
        playTime = player.File.FrameCount > 0 ? player.Current.Now : 0;
    }

    public bool Done => player.Finished;

    /// <summary>Runs the frames due by now on the playback's clock; the window's key presses of this frame first.</summary>
    internal void RunDue(IReadOnlyList<Key> keys)
    {
        if (keys.Contains(Key.Space)) paused = !paused;
        if (keys.Contains(Key.F)) fast = !fast;
        var nowWall = wall.Elapsed.TotalSeconds;
        var real = Math.Min(nowWall - lastWall, 0.25);   // a stall does not rush the replay
        lastWall = nowWall;
        if (paused || player.Finished) return;
        playTime += real * (fast ? FastForward : 1.0);
        while (!player.Finished && player.Current.Now <= playTime)
        {
            var frame = player.Current;
            player.Step();
            if (frame.Press) rings.Add((frame.Position, frame.Now));
        }
        // Asked once for each recorded size: a maximised or fullscreen window keeps its own, and the frames are
        // scaled into it (asking every frame would fight the window manager).
        var screen = player.Current;
        if ((screen.Width, screen.Height) != askedSize)
        {
            askedSize = (screen.Width, screen.Height);
            if (!Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(screen.Width, screen.Height);
        }
        rings.RemoveAll(r => playTime - r.At > RingSeconds);
    }

    internal void DrawOverlay(WindowView view)
    {
        foreach (var (position, at) in rings)
        {
            var t = (float)Math.Clamp((playTime - at) / RingSeconds, 0, 1);
            var alpha = (byte)(255 * (1 - t));
            var radius = (14 + 26 * t) * view.Scale;
            var centre = new Vector2(view.OffsetX + position.X * view.Scale, view.OffsetY + position.Y * view.Scale);
            Raylib.DrawRing(centre, radius - 3, radius, 0, 360, 48, new Raylib_cs.Color((byte)255, (byte)220, (byte)64, alpha));
        }
        var status = player.Divergence is { } d ? $"Diverged at frame {d.Frame}"
            : player.Finished ? "Replay over: close the window"
            : paused ? "Paused (Space)"
            : fast ? $"Fast-forward {FastForward:0}x (F)"
            : "Replay (Space pauses, F fast-forwards)";
        // At the foot of the window, on a dark band: the top holds the game's own banner and score.
        var y = Raylib.GetScreenHeight() - 28;
        Raylib.DrawRectangle(0, y - 5, Raylib.MeasureText(status, 18) + 20, 28, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)150));
        Raylib.DrawText(status, 10, y, 18, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)220));
    }
}
