namespace OrbitWard.Engine;

/// <summary>A collision volume on a scene object; a trigger reports entries instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
