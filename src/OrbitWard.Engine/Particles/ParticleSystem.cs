using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Emits particles for one cycle of <see cref="Duration"/> seconds (again and again when <see cref="Loop"/>), by rate and
/// by bursts. Particles live in world space on scaled time: they stay where they were emitted when the object moves,
/// and freeze while the time scale is 0. Plays when its object becomes active (with <see cref="PlayOnEnable"/>);
/// stops and clears when it becomes inactive.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Nothing until the first emission, then as many as the system can have alive at once: pools hold hundreds of
    // systems, many of which never emit in a run, and most of which never have more than a dozen particles out.
    private Particle[] particles = [];
    private int count;
    private float cycleTime;
    private float rateCarry;
    private int nextBurst;
    private bool emitting;
    private Random random = new(1);
    private readonly List<ParticleBurst> bursts = new();

    /// <summary>Seconds of one emission cycle (the particles' own lifetimes come on top).</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = new(0.5f, 1f);
    public FloatRange StartSpeed { get; set; } = new(1f, 3f);
    public FloatRange StartSize { get; set; } = new(0.2f, 0.4f);
    public FloatRange StartRotation { get; set; } = new(0f, 360f);
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is a random mix of <see cref="StartColor"/> and this.</summary>
    public Color? StartColorAlt { get; set; }
    /// <summary>Multiplies the start colour over the particle's life (0 born, 1 dies).</summary>
    public Gradient ColorOverLifetime { get; set; } = Gradient.Fade(Color.White, Color.White.WithAlpha(0));
    /// <summary>Multiplies the start size over the particle's life; null keeps it.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }
    public IList<ParticleBurst> Bursts => bursts;

    /// <summary>Particles start inside (or on, with <see cref="EmitFromShell"/>) a sphere of this radius, moving outward.</summary>
    public float ShapeRadius { get; set; }
    public bool EmitFromShell { get; set; }
    /// <summary>Added to every start velocity, in world units per second (a drift).</summary>
    public Vector3 StartVelocityOffset { get; set; }
    /// <summary>Multiplies the physics gravity.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag { get; set; }
    public int MaxParticles { get; set; } = 256;

    public ParticleLook Look { get; set; } = ParticleLook.Glow;
    /// <summary>Added light (glows, sparks) rather than blended colour.</summary>
    public bool Additive { get; set; } = true;
    /// <summary>For sparks: length of the streak per unit of speed.</summary>
    public float StretchFactor { get; set; } = 0.05f;

    public bool IsEmitting => emitting;
    /// <summary>Emitting, or particles of the last cycle still alive.</summary>
    public bool IsPlaying => emitting || count > 0;
    public int ParticleCount => count;
    /// <summary>Particles the system has room for: none until it first emits.</summary>
    public int Capacity => particles.Length;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>
    /// The longest <see cref="Duration"/> among the particle systems on the object and its descendants, skipping
    /// switched-off descendants (the object's own active state does not matter, so templates and pooled copies work). 0 if none.
    /// </summary>
    public static float TotalDuration(SceneObject root)
    {
        var longest = 0f;
        void Visit(SceneObject obj)
        {
            foreach (var c in obj.Components)
                if (c is ParticleSystem { IsDestroyed: false } ps) longest = MathF.Max(longest, ps.Duration);
            foreach (var child in obj.Transform.Children)
                if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed) Visit(child.SceneObject);
        }
        Visit(root);
        return longest;
    }

    protected override void Awake() => random = new Random(InstanceId * 7919 + 17);

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play(withChildren: false);
    }

    protected override void OnDisable()
    {
        emitting = false;
        Clear(withChildren: false);
    }

    /// <summary>Starts a new emission cycle (a running one carries on); bursts at time 0 come out at once.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForChildren(ps => ps.Play(false)); }
        if (emitting || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        emitting = true;
        cycleTime = 0;
        rateCarry = 0;
        nextBurst = 0;
        SortBursts();
        EmitDueBursts();
    }

    /// <summary>Stops emitting; particles already out live on unless cleared.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        if (withChildren) ForChildren(ps => ps.Stop(clear, false));
        emitting = false;
        if (clear) count = 0;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) ForChildren(ps => ps.Clear(false));
        count = 0;
    }

    /// <summary>Emits particles now, outside the cycle.</summary>
    public void Emit(int particleCount)
    {
        for (var i = 0; i < particleCount; i++) Spawn();
    }

    protected override void Update() => Simulate(SceneObject.Engine.Time.DeltaTime);

    /// <summary>Advances the cycle and the particles by scaled seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        AgeParticles(dt);
        if (!emitting) return;
        var duration = MathF.Max(Duration, 1e-3f);
        var previous = cycleTime;
        cycleTime += dt;
        if (EmissionRate > 0)
        {
            var emitTime = MathF.Min(cycleTime, duration) - previous;
            rateCarry += EmissionRate * MathF.Max(0, emitTime);
            var n = (int)rateCarry;
            rateCarry -= n;
            Emit(n);
        }
        EmitDueBursts();
        if (cycleTime < duration) return;
        if (Loop)
        {
            while (cycleTime >= duration) cycleTime -= duration;
            nextBurst = 0;
            EmitDueBursts();
        }
        else
        {
            cycleTime = duration;
            emitting = false;
        }
    }

    private void AgeParticles(float dt)
    {
        var gravity = GravityModifier != 0 ? SceneObject.Engine.Physics.Gravity * GravityModifier : Vector3.Zero;
        var damping = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
            p.Color = Multiply(p.StartColor, ColorOverLifetime.Evaluate(t));
            i++;
        }
    }

    private void SortBursts() => bursts.Sort((a, b) => a.Time.CompareTo(b.Time));

    private void EmitDueBursts()
    {
        while (nextBurst < bursts.Count && bursts[nextBurst].Time <= cycleTime + 1e-6f)
            Emit(Math.Max(0, bursts[nextBurst++].Count));
    }

    /// <summary>
    /// The most particles out at once that the settings allow: a cycle's bursts and rate (every cycle's, when
    /// looping, for as long as the longest life lasts), never more than <see cref="MaxParticles"/>.
    /// </summary>
    private int AliveAtOnce()
    {
        var life = Math.Max(StartLifetime.Min, StartLifetime.Max);
        double burst = 0;
        foreach (var b in bursts) burst += Math.Max(0, b.Count);
        var cycle = Math.Max(1e-3, Duration);
        // Bursts of cycles whose particles still live, and what the rate emits over a life (or over the cycle alone).
        var cycles = Loop ? Math.Ceiling(life / cycle) + 1 : 1;
        var rate = Math.Max(0, EmissionRate) * (Loop ? life : Math.Min(life, cycle));
        var total = burst * cycles + Math.Ceiling(rate) + 1;
        return (int)Math.Min(Math.Clamp(MaxParticles, 1, 10000), total);
    }

    private void Spawn()
    {
        var max = Math.Clamp(MaxParticles, 1, 10000);
        if (count >= max) return;
        if (count == particles.Length) Array.Resize(ref particles, particles.Length == 0 ? AliveAtOnce() : Math.Min(max, particles.Length * 2));
        var dir = RandomDirection();
        var radius = ShapeRadius <= 0 ? 0 : EmitFromShell ? ShapeRadius : ShapeRadius * MathF.Cbrt((float)random.NextDouble());
        var start = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, (float)random.NextDouble()) : StartColor;
        var size = MathF.Max(0, StartSize.Sample(random));
        particles[count++] = new Particle
        {
            Position = Transform.Position + Vector3.Transform(dir * radius, Transform.Rotation),
            Velocity = Vector3.Transform(dir, Transform.Rotation) * StartSpeed.Sample(random) + StartVelocityOffset,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Sample(random)),
            StartSize = size,
            Size = size * (SizeOverLifetime?.Evaluate(0) ?? 1f),
            Rotation = StartRotation.Sample(random),
            RotationSpeed = RotationSpeed.Sample(random),
            StartColor = start,
            Color = Multiply(start, ColorOverLifetime.Evaluate(0)),
        };
    }

    private Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            var l = v.LengthSquared();
            if (l > 1e-6f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (ps != this) action(ps);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
