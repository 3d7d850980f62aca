using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// A collision volume on a scene object, sized by the object's world scale. A trigger reports entries
/// (<see cref="Behaviour.OnTriggerEnter"/>) instead of blocking. Ray casts hit triggers too.
/// </summary>
public abstract class Collider : Component
{
    private bool enabled = true;

    public bool IsTrigger { get; set; }

    /// <summary>A disabled collider is neither hit by rays nor part of trigger contacts.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value) ActivationEpoch++;
        }
    }

    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<RigidBody>() is { } body) return body;
            return null;
        }
    }

    /// <summary>Centre of the volume in world space.</summary>
    public Vector3 WorldCenter => Vector3.Transform(Center, Transform.WorldMatrix);

    /// <summary>Grows whenever the collider leaves the world (disabled, deactivated, destroyed), so a later overlap is a new entry.</summary>
    internal int ActivationEpoch { get; private set; }

    /// <summary>Enabled, and its object live: what ray casts hit and triggers see.</summary>
    public bool IsLive => !IsDestroyed && enabled && SceneObject.IsLive;

    internal override void RunEnabled(bool nowEnabled)
    {
        if (!nowEnabled) ActivationEpoch++;
    }

    internal override void RunDestroy() => ActivationEpoch++;

    /// <summary>Nearest entry of the ray into the volume; a ray starting inside the volume does not hit it.</summary>
    internal abstract bool IntersectRay(in Ray ray, out float distance, out Vector3 normal);

    internal abstract CollisionShape Shape { get; }
}

/// <summary>A sphere; the radius follows the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override CollisionShape Shape => CollisionShape.Sphere(WorldCenter, WorldRadius);

    internal override bool IntersectRay(in Ray ray, out float distance, out Vector3 normal) =>
        Collision.RaySphere(ray, WorldCenter, WorldRadius, out distance, out normal);
}

/// <summary>An oriented box; its size follows the object's world scale on each axis.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 WorldHalfExtents => Vector3.Abs(Size * Transform.LossyScale) * 0.5f;

    internal override CollisionShape Shape => CollisionShape.Box(WorldCenter, WorldHalfExtents, Transform.Rotation);

    internal override bool IntersectRay(in Ray ray, out float distance, out Vector3 normal) =>
        Collision.RayBox(ray, WorldCenter, WorldHalfExtents, Transform.Rotation, out distance, out normal);
}
