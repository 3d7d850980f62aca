using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>Spins its object about one of its own axes (or a random direction) at a constant speed, on scaled time.</summary>
public sealed class SimpleRotateableObject : Behaviour
{
    public enum ROTATION_AXIS { X = 0, MINUS_X = 1, Y = 2, MINUS_Y = 3, Z = 4, MINUS_Z = 5, RANDOM = 6 }

    public ROTATION_AXIS rotationAxis = ROTATION_AXIS.X;
    public bool randomSpeed;
    /// <summary>Degrees per second; replaced when the scene starts.</summary>
    public float currentRotationSpeed = 60f;
    public float minRotationSpeed = 30f;
    public float maxRotationSpeed = 60f;
    /// <summary>Euler-angle direction of the spin; replaced when the scene starts.</summary>
    public Vector3 rotationDirection = new(0f, 1f, 0f);

    protected override void Start()
    {
        currentRotationSpeed = randomSpeed ? RandomValues.Range(minRotationSpeed, maxRotationSpeed) : minRotationSpeed;
        switch (rotationAxis)
        {
            case ROTATION_AXIS.X: rotationDirection = new Vector3(1f, 0f, 0f); break;
            case ROTATION_AXIS.MINUS_X: rotationDirection = new Vector3(-1f, 0f, 0f); break;
            case ROTATION_AXIS.Y: rotationDirection = new Vector3(0f, 1f, 0f); break;
            case ROTATION_AXIS.MINUS_Y: rotationDirection = new Vector3(0f, -1f, 0f); break;
            case ROTATION_AXIS.Z: rotationDirection = new Vector3(0f, 0f, 1f); break;
            case ROTATION_AXIS.MINUS_Z: rotationDirection = new Vector3(0f, 0f, -1f); break;
            case ROTATION_AXIS.RANDOM:
                var x = RandomValues.Range(-1f, 1f);
                var y = RandomValues.Range(-1f, 1f);
                var z = RandomValues.Range(-1f, 1f);
                rotationDirection = new Vector3(x, y, z);
                break;
        }
    }

    protected override void Update() =>
        Transform.Rotate(rotationDirection * currentRotationSpeed * Time.DeltaTime);
}
