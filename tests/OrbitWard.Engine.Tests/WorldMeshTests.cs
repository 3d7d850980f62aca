/*
 * Checks the generated meshes and the textures that are painted by a function per pixel. The mesh
 * tests build shapes by name and examine winding, normals, texture coordinates and size. The
 * texture tests follow a recipe's life: nothing runs until the pixels are read or prepared in the
 * background, the result is kept until it is released, and a recipe that throws gives white plus a
 * logged error. Call counters show how often a recipe really ran, and the kit's captured log shows
 * what was reported.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public class WorldMeshTests
{
    public static TheoryData<string> Shapes => new()
    {
        "UvSphere", "IcoSphere", "Rocky0", "Rocky1", "Rocky2", "Rocky3", "Box", "Torus", "Ring", "Cylinder", "Crystal", "Star", "Combined",
    };

    /// <summary>
    /// Names without an arm of their own fall to the last one, which parses what follows the first
    /// five characters: "Rocky3" gives variant 3. A new shape therefore needs its own arm, or the
    /// parse throws.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "UvSphere" => Mesh.UvSphere(12, 24),
        "IcoSphere" => Mesh.IcoSphere(2),
        "Box" => Mesh.Box(),
        "Torus" => Mesh.Torus(),
        "Ring" => Mesh.Ring(0.5f, 1f, 32),
        "Cylinder" => Mesh.Cylinder(16),
        "Crystal" => Mesh.Crystal(),
        "Star" => Mesh.Star(),
        // A mirrored copy must still face outward.
        "Combined" => Mesh.Combine("pair", (Mesh.Box(), Matrix4x4.Identity), (Mesh.IcoSphere(1), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0))),
        _ => Mesh.Rocky(int.Parse(name["Rocky".Length..])),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesTheWayItsNormalsPoint(string shape)
    {
        var mesh = Make(shape);
        // Without this an empty mesh would pass, since the loop below would have nothing to check.
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product of two edges takes its direction from the order of the indices.
            // Its sign against the summed vertex normals is enough, so neither is normalised. A
            // triangle without area gives zero and fails as well.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t / 3} faces inward");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"{shape}: uv {uv}"));
    }

    [Fact]
    public void RockVariantsAreRepeatableAndDifferFromEachOther()
    {
        var rocks = Enumerable.Range(0, 6).Select(v => Mesh.Rocky(v)).ToArray();

        Assert.Equal(rocks[2].Positions, Mesh.Rocky(2).Positions);
        for (var i = 0; i < rocks.Length; i++)
        {
            // The variants share one bounding radius, so they have to differ in their proportions,
            // which the extents below compare.
            Assert.Equal(0.55f, rocks[i].BoundingRadius, 3);
            for (var j = i + 1; j < rocks.Length; j++)
                Assert.NotEqual(Extent(rocks[i]), Extent(rocks[j]));
        }
        Assert.NotEqual(Mesh.Rocky(0, 0.1f).Positions, Mesh.Rocky(0, 0.9f).Positions);
    }

    /// <summary>
    /// Box size in hundredths, rounded: 1.084 and 1.081 both become 108, so two rocks must differ
    /// visibly to count as different.
    /// </summary>
    private static Vector3 Extent(Mesh m) => Vector3.Round((m.BoundsMax - m.BoundsMin) * 100);

    [Fact]
    public void BadGeometryAndTextureSizesGiveEmptyOrPlainResultsWithAWarning()
    {
        using var kit = new WorldTestKit();
        // The third index asks for vertex 1 while the mesh has just vertex 0. The texture below
        // has a width of zero. Neither call is handed a logger, yet the warnings are read from the
        // kit's, so the kit has to be made first.
        var mesh = new Mesh([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1], "broken");
        var texture = Texture.FromPixels(0, 5000, (_, _) => Color.Black);

        Assert.Equal(0, mesh.TriangleCount);
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        // White, although the recipe paints black: the fallback pixel does not come from the
        // recipe.
        Assert.Equal(Color.White, texture.GetPixel(0, 0));
        Assert.Equal(2, kit.Engine.Logger.Captured.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void TexturePixelsRunFromTheTopLeftRowByRow()
    {
        var texture = Texture.FromPixels(3, 2, (x, y) => new Color(x / 2f, y, 0), parallel: true);

        Assert.Equal(new Color(0, 0, 0), texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 1, 0), texture.GetPixel(2, 1));
        // At four bytes a pixel, offset 4 is pixel (1, 0). Its red is 1 / 2, stored as 127.5
        // rounded up to 128, and the alpha left out above is full.
        Assert.Equal([128, 0, 0, 255], texture.Pixels.Slice(4, 4).ToArray());
    }

    [Fact]
    public void ATextureIsWorkedOutOnFirstUseAndABrokenRecipeShowsWhiteWithAnError()
    {
        using var kit = new WorldTestKit();
        var calls = 0;
        var texture = Texture.FromPixels(4, 4, (_, _) => { Interlocked.Increment(ref calls); return Color.Black; });
        var broken = Texture.FromPixels(2, 2, (x, _) => x == 1 ? throw new InvalidOperationException("no paint") : Color.Black, parallel: true, name: "broken");

        Assert.Equal(0, calls);
        Assert.False(texture.IsGenerated);
        Assert.Equal(Color.Black, texture.GetPixel(3, 3));
        // One call per pixel, 4 x 4; reading the pixels again adds none.
        Assert.Equal(16, calls);
        _ = texture.Pixels;
        Assert.Equal(16, calls);
        // Let go once uploaded, the pixels come back from the recipe when read again.
        texture.ReleasePixels();
        Assert.False(texture.IsGenerated);
        Assert.Equal(Color.Black, texture.GetPixel(3, 3));
        Assert.Equal(32, calls);

        // The recipe fails for x = 1 alone, yet pixel (0, 0) is white too: one failing pixel turns
        // the whole texture white.
        Assert.Equal(Color.White, broken.GetPixel(0, 0));
        Assert.Contains(kit.Engine.Logger.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("broken") && e.Text.Contains("no paint"));
    }

    [Fact]
    public void ATexturePreparedInTheBackgroundIsMadeOnceOffTheCallersThreadAndItsFailureReachesTheAskingEnginesLog()
    {
        using var kit = new WorldTestKit();
        var calls = 0;
        var madeOn = -1;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The recipe signals that it has begun and then blocks, which holds the background work
        // half done for as long as the test needs.
        var texture = Texture.FromPixels(2, 2, (_, _) =>
        {
            started.Set();
            release.Wait();
            madeOn = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref calls);
            return Color.Black;
        });
        var broken = Texture.FromPixels(2, 2, (_, _) => throw new InvalidOperationException("no paint"), name: "broken");

        texture.PrepareInBackground(kit.Engine.Logger);
        // The second request comes while the first is unfinished and must not start another run;
        // the count of 4 below (2 x 2) shows that.
        texture.PrepareInBackground(kit.Engine.Logger);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the worker should start on the pixels");
        // This has to come before the read: the read waits for the worker, and the worker waits
        // for this signal, so the other order would hang.
        release.Set();
        // The read waits for the work already under way instead of doing it again.
        Assert.Equal(Color.Black, texture.GetPixel(1, 1));
        Assert.Equal(4, calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, madeOn);

        broken.PrepareInBackground(kit.Engine.Logger);
        Assert.Equal(Color.White, broken.GetPixel(0, 0));
        Assert.Contains(kit.Engine.Logger.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("broken") && e.Text.Contains("no paint"));
    }
}

