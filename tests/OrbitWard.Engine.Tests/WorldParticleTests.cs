/*
 * Checks when particle systems start, emit, stop and reserve room, and how long an effect with
 * several layers lasts. Each test builds scene objects inside a WorldTestKit and moves time on
 * through the kit's host, by frames or by seconds. Switching an object on starts its systems and
 * switching it off clears them, so several tests set an effect up while it is inactive or toggle
 * it afterwards. Start speed is zero wherever a test sets it, which keeps each particle where it
 * was emitted.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public class WorldParticleTests
{
    /// <summary>
    /// Adds a system that emits all its particles at time zero. The default lifetime of 5 is longer
    /// than the cycles used with it, so the count does not drop while a test is looking.
    /// </summary>
    private static ParticleSystem Burst(SceneObject obj, float duration, int count = 10, float lifetime = 5f)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = 0f;
        ps.Bursts.Add(new ParticleBurst(0, count));
        return ps;
    }

    // Bursts, rates, loops, lives longer and shorter than a cycle, and a cap below what the settings ask.
    [Theory]
    [InlineData(false, 1f, 12, 0f, 5f, 5f, 256)]
    [InlineData(true, 0.5f, 5, 0f, 1.2f, 1.2f, 256)]
    [InlineData(true, 1f, 0, 30f, 0.5f, 1f, 256)]
    [InlineData(false, 0.3f, 0, 20f, 2f, 2f, 256)]
    [InlineData(true, 0.4f, 3, 15f, 0.3f, 0.9f, 256)]
    [InlineData(false, 1f, 50, 0f, 5f, 5f, 5)]
    public void A_system_takes_room_for_particles_when_it_first_emits_as_many_as_it_ever_has_out(bool loop, float duration, int burst, float rate, float minLife, float maxLife, int cap)
    {
        using var kit = new WorldTestKit();
        var effect = new SceneObject("effect");
        // Switched off before the component is added, so that the system cannot start with its
        // default settings.
        effect.SetActive(false);
        var ps = effect.AddComponent<ParticleSystem>();
        (ps.Loop, ps.Duration, ps.EmissionRate, ps.StartLifetime, ps.StartSpeed, ps.MaxParticles) = (loop, duration, rate, new FloatRange(minLife, maxLife), 0f, cap);
        if (burst > 0) ps.Bursts.Add(new ParticleBurst(0, burst));
        kit.Host.RunFrames(3);
        // Frames that pass while the object is inactive must not reserve anything.
        Assert.Equal(0, ps.Capacity);

        effect.SetActive(true);
        int room = 0, most = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            kit.Host.RunFrame();
            // Remembers the first room taken; the check after the loop compares it with the room
            // at the end, so any growth in between fails.
            if (room == 0) room = ps.Capacity;
            most = Math.Max(most, ps.ParticleCount);
        }

        // Never grown in play, and not far above what was out at the most.
        Assert.Equal(room, ps.Capacity);
        Assert.InRange(most, 1, room);
        // Room may be up to twice the peak plus two, but not above the cap. A single burst of 12
        // allows at most 26; a burst of 50 capped at 5 allows 5.
        Assert.True(room <= Math.Min(cap, 2 * most + 2), $"room for {room}, at most {most} out");
    }

    [Fact]
    public void TheTotalDurationIsTheLongestAmongTheObjectAndItsSwitchedOnChildren()
    {
        using var kit = new WorldTestKit();
        var template = new Template("effect", root =>
        {
            // The four durations differ, so the result tells which system was counted: 3.0 would
            // mean the switched-off child was, and 4.0 the object below it, which is itself
            // switched on but has an inactive parent.
            Burst(root, 1.2f);
            Burst(new SceneObject("child", root.Transform), 2.0f);
            var off = new SceneObject("off", root.Transform);
            Burst(off, 3.0f);
            off.SetActive(false);
            Burst(new SceneObject("grandchild", off.Transform), 4.0f);
        });
        var instance = kit.Engine.Instantiate(template);
        // Only the object asked about may be inactive without being left out; the rule for
        // children stays the same.
        instance.SetActive(false);

        // Pool instances and prototypes sit inactive; their own state does not matter.
        Assert.Equal(2.0f, ParticleSystem.TotalDuration(template.Prototype));
        Assert.Equal(2.0f, ParticleSystem.TotalDuration(instance));
        // An object without any particle system lasts zero seconds.
        Assert.Equal(0f, ParticleSystem.TotalDuration(new SceneObject("plain")));
    }

    [Fact]
    public void ASystemPlaysWhenItsObjectIsSwitchedOnAndIsClearedWhenSwitchedOff()
    {
        using var kit = new WorldTestKit();
        var effect = new SceneObject("effect");
        var ps = Burst(effect, 1f, count: 12);
        var child = Burst(new SceneObject("child", effect.Transform), 1f, count: 3);
        effect.SetActive(false);
        kit.Host.RunFrame();
        Assert.Equal(0, ps.ParticleCount);

        // Moved while inactive, so the particles must take the position at the moment of switching
        // on.
        effect.Transform.Position = new Vector3(4, 5, 6);
        effect.SetActive(true);
        // The burst is out as soon as SetActive returns, before any frame has run, and the child's
        // along with it.
        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(3, child.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Vector3(4, 5, 6), p.Position));

        kit.Host.RunFrames(5);
        effect.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(ps.IsPlaying);

        // Switching on again starts from the beginning: a full burst of 12, with none left from
        // the first run.
        effect.SetActive(true);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void ACycleEmitsForItsDurationOnScaledTimeAndParticlesOutliveIt()
    {
        using var kit = new WorldTestKit();
        var ps = new SceneObject("rain").AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        ps.EmissionRate = 30;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 0f;
        // The object was active when the system was added, so the cycle is started here, after the
        // settings are in place.
        ps.Play();

        // Half a second at 30 per second is 15 particles; the range leaves room for how frames
        // fall.
        kit.Host.RunFor(0.5);
        Assert.InRange(ps.ParticleCount, 13, 16);   // half a second's worth, the first already at its end of life
        kit.Engine.Time.TimeScale = 0;
        var frozen = ps.ParticleCount;
        // With the time scale at zero, two seconds of host time neither emit nor age anything, and
        // the cycle is not over.
        kit.Host.RunFor(2);
        Assert.Equal(frozen, ps.ParticleCount);
        Assert.True(ps.IsEmitting);

        kit.Engine.Time.TimeScale = 1;
        // Scaled time is now 0.5 + 0.55 = 1.05 seconds, just past the duration of 1, so emission
        // has ended. Particles from the last half second are still alive.
        kit.Host.RunFor(0.55);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);                  // the last ones are still out
        // At about 1.55 seconds even a particle born at 1.0 has passed its lifetime of 0.5, and
        // the system stops playing.
        kit.Host.RunFor(0.5);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesStayInTheWorldWhenTheirEmitterMovesAndLoopingBurstsRepeat()
    {
        using var kit = new WorldTestKit();
        var obj = new SceneObject("emitter");
        var ps = Burst(obj, 0.5f, count: 4, lifetime: 10f);
        ps.Loop = true;
        // This frame lets the first burst come out at the origin before the emitter moves.
        kit.Host.RunFrame();
        obj.Transform.Position = new Vector3(10, 0, 0);
        kit.Host.RunFor(0.3);

        Assert.Equal(4, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
        // Together about 0.55 seconds have passed, so the cycle of 0.5 has begun again and its
        // burst comes out at the new place. The lifetime of 10 keeps the first four, giving eight.
        kit.Host.RunFor(0.25);
        Assert.Equal(8, ps.ParticleCount);
        Assert.Equal(4, ps.Particles.ToArray().Count(p => p.Position == new Vector3(10, 0, 0)));
    }

    [Theory]
    [InlineData("TapBurst")]
    [InlineData("Sparkle")]
    public void PresetsPlayEveryLayerOnActivationAndEndWithinTheirTotalDuration(string preset)
    {
        using var kit = new WorldTestKit();
        var obj = new SceneObject(preset);
        var ps = obj.AddComponent<ParticleSystem>();
        var color = new Color(1, 0.5f, 0.2f);
        switch (preset)
        {
            case "TapBurst": ParticlePresets.TapBurst(ps, color); break;
            default: ParticlePresets.Sparkle(ps, color); break;
        }
        // Applying a preset again reuses its layers.
        var layers = obj.GetComponentsInChildren<ParticleSystem>().Count;
        // Layers are counted through the children, so a second application that added new ones
        // would raise the count.
        if (preset == "TapBurst") ParticlePresets.TapBurst(ps, color);
        Assert.Equal(layers, obj.GetComponentsInChildren<ParticleSystem>().Count);

        // Off and on again starts every layer afresh with the preset's settings, as the object was
        // already active when they were applied.
        obj.SetActive(false);
        obj.SetActive(true);
        var systems = obj.GetComponentsInChildren<ParticleSystem>();
        kit.Host.RunFor(0.2);
        Assert.All(systems, s => Assert.True(s.IsPlaying, $"{s.Name} is not playing"));

        var total = ParticleSystem.TotalDuration(obj);
        Assert.True(total > 0);
        // The extra 1.5 seconds are slack beyond the reported total for the last particles to die.
        kit.Host.RunFor(total + 1.5);
        // One check for both kinds: a preset that loops must still have a layer playing, and one
        // that does not must have none.
        Assert.Equal(ps.Loop, systems.Any(s => s.IsPlaying));
    }
}
