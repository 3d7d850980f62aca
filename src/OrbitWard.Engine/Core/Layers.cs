namespace OrbitWard.Engine;

/// <summary>Named layers 0..31. "Default" is layer 0; other names get the next free index the first time they are asked for.</summary>
public static class Layers
{
    private static readonly List<string> names = new() { "Default" };

    public static int NameToLayer(string name)
    {
        lock (names)
        {
            var i = names.IndexOf(name);
            if (i >= 0) return i;
            if (names.Count >= 32) throw new InvalidOperationException("All 32 layers are in use.");
            names.Add(name);
            return names.Count - 1;
        }
    }

    public static string LayerToName(int layer)
    {
        lock (names) return layer >= 0 && layer < names.Count ? names[layer] : "";
    }

    /// <summary>A mask selecting the named layers.</summary>
    public static int Mask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames) mask |= 1 << NameToLayer(n);
        return mask;
    }

    public const int Everything = ~0;
}
