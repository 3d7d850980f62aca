using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>A value drawn uniformly between two bounds (equal bounds give a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Sample(Random random) => Min + (Max - Min) * (float)random.NextDouble();
}

/// <summary>Colour keyed over 0..1 (a particle's life), linear between keys, held outside them.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        this.keys = keys.Length == 0 ? [(0f, Color.White)] : keys.OrderBy(k => k.Time).ToArray();
    }

    public static Gradient Constant(Color color) => new((0f, color));

    /// <summary>From one colour to another, e.g. opaque to transparent.</summary>
    public static Gradient Fade(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].Color;
    }
}

/// <summary>A number of particles emitted at a time into the emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How a particle is drawn: a camera-facing sprite of one of these forms.</summary>
public enum ParticleLook
{
    /// <summary>A soft round glow.</summary>
    Glow,
    /// <summary>A bright streak stretched along the particle's motion.</summary>
    Spark,
    /// <summary>A thin ring, for shock waves.</summary>
    Ring,
    /// <summary>A four-pointed star glint.</summary>
    Glint,
    /// <summary>A soft puff, drawn blended rather than added (dust, smoke).</summary>
    Puff,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    /// <summary>Sprite rotation in degrees.</summary>
    public float Rotation;
    public float RotationSpeed;
    public Color StartColor;
    public Color Color;

}
