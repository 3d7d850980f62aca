using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The game's icon, drawn like every other look: a ringed blue planet on a night-sky tile with a rock streaking in.
/// The window shows it, and the desktop entry gets it as PNG files of the usual sizes.
/// </summary>
public static class GameIcon
{
    public static readonly int[] DesktopSizes = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>Size of the window's icon: large enough for any task bar, small enough to make at once.</summary>
    public const int WindowSize = 64;

    private const int Samples = 4;   // per pixel side: smooth edges at 16 px as at 512
    private static readonly Vector2 planetCentre = new(-0.06f, 0.08f);
    private const float PlanetRadius = 0.44f;
    private static readonly Vector3 light = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.55f));
    private static readonly Vector2 rockCentre = new(0.5f, -0.52f);
    private static readonly Vector2[] stars = [new(-0.62f, -0.6f), new(-0.25f, -0.72f), new(0.72f, 0.1f), new(-0.7f, 0.62f), new(0.35f, 0.7f), new(0.1f, -0.45f)];

    public static Texture Make(int size) => Texture.FromPixels(size, size, (x, y) => Pixel(x, y, size), parallel: size >= 128, name: $"Icon{size}");

    private static Color Pixel(int x, int y, int size)
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / Samples) / size * 2 - 1, (y + (sy + 0.5f) / Samples) / size * 2 - 1);
                var c = Sample(p);
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
        if (a <= 0) return Color.Clear;
        return new Color(r / a, g / a, b / a, a / (Samples * Samples));
    }

    // p in -1..1 with y downward; layers from the back.
    private static Color Sample(Vector2 p)
    {
        if (!InTile(p)) return Color.Clear;
        var sky = Color.Lerp(new Color(0.05f, 0.07f, 0.2f), new Color(0.13f, 0.09f, 0.3f), (p.Y + 1) / 2);
        var c = sky;
        foreach (var s in stars)
            if (Vector2.DistanceSquared(p, s) < 0.0009f) c = new Color(0.9f, 0.92f, 1f);

        var ring = RingAt(p, out var ringInFront);
        if (ring is { } back && !ringInFront) c = back;
        var toPlanet = (p - planetCentre) / PlanetRadius;
        if (toPlanet.LengthSquared() < 1) c = PlanetAt(toPlanet);
        if (ring is { } front && ringInFront) c = front;

        // The rock's trail fades out behind it, toward the corner it came from.
        var along = Vector2.Normalize(new Vector2(1, -1));
        var rel = p - rockCentre;
        var t = Vector2.Dot(rel, along);
        var off = (rel - along * t).Length();
        if (t > 0 && t < 0.42f && off < 0.09f * (1 - t / 0.42f))
            c = Color.Lerp(c, new Color(1f, 0.72f, 0.35f), 0.85f * (1 - t / 0.42f));
        var lump = 0.13f * (1 + 0.12f * MathF.Sin(5 * MathF.Atan2(rel.Y, rel.X)));
        if (rel.Length() < lump)
        {
            var shade = Math.Clamp(0.55f - (rel.X + rel.Y) / lump * 0.3f, 0.2f, 1f);
            c = new Color(0.62f * shade, 0.55f * shade, 0.5f * shade);
        }
        return c;
    }

    private static bool InTile(Vector2 p)
    {
        const float half = 0.94f, corner = 0.24f;
        var q = Vector2.Max(Vector2.Abs(p) - new Vector2(half - corner), Vector2.Zero);
        return q.LengthSquared() < corner * corner;
    }

    private static Color PlanetAt(Vector2 d)
    {
        var n = new Vector3(d.X, d.Y, MathF.Sqrt(MathF.Max(0, 1 - d.LengthSquared())));
        var lit = 0.18f + 0.82f * MathF.Max(0, Vector3.Dot(n, light));
        // Continents: a few soft blobs on the sphere, then a thin bright rim for the atmosphere.
        var land = MathF.Sin(n.X * 5.1f + 0.7f) * MathF.Sin(n.Y * 4.3f - 0.4f) + 0.45f * MathF.Sin(n.Z * 7f + n.X * 3f);
        var surface = land > 0.38f ? new Color(0.3f, 0.72f, 0.38f) : new Color(0.2f, 0.48f, 0.95f);
        var rim = MathF.Pow(1 - n.Z, 3);
        return Color.Lerp(surface * lit, new Color(0.55f, 0.8f, 1f), rim * 0.8f);
    }

    private static Color? RingAt(Vector2 p, out bool inFront)
    {
        const float tilt = -0.38f, outer = 0.86f, inner = 0.6f, squash = 0.26f;
        var d = p - planetCentre;
        var (sin, cos) = MathF.SinCos(tilt);
        var q = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        var r = MathF.Sqrt(q.X * q.X + q.Y * q.Y / (squash * squash));
        inFront = q.Y > 0;
        if (r < inner || r > outer) return null;
        var band = (r - inner) / (outer - inner);
        var stripe = 0.82f + 0.18f * MathF.Cos(band * 18f);
        return new Color(0.95f * stripe, 0.82f * stripe, 0.55f * stripe);
    }
}
