using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>Carried by every poolable template and each of its instances; <see cref="active"/> means handed out.</summary>
public sealed class PoolObject : Behaviour
{
    public bool active;

    public void ActivatePoolObject()
    {
        active = true;
        SceneObject.SetActive(true);
    }

    /// <summary>How every user hands an instance back to its pool.</summary>
    public void DisablePoolObject()
    {
        active = false;
        SceneObject.SetActive(false);
    }
}
