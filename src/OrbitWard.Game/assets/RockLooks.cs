/*
 * Gives obstacles one of a fixed set of procedural rocks. Apply looks up a mesh and a material for
 * the variant and puts them on the object; both lookups wrap the number first, so any integer
 * works, and cache what they build. Rocks with the same variant therefore share a mesh, and those
 * with the same stone share a material.
 */
using System.Collections.Concurrent;
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// Faceted rocks for the obstacles, about 1 across (a sphere collider of radius 0.5 fits). Variants 0..Count−1 differ
/// in shape and in stone (grey basalt, rusty iron, pale chalk, dark carbon); meshes and materials are shared.
/// </summary>
public static class RockLooks
{
    /// <summary>
    /// Twice the number of stones, so variants 0 and 4 share a stone but differ in shape.
    /// </summary>
    public const int Count = 8;

    private static readonly ConcurrentDictionary<int, Lazy<Mesh>> meshes = new();
    private static readonly ConcurrentDictionary<int, Lazy<Material>> materials = new();

    private static readonly (Color Base, Color Dark, Color Speck)[] stones =
    [
        (new Color(0.5f, 0.48f, 0.46f), new Color(0.22f, 0.21f, 0.21f), new Color(0.8f, 0.78f, 0.74f)),
        (new Color(0.56f, 0.36f, 0.24f), new Color(0.26f, 0.14f, 0.1f), new Color(0.85f, 0.6f, 0.4f)),
        (new Color(0.7f, 0.66f, 0.58f), new Color(0.42f, 0.38f, 0.34f), new Color(0.95f, 0.92f, 0.86f)),
        (new Color(0.3f, 0.3f, 0.34f), new Color(0.12f, 0.12f, 0.15f), new Color(0.55f, 0.7f, 0.85f)),
    ];

    /// <summary>
    /// The second argument cycles through 0.3, 0.4 and 0.5 by variant. The qualified Engine.Mesh is
    /// needed because this method's own name hides the type.
    /// </summary>
    public static Mesh Mesh(int variant) => meshes.GetOrAdd(Wrap(variant), v => new Lazy<Mesh>(() => Engine.Mesh.Rocky(v, 0.3f + 0.1f * (v % 3)))).Value;

    public static Material Material(int variant) => materials.GetOrAdd(Wrap(variant) % stones.Length, s => new Lazy<Material>(() => MakeMaterial(s))).Value;

    /// <summary>Gives the object a rock's mesh and material (it adds no collider).</summary>
    public static MeshRenderer Apply(SceneObject rock, int variant) => MeshParts.Dress(rock, Mesh(variant), Material(variant));

    /// <summary>
    /// The remainder keeps the sign of its left side, so Count is added and the remainder taken
    /// again: −1 gives −1, then 7; 9 gives 1, then 9, then 1.
    /// </summary>
    private static int Wrap(int variant) => ((variant % Count) + Count) % Count;

    private static Material MakeMaterial(int stone)
    {
        var (baseColor, dark, speck) = stones[stone];
        var texture = Texture.FromUv(256, 128, (u, v) =>
        {
            var d = Noise.SphereDirection(u, v);
            // Adding the stone's index to the seeds gives each stone its own pattern, not just its
            // own colours.
            var grain = Noise.Fbm(d * 5f, 5, seed: 100 + stone);
            var cracks = Noise.Ridged(d * 3f, 4, seed: 110 + stone);
            var c = Color.Lerp(dark, baseColor, Noise.SmoothStep(-0.6f, 0.5f, grain));
            c = Color.Lerp(c, dark * 0.7f, Noise.SmoothStep(0.85f, 0.97f, cracks));
            // One hash per texel of the 256 by 128 map; if its values are spread evenly over 0..1,
            // about 1.5% pass the threshold and become specks.
            var s = Noise.Hash01((int)(u * 256), (int)(v * 128), 0, 120 + stone);
            if (s > 0.985f) c = Color.Lerp(c, speck, 0.7f);
            return c;
        }, name: $"Rock{stone}");
        return new Material
        {
            Name = $"Rock{stone}",
            Texture = texture,
            Specular = stone == 3 ? 0.25f : 0.06f,
            Shininess = 16f,
            Rim = 1.2f,
            RimColor = new Color(0.45f, 0.6f, 1f),
        };
    }
}
