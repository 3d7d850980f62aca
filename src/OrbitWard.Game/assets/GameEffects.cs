/*
 * Builds an impact effect in layers on a particle system the caller supplies. The sparks are set
 * on that system itself; a flash, a shock ring and dust are then added to it through
 * ParticlePresets. The same system is returned, and the colour passed in tints the layers.
 */
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The game's own particle effects, made of the engine's layers.</summary>
public static class GameEffects
{
    /// <summary>A heavy hit, for a rock striking the planet: a big flash, a wide shock ring, embers and dust. Lasts 1.4 s.</summary>
    public static ParticleSystem ImpactFlash(ParticleSystem ps, Color color)
    {
        // Halfway to white: a red of (1, 0.2, 0.2) becomes (1, 0.6, 0.6).
        var hot = Color.Lerp(color, Color.White, 0.5f);
        ParticlePresets.Configure(ps, duration: 1.4f);
        ps.Look = ParticleLook.Spark;
        ps.StretchFactor = 0.06f;
        ps.StartLifetime = new(0.5f, 1.1f);
        ps.StartSpeed = new(3f, 9f);
        ps.StartSize = new(0.09f, 0.2f);
        ps.StartColor = hot;
        ps.StartColorAlt = color;
        ps.Drag = 1.6f;
        ps.ShapeRadius = 0.3f;
        ps.ColorOverLifetime = new((0f, Color.White), (0.5f, new Color(1f, 0.8f, 0.6f, 0.9f)), (1f, new Color(1f, 0.4f, 0.2f, 0)));
        ps.Bursts.Add(new ParticleBurst(0f, 48));
        // The last of these sparks can live until 0.08 + 1.1 = 1.18 s, inside the 1.4 s duration.
        ps.Bursts.Add(new ParticleBurst(0.08f, 16));

        ParticlePresets.Flash(ps, hot, duration: 0.5f, lifetime: 0.45f, size: 5.5f, grow: (0.5f, 1.3f),
            new Gradient((0f, Color.White), (0.25f, new Color(1, 1, 1, 0.8f)), (1f, Color.White.WithAlpha(0))));
        ParticlePresets.Shockwave(ps, color, duration: 0.7f, lifetime: 0.6f, size: 6f, startScale: 0.2f);

        var dust = ParticlePresets.Layer(ps, "Dust", 1.4f);
        dust.Look = ParticleLook.Puff;
        dust.Additive = false;
        dust.StartLifetime = new(0.7f, 1.3f);
        dust.StartSpeed = new(0.5f, 1.8f);
        dust.StartSize = new(0.8f, 1.5f);
        dust.RotationSpeed = new(-40f, 40f);
        // The tint moves 60% toward a dull grey; alpha is set after the mix, so it is 0.55
        // whatever alpha the input has.
        dust.StartColor = Color.Lerp(color, new Color(0.35f, 0.3f, 0.3f), 0.6f).WithAlpha(0.55f);
        dust.Drag = 1.2f;
        dust.ShapeRadius = 0.4f;
        // A puff with start size 1.5 grows from 0.9 to 2.4 while it fades.
        dust.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.6f);
        dust.ColorOverLifetime = new((0f, Color.White), (1f, Color.White.WithAlpha(0)));
        dust.Bursts.Add(new ParticleBurst(0f, 10));
        return ps;
    }
}
