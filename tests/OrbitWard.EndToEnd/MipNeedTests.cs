using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Raylib;

namespace OrbitWard.EndToEnd;

public class MipNeedTests
{
    // A 540×960 picture with a 60° vertical view, looking along +Z from the origin.
    private const float Tan = 0.57735026f;
    private static readonly MipNeed.Lens Lens = new(480 / Tan, Tan * 540 / 960, Tan, 0.3f, 1000f);
    private static readonly Mesh Sphere = Mesh.UvSphere(24, 48);

    // A sphere of diameter 1 scaled to look `pixels` across from `distance` away (`across` to the right), with its 1024×512 texture: the
    // level the draw may start at, and never finer than the least any of its faces reads (found face by face).
    [Theory]
    [InlineData(170, 10, 0, 1)]   // the planet in play: ~1.7 texels a pixel at its nearest point
    [InlineData(200, 10, 0, 0)]   // the selection's size: √2 texels a pixel is too near the rounding line to count on
    [InlineData(100, 10, 0, 2)]
    [InlineData(100, 10, 3, 1)]   // near the picture's edge: a pixel there reaches further across
    [InlineData(50, 20, 0, 3)]
    [InlineData(25, 40, 0, 4)]
    [InlineData(400, 10, 0, 0)]
    public void A_sphere_face_on_reads_no_finer_than_its_nearest_texels(float pixels, float distance, float across, int level)
    {
        var scale = pixels * distance / Lens.PixelsPerUnitAtDepthOne;
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(across, 0, distance);
        var need = Need(world);
        Assert.Equal(level, need);
        Assert.InRange(need, 0, Sampled(world));
    }

    [Fact]
    public void A_draw_is_judged_by_the_most_its_transform_stretches_it()
    {
        var round = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0, 10);
        var tall = Matrix4x4.CreateScale(0.5f, 2f, 0.5f) * Matrix4x4.CreateTranslation(0, 0, 10);
        Assert.Equal(3, Need(round));
        // Stretched 4× one way, its texels there spread 4× thinner: two levels finer.
        Assert.Equal(1, Need(tall));
        Assert.InRange(Need(tall), 0, Sampled(tall));
    }

    [Theory]
    [InlineData(40, 0, 10)]   // far off to the right
    [InlineData(0, -30, 10)]  // below the picture
    [InlineData(0, 0, -5)]    // behind the camera
    [InlineData(0, 0, 2000)]  // past the far plane
    public void What_cannot_reach_the_picture_needs_nothing(float x, float y, float z) =>
        Assert.Equal(MipNeed.Unseen, Need(Matrix4x4.CreateTranslation(x, y, z)));

    [Theory]
    [InlineData(0, 0, 0.2f)]  // the camera inside it
    [InlineData(3.5f, 0, 10)] // straddling the picture's edge: still drawn
    public void What_reaches_the_picture_has_a_level(float x, float y, float z) =>
        Assert.NotEqual(MipNeed.Unseen, Need(Matrix4x4.CreateTranslation(x, y, z)));

    // The largest singular value, not the longest axis: a shear stretches its diagonal more than either axis.
    [Theory]
    [InlineData(1, 0, 0, 1, 1.0)]
    [InlineData(3, 0, 0, 2, 3.0)]
    [InlineData(1, 1, 0, 1, 1.6180340)]
    [InlineData(2, 0, 2, 0, 2.8284271)]
    public void The_stretch_of_a_transform_is_its_largest_singular_value(float m11, float m12, float m21, float m22, double stretch)
    {
        var m = new Matrix4x4(m11, m12, 0, 0, m21, m22, 0, 0, 0, 0, 1, 0, 5, 6, 7, 1);
        Assert.Equal(stretch, MipNeed.LargestStretch(m), 4);
        var turned = Matrix4x4.CreateScale(1, 2, 4) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 1.1f, -0.7f);
        Assert.Equal(4.0, MipNeed.LargestStretch(turned), 4);
    }

    [Theory]
    [InlineData(TextureFilter.Trilinear, 1024, 512, 3, 3)]
    [InlineData(TextureFilter.Trilinear, 1024, 512, 30, 9)] // a base of 2×1 at the coarsest, still two levels
    [InlineData(TextureFilter.Trilinear, 300, 200, 5, 2)]   // 75×50 is the last exact halving
    [InlineData(TextureFilter.Trilinear, 1, 1, 3, 0)]
    [InlineData(TextureFilter.Bilinear, 1024, 512, 3, 0)]   // no mip levels: always the whole texture
    [InlineData(TextureFilter.Point, 128, 128, 2, 0)]
    public void A_copy_starts_as_near_the_need_as_an_exact_base_allows(TextureFilter filter, int width, int height, int need, int level)
    {
        var texture = Texture.FromPixels(width, height, (_, _) => Color.White);
        texture.Filter = filter;
        Assert.Equal(level, MipNeed.BaseLevel(texture, need));
    }

    private static int Need(Matrix4x4 world) =>
        MipNeed.FinestLevel(MipNeed.LeastTexelsPerUnit(Sphere, 1024, 512), Sphere.BoundingRadius, world, Matrix4x4.Identity, Lens);

    /// <summary>The finest level any front face of the sphere reads at its centre, from its own perspective map.</summary>
    private static int Sampled(Matrix4x4 world)
    {
        var least = double.PositiveInfinity;
        var f = (double)Lens.PixelsPerUnitAtDepthOne;
        var ix = Sphere.Indices;
        for (var i = 0; i < ix.Length; i += 3)
        {
            Vector3 a = Vector3.Transform(Sphere.Positions[ix[i]], world), e1 = Vector3.Transform(Sphere.Positions[ix[i + 1]], world) - a, e2 = Vector3.Transform(Sphere.Positions[ix[i + 2]], world) - a;
            var p = a + (e1 + e2) / 3;
            if (p.Z < Lens.Near || Vector3.Dot(Vector3.Cross(e1, e2), p) >= 0) continue;
            Vector2 t0 = Sphere.Uvs[ix[i]] * new Vector2(1024, 512), t1 = Sphere.Uvs[ix[i + 1]] * new Vector2(1024, 512) - t0, t2 = Sphere.Uvs[ix[i + 2]] * new Vector2(1024, 512) - t0;
            // Screen steps per step along each edge, then texels per screen pixel: J = T·S⁻¹.
            double S(Vector3 e, int k) => f * ((k == 0 ? e.X : e.Y) / p.Z - (k == 0 ? p.X : p.Y) * e.Z / ((double)p.Z * p.Z));
            double s11 = S(e1, 0), s21 = S(e1, 1), s12 = S(e2, 0), s22 = S(e2, 1), det = s11 * s22 - s12 * s21;
            if (Math.Abs(det) < 1e-9) continue; // edge-on: no pixels
            double i11 = s22 / det, i12 = -s12 / det, i21 = -s21 / det, i22 = s11 / det;
            double jx1 = t1.X * i11 + t2.X * i21, jy1 = t1.Y * i11 + t2.Y * i21, jx2 = t1.X * i12 + t2.X * i22, jy2 = t1.Y * i12 + t2.Y * i22;
            least = Math.Min(least, Math.Max(Math.Sqrt(jx1 * jx1 + jy1 * jy1), Math.Sqrt(jx2 * jx2 + jy2 * jy2)));
        }
        return Math.Max(0, (int)Math.Floor(Math.Log2(least) + 0.5));
    }
}
