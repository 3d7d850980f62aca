/*
 * Draws random values from the current engine's own generator.
 */
using System.Numerics;

namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's random numbers.</summary>
public static class RandomValues
{
    private static Rand R => GameEngine.Current.Rand;
    public static float Range(float a, float b) => R.Range(a, b);
    /// <summary>
    /// Integer arguments choose this overload, whose upper bound is exclusive: Range(0, 3) can give
    /// 0, 1 or 2, while Range(0f, 3f) goes to the float one.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);
    public static int Index(int n) => R.Index(n);
    public static float Value => R.Value();
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere();
    public static Quaternion Rotation => R.Rotation();
}
