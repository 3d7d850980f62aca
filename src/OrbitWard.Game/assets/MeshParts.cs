using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>How the looks put a mesh on an object: on the object itself, or on a new child placed under it.</summary>
internal static class MeshParts
{
    /// <summary>Draws the mesh on the object, reusing a renderer it already has.</summary>
    public static MeshRenderer Dress(SceneObject obj, Mesh mesh, Material material)
    {
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>A new child of <paramref name="parent"/> that draws the mesh, placed before its renderer is added.</summary>
    public static MeshRenderer Child(SceneObject parent, string name, Mesh mesh, Material material, Vector3 scale,
        Quaternion? rotation = null, Vector3? position = null)
    {
        var child = new SceneObject(name, parent.Transform);
        if (position is { } p) child.Transform.LocalPosition = p;
        if (rotation is { } r) child.Transform.LocalRotation = r;
        child.Transform.LocalScale = scale;
        return Dress(child, mesh, material);
    }
}
