using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// A pooled object that flies straight at the target, tumbling, and vanishes with an effect when tapped.
/// Obstacles and power-ups derive from it.
/// </summary>
public class ClickableObject : Behaviour
{
    public RigidBody? myRigidbody;
    public Collider? myCollider;
    public PoolObject? myPoolObject;
    public Vector3 initialScale = Vector3.One;
    public bool canBeClicked = true;

    public float minMovementSpeed = 1f;
    public float maxMovementSpeed = 3f;
    public Vector3 movementDirection = Vector3.Zero;
    public float movementSpeed = 1f;

    public bool enableTumble = true;
    public Vector3 rotationDirection = Vector3.One;
    public float minRotationSpeed = 50f;
    public float maxRotationSpeed = 120f;
    public float currentRotationSpeed;

    public bool enableRandomScale = true;
    public float minScale = 0.8f;
    public float maxScale = 1.5f;

    public bool enableParticleSystem;
    public PoolParticleSystem? particleSystemToSpawn;

    public bool enableForceAppliedOnClick = true;
    public float forceAppliedOnClick = 50f;

    public bool enableDisparitionScaleEffect;
    public float disparitionScaleDuration = 0.5f;
    public Easing disparitionScaleEase = Easing.Linear;

    public bool enableDelayBeforeDestroying = true;
    /// <summary>Seconds of scaled time.</summary>
    public float delayToDestroyIt = 0.5f;

    public bool enableOnHitTargetParticleSystem;
    public PoolParticleSystem? onHitTargetParticleSystem;
    public float onHitTargetParticleOffset = 3f;

    private Tween? disparitionTween;
    private Action? onDisparitionDone;

    protected override void Awake()
    {
        myRigidbody = GetComponent<RigidBody>();
        myCollider = GetComponent<Collider>();
        myPoolObject = GetComponent<PoolObject>();
        if (myRigidbody is not null)
        {
            myRigidbody.IsKinematic = true;
            myRigidbody.UseGravity = true;
        }
        if (myCollider is not null) myCollider.IsTrigger = false;
        initialScale = Transform.LocalScale;
        canBeClicked = true;
        // One callback for the life of the instance: a tap must not allocate.
        onDisparitionDone = FreeAfterShrink;
        // The shrink's tween is made with the pooled instance (and stopped at once), not at its first tap in a game.
        if (enableDisparitionScaleEffect) Transform.ScaleTo(initialScale, 0).Kill();

        enableParticleSystem = RegisterEffect(enableParticleSystem, particleSystemToSpawn,
            "You set Enable Particle System on, but you didn't set the Prefab.",
            "We couldn't find a pool manager to add our particle to spawn on destroy.");
        enableOnHitTargetParticleSystem = RegisterEffect(enableOnHitTargetParticleSystem, onHitTargetParticleSystem,
            "You set the On Hit Target Enable Particle System on, but you didn't set the Prefab.",
            "We couldn't find a pool manager to add our particle to spawn on hit the target.");
    }

    /// <summary>
    /// Gives a switched-on effect's template to the pool. Returns whether the effect stays on: only a missing
    /// template switches it off (without a pool it stays on and shows nothing).
    /// </summary>
    /// <summary>
    /// Instances of each burst made when the scene loads: the most of one kind alive at once in long play (taps on
    /// every rock in reach, under slow-down, where bursts last longer) was 7, so a game never grows a pool mid-play.
    /// </summary>
    public const int EffectsToInitialize = 8;

    private static bool RegisterEffect(bool enabled, PoolParticleSystem? effect, string noTemplateWarning, string noPoolWarning)
    {
        if (!enabled) return false;
        if (effect is null)
        {
            Log.Warning(noTemplateWarning);
            return false;
        }
        if (PoolManager.singleton.IsAlive()) PoolManager.singleton.AddObjectToPoolDictionary(effect.GetComponent<PoolObject>(), EffectsToInitialize);
        else Log.Warning(noPoolWarning);
        return true;
    }

    /// <summary>Launches an instance just taken from the pool.</summary>
    public void EnableClickableObject(Vector3 position, Quaternion rotation, Vector3 movementDir)
    {
        // A freeing still pending from this instance's previous flight (cleared early by a continue)
        // must not end the new one.
        CancelInvoke(nameof(DisablePoolObject));
        disparitionTween?.Kill();
        disparitionTween = null;

        canBeClicked = true;
        myPoolObject?.ActivatePoolObject();
        Transform.Position = position;
        Transform.Rotation = rotation;
        movementDirection = movementDir;
        RandomizeTheObject();
    }

    private void RandomizeTheObject()
    {
        if (enableRandomScale)
        {
            var s = RandomValues.Range(minScale, maxScale);
            Transform.LocalScale = new Vector3(s, s, s);
        }
        else
        {
            Transform.LocalScale = initialScale;
        }
        if (enableTumble)
        {
            rotationDirection = RandomValues.InsideUnitSphere;
            currentRotationSpeed = RandomValues.Range(minRotationSpeed, maxRotationSpeed);
        }
        movementSpeed = RandomValues.Range(minMovementSpeed, maxMovementSpeed);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Transform.Position += movementDirection * (movementSpeed * dt);
        if (enableTumble) Transform.Rotate(rotationDirection * (currentRotationSpeed * dt));
    }

    /// <summary>The reaction to a tap: an effect, a push away from the camera, then the disappearance.</summary>
    public void DisableClickableObject()
    {
        if (!canBeClicked) return;
        canBeClicked = false;

        if (enableParticleSystem && particleSystemToSpawn is not null) PlayEffect(particleSystemToSpawn, Transform.Position);

        if (enableForceAppliedOnClick && myRigidbody is not null && GameManager.singleton.IsAlive() && GameManager.singleton.mainCamera.IsAlive())
            myRigidbody.AddForce(GameManager.singleton.mainCamera.Transform.Forward * forceAppliedOnClick);

        ApplyDisparitionEffect();
    }

    private void ApplyDisparitionEffect()
    {
        if (enableDisparitionScaleEffect)
        {
            disparitionTween?.Kill();
            disparitionTween = Transform.ScaleTo(Vector3.Zero, disparitionScaleDuration)
                .SetEase(disparitionScaleEase)
                .SetUnscaled()
                .OnComplete(onDisparitionDone!);
        }
        else if (enableDelayBeforeDestroying)
        {
            Invoke(nameof(DisablePoolObject), delayToDestroyIt);
        }
        else
        {
            myPoolObject?.DisablePoolObject();
        }
    }

    private void FreeAfterShrink()
    {
        disparitionTween = null;
        myPoolObject?.DisablePoolObject();
    }

    // Target of the delayed call named "DisablePoolObject".
    private void DisablePoolObject() => myPoolObject?.DisablePoolObject();

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameManager.singleton.IsAlive() && GameManager.singleton.gameOver) return;
        if (other.SceneObject.CompareTag(GameSettings.TARGET_TAG)) HitTheTarget();
    }

    /// <summary>The reaction to reaching the target; a power-up keeps this one.</summary>
    protected virtual void HitTheTarget()
    {
        ApplyDisparitionEffect();
        if (enableOnHitTargetParticleSystem && onHitTargetParticleSystem is not null)
            PlayEffect(onHitTargetParticleSystem, Transform.Position + movementDirection * onHitTargetParticleOffset);
    }

    private static void PlayEffect(PoolParticleSystem effect, Vector3 position)
    {
        if (!PoolManager.singleton.IsAlive()) return;
        var instance = PoolManager.singleton.GetObjectFromPool(effect.GetComponent<PoolObject>());
        instance?.GetComponent<PoolParticleSystem>()?.EnableParticle(position);
    }
}
