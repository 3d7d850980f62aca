using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Moves its object under forces and gravity on scaled time. A kinematic body ignores both and moves only
/// when code sets its transform; it still takes part in trigger contacts.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;

    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }

    /// <summary>Linear damping per second; 0 keeps the speed.</summary>
    public float Drag { get; set; }

    public float Mass
    {
        get => mass;
        set
        {
            if (float.IsFinite(value) && value > 0) { mass = value; return; }
            SceneObject.Engine.Logger.Warning($"A rigid body's mass must be a positive number, not {value}; keeping {mass}.");
        }
    }

    /// <summary>Force added since the last physics step; the step turns it into velocity and clears it.</summary>
    public Vector3 PendingForce { get; private set; }

    /// <summary>Adds a force for the next physics step: velocity grows by force / mass × step time.</summary>
    public void AddForce(Vector3 force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            SceneObject.Engine.Logger.Warning($"Ignored a force that is not a finite vector on {SceneObject.Name}.");
            return;
        }
        PendingForce += force;
    }

    internal void Integrate(float dt, Vector3 gravity)
    {
        var force = PendingForce;
        PendingForce = Vector3.Zero;
        if (IsKinematic) return;
        var acceleration = force / mass + (UseGravity ? gravity : Vector3.Zero);
        var v = Velocity + acceleration * dt;
        if (Drag > 0) v /= 1f + Drag * dt;
        Velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * dt;
    }
}
