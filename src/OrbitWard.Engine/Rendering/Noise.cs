using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>Seeded, repeatable procedural noise for meshes and textures made by code. Safe to call from several threads.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            var h = (uint)seed * 0x27d4eb2du;
            h ^= (uint)x * 0x85ebca6bu;
            // Rotating between axes makes their order count, so swapped coordinates do not simply
            // cancel under XOR.
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xc2b2ae35u;
            h = (h << 11) | (h >> 21);
            h ^= (uint)z * 0x165667b1u;
            h ^= h >> 16;
            h *= 0x7feb352du;
            h ^= h >> 15;
            h *= 0x846ca68bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>A repeatable value in [0, 1) for integer coordinates.</summary>
    public static float Hash01(int x, int y, int z = 0, int seed = 0) => (Hash(x, y, z, seed) >> 8) * (1f / 16777216f);

    /// <summary>Gradient noise, roughly in −1..1, smooth, zero at lattice points.</summary>
    public static float Perlin(Vector3 p, int seed = 0)
    {
        float fx0 = MathF.Floor(p.X), fy0 = MathF.Floor(p.Y), fz0 = MathF.Floor(p.Z);
        int x0 = (int)fx0, y0 = (int)fy0, z0 = (int)fz0;
        float fx = p.X - fx0, fy = p.Y - fy0, fz = p.Z - fz0;
        float u = Fade(fx), v = Fade(fy), w = Fade(fz);
        unchecked
        {
            // Each axis contributes its own odd multiple; the corner hash is their mix, so neighbours share work.
            uint s0 = (uint)seed * 0x9E3779B1u;
            uint hx0 = (uint)x0 * 0x85EBCA6Bu ^ s0, hx1 = (uint)(x0 + 1) * 0x85EBCA6Bu ^ s0;
            uint hy0 = (uint)y0 * 0xC2B2AE35u, hy1 = (uint)(y0 + 1) * 0xC2B2AE35u;
            uint hz0 = (uint)z0 * 0x27D4EB2Fu, hz1 = (uint)(z0 + 1) * 0x27D4EB2Fu;
            var x00 = Lerp(Grad(Mix(hx0 + hy0 + hz0), fx, fy, fz), Grad(Mix(hx1 + hy0 + hz0), fx - 1, fy, fz), u);
            var x10 = Lerp(Grad(Mix(hx0 + hy1 + hz0), fx, fy - 1, fz), Grad(Mix(hx1 + hy1 + hz0), fx - 1, fy - 1, fz), u);
            var x01 = Lerp(Grad(Mix(hx0 + hy0 + hz1), fx, fy, fz - 1), Grad(Mix(hx1 + hy0 + hz1), fx - 1, fy, fz - 1), u);
            var x11 = Lerp(Grad(Mix(hx0 + hy1 + hz1), fx, fy - 1, fz - 1), Grad(Mix(hx1 + hy1 + hz1), fx - 1, fy - 1, fz - 1), u);
            return Lerp(Lerp(x00, x10, v), Lerp(x01, x11, v), w);
        }
    }

    private static uint Mix(uint h)
    {
        unchecked
        {
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    // The twelve cube-edge gradients (four repeated), as in Perlin's improved noise; a table beats branches here.
    private static readonly float[] gradients =
    [
        1, 1, 0, -1, 1, 0, 1, -1, 0, -1, -1, 0,
        1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, -1,
        0, 1, 1, 0, -1, 1, 0, 1, -1, 0, -1, -1,
        1, 1, 0, -1, 1, 0, 0, -1, 1, 0, -1, -1,
    ];

    private static float Grad(uint hash, float x, float y, float z)
    {
        var i = (int)(hash >> 28) * 3;
        var g = gradients;
        return g[i] * x + g[i + 1] * y + g[i + 2] * z;
    }

    /// <summary>Fractal sum of octaves of <see cref="Perlin"/>, normalised to about −1..1.</summary>
    public static float Fbm(Vector3 p, int octaves = 5, float lacunarity = 2f, float gain = 0.5f, int seed = 0)
    {
        float sum = 0, amplitude = 1, total = 0;
        for (var i = 0; i < octaves; i++)
        {
            // Each octave gets its own seed, so its gradients are not a scaled copy of the last
            // octave's.
            sum += Perlin(p, seed + i * 7919) * amplitude;
            total += amplitude;
            amplitude *= gain;
            p *= lacunarity;
        }
        // The 1.6 stretches the weighted mean without clamping it; zero octaves give 0.
        return total > 0 ? sum / total * 1.6f : 0;
    }

    /// <summary>Ridged fractal noise in 0..1: sharp crests, like mountain chains or cracks.</summary>
    public static float Ridged(Vector3 p, int octaves = 5, float lacunarity = 2f, float gain = 0.5f, int seed = 0)
    {
        float sum = 0, amplitude = 1, total = 0;
        for (var i = 0; i < octaves; i++)
        {
            // Peaks at 1 where Perlin crosses zero; a Perlin value of 0.5 gives 0.3, squared to
            // 0.09.
            var n = 1f - MathF.Abs(Perlin(p, seed + i * 104729) * 1.4f);
            sum += n * n * amplitude;
            total += amplitude;
            amplitude *= gain;
            p *= lacunarity;
        }
        return total > 0 ? Math.Clamp(sum / total, 0f, 1f) : 0;
    }

    /// <summary>Unit direction on the sphere for equirectangular texture coordinates (u around, v from the top).</summary>
    public static Vector3 SphereDirection(float u, float v)
    {
        // v = 0 points to +Y; on the equator, u = 0 is +X and u = 0.25 is +Z.
        var theta = v * MathF.PI;
        var phi = u * MathF.PI * 2f;
        var s = MathF.Sin(theta);
        return new Vector3(s * MathF.Cos(phi), MathF.Cos(theta), s * MathF.Sin(phi));
    }

    /// <summary>
    /// The edges must differ, as their difference is the divisor; reversed edges give a falling
    /// curve.
    /// </summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without creases; 0.25
    /// gives about 0.104.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
