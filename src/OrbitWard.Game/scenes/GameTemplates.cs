using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The pooled templates of the game scene, made once per run with its engine (<see cref="GameApp.CreateEngine"/>):
/// every retry reloads the scene, and the templates' prototypes should not pile up.
/// </summary>
internal sealed class GameTemplates
{
    public readonly PoolObject[] Obstacles;
    public readonly PoolObject[] PowerUps;

    private readonly int clickableLayer;

    internal GameTemplates(GameEngine engine)
    {
        clickableLayer = engine.Layers.NameToLayer(GameSettings.CLICKABLE_OBJECT_LAYER);
        // The prototypes are built as they are made: into this engine, whichever is current on the thread.
        using var building = engine.MakeCurrentWhile();
        var impact = Effect("ImpactFlash", ps => GameEffects.ImpactFlash(ps, new Color(1f, 0.55f, 0.2f)));

        Obstacles =
        [
            Obstacle("RockSmall", 0, 0.55f, 0.8f, 1.6f, 3.0f, Burst("RockBurstSmall", new Color(1f, 0.62f, 0.3f)), impact),
            Obstacle("RockMedium", 1, 0.85f, 1.15f, 1.2f, 2.4f, Burst("RockBurstMedium", new Color(1f, 0.45f, 0.2f)), impact),
            Obstacle("RockLarge", 6, 1.2f, 1.5f, 0.9f, 1.8f, Burst("RockBurstLarge", new Color(0.95f, 0.78f, 0.55f)), impact),
            Obstacle("CarbonShard", 3, 0.7f, 1.0f, 1.4f, 2.6f, Burst("CarbonBurst", new Color(0.5f, 0.75f, 1f)), impact),
        ];

        PowerUps =
        [
            PowerUpTemplate("PowerUpSlowDownTime", PowerUpType.SLOW_DOWN_TIME, PowerUpLooks.SlowTime, Burst("SlowDownBurst", PowerUpLooks.SlowTimeColor)),
            PowerUpTemplate("PowerUpDoubleScore", PowerUpType.DOUBLE_SCORE, PowerUpLooks.DoubleScore, Burst("DoubleScoreBurst", PowerUpLooks.DoubleScoreColor)),
        ];
    }

    private static PoolParticleSystem Burst(string name, Color color) => Effect(name, ps => ParticlePresets.TapBurst(ps, color));

    private static PoolParticleSystem Effect(string name, Action<ParticleSystem> preset)
    {
        var template = new Template(name, root =>
        {
            root.AddComponent<PoolObject>();
            preset(root.AddComponent<ParticleSystem>());
            root.AddComponent<PoolParticleSystem>();
        });
        return template.GetComponent<PoolParticleSystem>()!;
    }

    private PoolObject Obstacle(string name, int look, float minScale, float maxScale, float minSpeed, float maxSpeed,
        PoolParticleSystem burst, PoolParticleSystem impact) =>
        // The collider is a little larger than the rock, so a quick click on its edge still counts.
        Clickable<DestroyableObject>(name, GameSettings.DESTROYABLE_OBJECT_TAG, 0.6f, root => RockLooks.Apply(root, look),
            burst, impact, shrinkSeconds: 0.16f, rock =>
            {
                rock.minScale = minScale;
                rock.maxScale = maxScale;
                rock.minMovementSpeed = minSpeed;
                rock.maxMovementSpeed = maxSpeed;
            });

    private PoolObject PowerUpTemplate(string name, PowerUpType type, Func<SceneObject, SceneObject> look, PoolParticleSystem burst) =>
        Clickable<PowerUp>(name, GameSettings.POWERUP_TAG, 0.65f, root => look(root), burst, burst, shrinkSeconds: 0.2f, powerUp =>
        {
            powerUp.powerUpType = type;
            powerUp.powerUpDuration = 5f;
            powerUp.minScale = 0.9f;
            powerUp.maxScale = 1.1f;
            powerUp.minMovementSpeed = 1.1f;
            powerUp.maxMovementSpeed = 1.8f;
            powerUp.minRotationSpeed = 30f;
            powerUp.maxRotationSpeed = 60f;
        });

    /// <summary>
    /// What obstacles and power-ups share: tag and clickable layer, pool component, kinematic body, collider, look,
    /// a burst where tapped and an effect where they arrive, and a quick shrink instead of flying on for half a second.
    /// </summary>
    private PoolObject Clickable<T>(string name, string tag, float colliderRadius, Action<SceneObject> look,
        PoolParticleSystem burst, PoolParticleSystem arrival, float shrinkSeconds, Action<T> designer) where T : ClickableObject, new()
    {
        var layer = clickableLayer;
        var template = new Template(name, root =>
        {
            root.Tag = tag;
            root.Layer = layer;
            root.AddComponent<PoolObject>();
            root.AddComponent<RigidBody>().IsKinematic = true;
            root.AddComponent<SphereCollider>().Radius = colliderRadius;
            look(root);
            var clickable = root.AddComponent<T>();
            clickable.enableParticleSystem = true;
            clickable.particleSystemToSpawn = burst;
            clickable.enableOnHitTargetParticleSystem = true;
            clickable.onHitTargetParticleSystem = arrival;
            // The effect sits on the planet's surface, not deep inside it.
            clickable.onHitTargetParticleOffset = 0.45f;
            clickable.enableDisparitionScaleEffect = true;
            clickable.disparitionScaleDuration = shrinkSeconds;
            clickable.disparitionScaleEase = Easing.InBack;
            designer(clickable);
        });
        return template.GetComponent<PoolObject>()!;
    }
}
