using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

// The keyboard and pad focus: a ring round the focused widget, in its shape, over everything of the canvases.
internal sealed partial class CanvasRenderer
{
    // Reference units: the gap between the widget and the ring, and the ring's width.
    private const float RingGap = 10f, RingWidth = 7f, GlowWidth = 16f;

    private void DrawFocusRing()
    {
        var ui = engine.Ui;
        if (!ui.FocusVisible || ui.Focused is not { } widget) return;
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (!ReferenceEquals(n.Object, widget.SceneObject)) continue;
            var r = n.Rect;
            var gap = RingGap * n.Scale;
            var image = n.Object.GetComponent<Image>();
            var kind = image?.Sprite?.Kind ?? SpriteKind.Solid;
            var radius = kind == SpriteKind.RoundedRect
                ? MathF.Min(image!.Sprite!.CornerRadius * n.Scale, MathF.Min(r.Width, r.Height) / 2)
                : MathF.Min(r.Width, r.Height) * 0.22f;
            // A slow breath, so the eye finds the ring without it flashing.
            var breath = 0.82f + 0.18f * MathF.Sin((float)engine.Time.WallTime * 4f);
            var accent = engine.Ui.Theme.Accent;
            Ring(r, kind, radius, gap + (RingWidth + GlowWidth) * n.Scale, GlowWidth * n.Scale, CanvasRenderer.Rl(accent, 0.28f * breath));
            Ring(r, kind, radius, gap + (RingWidth + 2f) * n.Scale, 2f * n.Scale, CanvasRenderer.Rl(new Color(0.02f, 0.03f, 0.09f), 0.65f));
            Ring(r, kind, radius, gap + RingWidth * n.Scale, RingWidth * n.Scale, CanvasRenderer.Rl(accent, breath));
            return;
        }
    }

    /// <summary>A band <paramref name="width"/> wide whose outer edge lies <paramref name="grow"/> outside the rectangle's shape.</summary>
    private void Ring(PixelRect r, SpriteKind kind, float radius, float grow, float width, Raylib_cs.Color color)
    {
        painter.SetColor(color);
        if (kind == SpriteKind.Ellipse) painter.Ellipse(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width / 2, r.Height / 2, grow);
        else painter.RoundedRect(r.X, r.Y, r.Width, r.Height, radius, grow);
        painter.Stroke(width);
    }
}
