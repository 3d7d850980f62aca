/*
 * Builds repeatable patterns from an integer hash, with no changing state, so equal arguments give
 * equal results. Hash turns a cell and a seed into bits; Perlin uses them to pick corner
 * gradients, and Cellular to place one point in each cell. Fbm and Ridged sum Perlin over octaves
 * of changing scale and weight. Changing the hash or the gradient table therefore alters the noise
 * for existing seeds.
 */
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>Seeded, repeatable procedural noise for meshes and textures made by code. Safe to call from several threads.</summary>
public static class Noise
{
    /// <summary>
    /// Sixteen entries let Perlin index with a 4-bit mask instead of a remainder: twelve
    /// directions, then four of them repeated as padding. Keep the length at 16 or change the mask
    /// with it.
    /// </summary>
    private static readonly Vector3[] gradients =
    [
        new(1, 1, 0), new(-1, 1, 0), new(1, -1, 0), new(-1, -1, 0),
        new(1, 0, 1), new(-1, 0, 1), new(1, 0, -1), new(-1, 0, -1),
        new(0, 1, 1), new(0, -1, 1), new(0, 1, -1), new(0, -1, -1),
        new(1, 1, 0), new(-1, 1, 0), new(0, -1, 1), new(0, -1, -1),
    ];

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
        // Floor, not a bare cast, keeps fractions in 0..1 below zero: -0.25 gives cell -1 and
        // fraction 0.75, where a cast would give cell 0.
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        float u = Fade(fx), v = Fade(fy), w = Fade(fz);
        float Corner(int dx, int dy, int dz)
        {
            // Dot product of the corner's gradient with the offset from that corner to the point.
            var g = gradients[Hash(x0 + dx, y0 + dy, z0 + dz, seed) & 15];
            return g.X * (fx - dx) + g.Y * (fy - dy) + g.Z * (fz - dz);
        }
        // Blends along x, then y, then z; the digits in the names are the corner's y and z.
        var x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), u);
        var x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), u);
        var x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), u);
        var x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), u);
        return Lerp(Lerp(x00, x10, v), Lerp(x01, x11, v), w);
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

    /// <summary>Distance to the nearest of one random point per unit cell (cellular noise), and that point's cell hash.</summary>
    public static float Cellular(Vector3 p, int seed, out uint cell)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        var best = float.MaxValue;
        cell = 0;
        for (var dz = -1; dz <= 1; dz++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int cx = x0 + dx, cy = y0 + dy, cz = z0 + dz;
                    var h = Hash(cx, cy, cz, seed);
                    // Three separate 10-bit fields of the hash place the point within its cell.
                    var feature = new Vector3(cx + (h & 1023) / 1023f, cy + ((h >> 10) & 1023) / 1023f, cz + ((h >> 20) & 1023) / 1023f);
                    var d = Vector3.DistanceSquared(p, feature);
                    // Squared distances order the same way, so one root at the end is enough.
                    if (d < best) { best = d; cell = h; }
                }
        return MathF.Sqrt(best);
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
