namespace OrbitWard.Engine;

/// <summary>Named layers 0..31 of one engine. "Default" is layer 0; other names get the next free index the first time they are asked for.</summary>
public sealed class LayerNames
{
    /// <summary>A mask of every layer.</summary>
    public const int Everything = ~0;

    private readonly List<string> names = new() { "Default" };

    public int NameToLayer(string name)
    {
        var i = names.IndexOf(name);
        if (i >= 0) return i;
        if (names.Count >= 32) throw new InvalidOperationException("All 32 layers are in use.");
        names.Add(name);
        return names.Count - 1;
    }

    public string LayerToName(int layer) => layer >= 0 && layer < names.Count ? names[layer] : "";

    /// <summary>A mask selecting the named layers.</summary>
    public int Mask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames) mask |= 1 << NameToLayer(n);
        return mask;
    }
}
