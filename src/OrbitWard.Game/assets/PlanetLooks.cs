/*
 * Makes planets in code: Create makes an object and Apply dresses it with a surface, an atmosphere
 * shell and, for the ringed one, rings. Surface textures come from pixel functions that turn a (u,
 * v) position into a direction on the sphere, sample seeded noise there and blend colours by
 * thresholds. Materials are cached per planet index and meshes for the whole class, so changing a
 * returned material changes the planets that share it. PrepareSurface may be called ahead of Apply
 * to start the texture work early; Apply does not depend on it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The six planets' looks, in the order the game numbers them: 0 Earth-like, 1 desert, 2 ice, 3 lava, 4 gas giant,
/// 5 ringed. A planet is a sphere of diameter 1 (scale its object to size it) with an atmosphere glow and, where it
/// has them, clouds or rings as children. Meshes, textures and materials are made once and shared.
/// </summary>
public static class PlanetLooks
{
    /// <summary>
    /// The upper bound for Clamp. A further planet also needs a name, a glow colour and a case in
    /// MakeSurface, or it falls into the ringed defaults there.
    /// </summary>
    public const int Count = 6;
    public const int EarthLike = 0, Desert = 1, Ice = 2, Lava = 3, GasGiant = 4, Ringed = 5;

    public static readonly string[] Names = ["Terra", "Dune", "Glacier", "Ember", "Tempest", "Halo"];

    /// <summary>
    /// Two to one, as a longitude-latitude map needs: u covers 360 degrees and v covers 180.
    /// Doubling both quadruples the noise work.
    /// </summary>
    private const int Width = 1024, Height = 512;
    private static readonly Lazy<Mesh> sphere = new(() => Mesh.UvSphere(24, 48));
    // The glow is smooth, so its shell needs few vertices (vertex work is what software renderers pay most for).
    private static readonly Lazy<Mesh> shell = new(() => Mesh.UvSphere(16, 32));
    /// <summary>
    /// The inner edge at 0.66 leaves a gap around the body, whose radius is 0.5, and its glow
    /// shell, whose radius is 0.57.
    /// </summary>
    private static readonly Lazy<Mesh> ringMesh = new(() => Mesh.Ring(0.66f, 1.25f, 96));
    /// <summary>
    /// GetOrAdd may run its factory twice when threads race, but just one Lazy is stored, so the
    /// costly material is still made once per index.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Lazy<Material>> surfaces = new();
    private static readonly Lazy<Material> rings = new(MakeRings);
    private static readonly ConcurrentDictionary<int, Lazy<Material>> atmospheres = new();

    /// <summary>Glow colour of each planet's atmosphere (also good for its particle effects and UI accents).</summary>
    public static Color AtmosphereColor(int index) => Clamp(index) switch
    {
        EarthLike => new Color(0.35f, 0.62f, 1f),
        Desert => new Color(1f, 0.62f, 0.32f),
        Ice => new Color(0.55f, 0.9f, 1f),
        Lava => new Color(1f, 0.38f, 0.12f),
        GasGiant => new Color(1f, 0.78f, 0.5f),
        _ => new Color(0.95f, 0.85f, 0.55f),
    };

    /// <summary>A new object named "Planet{index}" with the planet's look.</summary>
    public static SceneObject Create(int index, Transform? parent = null)
    {
        var planet = new SceneObject($"Planet{Clamp(index)}", parent);
        Apply(planet, index);
        return planet;
    }

    /// <summary>Gives an object the planet's surface and adds its atmosphere, clouds and rings as children.</summary>
    public static void Apply(SceneObject planet, int index)
    {
        // This check must come before the clamp so that the warning can show the rejected number:
        // 9 is reported and then drawn as 5, −1 as 0.
        if (index is < 0 or >= Count) Log.Warning($"There is no planet look {index}; using {Clamp(index)}.");
        index = Clamp(index);
        MeshParts.Dress(planet, sphere.Value, Surface(index));

        // The shell is 14% wider than the body, or 9% for the gas giant. Children are added anew
        // on each call, so apply a look once per object; a second call would stack another glow.
        MeshParts.Child(planet, "Atmosphere", shell.Value, Atmosphere(index), new Vector3(index == GasGiant ? 1.09f : 1.14f)).SortOrder = 1;
        if (index == Ringed)
            MeshParts.Child(planet, "Rings", ringMesh.Value, rings.Value, Vector3.One, Transform.EulerDegrees(new Vector3(-24f, 0, 16f)));
    }

    /// <summary>The lit surface material of a planet (shared).</summary>
    public static Material Surface(int index) => surfaces.GetOrAdd(Clamp(index), i => new Lazy<Material>(() => MakeSurface(i))).Value;

    /// <summary>
    /// Starts working out a planet's surface textures on worker threads, if nothing has yet: the scene that first
    /// shows it then uploads them instead of waiting the ~80 ms they take to make.
    /// </summary>
    public static void PrepareSurface(int index, Logger log)
    {
        // Fetching the surface creates and caches the material if needed. Most looks have no
        // emission map, hence the null-conditional calls below.
        var surface = Surface(index);
        surface.Texture?.PrepareInBackground(log);
        surface.EmissionMap?.PrepareInBackground(log);
    }

    /// <summary>
    /// Uses the index as its key unclamped, so callers must clamp first, as Apply does. Culling
    /// front faces leaves the far inside of the shell, which shows as a halo around the planet's
    /// edge.
    /// </summary>
    private static Material Atmosphere(int index) => atmospheres.GetOrAdd(index, i => new Lazy<Material>(() => new Material
    {
        Name = $"Atmosphere{i}",
        Shading = MaterialShading.Atmosphere,
        Additive = true,
        Culling = FaceCulling.Front,
        RimColor = AtmosphereColor(i),
        Rim = i == Lava ? 1.5f : 1.25f,
    })).Value;

    private static int Clamp(int index) => Math.Clamp(index, 0, Count - 1);

    /// <summary>
    /// Runs inside the cached Lazy with an index already clamped to 0..5, so the default case is
    /// the ringed planet.
    /// </summary>
    private static Material MakeSurface(int index)
    {
        var m = new Material { Name = $"Planet{index}", RimColor = AtmosphereColor(index), Rim = 0.9f };
        switch (index)
        {
            case EarthLike:
                m.Texture = Texture.FromUv(Width, Height, EarthPixel, name: "EarthSurface");
                // Relies on EarthPixel writing its water mask to alpha; with another texture, the
                // highlight would follow whatever alpha that holds.
                m.SpecularFromTextureAlpha = true;
                m.Specular = 0.55f;
                m.Shininess = 40f;
                break;
            case Desert:
                m.Texture = Texture.FromUv(Width, Height, DesertPixel, name: "DesertSurface");
                m.Specular = 0.05f;
                break;
            case Ice:
                m.Texture = Texture.FromUv(Width, Height, IcePixel, name: "IceSurface");
                m.Specular = 0.45f;
                m.Shininess = 30f;
                break;
            case Lava:
                m.Texture = Texture.FromUv(Width, Height, LavaPixel, name: "LavaSurface");
                m.EmissionMap = Texture.FromUv(Width, Height, LavaGlow, name: "LavaGlow");
                m.Emission = new Color(1f, 0.42f, 0.1f);
                m.Specular = 0.1f;
                break;
            case GasGiant:
                m.Texture = Texture.FromUv(Width, Height, GasPixel, name: "GasSurface");
                m.Specular = 0.08f;
                break;
            default:
                m.Texture = Texture.FromUv(Width, Height, RingedPixel, name: "RingedSurface");
                m.Specular = 0.1f;
                break;
        }
        return m;
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    /// <summary>
    /// Edges may be given in falling order to reverse the ramp: S(0.75, 0.2, lat) is 1 up to lat
    /// 0.2, one half at 0.475 and 0 from 0.75.
    /// </summary>
    private static float S(float e0, float e1, float x) => Noise.SmoothStep(e0, e1, x);

    // Land and sea from one fractal; the alpha channel marks water for the sea's highlight.
    private static Color EarthPixel(float u, float v)
    {
        // Sampling noise by direction instead of by u and v keeps the pattern continuous where u
        // wraps round and stops it pinching at the poles.
        var d = Noise.SphereDirection(u, v);
        var warp = new Vector3(Noise.Fbm(d * 1.3f, 2, seed: 15), Noise.Fbm(d * 1.3f, 2, seed: 16), Noise.Fbm(d * 1.3f, 2, seed: 17)) * 0.35f;
        // The height's sign decides between sea and land. The warp bends the coastlines, the
        // second fractal roughens them, and the −0.05 shifts the balance towards sea.
        var h = Noise.Fbm((d + warp) * 1.6f, 6, seed: 11) + 0.12f * Noise.Fbm(d * 7f, 3, seed: 12) - 0.05f;
        var lat = MathF.Abs(d.Y);
        Color c;
        var water = 0f;
        if (h < 0)
        {
            var depth = S(0f, 0.45f, -h);
            c = Mix(new Color(0.09f, 0.42f, 0.58f), new Color(0.03f, 0.13f, 0.36f), depth);
            water = 1f;
        }
        else
        {
            // Latitude runs from 0 at the equator to 1 at the poles, so land gets drier polewards;
            // the second factor of the desert blend below still keeps sand away from high
            // latitudes.
            var moisture = Noise.Fbm(d * 3.1f, 4, seed: 13) - lat * 0.3f;
            var green = Mix(new Color(0.16f, 0.38f, 0.12f), new Color(0.3f, 0.48f, 0.16f), S(-0.4f, 0.4f, moisture));
            var dry = new Color(0.62f, 0.52f, 0.32f);
            c = Mix(green, dry, S(0.1f, -0.35f, moisture) * S(0.75f, 0.2f, lat));
            // Height layers go on in order: rock from 0.28, then snow over it from 0.5. The beach
            // comes last with its colours swapped, so h = 0 is pure sand and 0.035 is fully the
            // land colour.
            c = Mix(c, new Color(0.42f, 0.36f, 0.3f), S(0.28f, 0.5f, h));
            c = Mix(c, new Color(0.92f, 0.93f, 0.95f), S(0.5f, 0.62f, h));
            c = Mix(new Color(0.76f, 0.7f, 0.5f), c, S(0f, 0.035f, h));
        }
        // Applied after both branches, so the caps cover sea and land alike; the noise frays their
        // edge around latitude 0.9.
        var ice = S(0.9f, 0.94f, lat + 0.05f * Noise.Fbm(d * 9f, 3, seed: 14));
        c = Mix(c, new Color(0.93f, 0.96f, 1f), ice);
        // Clouds are painted on: a separate layer would cost a second pass over the whole planet.
        var cloud = CloudCover(d);
        c = Mix(c, new Color(0.97f, 0.98f, 1f), cloud);
        // A product, so ice or cloud over water removes the highlight. Open sea gives 1, land
        // gives 0, and sea under the thickest cloud gives 1 − 0.85 = 0.15.
        return c.WithAlpha(water * (1 - ice) * (1 - cloud));
    }

    private static float CloudCover(Vector3 d)
    {
        // Domain-warped and stretched along the latitudes, so the clouds streak like weather bands.
        var warp = new Vector3(Noise.Fbm(d * 2.2f, 2, seed: 73), Noise.Fbm(d * 2.2f, 2, seed: 74), Noise.Fbm(d * 2.2f, 2, seed: 75)) * 0.45f;
        var p = d + warp;
        // Noise changes faster along Y, 7 against 3, so cloud features come out less than half as
        // tall as they are wide.
        var n = Noise.Fbm(new Vector3(p.X * 3f, p.Y * 7f, p.Z * 3f), 5, seed: 72);
        return S(0.1f, 0.7f, n) * 0.85f;
    }

    private static Color DesertPixel(float u, float v)
    {
        var d = Noise.SphereDirection(u, v);
        // The phase spans 80 radians from pole to pole, about 13 stripes, and the noise bends
        // them. The blend below squeezes the result to 0.2..0.8, so neither sand colour appears
        // pure.
        var dunes = 0.5f + 0.5f * MathF.Sin(d.Y * 40f + Noise.Fbm(d * 3f, 4, seed: 21) * 9f);
        var plateau = Noise.Fbm(d * 2.2f, 5, seed: 22);
        var canyon = Noise.Ridged(d * 1.8f, 4, seed: 23);
        var c = Mix(new Color(0.86f, 0.56f, 0.3f), new Color(0.95f, 0.72f, 0.45f), dunes * 0.6f + 0.2f);
        c = Mix(c, new Color(0.62f, 0.33f, 0.18f), S(0.15f, 0.45f, plateau));
        c = Mix(c, new Color(0.45f, 0.22f, 0.12f), S(0.66f, 0.8f, canyon) * 0.75f);
        c = Mix(c, new Color(0.95f, 0.9f, 0.85f), S(0.93f, 0.97f, MathF.Abs(d.Y) + 0.04f * plateau));
        return c;
    }

    private static Color IcePixel(float u, float v)
    {
        var d = Noise.SphereDirection(u, v);
        var field = Noise.Fbm(d * 2f, 5, seed: 31);
        var cracks = Noise.Ridged(d * 2.4f, 5, seed: 32);
        var c = Mix(new Color(0.78f, 0.9f, 0.98f), new Color(0.95f, 0.98f, 1f), S(-0.3f, 0.5f, field));
        // Falling edges: the blue grows as the field drops from −0.15 to −0.45. Cracks are painted
        // afterwards so they cut across these patches.
        c = Mix(c, new Color(0.38f, 0.62f, 0.85f), S(-0.15f, -0.45f, field) * 0.8f);
        c = Mix(c, new Color(0.3f, 0.55f, 0.8f), S(0.68f, 0.8f, cracks) * 0.8f);
        return c;
    }

    /// <summary>
    /// Shared by the surface and the glow map so that the bright seams lie exactly on the painted
    /// ones; changing the scale or seed here moves both.
    /// </summary>
    private static float LavaCracks(Vector3 d) => Noise.Ridged(d * 2.2f, 5, seed: 41);

    private static Color LavaPixel(float u, float v)
    {
        var d = Noise.SphereDirection(u, v);
        var crust = Noise.Fbm(d * 4f, 4, seed: 42);
        var c = Mix(new Color(0.09f, 0.06f, 0.06f), new Color(0.22f, 0.15f, 0.13f), S(-0.5f, 0.6f, crust));
        return Mix(c, new Color(0.55f, 0.14f, 0.03f), S(0.62f, 0.78f, LavaCracks(d)));
    }

    private static Color LavaGlow(float u, float v)
    {
        var d = Noise.SphereDirection(u, v);
        var cracks = LavaCracks(d);
        var g = S(0.64f, 0.84f, cracks);
        var pools = S(0.35f, 0.65f, Noise.Fbm(d * 1.6f, 3, seed: 43)) * 0.7f;
        // Pools glow only near cracks. With cracks at 0.64 and a full pool, g is 0 and k is 0.7 ×
        // 0.784, about 0.55, giving orange without blue; at g = 1 the colour is a hot (1, 1, 0.4).
        var k = MathF.Max(g, pools * S(0.5f, 0.7f, cracks));
        return new Color(k, k * (0.55f + 0.45f * g), k * 0.4f * g);
    }

    /// <summary>
    /// The first and last stops are the same colour because GasPixel wraps its position; a
    /// difference would show as a hard line at each repeat.
    /// </summary>
    private static readonly Gradient gasBands = new(
        (0.0f, new Color(0.93f, 0.86f, 0.72f)), (0.18f, new Color(0.78f, 0.58f, 0.38f)), (0.32f, new Color(0.95f, 0.9f, 0.8f)),
        (0.5f, new Color(0.7f, 0.42f, 0.25f)), (0.66f, new Color(0.88f, 0.72f, 0.52f)), (0.82f, new Color(0.6f, 0.38f, 0.26f)),
        (1.0f, new Color(0.93f, 0.86f, 0.72f)));

    private static Color GasPixel(float u, float v)
    {
        var d = Noise.SphereDirection(u, v);
        var warp = Noise.Fbm(new Vector3(d.X * 3f, d.Y * 9f, d.Z * 3f), 5, seed: 51);
        var band = d.Y * 2.4f + warp * 0.09f + Noise.Fbm(d * 14f, 2, seed: 52) * 0.01f;
        // Floor keeps the fraction in 0..1 for the southern half too: −0.3 − (−1) = 0.7, where
        // truncation would leave −0.3.
        var t = band - MathF.Floor(band);
        var c = gasBands.Evaluate(t);
        // One great storm south of the equator.
        var storm = Vector3.Normalize(new Vector3(0.75f, -0.32f, 0.58f));
        // What is left of d after removing its part along the storm's axis, so it is zero at the
        // centre. Weighting Y more heavily in the distance below makes the storm an oval, wider
        // than tall.
        var q = d - storm * Vector3.Dot(d, storm);
        var dist = MathF.Sqrt(q.Y * q.Y * 4f + (q.X * q.X + q.Z * q.Z) * 1.2f);
        // The offset is also zero on the opposite side of the planet, so without this test a
        // second storm would appear there.
        if (Vector3.Dot(d, storm) > 0)
        {
            var swirl = 0.5f + 0.5f * MathF.Sin(dist * 28f + Noise.Fbm(d * 8f, 3, seed: 53) * 4f);
            c = Mix(c, Mix(new Color(0.74f, 0.3f, 0.16f), new Color(0.95f, 0.62f, 0.42f), swirl), S(0.62f, 0.32f, dist));
        }
        return c;
    }

    /// <summary>
    /// Ends on its starting colour for the same wrap as the gas giant's bands.
    /// </summary>
    private static readonly Gradient ringedBands = new(
        (0.0f, new Color(0.88f, 0.82f, 0.6f)), (0.22f, new Color(0.62f, 0.72f, 0.6f)), (0.4f, new Color(0.94f, 0.88f, 0.66f)),
        (0.6f, new Color(0.78f, 0.62f, 0.42f)), (0.8f, new Color(0.6f, 0.68f, 0.6f)), (1.0f, new Color(0.88f, 0.82f, 0.6f)));

    private static Color RingedPixel(float u, float v)
    {
        var d = Noise.SphereDirection(u, v);
        var band = d.Y * 1.7f + Noise.Fbm(new Vector3(d.X * 2f, d.Y * 7f, d.Z * 2f), 4, seed: 61) * 0.05f;
        // Fine stripes darken the bands by at most 8%, since the factor stays within 0.92..1.
        var fine = 0.96f + 0.04f * MathF.Sin(d.Y * 60f + Noise.Fbm(d * 5f, 3, seed: 62) * 4f);
        return ringedBands.Evaluate(band - MathF.Floor(band)) * fine;
    }

    // Radial bands with a dark gap; u runs from the inner edge outward.
    private static Material MakeRings()
    {
        // The row is ignored, so the four rows are identical and the pattern varies along the
        // radius alone.
        var texture = Texture.FromPixels(512, 4, (x, _) =>
        {
            var u = (x + 0.5f) / 512f;
            var fine = 0.55f + 0.45f * Noise.Fbm(new Vector3(u * 40f, 0.3f, 0.7f), 3, seed: 81);
            // Fades over the inner 6% and the outer 10%, then cuts opacity to a tenth at u = 0.62,
            // recovering within 0.03 on either side. The clamp below catches noise that pushes the
            // product out of range.
            var a = fine * S(0f, 0.06f, u) * S(1f, 0.9f, u) * (1 - 0.9f * S(0.03f, 0f, MathF.Abs(u - 0.62f)));
            var c = Mix(new Color(0.9f, 0.82f, 0.62f), new Color(0.7f, 0.6f, 0.48f), u);
            return c.WithAlpha(Math.Clamp(a * 0.95f, 0f, 1f));
        }, parallel: false, name: "Rings");
        // Ice lets light through: the unlit side still glows faintly.
        return new Material
        {
            Name = "Rings",
            Transparent = true,
            Specular = 0f,
            Rim = 0f,
            Texture = texture,
            EmissionMap = texture,
            Emission = new Color(0.3f, 0.28f, 0.24f),
        };
    }
}
