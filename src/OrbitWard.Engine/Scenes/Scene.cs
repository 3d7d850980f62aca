namespace OrbitWard.Engine;

/// <summary>A loaded (or staged) scene.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;
    public string Name { get; }
}
