/*
 * Paints the canvas when Draw is called: the UI fills a reused list of nodes, which are walked in
 * the order given, so later nodes land on top of earlier ones. Within a node, images and labels
 * are painted in component order, and disabled or destroyed ones are skipped.
 */
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine;

/// <summary>Draws the engine's canvases with raylib, in the UI's drawing order.</summary>
internal sealed class CanvasRenderer : IDisposable
{
    private readonly Engine engine;
    private readonly List<UiNode> nodes = new();

    public CanvasRenderer(Engine engine) => this.engine = engine;

    public void Draw()
    {
        engine.Ui.Collect(nodes, visual: true);
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var comps = n.Object.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Image img && img.Enabled && !img.IsDestroyed) DrawImage(n, img);
                else if (comps[k] is Label label && label.Enabled && !label.IsDestroyed) DrawLabel(n, label);
            }
        }
    }

    /// <summary>
    /// Scales each channel to a byte after clamping; adding 0.5 before the truncating cast rounds
    /// to nearest, so 0.5 gives 128.
    /// </summary>
    private static Raylib_cs.Color Rl(Color c, float alpha) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    private static void DrawImage(in UiNode n, Image img)
    {
        var color = img.Color;
        // The tint multiplies just the image that its widget names as target graphic; other images
        // keep their own colour.
        if (n.Widget is { } w && ReferenceEquals(w.TargetGraphic, img))
        {
            var t = w.Tint;
            color = new Color(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
        }
        var r = new Rectangle(n.Rect.X, n.Rect.Y, n.Rect.Width, n.Rect.Height);
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Horizontal) r.Width *= img.FillAmount;
        var c = Rl(color, n.Alpha);
        if (c.A == 0) return;
        switch (img.Sprite?.Kind)
        {
            case SpriteKind.RoundedRect:
                var rad = Math.Min(img.Sprite.CornerRadius * n.Scale, Math.Min(r.Width, r.Height) / 2);
                var m = Math.Min(r.Width, r.Height);
                // raylib wants roundness as a fraction of the shorter side, not a radius: 10
                // pixels on a 200 by 40 box gives 2 * 10 / 40 = 0.5. The test on m avoids dividing
                // by zero.
                Raylib.DrawRectangleRounded(r, m > 0 ? 2 * rad / m : 0, 12, c);
                break;
            case SpriteKind.Ellipse:
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
                break;
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    private static void DrawLabel(in UiNode n, Label label)
    {
        var size = label.FontSize * n.Scale;
        var c = Rl(label.Color, n.Alpha);
        var font = Raylib.GetFontDefault();
        // The spacing passed here must match the one in the draw call, or the text would sit off
        // centre.
        var m = Raylib.MeasureTextEx(font, label.Text, size, size / 10);
        var p = new Vector2(n.Rect.X + (n.Rect.Width - m.X) / 2, n.Rect.Y + (n.Rect.Height - m.Y) / 2);
        Raylib.DrawTextEx(font, label.Text, p, size, size / 10, c);
    }

    public void Dispose() { }
}
