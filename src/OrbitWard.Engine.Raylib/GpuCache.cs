namespace OrbitWard.Engine.Raylib;

/// <summary>
/// GPU copies of engine resources, found by the resource's identity without keeping it alive: once the game drops
/// a mesh or texture, a later sweep frees its GPU copy.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(Action<TValue> unload) where TKey : class
{
    private sealed class Holder(TValue value)
    {
        public readonly TValue Value = value;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TKey, Holder> lookup = new();
    private readonly List<(WeakReference<TKey> Key, Holder Holder)> entries = new();

    public bool TryGet(TKey key, out TValue value)
    {
        if (lookup.TryGetValue(key, out var holder)) { value = holder.Value; return true; }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value)
    {
        var holder = new Holder(value);
        lookup.AddOrUpdate(key, holder);
        entries.Add((new WeakReference<TKey>(key), holder));
    }

    public void Sweep()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Key.TryGetTarget(out _)) continue;
            unload(entries[i].Holder.Value);
            entries.RemoveAt(i);
        }
    }

    public void UnloadAll()
    {
        foreach (var (_, holder) in entries) unload(holder.Value);
        entries.Clear();
        lookup.Clear();
    }
}
