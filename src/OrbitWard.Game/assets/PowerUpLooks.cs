/*
 * Assembles two pickup looks from small meshes. SlowTime and DoubleScore each put a new root under
 * the target, hang their shaped parts on it, then add a glow shell through Halo and particles
 * through Sparkles, both tinted with the look's colour. Shape meshes and their materials are built
 * on first use and shared between pickups, while the halo material is made per call. The returned
 * root holds the whole look, so a caller can move or animate it apart from the target.
 */
using System.Collections.Concurrent;
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The two power-ups, told apart by shape and colour at a glance: slow-time is a cyan hourglass inside a clock ring,
/// double-score a gold star crystal. Both glow and sparkle. The looks are children of the given object, about 1 across.
/// </summary>
public static class PowerUpLooks
{
    public static readonly Color SlowTimeColor = new(0.25f, 0.9f, 1f);
    public static readonly Color DoubleScoreColor = new(1f, 0.78f, 0.2f);

    /// <summary>
    /// Points are radius and height pairs, from the base at −0.5 to the top at 0.5, turned around
    /// the Y axis. The radius narrows from 0.3 to a waist of 0.06, and the list mirrors itself
    /// about height 0.
    /// </summary>
    private static readonly Lazy<Mesh> hourglass = new(() => Engine.Mesh.Lathe(
    [
        new(0.3f, -0.5f), new(0.3f, -0.44f), new(0.22f, -0.3f), new(0.06f, -0.05f), new(0.06f, 0.05f),
        new(0.22f, 0.3f), new(0.3f, 0.44f), new(0.3f, 0.5f),
    ], 20, name: "Hourglass"));
    private static readonly Lazy<Mesh> clockRing = new(MakeClockRing);
    private static readonly Lazy<Mesh> star = new(() => Engine.Mesh.Star(5, 0.55f, 0.24f, 0.2f));
    private static readonly Lazy<Mesh> gem = new(() => Engine.Mesh.Crystal(6));
    private static readonly Lazy<Mesh> halo = new(() => Engine.Mesh.UvSphere(10, 20));

    private static readonly Lazy<Material> glass = new(() => new Material
    {
        Name = "SlowTimeGlass",
        Color = new Color(0.55f, 0.95f, 1f),
        Emission = new Color(0.05f, 0.45f, 0.6f),
        Specular = 0.9f,
        Shininess = 60f,
        Rim = 1.6f,
        RimColor = SlowTimeColor,
    });
    private static readonly Lazy<Material> ringMaterial = new(() => new Material
    {
        Name = "SlowTimeRing",
        Color = new Color(0.85f, 0.95f, 1f),
        Emission = SlowTimeColor * 0.9f,
        Specular = 0.6f,
        Rim = 1f,
        RimColor = SlowTimeColor,
    });
    private static readonly Lazy<Material> gold = new(() => new Material
    {
        Name = "DoubleScoreGold",
        Color = new Color(1f, 0.82f, 0.35f),
        Emission = new Color(0.65f, 0.4f, 0.05f),
        Specular = 1f,
        Shininess = 50f,
        Rim = 1.5f,
        RimColor = DoubleScoreColor,
    });
    private static readonly Lazy<Material> gemMaterial = new(() => new Material
    {
        Name = "DoubleScoreGem",
        Color = new Color(1f, 0.95f, 0.8f),
        Emission = new Color(1f, 0.85f, 0.45f),
        Specular = 1f,
        Shininess = 80f,
        RimColor = DoubleScoreColor,
    });

    /// <summary>The slow-time look: hourglass, clock ring with hour marks, cyan halo and sparkles.</summary>
    public static SceneObject SlowTime(SceneObject target)
    {
        var root = new SceneObject("SlowTimeLook", target.Transform);
        MeshParts.Child(root, "Hourglass", hourglass.Value, glass.Value, Vector3.One * 0.85f);
        // The ring mesh lies flat in the XZ plane, so a quarter turn about X stands it upright
        // around the hourglass.
        MeshParts.Child(root, "ClockRing", clockRing.Value, ringMaterial.Value, Vector3.One, Transform.EulerDegrees(new Vector3(90, 0, 0)));
        Halo(root, SlowTimeColor);
        Sparkles(root, SlowTimeColor);
        return root;
    }

    /// <summary>The double-score look: a faceted gold star around a bright gem, golden halo and sparkles.</summary>
    public static SceneObject DoubleScore(SceneObject target)
    {
        var root = new SceneObject("DoubleScoreLook", target.Transform);
        MeshParts.Child(root, "Star", star.Value, gold.Value, Vector3.One * 1.1f);
        // The uneven scale acts in the gem's own axes before the turn, so its longer Y axis ends
        // up along Z, through the star's face.
        MeshParts.Child(root, "Gem", gem.Value, gemMaterial.Value, new Vector3(0.42f, 0.55f, 0.42f), Transform.EulerDegrees(new Vector3(90, 0, 0)));
        Halo(root, DoubleScoreColor);
        Sparkles(root, DoubleScoreColor);
        return root;
    }

    // A torus with twelve hour marks on its inside, as one mesh.
    private static Mesh MakeClockRing()
    {
        // One box serves as the source of the twelve marks; combining the parts lets the ring be
        // drawn by a single renderer.
        var box = Engine.Mesh.Box();
        var parts = new List<(Mesh, Matrix4x4)> { (Engine.Mesh.Torus(0.56f, 0.06f, 36, 8), Matrix4x4.Identity) };
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12;
            // Every third mark is twice as long, which gives four quarter-hour marks.
            var length = i % 3 == 0 ? 0.14f : 0.07f;
            // The order matters: scale, then turn, then move. Turning by −a about Y points the
            // box's X axis along (cos a, 0, sin a), away from the centre. Subtracting half the
            // length puts the outer ends at 0.49 whatever the size: a long mark is centred at 0.42
            // and spans 0.35 to 0.49.
            parts.Add((box, Matrix4x4.CreateScale(length, 0.03f, 0.03f) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, -a)
                * Matrix4x4.CreateTranslation(MathF.Cos(a) * (0.49f - length / 2), 0, MathF.Sin(a) * (0.49f - length / 2))));
        }
        return Engine.Mesh.Combine("ClockRing", parts.ToArray());
    }

    private static void Halo(SceneObject root, Color color)
    {
        // Made anew for each pickup, so changing one halo's material leaves other pickups' halos
        // alone. Front-face culling shows the inside of the shell, as with the planets'
        // atmospheres.
        var material = new Material
        {
            Name = "PowerUpHalo",
            Shading = MaterialShading.Atmosphere,
            Additive = true,
            Culling = FaceCulling.Front,
            RimColor = color,
            Rim = 0.9f,
            GlowFalloff = 3.5f,
        };
        MeshParts.Child(root, "Halo", halo.Value, material, Vector3.One * 1.5f);
    }

    private static void Sparkles(SceneObject root, Color color)
    {
        // The particle system gets its own child object, which keeps it separate from the mesh
        // parts and lets it go with the root.
        var obj = new SceneObject("Sparkles", root.Transform);
        ParticlePresets.Sparkle(obj.AddComponent<ParticleSystem>(), color, 0.55f);
    }
}
