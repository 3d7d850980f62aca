namespace OrbitWard.Engine;

/// <summary>Named scene builders. A builder makes the scene's objects and sets their designer values.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<SceneBuild>> builders = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    public SceneCatalog Add(string name, Action<SceneBuild> builder)
    {
        if (builders.ContainsKey(name)) throw new ArgumentException($"Scene {name} is already in the catalog.", nameof(name));
        builders[name] = builder;
        order.Add(name);
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);
    public IReadOnlyList<string> Names => order;
    /// <summary>The builder of the named scene; null when the catalog has none.</summary>
    public Action<SceneBuild>? Find(string name) => builders.GetValueOrDefault(name);
}
