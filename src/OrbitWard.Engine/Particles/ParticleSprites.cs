/*
 * Computes particle sprites and a noise tile pixel by pixel, with no image files. Make turns each
 * pixel into coordinates from -1 to 1 and lets the look's formula set only the alpha, while
 * TwinkleNoise puts its value in the grey level.
 */
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>The white, alpha-shaped sprites particles are drawn with; the particle's colour tints them.</summary>
public static class ParticleSprites
{
    public static Texture Make(ParticleLook look)
    {
        // The ring's narrow band, 0.07 of the half-width, spans about 4.5 pixels at 128 but only
        // 2.2 at 64.
        var size = look == ParticleLook.Ring ? 128 : 64;
        var sprite = Texture.FromPixels(size, size, (x, y) =>
        {
            // Sampling pixel centres keeps the shape symmetric: at size 64, u runs from -0.984 to
            // 0.984.
            var u = (x + 0.5f) / size * 2 - 1;
            var v = (y + 0.5f) / size * 2 - 1;
            var r = MathF.Sqrt(u * u + v * v);
            var a = look switch
            {
                ParticleLook.Glow => MathF.Exp(-r * r * 4.5f) * (1 - Noise.SmoothStep(0.8f, 1f, r)) + MathF.Exp(-r * r * 40f) * 0.5f,
                ParticleLook.Spark => (1 - u * u) * MathF.Exp(-v * v * 9f) * (1 - Noise.SmoothStep(0.85f, 1f, MathF.Abs(v))),
                ParticleLook.Ring => MathF.Exp(-MathF.Pow((r - 0.82f) / 0.07f, 2)) + MathF.Exp(-MathF.Pow((r - 0.8f) / 0.2f, 2)) * 0.25f,
                ParticleLook.Glint => MathF.Max(MathF.Exp(-MathF.Abs(u) * 14f) * MathF.Exp(-v * v * 3f), MathF.Exp(-MathF.Abs(v) * 14f) * MathF.Exp(-u * u * 3f))
                                      + MathF.Exp(-r * r * 25f) * 0.6f,
                ParticleLook.Puff => MathF.Pow(Math.Clamp(1 - r * r, 0, 1), 2) * (0.65f + 0.35f * Noise.Fbm(new Vector3(u * 2.5f, v * 2.5f, 0.5f), 3, seed: 5)),
                _ => 0f,
            };
            // Sums can pass 1 (Glow nears 1.5 at its centre), hence the clamp. The rim fade
            // empties the corners; Spark skips it because its own terms fall off towards the
            // edges.
            a = Math.Clamp(a, 0f, 1f) * (1 - Noise.SmoothStep(0.97f, 1.0f, r) * (look == ParticleLook.Spark ? 0 : 1));
            return new Color(1, 1, 1, a);
        }, name: $"Particle{look}");
        sprite.Wrap = TextureWrap.Clamp;
        sprite.Filter = TextureFilter.Bilinear;
        return sprite;
    }

    /// <summary>A tiling field of soft blobs for the stars' twinkle.</summary>
    public static Texture TwinkleNoise()
    {
        const int size = 64;
        var t = Texture.FromPixels(size, size, (x, y) =>
        {
            // Noise on a torus tiles seamlessly.
            float a = MathF.Tau * x / size, b = MathF.Tau * y / size;
            // Both angles make one full turn across the tile, so pixel 64 would repeat pixel 0.
            var p = new Vector3(MathF.Cos(a) * 1.6f, MathF.Sin(a) * 1.6f, MathF.Cos(b) * 1.6f) + new Vector3(0, 0, MathF.Sin(b) * 1.6f) * 0.999f;
            var n = 0.5f + 0.5f * Noise.Fbm(new Vector3(p.X, p.Y, p.Z + MathF.Sin(b) * 3f), 3, seed: 9);
            return new Color(n, n, n);
        }, name: "Twinkle");
        t.Filter = TextureFilter.Bilinear;
        return t;
    }
}

