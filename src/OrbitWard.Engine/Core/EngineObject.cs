using System.Diagnostics.CodeAnalysis;

namespace OrbitWard.Engine;

/// <summary>Base of everything the engine owns: scene objects and components.</summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject(string name)
    {
        InstanceId = Interlocked.Increment(ref nextId);
        Name = name;
    }

    /// <summary>Process-unique identity; pools and tests key on it.</summary>
    public int InstanceId { get; }
    public virtual string Name { get; set; }
    public bool IsDestroyed { get; internal set; }

    public int GetInstanceID() => InstanceId;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        GameEngine.Current.MarkForDestroy(target);
    }

    /// <summary>Destroys now, running the destroy steps before returning.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        GameEngine.Current.DestroyNow(target);
    }

    public override string ToString() => $"{GetType().Name} '{Name}' #{InstanceId}";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects: the one way to ask "is there an instance?".</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? target) => target is not null && !target.IsDestroyed;
}
