/*
 * Finds where a ray first enters a sphere or an oriented box, and tells whether two volumes
 * overlap. Colliders pass their world centre and size straight to the ray tests, while Overlap
 * takes captured shapes and picks a test by their kinds. Tests against a box move the ray or
 * sphere into the box's local frame; two boxes are compared by projecting them onto axes. Nothing
 * is kept between calls.
 */
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>A collider's volume in world space, captured once per physics step.</summary>
internal readonly record struct CollisionShape(bool IsSphere, Vector3 Center, float Radius, Vector3 HalfExtents, Quaternion Rotation)
{
    /// <summary>
    /// A sphere's half extents are its bounding cube, but a box's radius is just 0, so check
    /// IsSphere before reading Radius.
    /// </summary>
    public static CollisionShape Sphere(Vector3 center, float radius) => new(true, center, radius, new Vector3(radius), Quaternion.Identity);
    public static CollisionShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) => new(false, center, 0, halfExtents, rotation);
}

/// <summary>Intersection tests between rays, spheres and oriented boxes.</summary>
internal static class Collision
{
    /// <summary>
    /// Solves the ray and sphere quadratic with its leading coefficient taken as 1, so the
    /// direction must have unit length. From 5 units away, aimed at the centre of a sphere of
    /// radius 1: c = 24, b = -5, disc = 1, distance = 4.
    /// </summary>
    public static bool RaySphere(in Ray ray, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = ray.Origin - center;
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0) return false; // starts inside
        var b = Vector3.Dot(m, ray.Direction);
        if (b > 0) return false;  // outside and pointing away
        var disc = b * b - c;
        if (disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(ray.GetPoint(distance) - center);
        return true;
    }

    public static bool RayBox(in Ray ray, Vector3 center, Vector3 halfExtents, Quaternion rotation, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // The conjugate equals the inverse only for a unit quaternion.
        var inverse = Quaternion.Conjugate(rotation);
        var origin = Vector3.Transform(ray.Origin - center, inverse);
        var dir = Vector3.Transform(ray.Direction, inverse);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], h = halfExtents[axis];
            // A ray parallel to this pair of faces would divide by nearly zero. It misses if it
            // lies outside them; otherwise the axis puts no limit on the interval.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            // Distances to the two faces of this axis. With o = 5, d = -1, h = 1 they come out as
            // 6 and 4, so they are swapped and the entry is through the positive face.
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            var sign = -1f; // entering through the negative face
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            // The ray is inside the box only where the intervals of the axes overlap, so an empty
            // intersection is a miss.
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter <= 0) return false; // starts inside or box behind the origin
        distance = tEnter;
        var local = Vector3.Zero;
        local[enterAxis] = enterSign;
        normal = Vector3.Transform(local, rotation);
        return true;
    }

    public static bool Overlap(in CollisionShape a, in CollisionShape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsSphere) return SphereBox(a, b);
        if (b.IsSphere) return SphereBox(b, a);
        return BoxBox(a, b);
    }

    private static bool SphereBox(in CollisionShape sphere, in CollisionShape box)
    {
        var local = Vector3.Transform(sphere.Center - box.Center, Quaternion.Conjugate(box.Rotation));
        // A sphere centre inside the box is its own closest point, giving distance 0 and an
        // overlap.
        var closest = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return Vector3.DistanceSquared(local, closest) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes (face normals of both and their edge cross products).</summary>
    private static bool BoxBox(in CollisionShape a, in CollisionShape b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        Axes(a.Rotation, axesA);
        Axes(b.Rotation, axesB);
        var delta = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], delta, a, b, axesA, axesB)) return false;
            if (Separated(axesB[i], delta, a, b, axesA, axesB)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Normalizing a near-zero cross product would give a meaningless axis.
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
                if (Separated(Vector3.Normalize(axis), delta, a, b, axesA, axesB)) return false;
            }
        return true;
    }

    private static void Axes(Quaternion rotation, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, rotation);
        axes[1] = Vector3.Transform(Vector3.UnitY, rotation);
        axes[2] = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>
    /// Compares the centre distance along the axis with the sum of both boxes' projected half
    /// sizes. Aligned unit cubes 1.2 apart on X are separated (1.2 &gt; 0.5 + 0.5); at exactly 1
    /// they touch, which counts as overlap.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 delta, in CollisionShape a, in CollisionShape b, ReadOnlySpan<Vector3> axesA, ReadOnlySpan<Vector3> axesB)
    {
        float ra = 0, rb = 0;
        for (var k = 0; k < 3; k++)
        {
            ra += a.HalfExtents[k] * MathF.Abs(Vector3.Dot(axesA[k], axis));
            rb += b.HalfExtents[k] * MathF.Abs(Vector3.Dot(axesB[k], axis));
        }
        return MathF.Abs(Vector3.Dot(delta, axis)) > ra + rb;
    }
}
