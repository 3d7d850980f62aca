namespace OrbitWard.Engine;

/// <summary>
/// The long-lived objects of one run, one per type: the game's singletons, its run-wide state and the services the
/// composition root builds (SDKs, templates). They belong to the engine, so a new run starts with none and two runs
/// side by side never see each other's. Disposable services are disposed with the engine, latest first.
/// </summary>
public sealed class RunWideObjects : IDisposable
{
    private object?[] slots = new object?[16];
    private readonly List<IDisposable> owned = new();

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

    /// <summary>Adds a service the run is composed of; a disposable one is disposed with the engine.</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (Get<T>() is not null) throw new InvalidOperationException($"The run already has a {typeof(T).Name}.");
        Set(service);
        if (service is IDisposable disposable) owned.Add(disposable);
        return service;
    }

    /// <summary>A service the composition root added; its absence is a wiring fault, said plainly.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"This run has no {typeof(T).Name}: the engine was not made by the game's composition root.");

    /// <summary>Plain state of the run (flags, a choice that outlives scenes), made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        var state = Get<T>();
        if (state is not null) return state;
        state = new T();
        Set(state);
        return state;
    }

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        Array.Clear(slots);
    }

    private static int typeCount;

    // One number per type for the whole process, handed out once; each run keeps its own objects under it.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref typeCount) - 1;
    }
}
