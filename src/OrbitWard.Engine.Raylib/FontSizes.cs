namespace OrbitWard.Engine.Raylib;

/// <summary>The text sizes the backend makes font atlases for.</summary>
public static class FontSizes
{
    // Atlas sizes a step of √2 apart. A size takes the smallest step no more than 6 % under it, so text is drawn from
    // an atlas at most 6 % smaller (never blurred by a large stretch) or shrunk a little from a larger one: the
    // game's text, its press looks, tweens and shrink-to-fit steps and every window size share a few atlases instead
    // of one per size drawn.
    private static readonly int[] ladder = { 8, 11, 16, 22, 32, 45, 64, 90, 128, 180, 256, 362 };

    public static int Bucket(float px)
    {
        var want = Math.Clamp(px, 6f, 400f) * 0.94f;
        foreach (var step in ladder)
            if (step >= want) return step;
        return ladder[^1];
    }
}
