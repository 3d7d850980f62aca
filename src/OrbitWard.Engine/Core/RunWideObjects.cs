namespace OrbitWard.Engine;

/// <summary>
/// The game's singletons of one run, one per type. They belong to the engine, so a new run starts with none and two
/// runs side by side never see each other's. (What the composition root builds is <see cref="GameEngine.Services"/>.)
/// </summary>
public sealed class RunWideObjects : IDisposable
{
    private object?[] slots = new object?[16];

    /// <summary>The run's object of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        var i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>Publishes (or, with null, clears) the run's object of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        var i = Slot<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = value;
    }

    /// <summary>
    /// The keep-first rule: publishes <paramref name="candidate"/> when no living instance is held and says so; false
    /// when another one lives, and the caller removes the newcomer (its component or its whole object).
    /// </summary>
    public bool Claim<T>(T candidate) where T : EngineObject
    {
        var held = Get<T>();
        if (held.IsAlive() && !ReferenceEquals(held, candidate)) return false;
        Set(candidate);
        return true;
    }

    public void Dispose() => Array.Clear(slots);

    private static int typeCount;

    // One number per type for the whole process, handed out once; each run keeps its own objects under it.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref typeCount) - 1;
    }
}
