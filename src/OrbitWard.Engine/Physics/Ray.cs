using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        // A zero or broken direction would poison every test downstream; point it forward instead.
        Direction = length > 1e-12f && float.IsFinite(length) ? direction / length : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public void Deconstruct(out Vector3 origin, out Vector3 direction)
    {
        origin = Origin;
        direction = Direction;
    }
}

/// <summary>What a ray cast hit: the collider, its object, the point, the distance along the ray and the surface normal.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public SceneObject SceneObject;
    public Vector3 Point;
    public float Distance;
    public Vector3 Normal;

    public readonly Transform Transform => SceneObject.Transform;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}
