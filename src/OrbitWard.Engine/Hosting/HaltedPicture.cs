namespace OrbitWard.Engine;

/// <summary>
/// When a window host must draw while the application is halted. The halted picture stands still, so it is drawn
/// once when the halt begins, after a resize or a return from the task bar, for a screenshot, now and then in case
/// the desktop lost it, and, with an ad over the game, often enough for the ad's countdown. Otherwise the host only
/// waits for events: a minimised or halted game costs next to nothing and still resumes within a frame.
/// </summary>
public sealed class HaltedPicture
{
    // An ad over the game changes little (a countdown, a thin progress bar): four pictures a second show it.
    public const double RepaintSeconds = 2.0, AdFrameSeconds = 1.0 / 4;

    private bool drawnSinceHalt;
    private double lastDrawnAt = double.NegativeInfinity;
    private int drawnWidth, drawnHeight;

    /// <param name="byWindowOnly">Halted by the window alone (no ad holding the pause).</param>
    public bool Needed(bool halted, bool byWindowOnly, bool minimised, bool screenshotDue, int width, int height, double now)
    {
        if (!halted || screenshotDue) return true;
        if (minimised)
        {
            // Nothing shows; the first picture after the return is drawn again.
            drawnSinceHalt = false;
            return false;
        }
        if (!drawnSinceHalt || width != drawnWidth || height != drawnHeight) return true;
        return now - lastDrawnAt >= (byWindowOnly ? RepaintSeconds : AdFrameSeconds);
    }

    public void Drawn(bool halted, int width, int height, double now)
    {
        drawnSinceHalt = halted;
        lastDrawnAt = now;
        drawnWidth = width;
        drawnHeight = height;
    }
}
