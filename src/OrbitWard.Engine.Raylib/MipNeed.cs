using System.Numerics;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The finest mip level a draw can read. A mipmapped texture is read from level round(log2 ρ) at each pixel, ρ the
/// texels a step of one pixel crosses (the longer of the two screen directions'); that ρ is at least the least
/// stretch of the screen-to-texel map, which is at least the mesh's least texel density over the most a pixel can
/// cover on its surface: so a lower bound for the whole draw comes from the mesh and its bounds alone.
/// </summary>
public static class MipNeed
{
    /// <summary>What a draw that cannot show a pixel needs.</summary>
    public const int Unseen = int.MaxValue;

    // Room for what the bound leaves out: the GL's derivatives are differences across a pixel quad, which at a
    // triangle's edge reach a pixel past it, and float rounding. log2 of it is 0.07 of a level.
    private const double Margin = 0.95;

    /// <summary>The camera as the draw sees it: render pixels per world unit one unit ahead, half the view's extent (as tangents), the clip planes.</summary>
    public readonly record struct Lens(float PixelsPerUnitAtDepthOne, float TanHalfWidth, float TanHalfHeight, float Near, float Far);

    /// <summary>
    /// The level of the full chain a texture's copy starts at for draws that read <paramref name="need"/> at
    /// finest: 0 for a texture without mip levels, else as near the need as a base can be.
    /// </summary>
    public static int BaseLevel(Texture texture, int need) =>
        texture.Filter == TextureFilter.Trilinear ? Math.Clamp(need, 0, MipMaps.CoarsestBase(texture.Width, texture.Height)) : 0;

    /// <summary>
    /// The fewest texels per mesh unit any of its faces shows in any direction along it, for a texture of this size
    /// (0 when a face spreads its texture to nothing across it).
    /// </summary>
    public static float LeastTexelsPerUnit(Mesh mesh, int width, int height)
    {
        var least = double.PositiveInfinity;
        var p = mesh.Positions;
        var uv = mesh.Uvs;
        var ix = mesh.Indices;
        for (var i = 0; i + 2 < ix.Length; i += 3)
        {
            Vector3 a = p[ix[i]], e1 = p[ix[i + 1]] - a, e2 = p[ix[i + 2]] - a;
            double l1 = e1.Length(), y2 = Vector3.Cross(e1, e2).Length() / l1;
            if (!(l1 > 1e-12) || !(y2 > 1e-12 * l1)) continue; // no area: nothing drawn
            var x2 = Vector3.Dot(e1, e2) / l1;
            // The face in its own plane: e1 along x, e2 at (x2, y2); the texel map takes those to the texel steps.
            double t1u = (uv[ix[i + 1]].X - uv[ix[i]].X) * (double)width, t1v = (uv[ix[i + 1]].Y - uv[ix[i]].Y) * (double)height;
            double t2u = (uv[ix[i + 2]].X - uv[ix[i]].X) * (double)width, t2v = (uv[ix[i + 2]].Y - uv[ix[i]].Y) * (double)height;
            // T = [t1 t2] · [[l1, x2], [0, y2]]⁻¹
            double m11 = t1u / l1, m21 = t1v / l1;
            double m12 = (t2u - m11 * x2) / y2, m22 = (t2v - m21 * x2) / y2;
            least = Math.Min(least, LeastStretch(m11, m12, m21, m22));
        }
        return double.IsFinite(least) ? (float)least : 0f;
    }

    /// <summary>The smaller singular value of a 2×2 matrix.</summary>
    private static double LeastStretch(double a, double b, double c, double d)
    {
        double f = a * a + b * b + c * c + d * d, det = a * d - b * c;
        var root = Math.Sqrt(Math.Max(0, f * f - 4 * det * det));
        return f + root > 0 ? Math.Sqrt(2 * det * det / (f + root)) : 0;
    }

    /// <summary>
    /// The finest level any pixel of a draw can read: the mesh's least texel density (per mesh unit), the radius
    /// of a ball about its origin holding it (mesh units), its world matrix and the camera's view (both row-vector).
    /// <see cref="Unseen"/> when the ball is wholly off the picture or behind the camera.
    /// </summary>
    public static int FinestLevel(float leastTexelsPerUnit, float boundingRadius, in Matrix4x4 world, in Matrix4x4 view, in Lens lens)
    {
        var stretch = LargestStretch(world);
        if (!double.IsFinite(stretch)) return 0;
        if (stretch <= 0) return Unseen; // squashed to nothing
        var centre = Vector3.Transform(new Vector3(world.M41, world.M42, world.M43), view);
        double r = boundingRadius * stretch * 1.001 + 1e-6, cx = centre.X, cy = centre.Y, cz = centre.Z;
        if (!double.IsFinite(cx + cy + cz + r)) return 0;
        if (cz + r < lens.Near || cz - r > lens.Far) return Unseen;
        double tx = lens.TanHalfWidth, ty = lens.TanHalfHeight;
        // Outside a side plane of the view by more than the radius: no pixel.
        if ((cx - tx * cz) / Math.Sqrt(1 + tx * tx) > r || (-cx - tx * cz) / Math.Sqrt(1 + tx * tx) > r) return Unseen;
        if ((cy - ty * cz) / Math.Sqrt(1 + ty * ty) > r || (-cy - ty * cz) / Math.Sqrt(1 + ty * ty) > r) return Unseen;
        if (!(leastTexelsPerUnit > 0) || !(lens.PixelsPerUnitAtDepthOne > 0)) return 0;

        // A pixel at depth z on a ray θ off the view's axis covers at most z·cos θ / f world units across, whatever
        // the surface's slant (a slant only spreads a pixel further over it): so the least is at the nearest depth
        // and the widest angle at which the ball shows.
        var nearest = Math.Max(lens.Near, cz - r);
        var widest = Math.Atan(Math.Sqrt(tx * tx + ty * ty));
        var distance = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        if (distance > r) widest = Math.Min(widest, Math.Acos(Math.Clamp(cz / distance, -1, 1)) + Math.Asin(r / distance));
        var worldPerPixel = nearest * Math.Cos(widest) / lens.PixelsPerUnitAtDepthOne;
        var rho = leastTexelsPerUnit / stretch * worldPerPixel * Margin;
        return rho > Math.Sqrt(2) ? (int)Math.Floor(Math.Log2(rho) + 0.5) : 0;
    }

    /// <summary>
    /// The most a world matrix lengthens any direction (its largest singular value): a parent's uneven scale under a
    /// child's turn shears, and a sheared matrix can stretch a diagonal more than any of its axes.
    /// </summary>
    public static double LargestStretch(in Matrix4x4 m)
    {
        // The largest eigenvalue of MᵀM, closed form for a symmetric 3×3.
        double r11 = m.M11, r12 = m.M12, r13 = m.M13, r21 = m.M21, r22 = m.M22, r23 = m.M23, r31 = m.M31, r32 = m.M32, r33 = m.M33;
        double a11 = r11 * r11 + r21 * r21 + r31 * r31, a22 = r12 * r12 + r22 * r22 + r32 * r32, a33 = r13 * r13 + r23 * r23 + r33 * r33;
        double a12 = r11 * r12 + r21 * r22 + r31 * r32, a13 = r11 * r13 + r21 * r23 + r31 * r33, a23 = r12 * r13 + r22 * r23 + r32 * r33;
        var off = a12 * a12 + a13 * a13 + a23 * a23;
        double largest;
        if (off <= 1e-30 * (a11 * a11 + a22 * a22 + a33 * a33)) largest = Math.Max(a11, Math.Max(a22, a33));
        else
        {
            var q = (a11 + a22 + a33) / 3;
            double b11 = a11 - q, b22 = a22 - q, b33 = a33 - q;
            var p = Math.Sqrt((b11 * b11 + b22 * b22 + b33 * b33 + 2 * off) / 6);
            var det = b11 * (b22 * b33 - a23 * a23) - a12 * (a12 * b33 - a23 * a13) + a13 * (a12 * a23 - b22 * a13);
            var half = Math.Clamp(det / (2 * p * p * p), -1, 1);
            largest = q + 2 * p * Math.Cos(Math.Acos(half) / 3);
        }
        // A hair over, so rounding never makes it smaller than it is.
        return Math.Sqrt(Math.Max(0, largest)) * (1 + 1e-6);
    }
}
