/*
 * Gathers the live, non-empty particle systems into a list that is cleared and refilled on each
 * call, then walks it twice, alpha-blended systems first and additive ones second. Each visible
 * particle is reduced to a centre and two half-axes, which Quad turns into four textured corners
 * sent to rlgl through Vertex. Culling and depth writes are global state, so they are switched
 * back on at the end for whatever draws next.
 */
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>The particle pass: camera-facing quads batched per look.</summary>
internal sealed partial class WorldRenderer
{
    private void DrawParticles(Camera camera)
    {
        particleSystems.Clear();
        var systems = engine.Registry.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is { IsDestroyed: false, ParticleCount: > 0 } ps && ps.SceneObject.IsLive) particleSystems.Add(ps);
        if (particleSystems.Count == 0) return;
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Rlgl.DisableBackfaceCulling();
        // Particles are not sorted by distance: if they wrote depth, a near quad drawn early would
        // cut out farther ones drawn after it.
        Rlgl.DisableDepthMask();
        // Blended puffs first, so the added light of sparks lands on top of them.
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var ps in particleSystems)
            {
                if (ps.Additive != additive) continue;
                Rlgl.SetTexture(particleTextures[ps.Look].Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in ps.Particles)
                {
                    if (p.Size <= 0 || p.Color.A <= 0.002f) continue;
                    Vector3 axisA, axisB;
                    if (ps.Look == ParticleLook.Spark)
                    {
                        // Only the motion across the view counts, so a spark flying straight along
                        // it has no direction left and falls back to right.
                        var v = p.Velocity - Vector3.Dot(p.Velocity, forward) * forward;
                        var speed = v.Length();
                        var along = speed > 1e-4f ? v / speed : right;
                        var side = Vector3.Normalize(Vector3.Cross(along, forward));
                        // Half-lengths: size 0.2, speed 10 and stretch 0.05 give (0.2 + 0.5) * 0.5
                        // = 0.35 along the motion, 0.1 across.
                        axisA = along * (p.Size + speed * ps.StretchFactor) * 0.5f;
                        axisB = side * p.Size * 0.5f;
                    }
                    else
                    {
                        var (sin, cos) = MathF.SinCos(p.Rotation * MathF.PI / 180f);
                        // Rotation is in degrees; at 90, axisA points up and axisB to -right.
                        axisA = (right * cos + up * sin) * p.Size * 0.5f;
                        axisB = (up * cos - right * sin) * p.Size * 0.5f;
                    }
                    var col = ToRl(p.Color);
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Quad(p.Position, axisA, axisB);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Corners run round the perimeter, as a quad needs; texture row 0 lies on the +b edge.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 a, Vector3 b)
    {
        Rlgl.TexCoord2f(0, 0); Vertex(c - a + b);
        Rlgl.TexCoord2f(0, 1); Vertex(c - a - b);
        Rlgl.TexCoord2f(1, 1); Vertex(c + a - b);
        Rlgl.TexCoord2f(1, 0); Vertex(c + a + b);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
