namespace OrbitWard.Engine;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>Among transparent renderers, a higher order draws later (on top) before distance sorting.</summary>
    public int SortOrder { get; set; }
}
