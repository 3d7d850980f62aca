using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>Spins its object about the world's vertical axis on scaled time.</summary>
public sealed class EarthSpinScript : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;

    protected override void Update()
    {
        var angle = speed * Time.DeltaTime * MathF.PI / 180f;
        // No time, no turn: normalising the rotation again each frame would flicker its last bits between two
        // roundings (under a tilted parent), and a paused game's still picture would be drawn as if it moved.
        if (angle == 0f) return;
        var t = Transform;
        t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)));
    }
}
