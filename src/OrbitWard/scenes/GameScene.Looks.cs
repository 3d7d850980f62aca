/*
 * Gives planets, rocks and power-ups their looks from generated meshes and textures, with no image
 * or model files. PlanetLooks builds whole planet objects, while RockLooks and PowerUpLooks add a
 * renderer to a root the caller supplies. They draw on Meshes and Materials, whose Lazy fields
 * make each mesh or texture on first use and then share it, whereas a new Material is created for
 * each object. The planet index ties things together: it selects the palette, the surface texture,
 * the spin speed and the choice of rings and moons, so these must be changed in step.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The six planets of the game, in planet order, each spun and dressed with its moons or rings.</summary>
internal static class PlanetLooks
{
    /// <summary>
    /// Also sizes Materials.planetSurfaces. The palettes table needs a row for each index below
    /// this number, or building the planet throws.
    /// </summary>
    public const int Count = 6;

    /// <summary>All six, inactive; the game manager shows the chosen one.</summary>
    public static SceneObject[] BuildAll()
    {
        // Each Build call asks for its planet's surface, so the first run generates six 512 by 256
        // noise textures in one go; later runs reuse them.
        var planets = new SceneObject[Count];
        for (var i = 0; i < Count; i++) planets[i] = Build(i);
        return planets;
    }

    public static SceneObject Build(int index)
    {
        // Names count from 1, so index 0 gives "Planet1". The root is switched off before
        // components are added below it, so their Awake waits until the planet is shown.
        var root = new SceneObject($"Planet{index + 1}");
        root.SetActive(false);
        // A slight tilt shows the spin and the rings in perspective.
        root.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(18f, 0f, -12f));

        var body = new SceneObject("Body", root.Transform);
        // The radius is doubled because the sphere mesh is one unit across. The atmosphere below
        // uses 2.18 instead of 2, a shell 9 percent larger than the body.
        body.Transform.LocalScale = new Vector3(GameScene.PlanetRadius * 2f);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Sphere.Value;
        renderer.Material = Materials.Planet(index);
        // Spin grows with the index, from 8 for the first planet to 23 for the sixth.
        body.AddComponent<EarthSpinScript>().speed = 8f + 3f * index;

        var atmosphere = new SceneObject("Atmosphere", root.Transform);
        atmosphere.Transform.LocalScale = new Vector3(GameScene.PlanetRadius * 2.18f);
        var glow = atmosphere.AddComponent<MeshRenderer>();
        glow.Mesh = Meshes.Sphere.Value;
        glow.Material = new Material(Materials.AtmosphereColor(index)) { Shading = MaterialShading.Atmosphere, Transparent = true, Additive = true };

        // Index 3 has no case and gets neither rings nor moons. The ringed indices, 1 and 4, are
        // also the ones PlanetSurface paints with bands, so move both together.
        switch (index)
        {
            case 1: AddRings(root, new Color(0.85f, 0.72f, 0.55f, 0.8f)); break;
            case 4: AddRings(root, new Color(0.6f, 0.8f, 1f, 0.7f)); AddMoon(root, 3.0f, 0.3f, new Color(0.8f, 0.85f, 0.9f)); break;
            case 0: AddMoon(root, 2.6f, 0.32f, new Color(0.72f, 0.7f, 0.68f)); break;
            case 2: AddMoon(root, 2.4f, 0.22f, new Color(0.9f, 0.55f, 0.4f)); AddMoon(root, 3.2f, 0.18f, new Color(0.6f, 0.6f, 0.7f)); break;
            case 5: AddMoon(root, 2.8f, 0.35f, new Color(0.5f, 0.9f, 0.7f)); break;
        }
        return root;
    }

    /// <summary>
    /// The rings hang from the planet's root, not from its body, so they take the root's tilt but
    /// neither the body's scale nor its spin. Culling is off because the flat ring is seen from
    /// both sides.
    /// </summary>
    private static void AddRings(SceneObject planet, Color color)
    {
        var rings = new SceneObject("Rings", planet.Transform);
        rings.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(78f, 0f, 0f));
        rings.Transform.LocalScale = new Vector3(GameScene.PlanetRadius * 4.2f);
        var renderer = rings.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Ring.Value;
        renderer.Material = new Material(color) { Transparent = true, Culling = FaceCulling.None, Texture = Materials.RingBands.Value };
        var spin = rings.AddComponent<SimpleRotateableObject>();
        spin.rotationAxis = SimpleRotateableObject.ROTATION_AXIS.Z;
        spin.minRotationSpeed = 6f;
    }

    /// <summary>
    /// The moon sits off-centre on a pivot at the planet's middle, and turning the pivot carries it
    /// round. Orbit and radius are in the root's units, not multiples of PlanetRadius, so a larger
    /// planet needs new numbers. Speeds are random, so two moons must have separate paths: on index
    /// 2 the inner one reaches 2.4 + 0.22 = 2.62 and the outer begins at 3.2 - 0.18 = 3.02.
    /// </summary>
    private static void AddMoon(SceneObject planet, float orbit, float radius, Color color)
    {
        var pivot = new SceneObject("MoonOrbit", planet.Transform);
        var spin = pivot.AddComponent<SimpleRotateableObject>();
        spin.rotationAxis = SimpleRotateableObject.ROTATION_AXIS.Y;
        spin.randomSpeed = true;
        spin.minRotationSpeed = 14f;
        spin.maxRotationSpeed = 26f;
        var moon = new SceneObject("Moon", pivot.Transform);
        moon.Transform.LocalPosition = new Vector3(orbit, 0f, 0f);
        moon.Transform.LocalScale = new Vector3(radius * 2f);
        var renderer = moon.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Sphere.Value;
        renderer.Material = new Material(color, Materials.MoonSurface.Value);
    }
}

/// <summary>Rock and power-up looks, added to a template root.</summary>
internal static class RockLooks
{
    /// <summary>
    /// These three differ only in rock mesh and in a tint that darkens from small to large. No
    /// scale is set here, so the actual size has to come from the root.
    /// </summary>
    public static void Small(SceneObject root) => Rock(root, 1, new Color(0.62f, 0.52f, 0.45f));
    public static void Medium(SceneObject root) => Rock(root, 2, new Color(0.55f, 0.47f, 0.42f));
    public static void Large(SceneObject root) => Rock(root, 3, new Color(0.48f, 0.42f, 0.4f));

    public static void Ice(SceneObject root)
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Crystal.Value;
        renderer.Material = new Material(new Color(0.65f, 0.85f, 1f)) { Specular = 0.7f, Shininess = 48f, Emission = new Color(0.05f, 0.12f, 0.2f) };
    }

    private static void Rock(SceneObject root, int variant, Color color)
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = Meshes.Rock(variant);
        renderer.Material = new Material(color, Materials.RockSurface.Value) { Specular = 0.08f };
    }
}

internal static class PowerUpLooks
{
    public static readonly Color SlowDownColor = new(0.35f, 0.8f, 1f);
    public static readonly Color DoubleScoreColor = new(1f, 0.82f, 0.25f);

    /// <summary>
    /// Shares the crystal mesh with RockLooks.Ice; the colour, glow and sparkle set it apart.
    /// </summary>
    public static void SlowDown(SceneObject root) => Gem(root, Meshes.Crystal.Value, SlowDownColor);
    public static void DoubleScore(SceneObject root) => Gem(root, Meshes.Star.Value, DoubleScoreColor);

    private static void Gem(SceneObject root, Mesh mesh, Color color)
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // The glow is the gem's own colour at 55 percent, so DoubleScoreColor's (1, 0.82, 0.25)
        // emits about (0.55, 0.45, 0.14).
        renderer.Material = new Material(color) { Emission = color * 0.55f, Specular = 0.6f, Shininess = 40f };
        var sparkle = new SceneObject("Sparkle", root.Transform);
        ParticlePresets.Sparkle(sparkle.AddComponent<ParticleSystem>(), color, 0.7f);
    }
}

/// <summary>Meshes and textures made once per process; they are plain data, shared by every engine.</summary>
internal static class Meshes
{
    /// <summary>
    /// Used for planet bodies, atmospheres and moons alike, so changing its detail affects all
    /// three. Lazy runs the factory once, even when several threads ask at the same time.
    /// </summary>
    public static readonly Lazy<Mesh> Sphere = new(() => Mesh.UvSphere(48, 96));
    public static readonly Lazy<Mesh> Ring = new(() => Mesh.Ring(0.62f, 1f, 128));
    public static readonly Lazy<Mesh> Crystal = new(() => Mesh.Crystal(6));
    public static readonly Lazy<Mesh> Star = new(() => Mesh.Star(5, 0.55f, 0.25f, 0.2f));
    private static readonly Lazy<Mesh>[] rocks = [new(() => Mesh.Rocky(0)), new(() => Mesh.Rocky(1)), new(() => Mesh.Rocky(2)), new(() => Mesh.Rocky(3))];

    /// <summary>
    /// Wraps any variant into the array. C#'s remainder keeps the sign, hence the added length: -1
    /// gives -1, then 3, while 5 gives 1.
    /// </summary>
    public static Mesh Rock(int variant) => rocks[((variant % rocks.Length) + rocks.Length) % rocks.Length].Value;
}

internal static class Materials
{
    /// <summary>
    /// One row per planet index. Low and High are the two ends of the surface blend; Atmosphere
    /// colours both the outer shell and the body's rim.
    /// </summary>
    private static readonly (Color Low, Color High, Color Atmosphere)[] palettes =
    [
        (new Color(0.1f, 0.3f, 0.65f), new Color(0.3f, 0.62f, 0.3f), new Color(0.4f, 0.7f, 1f)),
        (new Color(0.75f, 0.55f, 0.35f), new Color(0.95f, 0.85f, 0.65f), new Color(1f, 0.85f, 0.6f)),
        (new Color(0.55f, 0.18f, 0.1f), new Color(0.9f, 0.5f, 0.25f), new Color(1f, 0.5f, 0.3f)),
        (new Color(0.75f, 0.85f, 0.95f), new Color(0.4f, 0.6f, 0.85f), new Color(0.7f, 0.9f, 1f)),
        (new Color(0.25f, 0.15f, 0.5f), new Color(0.6f, 0.45f, 0.9f), new Color(0.7f, 0.5f, 1f)),
        (new Color(0.08f, 0.35f, 0.3f), new Color(0.4f, 0.85f, 0.55f), new Color(0.4f, 1f, 0.75f)),
    ];

    /// <summary>
    /// Only the Lazy wrappers are made here. Each lambda keeps its own i, so a planet's texture is
    /// generated when that planet is first built.
    /// </summary>
    private static readonly Lazy<Texture>[] planetSurfaces = Enumerable.Range(0, PlanetLooks.Count)
        .Select(i => new Lazy<Texture>(() => PlanetSurface(i))).ToArray();

    /// <summary>
    /// Noise is sampled by direction on the sphere instead of by flat u and v, so the texture meets
    /// itself where it wraps. The slightly lower green and blue warm the grey; the rock's own
    /// colour tints it.
    /// </summary>
    public static readonly Lazy<Texture> RockSurface = new(() => Texture.FromUv(128, 64, (u, v) =>
    {
        var n = Noise.Fbm(Noise.SphereDirection(u, v) * 4f, 4, seed: 5);
        var g = 0.75f + 0.35f * n;
        return new Color(g, g * 0.97f, g * 0.94f);
    }, name: "RockSurface"));

    public static readonly Lazy<Texture> MoonSurface = new(() => Texture.FromUv(128, 64, (u, v) =>
    {
        var d = Noise.SphereDirection(u, v);
        var crater = Noise.Cellular(d * 5f, 3, out _);
        // Crater values under 0.1 add nothing and those over 0.35 add the full 0.15, which leaves
        // dark spots. The result is pure grey, so the hue comes from the colour given to AddMoon.
        var g = 0.65f + 0.25f * Noise.Fbm(d * 3f, 4, seed: 9) + 0.15f * Noise.SmoothStep(0.1f, 0.35f, crater);
        return new Color(g, g, g);
    }, name: "MoonSurface"));

    public static readonly Lazy<Texture> RingBands = new(() => Texture.FromUv(256, 4, (u, _) =>
    {
        // The product of sines lies between -1 and 1, so band runs from 0.1 to 1 and the clamp
        // only catches rounding. It depends on u alone, which is why four rows are enough. White
        // with varying alpha lets one texture serve any ring colour.
        var band = 0.55f + 0.45f * MathF.Sin(u * 90f) * MathF.Sin(u * 23f + 1f);
        return new Color(1f, 1f, 1f, Math.Clamp(band, 0.1f, 1f));
    }, name: "RingBands"));

    /// <summary>
    /// White leaves the texture's colours unchanged. An index outside 0 to 5 throws.
    /// </summary>
    public static Material Planet(int index) => new(Color.White, planetSurfaces[index].Value) { Specular = 0.25f, Shininess = 30f, RimColor = palettes[index].Atmosphere };

    public static Color AtmosphereColor(int index) => palettes[index].Atmosphere.WithAlpha(0.85f);

    private static Texture PlanetSurface(int index)
    {
        var (low, high, _) = palettes[index];
        var gas = index is 1 or 4;
        return Texture.FromUv(512, 256, (u, v) =>
        {
            var d = Noise.SphereDirection(u, v);
            if (gas)
            {
                // The sine is moved into 0 to 1 for the blend. Over v from 0 to 1 it completes
                // about four cycles (26 / 2π), and the noise shifts its phase so the bands waver.
                var bands = 0.5f + 0.5f * MathF.Sin(v * 26f + 2.5f * Noise.Fbm(d * 2.2f, 4, seed: index));
                return Color.Lerp(low, high, bands);
            }
            var h = Noise.Fbm(d * 2.4f, 5, seed: index * 31 + 3);
            // Noise below -0.02 is pure Low and above 0.08 pure High, with a narrow coast between:
            // h = 0.03 is halfway and mixes them equally.
            var land = Noise.SmoothStep(-0.02f, 0.08f, h);
            var c = Color.Lerp(low, high, land);
            // Polar caps fade in as the distance from the equator goes from 0.82 to 0.9. The h
            // term roughens the edge: h = 0.4 adds 0.02, so the cap starts at 0.80 there.
            var polar = Noise.SmoothStep(0.82f, 0.9f, MathF.Abs(d.Y) + 0.05f * h);
            return Color.Lerp(c, new Color(0.95f, 0.97f, 1f), polar);
        }, name: $"PlanetSurface{index + 1}");
    }
}
