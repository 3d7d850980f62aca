/*
 * Tests pooled particle effects, the set-up of effects on clickable objects, and the scripts that
 * spin the planet and rocks. Each class drives a headless game through GameFixture and advances it
 * frame by frame, so the times below are counted in frames of a fixed step. The particle tests
 * take effects from the pool and count frames until they go back. The spin tests compare rotations
 * after a known stretch of scaled time, and check that stopped time changes nothing.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class PooledParticleTests : IDisposable
{
    // An exact binary fraction, so scaled time lands exactly on the durations below.
    private const double Step = 0.0625;

    private readonly GameFixture game = new(useDataFolder: false);
    private readonly PoolManager pool;

    /// <summary>
    /// xUnit builds a new instance for every test, so each starts with its own game and an unused
    /// pool.
    /// </summary>
    public PooledParticleTests() => pool = game.LoadPoolScene();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_impact_effect_plays_every_layer_on_activation_and_ends_within_its_total_duration()
    {
        var obj = new SceneObject("impact");
        // Switched off while its layers are added, so that the single activation below has to
        // start them all.
        obj.SetActive(false);
        GameEffects.ImpactFlash(obj.AddComponent<ParticleSystem>(), new Color(1, 0.5f, 0.2f));
        obj.SetActive(true);
        var systems = obj.GetComponentsInChildren<ParticleSystem>();

        // Early enough that even the shortest layer must still be playing.
        game.Host.RunFor(0.2);
        Assert.Equal(["impact", "Flash", "Shockwave", "Dust"], systems.Select(s => s.Name));
        Assert.All(systems, s => Assert.True(s.IsPlaying, $"{s.Name} is not playing"));
        game.Host.RunFor(ParticleSystem.TotalDuration(obj) + 1.5);
        Assert.DoesNotContain(systems, s => s.IsPlaying);
    }

    /// <summary>
    /// Builds a poolable effect with one particle system for each duration. With no durations the
    /// effect has no particle system at all, which is the zero life time case.
    /// </summary>
    private static Template Effect(bool customDuration, params float[] durations) => new("Spark", root =>
    {
        root.AddComponent<PoolObject>();
        var fx = root.AddComponent<PoolParticleSystem>();
        fx.customDuration = customDuration;
        for (var i = 0; i < durations.Length; i++)
        {
            // The first system sits on the root, the others on children.
            var holder = i == 0 ? root : new SceneObject($"Part{i}", root.Transform);
            holder.AddComponent<ParticleSystem>().Duration = durations[i];
        }
    });

    /// <summary>
    /// Takes a free instance from the pool, or a new one if none is free, then places and starts
    /// it. The effect must have been added to the pool first.
    /// </summary>
    private PoolParticleSystem Play(Template effect, Vector3 at)
    {
        var fx = pool.GetObjectFromPool(effect)!.GetComponent<PoolParticleSystem>()!;
        fx.EnableParticle(at);
        return fx;
    }

    /// <summary>
    /// Without a custom duration the life time is the longest system's, 2 for 1.25 and 2 in either
    /// order. With one, the component's own value of 5 stands and the systems are ignored. No
    /// systems gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1.25f, 2f }, 2f)]
    [InlineData(false, new[] { 2f, 1.25f }, 2f)]
    [InlineData(true, new[] { 1.25f, 2f }, 5f)]
    [InlineData(false, new float[0], 0f)]
    public void A_played_effect_returns_to_the_pool_after_its_life_time_of_scaled_time(bool custom, float[] durations, float life)
    {
        var effect = Effect(custom, durations);
        pool.AddObjectToPoolDictionary(effect, 1);
        game.Host.RunFrame(Step);

        var fx = Play(effect, new Vector3(1, 2, 3));
        Assert.Equal(life, fx.lifeTime);
        Assert.Equal(new Vector3(1, 2, 3), fx.Transform.Position);
        Assert.True(fx.myPoolObject!.active && fx.SceneObject.ActiveSelf);

        // A zero life time still waits for the next frame's delayed calls.
        var frames = Math.Max(1, (int)(life / Step));
        // A life of 2 s is 2 / 0.0625 = 32 frames: 31 run here, and the 32nd, below, must bring
        // the return. A life of 0 makes this loop run no frames.
        for (var i = 0; i < frames - 1; i++) game.Host.RunFrame(Step);
        Assert.True(fx.myPoolObject.active);   // one frame before the end: still out
        game.Host.RunFrame(Step);
        Assert.False(fx.myPoolObject.active || fx.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Particle_systems_play_when_the_effect_is_activated_and_an_inactive_child_does_not_count()
    {
        var effect = new Template("Spark", root =>
        {
            root.AddComponent<PoolObject>();
            root.AddComponent<PoolParticleSystem>();
            var ps = root.AddComponent<ParticleSystem>();
            ps.Duration = 1f;
            ps.EmissionRate = 50f;
            var off = new SceneObject("Off", root.Transform);
            // Were the inactive child counted, the life time would be 9 instead of the root's 1.
            off.AddComponent<ParticleSystem>().Duration = 9f;
            off.SetActive(false);
        });
        pool.AddObjectToPoolDictionary(effect, 1);

        var fx = Play(effect, Vector3.Zero);
        game.Host.RunFrame(Step);

        Assert.Equal(1f, fx.lifeTime);
        Assert.True(fx.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void The_return_waits_while_time_stands_still_and_takes_twice_as_long_at_half_speed()
    {
        var effect = Effect(false, 1f);
        pool.AddObjectToPoolDictionary(effect, 1);
        var fx = Play(effect, Vector3.Zero);

        game.Engine.Time.TimeScale = 0f;
        // 100 frames are 6.25 real seconds, far beyond the 1 s life time, yet no scaled time
        // passes.
        for (var i = 0; i < 100; i++) game.Host.RunFrame(Step);
        Assert.True(fx.myPoolObject!.active);

        game.Engine.Time.TimeScale = 0.5f;
        // At half speed a frame adds 0.03125 s of scaled time, so 31 frames give 0.96875 s and the
        // 32nd reaches exactly 1 s.
        for (var i = 0; i < 31; i++) game.Host.RunFrame(Step);   // 1.9375 real seconds
        Assert.True(fx.myPoolObject.active);
        game.Host.RunFrame(Step);
        Assert.False(fx.myPoolObject.active);
    }

    [Fact]
    public void Two_effects_in_quick_succession_use_two_instances_and_each_returns_on_its_own_time()
    {
        var effect = Effect(false, 1f);
        pool.AddObjectToPoolDictionary(effect, 1);

        var first = Play(effect, Vector3.Zero);
        // Half of the first effect's life, so the two plays end 8 frames apart.
        for (var i = 0; i < 8; i++) game.Host.RunFrame(Step);
        var second = Play(effect, Vector3.One);

        Assert.NotSame(first, second);
        // The pool was made with one instance, which was still out, so it had to grow to two.
        Assert.Equal(2, pool.poolDictionary[effect.InstanceId].Count);
        for (var i = 0; i < 8; i++) game.Host.RunFrame(Step);
        Assert.False(first.myPoolObject!.active);
        Assert.True(second.myPoolObject!.active);

        // The freed first instance is the one reused. Freed early (a continue clears the pools), its pending
        // return must not cut the next playing short.
        Assert.Same(first, Play(effect, Vector3.Zero));
        // The first instance is now halfway through its second playing, with a return still
        // pending for 8 frames later.
        for (var i = 0; i < 8; i++) game.Host.RunFrame(Step);
        // Frees the instances early, without waiting for their returns. The first is then handed
        // out again at once.
        pool.DisablePoolObjectList(effect);
        Assert.Same(first, Play(effect, Vector3.Zero));
        // The cancelled playing's return would have come after 8 of these frames. Still being out
        // after 15 shows that only the new playing's own return, at frame 16, counts.
        for (var i = 0; i < 15; i++) game.Host.RunFrame(Step);
        Assert.True(first.myPoolObject.active);
        game.Host.RunFrame(Step);
        Assert.False(first.myPoolObject.active);
    }
}

/// <summary>
/// Checks what a clickable object does with its two optional effects, one for its destruction and
/// one for hitting the target, when it is created from a template. A switched-on effect with a
/// template and a pool manager gets its instances made at once. A missing template is reported and
/// switches the effect off, while a missing pool manager is reported but leaves the switch as it
/// was.
/// </summary>
public sealed class ClickableEffectSetUpTests : IDisposable
{
    private readonly GameFixture game = new(useDataFolder: false);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The first flag picks which of the two effects is under test, and the last says whether its
    /// switch must still be on afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "You set Enable Particle System on, but you didn't set the Prefab.", false)]
    [InlineData(false, false, false, "We couldn't find a pool manager to add our particle to spawn on destroy.", true)]
    [InlineData(false, true, false, null, true)]
    [InlineData(true, true, true, "You set the On Hit Target Enable Particle System on, but you didn't set the Prefab.", false)]
    [InlineData(true, false, false, "We couldn't find a pool manager to add our particle to spawn on hit the target.", true)]
    [InlineData(true, true, false, null, true)]
    public void A_switched_on_effect_is_pooled_at_creation_or_reported(bool onArrival, bool withPool, bool templateUnset, string? warning, bool stillOn)
    {
        if (withPool) game.LoadPoolScene();
        else
        {
            // An empty scene, so there is no pool manager to be found.
            game.Engine.Scenes.Catalog.Add("Bare", _ => { });
            game.Engine.Scenes.LoadNow("Bare");
        }
        var effect = new Template("Spark", root =>
        {
            root.AddComponent<PoolObject>();
            root.AddComponent<PoolParticleSystem>();
        });
        var rock = new Template("Rock", root =>
        {
            root.AddComponent<PoolObject>();
            var clickable = root.AddComponent<DestroyableObject>();
            // The clickable refers to the component on the template itself, not on an instance, as
            // a prefab reference would.
            var template = templateUnset ? null : effect.GetComponent<PoolParticleSystem>();
            if (onArrival) { clickable.enableOnHitTargetParticleSystem = true; clickable.onHitTargetParticleSystem = template; }
            else { clickable.enableParticleSystem = true; clickable.particleSystemToSpawn = template; }
        });

        // No frame is run after this, so the set-up and its warnings have to happen during
        // creation.
        var instance = game.Engine.Instantiate(rock).GetComponent<DestroyableObject>()!;

        Assert.Equal(stillOn, onArrival ? instance.enableOnHitTargetParticleSystem : instance.enableParticleSystem);
        // The other effect was never switched on and must not be touched by this one's set-up.
        Assert.False(onArrival ? instance.enableParticleSystem : instance.enableOnHitTargetParticleSystem);
        var warnings = game.LogTexts(LogLevel.Warning);
        if (warning is null) Assert.Empty(warnings);
        else Assert.Equal(warning, Assert.Single(warnings));
        // Eight made in advance: a burst of taps must not create effects mid-game.
        if (withPool) Assert.Equal(templateUnset ? 0 : 8, PoolManager.singleton!.poolDictionary.TryGetValue(effect.InstanceId, out var list) ? list.Count : 0);
    }
}

public sealed class SpinTests : IDisposable
{
    private readonly GameFixture game = new(seed: 7, useDataFolder: false);

    public SpinTests()
    {
        // The scripts need no pool or canvas, so an empty scene keeps other objects from drawing
        // on the seeded random numbers.
        game.Engine.Scenes.Catalog.Add("Spin", _ => { });
        game.Engine.Scenes.LoadNow("Spin");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit of
    /// 0.99999 lets the two differ by about half a degree, enough for the rounding of many small
    /// steps.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Turns degrees into a quaternion by the engine's own Rotate, so the expected value follows
    /// the same angle order and direction as the code under test. The probe is destroyed at once so
    /// it does not stay in the scene.
    /// </summary>
    private static Quaternion Euler(Vector3 degrees)
    {
        var probe = new SceneObject("probe");
        probe.Transform.Rotate(degrees);
        var q = probe.Transform.LocalRotation;
        EngineObject.DestroyImmediate(probe);
        return q;
    }

    [Fact]
    public void The_earth_turns_36_degrees_about_the_world_vertical_in_3_6_seconds_whatever_its_tilt()
    {
        var tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, -0.4f);
        var earth = new SceneObject("Earth");
        earth.Transform.Rotation = tilt;
        earth.AddComponent<EarthSpinScript>();

        // 72 frames of 0.05 s are 3.6 s, so 36 degrees means 10 degrees per second.
        for (var i = 0; i < 72; i++) game.Host.RunFrame(0.05);

        // The turn stands to the left of the tilt, so it applies after it, about the world's
        // vertical. On the right it would turn about the tilted axis.
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 36f * MathF.PI / 180f) * tilt, earth.Transform.Rotation);

        game.Engine.Time.TimeScale = 0f;
        var before = earth.Transform.Rotation;
        game.Host.RunFrames(30);
        // Exact equality here, unlike the tolerant check above: even a change in the last bit
        // fails.
        Assert.Equal(before, earth.Transform.Rotation);
    }

    // Stopped time leaves the planet exactly as it was at every frame: a paused game's picture is still, so the window
    // draws it twice a second, not at every frame the rotation's last bits flicker between two roundings. The planet
    // hangs under a tilted, scaled parent, as in the game; these yaws and spins made the bits flicker before.
    [Theory]
    [InlineData(0.2f, 74)]
    [InlineData(0.9f, 33)]
    [InlineData(1.8f, 66)]
    [InlineData(2.7f, 99)]
    public void Stopped_time_leaves_the_spinning_planet_exactly_where_it_was(float yaw, int spunFrames)
    {
        using var game = new GameFixture();
        var root = new SceneObject("Planet");
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0.35f, 0.2f);
        root.Transform.LocalScale = new Vector3(1.7f);
        var body = new SceneObject("Body", root.Transform);
        body.AddComponent<EarthSpinScript>().speed = 9f;
        for (var frame = 0; frame < spunFrames; frame++) game.Host.RunFrame(1 / 60.0);

        game.Engine.Time.TimeScale = 0f;
        // The world rotation is read, which combines the parent's with the body's own, so rounding
        // in either would show.
        var before = body.Transform.Rotation;
        for (var frame = 0; frame < 60; frame++)
        {
            game.Host.RunFrame(1 / 60.0);
            Assert.Equal(before, body.Transform.Rotation);
        }
    }

    [Theory]
    [InlineData(SimpleRotateableObject.ROTATION_AXIS.X, 1, 0, 0)]
    [InlineData(SimpleRotateableObject.ROTATION_AXIS.MINUS_X, -1, 0, 0)]
    [InlineData(SimpleRotateableObject.ROTATION_AXIS.Y, 0, 1, 0)]
    [InlineData(SimpleRotateableObject.ROTATION_AXIS.MINUS_Y, 0, -1, 0)]
    [InlineData(SimpleRotateableObject.ROTATION_AXIS.Z, 0, 0, 1)]
    [InlineData(SimpleRotateableObject.ROTATION_AXIS.MINUS_Z, 0, 0, -1)]
    public void A_fixed_axis_spins_at_the_lower_speed_about_the_object_s_own_axis(SimpleRotateableObject.ROTATION_AXIS axis, float x, float y, float z)
    {
        var tilt = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0.1f);
        var rock = new SceneObject("Rock");
        rock.Transform.Rotation = tilt;
        var spin = rock.AddComponent<SimpleRotateableObject>();
        spin.rotationAxis = axis;
        // A direction no row expects, so the check below proves that the chosen axis replaced it.
        spin.rotationDirection = new Vector3(9, 9, 9);

        // The first frame both settles the axis and speed and turns the object, so it counts as
        // one of the 20.
        game.Host.RunFrame(0.05);
        Assert.Equal(30f, spin.currentRotationSpeed);
        Assert.Equal(new Vector3(x, y, z), spin.rotationDirection);
        // Starts at 1 because one frame has already run: 20 frames of 0.05 s make one second.
        for (var i = 1; i < 20; i++) game.Host.RunFrame(0.05);

        // 30 degrees per second for one second, about the local axis.
        AssertSameRotation(tilt * Euler(new Vector3(x, y, z) * 30f), rock.Transform.Rotation);
    }

    [Fact]
    public void Random_axis_and_speed_are_drawn_speed_first_then_x_y_z_between_their_bounds()
    {
        var spin = new SceneObject("Rock").AddComponent<SimpleRotateableObject>();
        spin.rotationAxis = SimpleRotateableObject.ROTATION_AXIS.RANDOM;
        spin.randomSpeed = true;
        spin.minRotationSpeed = 100f;
        spin.maxRotationSpeed = 200f;

        game.Host.RunFrame(0.05);

        // A second generator with the fixture's seed of 7 must give the same numbers, provided
        // nothing else draws before the script.
        var expected = new Rand(7);
        Assert.Equal(expected.Range(100f, 200f), spin.currentRotationSpeed);
        // C# evaluates the arguments from left to right, so these draws come in the order x, y, z.
        // Another order in the script, or the speed drawn last, would fail here.
        Assert.Equal(new Vector3(expected.Range(-1f, 1f), expected.Range(-1f, 1f), expected.Range(-1f, 1f)), spin.rotationDirection);
        Assert.InRange(spin.currentRotationSpeed, 100f, 200f);
    }

    [Fact]
    public void An_axis_outside_the_enumeration_keeps_the_stored_direction()
    {
        var spin = new SceneObject("Rock").AddComponent<SimpleRotateableObject>();
        // A cast can make an enum value that has no name; such a value must leave the direction
        // alone.
        spin.rotationAxis = (SimpleRotateableObject.ROTATION_AXIS)42;
        spin.rotationDirection = new Vector3(0.5f, 0f, 0f);
        game.Host.RunFrame(0.05);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), spin.rotationDirection);
    }
}
