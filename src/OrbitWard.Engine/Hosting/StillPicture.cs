using System.Numerics;
using System.Runtime.CompilerServices;

namespace OrbitWard.Engine;

/// <summary>
/// A hash of everything a window draws from the engine: the camera, the visible meshes (where they are, what they
/// wear), the particles, the render settings, every canvas graphic as the canvas paints it, and the frame's input.
/// Equal hashes on two frames mean the same picture; anything that moves, a tween or a widget's tint included,
/// moves the hash.
/// </summary>
public static class PictureSignature
{
    /// <summary>The whole picture's hash.</summary>
    public static int Of(GameEngine engine, List<UiNode> nodes)
    {
        var canvas = Of(engine, nodes, out var world, out _);
        return HashCode.Combine(canvas, world);
    }

    /// <summary>
    /// The canvas's hash (with the window's size and the frame's input), the world's apart in <paramref name="world"/>,
    /// and whether a dim over the whole window (a dialog, the settings) lies over the world.
    /// </summary>
    public static int Of(GameEngine engine, List<UiNode> nodes, out int world, out bool dimmed)
    {
        var w = new HashCode();
        AddWorld(ref w, engine);
        world = w.ToHashCode();
        var h = new HashCode();
        h.Add(engine.Screen.WindowWidth);
        h.Add(engine.Screen.WindowHeight);
        h.Add(engine.Scenes.ActiveSceneName);
        AddInput(ref h, engine.Input);
        dimmed = false;
        engine.Ui.Collect(nodes, visual: true);
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Alpha <= 0.001f) continue;
            var comps = n.Object.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                h.Add(OfGraphic(n, g));
                if (g is Image { CoversWindow: true, Sprite: null } dim && dim.Color.A * n.Alpha >= DimAlpha) dimmed = true;
            }
        }
        return h.ToHashCode();
    }

    // A window-covering image at least this opaque dims the world under it enough that its motion reads at a lower rate.
    private const float DimAlpha = 0.5f;

    private static void AddWorld(ref HashCode h, GameEngine engine)
    {
        var r = engine.Render;
        h.Add(r.StarDensity); h.Add(r.NebulaColorA); h.Add(r.NebulaColorB); h.Add(r.NebulaStrength);
        h.Add(r.RimColor); h.Add(r.RimStrength);
        var cameras = engine.Registry.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsDestroyed || !c.SceneObject.IsLive) continue;
            h.Add(c.Transform.WorldMatrix); h.Add(c.FieldOfView); h.Add(c.Background); h.Add(c.BackgroundColor);
        }
        var renderers = engine.Registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not { Visible: true, IsDestroyed: false, Mesh: { } mesh, Material: { } m } renderer || !renderer.SceneObject.IsLive) continue;
            h.Add(renderer.Transform.WorldMatrix);
            h.Add(RuntimeHelpers.GetHashCode(mesh)); h.Add(mesh.TriangleCount);
            h.Add(RuntimeHelpers.GetHashCode(m)); h.Add(m.Color); h.Add(m.Emission);
            h.Add(m.Texture is { } t ? RuntimeHelpers.GetHashCode(t) : 0);
            h.Add(m.Transparent); h.Add(m.Additive); h.Add(renderer.SortOrder);
        }
        var particles = engine.Registry.ParticleSystems;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (p.IsDestroyed || !p.SceneObject.IsLive || p.ParticleCount == 0) continue;
            // Live particles move whenever the game's clock does.
            h.Add(p.Transform.WorldMatrix); h.Add(p.ParticleCount); h.Add(engine.Time.ScaledTime);
        }
    }

    private static void AddInput(ref HashCode h, InputState input)
    {
        h.Add(input.PointerPosition); h.Add(input.PointerPressed); h.Add(input.PointerReleased); h.Add(input.PointerHeld);
        h.Add(input.BackKeyPressed); h.Add(input.KeysPressed);
    }

    /// <summary>What a graphic's paint depends on (the canvas's still layer keys on it too): its node's placement and fade, the widget's tint and its own properties.</summary>
    public static int OfGraphic(in UiNode n, Graphic g)
    {
        var h = new HashCode();
        h.Add(n.Rect.X); h.Add(n.Rect.Y); h.Add(n.Rect.Width); h.Add(n.Rect.Height);
        h.Add(n.Scale); h.Add(n.Alpha);
        h.Add(g.Color);
        if (n.Widget is { } w && ReferenceEquals(w.TargetGraphic, g)) h.Add(w.Tint);
        if (g is Image img)
        {
            h.Add(img.Sprite is { } s ? s.Id : -1);
            h.Add(img.Type); h.Add(img.FillMethod); h.Add(img.FillOrigin); h.Add(img.FillClockwise); h.Add(img.FillAmount);
            h.Add(img.PreserveAspect);
            h.Add(img.ShadowColor); h.Add(img.ShadowOffset); h.Add(img.ShadowSoftness);
            h.Add(img.OutlineColor); h.Add(img.OutlineWidth);
            h.Add(img.GradientBottom);
        }
        else if (g is Label label)
        {
            h.Add(string.GetHashCode(label.Chars));
            h.Add(label.FontSize); h.Add(label.Alignment); h.Add(label.Bold); h.Add(label.WordWrap); h.Add(label.ShrinkToFit); h.Add(label.LineSpacing);
            h.Add(label.ShadowColor); h.Add(label.ShadowOffset);
            h.Add(label.OutlineColor); h.Add(label.OutlineWidth);
        }
        return h.ToHashCode();
    }

}

/// <summary>
/// When a window host draws while the game runs: every frame whose canvas differs from the last one drawn (see
/// <see cref="PictureSignature"/>), every frame the world moves unless a dim covers it (a dialog or the settings
/// over a spinning planet: ten pictures a second), and on a still screen twice a second, for the stars'
/// twinkle and so that nothing the hash might not see could ever leave a picture frozen. A still pause panel or
/// game-over card then costs two pictures a second instead of sixty.
/// </summary>
public sealed class StillPicture
{
    // A star's twinkle drifts over seconds: two steps a second read as the same shimmer.
    public const double StillFrameSeconds = 0.5;
    public const double DimmedWorldSeconds = 0.1;

    private bool drawnOnce;
    private int drawnCanvas, drawnWorld, drawnWidth, drawnHeight;
    private double lastDrawnAt = double.NegativeInfinity;

    public bool Needed(int canvas, int world, bool dimmed, bool screenshotDue, int width, int height, double now)
    {
        if (!drawnOnce || screenshotDue || canvas != drawnCanvas || width != drawnWidth || height != drawnHeight) return true;
        if (world != drawnWorld) return !dimmed || now - lastDrawnAt >= DimmedWorldSeconds;
        return now - lastDrawnAt >= StillFrameSeconds;
    }

    /// <summary>The window drew something else (the halted picture): the next running frame is drawn.</summary>
    public void Forget() => drawnOnce = false;

    public void Drawn(int canvas, int world, int width, int height, double now)
    {
        drawnOnce = true;
        drawnCanvas = canvas;
        drawnWorld = world;
        drawnWidth = width;
        drawnHeight = height;
        lastDrawnAt = now;
    }
}
