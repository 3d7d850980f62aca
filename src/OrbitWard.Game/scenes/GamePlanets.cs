using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The game scene's six planets, in planet order: each look spun on its axis, with its moons or rings.</summary>
internal static class GamePlanets
{
    private static readonly Lazy<Mesh> moonMesh = new(() => Mesh.UvSphere(16, 32));
    // A thin band at radius 1, scaled to each orbit.
    private static readonly Lazy<Mesh> orbitLine = new(() => Mesh.Ring(0.992f, 1f, 160));

    // Moons must never pass for rocks (which are grey-brown stone, lumpy, lit only by the sun): smooth, pale
    // blue-white, glowing from within with a halo, each on a faint drawn orbit.
    private static readonly Lazy<Material> moonSurface = new(() => new Material(new Color(0.78f, 0.9f, 1f))
    {
        Name = "Moon",
        Emission = new Color(0.28f, 0.38f, 0.52f),
        RimColor = new Color(0.55f, 0.85f, 1f),
        Rim = 1.6f,
        Specular = 0.05f,
    });
    private static readonly Lazy<Material> moonHalo = new(() => Material.Glow(new Color(0.22f, 0.42f, 0.6f)));
    private static readonly Lazy<Material> orbitMaterial = new(() => new Material(new Color(0.45f, 0.75f, 1f, 0.28f))
    {
        Name = "MoonOrbitLine",
        Shading = MaterialShading.Unlit,
        Transparent = true,
        Culling = FaceCulling.None,
    });

    /// <summary>All six, inactive; the game manager shows the chosen one.</summary>
    public static SceneObject[] BuildAll()
    {
        var planets = new SceneObject[PlanetLooks.Count];
        for (var i = 0; i < planets.Length; i++) planets[i] = Build(i);
        return planets;
    }

    public static SceneObject Build(int index)
    {
        var root = new SceneObject($"Planet{index + 1}");
        root.SetActive(false);
        // A slight tilt makes the spin and the orbits read in perspective.
        root.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(14f, 0f, -10f));
        root.AddComponent<PlanetDresser>().index = index;
        return root;
    }

    /// <summary>
    /// Dresses a planet the first time it is shown: only the chosen one of the six is, and its textures are
    /// costly to make.
    /// </summary>
    internal sealed class PlanetDresser : Behaviour
    {
        public int index;

        protected override void Awake() => Dress(SceneObject, index);
    }

    private static void Dress(SceneObject root, int index)
    {
        var body = new SceneObject("Body", root.Transform);
        body.Transform.LocalScale = new Vector3(GameScene.PlanetRadius * 2f);
        PlanetLooks.Apply(body, index);
        body.AddComponent<EarthSpinScript>().speed = index == PlanetLooks.GasGiant ? 16f : 9f;

        // Rings turn about their own axis, not with the body's spin about the world's vertical.
        if (body.Transform.Find("Rings") is { } rings)
        {
            rings.SetParent(root.Transform, keepWorldPosition: true);
            var spin = rings.SceneObject.AddComponent<SimpleRotateableObject>();
            spin.rotationAxis = SimpleRotateableObject.ROTATION_AXIS.Y;
            spin.minRotationSpeed = 6f;
        }

        switch (index)
        {
            case PlanetLooks.EarthLike: Moon(root, 2.7f, 0.3f, 8f); break;
            case PlanetLooks.Desert: Moon(root, 2.35f, 0.18f, -20f); Moon(root, 3.1f, 0.14f, 25f); break;
            case PlanetLooks.Ice: Moon(root, 2.8f, 0.26f, -12f); break;
            case PlanetLooks.Lava: Moon(root, 2.6f, 0.22f, 18f); break;
            case PlanetLooks.GasGiant: Moon(root, 2.6f, 0.24f, 10f); Moon(root, 3.3f, 0.32f, -6f); break;
        }
    }

    private static void Moon(SceneObject planet, float orbit, float radius, float inclination)
    {
        var line = new SceneObject("MoonOrbitLine", planet.Transform);
        line.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(inclination, 0f, 0f));
        line.Transform.LocalScale = new Vector3(orbit);
        MeshParts.Dress(line, orbitLine.Value, orbitMaterial.Value);

        var pivot = new SceneObject("MoonOrbit", planet.Transform);
        pivot.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(inclination, 0f, 0f));
        var spin = pivot.AddComponent<SimpleRotateableObject>();
        spin.rotationAxis = SimpleRotateableObject.ROTATION_AXIS.Y;
        spin.randomSpeed = true;
        spin.minRotationSpeed = 12f;
        spin.maxRotationSpeed = 24f;
        var moon = MeshParts.Child(pivot, "Moon", moonMesh.Value, moonSurface.Value, new Vector3(radius * 2f), position: new Vector3(orbit, 0f, 0f));
        MeshParts.Child(moon.SceneObject, "MoonHalo", moonMesh.Value, moonHalo.Value, new Vector3(1.45f));
    }
}
