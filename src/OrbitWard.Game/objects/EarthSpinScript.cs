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
        var t = Transform;
        t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)));
    }
}
