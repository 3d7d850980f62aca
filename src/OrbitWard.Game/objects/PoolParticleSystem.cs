using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// A particle effect that lives in the pool: played at a position, it hands itself back after its
/// duration of scaled time (so it waits while time stands still, and lasts twice as long when slowed).
/// </summary>
public sealed class PoolParticleSystem : Behaviour
{
    public PoolObject? myPoolObject;
    /// <summary>Seconds out of the pool once played; computed at creation.</summary>
    public float lifeTime;
    public bool customDuration;
    public float setDuration = 5f;

    protected override void Awake()
    {
        myPoolObject = GetComponent<PoolObject>();
        if (myPoolObject is null) Log.Warning($"The particle effect {SceneObject.Name} has no PoolObject; it cannot return to the pool.");
        // One emission cycle of the longest system; the particles' own lifetimes are not added.
        lifeTime = customDuration ? setDuration : ParticleSystem.TotalDuration(SceneObject);
    }

    public void EnableParticle(Vector3 position)
    {
        Transform.Position = position;
        if (myPoolObject is null) return;
        // The template's systems start playing as their object is activated.
        myPoolObject.ActivatePoolObject();
        // A return still pending from an earlier playing must not cut this one short.
        CancelInvoke(nameof(DisableParticle));
        Invoke(nameof(DisableParticle), lifeTime);
    }

    private void DisableParticle() => myPoolObject?.DisablePoolObject();
}
