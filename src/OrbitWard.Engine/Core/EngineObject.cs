using System.Diagnostics.CodeAnalysis;

namespace OrbitWard.Engine;

/// <summary>Base of everything the engine owns: scene objects and components.</summary>
public abstract class EngineObject
{
    protected EngineObject(string name) => Name = name;

    /// <summary>
    /// Identity within the object's engine, counted from 1 in creation order: the same run makes the same ids, so
    /// what is seeded by them (a particle system's look, physics pairs) never depends on other runs in the process.
    /// Pools and tests key on it.
    /// </summary>
    public int InstanceId { get; private protected set; }
    public virtual string Name { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine this object lives in.</summary>
    public abstract GameEngine Engine { get; }

    public int GetInstanceID() => InstanceId;

    /// <summary>Destroys at the end of the current frame of the object's own engine.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        target.Engine.World.MarkForDestroy(target);
    }

    /// <summary>Destroys now, running the destroy steps before returning.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        target.Engine.World.DestroyNow(target);
    }

    public override string ToString() => $"{GetType().Name} '{Name}' #{InstanceId}";
}

public static class EngineObjectExtensions
{
    /// <summary>
    /// False for null and for destroyed objects: the one way to ask "is there an instance?". Compare
    /// <see cref="SceneObject.IsLive"/>, which also asks whether the object takes part in the frame.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? target) => target is not null && !target.IsDestroyed;
}
