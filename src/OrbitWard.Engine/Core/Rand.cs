using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>Seedable random numbers; one sequence per engine so a seeded run repeats exactly.</summary>
public sealed class Rand
{
    private Random random;

    public Rand(int? seed = null) => random = seed is { } s ? new Random(s) : new Random();

    /// <summary>Numbers from a given source (a test drives the extremes through it).</summary>
    public Rand(Random source) => random = source;

    /// <summary>Uniform float between the bounds, both included, whichever is larger.</summary>
    public float Range(float a, float b)
    {
        if (a > b) (a, b) = (b, a);
        // NextDouble excludes 1; scale by the next float above 1 so b itself can be drawn.
        var t = (float)Math.Min(1.0, random.NextDouble() * (1.0 + 1e-7));
        return a + (b - a) * t;
    }

    /// <summary>Integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>Index below n (0 when n is 0 or less).</summary>
    public int Index(int n) => n <= 0 ? 0 : random.Next(n);

    public float Value() => Range(0f, 1f);

    /// <summary>A point inside the unit sphere, uniform by volume.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A uniformly random rotation (Shoemake's method).</summary>
    public Quaternion Rotation()
    {
        double u1 = random.NextDouble(), u2 = random.NextDouble() * 2 * Math.PI, u3 = random.NextDouble() * 2 * Math.PI;
        double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3))));
    }
}
