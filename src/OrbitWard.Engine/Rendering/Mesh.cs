using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Triangles made by code: positions, normals, texture coordinates and indices. Each triangle's corners run so that
/// (b − a) × (c − a) points out of the surface. Treat a mesh as fixed once made; the window backend uploads it on first use.
/// Factory shapes have a diameter of about 1, matching the default colliders.
/// </summary>
public sealed partial class Mesh
{
    public const int MaxVertices = 65535;

    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, string name = "Mesh")
    {
        Name = name;
        var problem = Validate(positions, normals, uvs, indices);
        if (problem is not null)
        {
            AssetLog.Current.Warning($"Mesh {name}: {problem}; it stays empty.");
            positions = []; normals = []; uvs = []; indices = [];
        }
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var radius = 0f;
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            radius = MathF.Max(radius, p.Length());
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
        BoundingRadius = radius;
    }

    public string Name { get; set; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    /// <summary>Distance of the farthest vertex from the mesh origin.</summary>
    public float BoundingRadius { get; }

    /// <summary>A coarser version drawn instead while the mesh covers less than <see cref="LowDetailBelowPixels"/> of radius on screen.</summary>
    public Mesh? LowDetail { get; set; }
    public float LowDetailBelowPixels { get; set; } = 70f;

    private static string? Validate(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (positions.Length > MaxVertices) return $"{positions.Length} vertices is more than {MaxVertices}";
        if (normals.Length != positions.Length || uvs.Length != positions.Length) return "positions, normals and uvs differ in count";
        if (indices.Length % 3 != 0) return "the index count is not a multiple of 3";
        foreach (var i in indices)
            if (i < 0 || i >= positions.Length) return $"index {i} is out of range";
        return null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>Collects vertices and triangles for the factory shapes.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned if needed so it faces the way its corners' normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.LengthSquared() < 1e-20f) return; // degenerate (a pole); nothing to draw
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat-shaded triangle with its own corners (for faceted shapes).</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return;
        if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); (ub, uc) = (uc, ub); }
        n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = Add(a, n, ua);
        Add(b, n, ub);
        Add(c, n, uc);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }

    public Mesh Build(string name) => new(Positions.ToArray(), Normals.ToArray(), Uvs.ToArray(), Indices.ToArray(), name);
}
