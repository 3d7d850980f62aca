namespace OrbitWard.Engine;

/// <summary>
/// Ready-made effects, and the layers they are made of for a game's own: each sets up the given system and adds child
/// systems for its other layers.
/// </summary>
public static class ParticlePresets
{
    /// <summary>A quick pop where something is tapped: hot sparks, a flash and a small shock ring. Lasts 0.8 s.</summary>
    public static ParticleSystem TapBurst(ParticleSystem ps, Color color)
    {
        var hot = Color.Lerp(color, Color.White, 0.65f);
        Configure(ps, duration: 0.8f);
        ps.Look = ParticleLook.Spark;
        ps.StretchFactor = 0.045f;
        ps.StartLifetime = new(0.3f, 0.65f);
        ps.StartSpeed = new(4f, 10f);
        ps.StartSize = new(0.07f, 0.14f);
        ps.StartColor = hot;
        ps.StartColorAlt = color;
        ps.Drag = 3f;
        ps.ShapeRadius = 0.15f;
        ps.ColorOverLifetime = new((0f, Color.White), (0.6f, new Color(1, 1, 1, 0.8f)), (1f, Color.White.WithAlpha(0)));
        ps.Bursts.Add(new ParticleBurst(0f, 34));

        Flash(ps, hot, duration: 0.3f, lifetime: 0.22f, size: 2.4f, grow: (0.6f, 1.2f), Gradient.Fade(Color.White, Color.White.WithAlpha(0)));
        Shockwave(ps, color, duration: 0.45f, lifetime: 0.38f, size: 2.6f, startScale: 0.25f);

        var glints = Layer(ps, "Glints", 0.8f);
        glints.Look = ParticleLook.Glint;
        glints.StartLifetime = new(0.35f, 0.7f);
        glints.StartSpeed = new(1f, 3f);
        glints.StartSize = new(0.25f, 0.5f);
        glints.RotationSpeed = new(-180f, 180f);
        glints.StartColor = hot;
        glints.Drag = 2f;
        glints.ColorOverLifetime = new((0f, Color.White), (1f, Color.White.WithAlpha(0)));
        glints.SizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.2f);
        glints.Bursts.Add(new ParticleBurst(0f, 6));
        return ps;
    }

    /// <summary>A slow, endless trail of sparkles around an object (power-ups).</summary>
    public static ParticleSystem Sparkle(ParticleSystem ps, Color color, float radius = 0.6f)
    {
        Configure(ps, duration: 1f);
        ps.Loop = true;
        ps.Look = ParticleLook.Glint;
        ps.EmissionRate = 7f;
        ps.StartLifetime = new(0.5f, 0.9f);
        ps.StartSpeed = new(0.05f, 0.3f);
        ps.StartSize = new(0.15f, 0.32f);
        ps.RotationSpeed = new(-90f, 90f);
        ps.StartColor = Color.Lerp(color, Color.White, 0.5f);
        ps.ShapeRadius = radius;
        ps.EmitFromShell = true;
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(1, 0));
        ps.ColorOverLifetime = Gradient.Constant(Color.White);
        return ps;
    }

    /// <summary>A one-shot system of the given duration with nothing set yet: no bursts, no rate, additive, no gravity.</summary>
    public static void Configure(ParticleSystem ps, float duration)
    {
        ps.Duration = duration;
        ps.Loop = false;
        ps.PlayOnEnable = true;
        ps.Bursts.Clear();
        ps.EmissionRate = 0;
        ps.StartColorAlt = null;
        ps.SizeOverLifetime = null;
        ps.Additive = true;
        ps.GravityModifier = 0;
    }

    /// <summary>One glow that swells and fades where the effect starts.</summary>
    public static void Flash(ParticleSystem parent, Color color, float duration, float lifetime, float size, (float From, float To) grow, Gradient fade)
    {
        var flash = Layer(parent, "Flash", duration);
        flash.Look = ParticleLook.Glow;
        flash.StartLifetime = lifetime;
        flash.StartSpeed = 0f;
        flash.StartSize = size;
        flash.StartColor = color;
        flash.SizeOverLifetime = AnimationCurve.Linear(0, grow.From, 1, grow.To);
        flash.ColorOverLifetime = fade;
        flash.Bursts.Add(new ParticleBurst(0f, 1));
    }

    /// <summary>One ring that grows from a fraction of its size to all of it and fades.</summary>
    public static void Shockwave(ParticleSystem parent, Color color, float duration, float lifetime, float size, float startScale)
    {
        var ring = Layer(parent, "Shockwave", duration);
        ring.Look = ParticleLook.Ring;
        ring.StartLifetime = lifetime;
        ring.StartSpeed = 0f;
        ring.StartSize = size;
        ring.StartRotation = 0f;
        ring.StartColor = color;
        ring.SizeOverLifetime = AnimationCurve.Linear(0, startScale, 1, 1f);
        ring.ColorOverLifetime = Gradient.Fade(Color.White, Color.White.WithAlpha(0));
        ring.Bursts.Add(new ParticleBurst(0f, 1));
    }

    /// <summary>A child system for one layer of an effect, reused when the preset is applied again.</summary>
    public static ParticleSystem Layer(ParticleSystem parent, string name, float duration)
    {
        var existing = parent.Transform.Find(name)?.SceneObject.GetComponent<ParticleSystem>();
        var ps = existing ?? new SceneObject(name, parent.Transform).AddComponent<ParticleSystem>();
        Configure(ps, duration);
        return ps;
    }
}
