using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The game scene's six planets, in planet order: each look spun on its axis, with its moons or rings.</summary>
internal static class GamePlanets
{
    private static readonly Lazy<Mesh> moonMesh = new(() => Mesh.UvSphere(16, 32));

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
            case PlanetLooks.EarthLike: Moon(root, 2, 2.7f, 0.3f, 8f); break;
            case PlanetLooks.Desert: Moon(root, 1, 2.35f, 0.18f, -20f); Moon(root, 3, 3.1f, 0.14f, 25f); break;
            case PlanetLooks.Ice: Moon(root, 0, 2.8f, 0.26f, -12f); break;
            case PlanetLooks.Lava: Moon(root, 3, 2.6f, 0.22f, 18f); break;
            case PlanetLooks.GasGiant: Moon(root, 2, 2.6f, 0.24f, 10f); Moon(root, 1, 3.3f, 0.32f, -6f); break;
        }
    }

    private static void Moon(SceneObject planet, int stone, float orbit, float radius, float inclination)
    {
        var pivot = new SceneObject("MoonOrbit", planet.Transform);
        pivot.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(inclination, 0f, 0f));
        var spin = pivot.AddComponent<SimpleRotateableObject>();
        spin.rotationAxis = SimpleRotateableObject.ROTATION_AXIS.Y;
        spin.randomSpeed = true;
        spin.minRotationSpeed = 12f;
        spin.maxRotationSpeed = 24f;
        MeshParts.Child(pivot, "Moon", moonMesh.Value, RockLooks.Material(stone), new Vector3(radius * 2f), position: new Vector3(orbit, 0f, 0f));
    }
}
