/*
 * Paints a vector sprite by stretching its view box over the image's rectangle and drawing its
 * shapes in list order, so later ones cover earlier ones. DrawVector handles simple shapes itself:
 * it sets the painter's colour, builds an outline and hands it to Emit. Rings and lines go to
 * DrawRing and DrawPolyline, which cut them into small convex pieces emitted one by one. Text goes
 * through one reused label to the text renderer.
 */
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

// Vector sprites: their shapes (rings, polylines, text, filled paths) painted into the image's rectangle.
internal sealed unsafe partial class CanvasRenderer
{
    /// <summary>
    /// Both sides of the view box must be non-zero, as the scales divide by them.
    /// </summary>
    private void DrawVector(Sprite sprite, PixelRect r, Color tint, float alpha)
    {
        var vb = sprite.ViewBox;
        var sx = r.Width / vb.X;
        var sy = r.Height / vb.Y;
        // Positions stretch per axis, but corner radii, ring radii and line widths have one length
        // for both axes and take the smaller scale. A 100 by 200 view box in a 300 by 400
        // rectangle gives sx 3, sy 2 and s 2, so a corner radius of 10 becomes 20.
        var s = MathF.Min(sx, sy);
        var shapes = sprite.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var sh = shapes[i];
            var c = Rl(Mul(sh.Color, tint), alpha);
            if (c.A == 0) continue;
            Vector2 P(Vector2 v) => new(r.X + v.X * sx, r.Y + v.Y * sy);
            switch (sh.Kind)
            {
                case ShapeKind.Rect:
                case ShapeKind.RoundedRect:
                    {
                        var p = P(sh.Position);
                        painter.SetColor(c);
                        painter.RoundedRect(p.X, p.Y, sh.Size.X * sx, sh.Size.Y * sy, sh.Kind == ShapeKind.Rect ? 0 : sh.Radius * s);
                        Emit(PaintMode.Fill, 1f);
                        break;
                    }
                case ShapeKind.GradientRect:
                    {
                        var p = P(sh.Position);
                        var h = sh.Size.Y * sy;
                        // The gradient's ends are given in window coordinates, so they must be the
                        // same top and foot as the rectangle added next.
                        painter.SetGradient(c, Rl(Mul(sh.Color2, tint), alpha), p.Y, p.Y + h);
                        painter.RoundedRect(p.X, p.Y, sh.Size.X * sx, h, 0);
                        Emit(PaintMode.Fill, 0.6f);
                        break;
                    }
                case ShapeKind.Circle:
                case ShapeKind.Ellipse:
                    {
                        var p = P(sh.Position);
                        // A circle is scaled per axis, so it turns into an ellipse in an unevenly
                        // stretched image: radius 10 at scales 3 and 2 gives 30 by 20. An
                        // ellipse's Size holds its radii, not its full width and height.
                        float rx = sh.Kind == ShapeKind.Circle ? sh.Radius * sx : sh.Size.X * sx;
                        float ry = sh.Kind == ShapeKind.Circle ? sh.Radius * sy : sh.Size.Y * sy;
                        painter.SetColor(c);
                        painter.Ellipse(p.X, p.Y, rx, ry);
                        Emit(PaintMode.Fill, 1f);
                        break;
                    }
                case ShapeKind.Ring:
                    // Both radii use the smaller scale, so a ring stays round where a circle would
                    // stretch.
                    DrawRing(P(sh.Position), sh.InnerRadius * s, sh.Radius * s, sh.StartAngle, sh.EndAngle, c);
                    break;
                case ShapeKind.Polygon:
                    {
                        // Fewer than three points enclose no area.
                        if (sh.Points.Length < 3) break;
                        painter.SetColor(c);
                        painter.Begin();
                        foreach (var pt in sh.Points) painter.Add(P(pt));
                        Emit(PaintMode.Fill, 1f);
                        break;
                    }
                case ShapeKind.Line:
                    DrawPolyline(sh.Points, sh.Radius * s, c, sh.RoundCaps, r, sx, sy);
                    break;
                case ShapeKind.Text:
                    {
                        var p = P(sh.Position);
                        // For text, Radius holds the font size, which follows the vertical scale
                        // alone.
                        var px = sh.Radius * sy;
                        var label = textShape;
                        label.Text = sh.Text;
                        label.Bold = sh.Bold;
                        label.FontSize = px;
                        // The colour already carries tint and alpha, so the label is drawn below
                        // with alpha 1; passing alpha again would fade it twice.
                        label.Color = Color.FromBytes(c.R, c.G, c.B, c.A);
                        label.WordWrap = false;
                        label.ShrinkToFit = false;
                        label.Alignment = TextAlignment.Center;
                        // The box is centred on the shape's position and twice the image's width,
                        // so centred text has room to both sides even near the image's edge.
                        text.Draw(label, new PixelRect(p.X - r.Width, p.Y - px, r.Width * 2, px * 2), 1f, 1f);
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Shared by all text shapes and still holding the last one's values, so any property that
    /// differs between shapes must be set before each draw.
    /// </summary>
    private readonly Label textShape = new();

    /// <summary>
    /// Angles are in degrees, clockwise from the top: with y pointing down, 0 gives (0, -1) and 90
    /// gives (1, 0).
    /// </summary>
    private void DrawRing(Vector2 c, float inner, float outer, float startDeg, float endDeg, Raylib_cs.Color color)
    {
        if (outer <= 0) return;
        var sweep = endDeg - startDeg;
        if (MathF.Abs(sweep) < 0.01f) return;
        var full = MathF.Abs(sweep) >= 359.99f;
        // The arc gets its share of a full circle's segments: a quarter turn of a circle with 64
        // gets 16. At least 3 keep a short arc curved.
        var segs = Math.Clamp((int)(MathF.Abs(sweep) / 360f * Painter.EllipseSegments(outer, outer)), 3, 128);
        painter.SetColor(color);
        for (var i = 0; i < segs; i++)
        {
            var a0 = (startDeg + sweep * i / segs) * MathF.PI / 180f;
            var a1 = (startDeg + sweep * (i + 1) / segs) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Sin(a0), -MathF.Cos(a0));
            var d1 = new Vector2(MathF.Sin(a1), -MathF.Cos(a1));
            if (inner <= 0.01f)
            {
                // Without a hole the inner edge shrinks to a point, so each piece is a triangle
                // from the centre. Its arc edge alone is smooth, as the flag given with a point
                // belongs to the edge leaving it.
                painter.Begin();
                painter.Add(c, false);
                painter.Add(c + d0 * outer, true);
                painter.Add(c + d1 * outer, false);
            }
            else
            {
                // Outer edge and inner edge are smooth; the cuts between pieces are hard so pieces meet cleanly.
                var endCap0 = !full && i == 0;
                // A full ring has no free ends, so its first and last cuts stay hard like the
                // others; an open arc gets smooth ones there.
                var endCap1 = !full && i == segs - 1;
                painter.Quad(c + d0 * outer, c + d1 * outer, c + d1 * inner, c + d0 * inner, true, endCap1, true, endCap0);
            }
            Emit(PaintMode.Fill, 1f);
        }
    }

    private void DrawPolyline(Vector2[] points, float thickness, Raylib_cs.Color color, bool roundCaps, PixelRect r, float sx, float sy)
    {
        if (points.Length < 2 || thickness <= 0) return;
        painter.SetColor(color);
        var half = thickness / 2;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = new Vector2(r.X + points[i].X * sx, r.Y + points[i].Y * sy);
            var b = new Vector2(r.X + points[i + 1].X * sx, r.Y + points[i + 1].Y * sy);
            var d = b - a;
            var len = d.Length();
            // Skipping a segment of almost no length keeps the normal below from dividing by zero;
            // with round caps its points still get their discs.
            if (len < 1e-3f) continue;
            // The normal is half the thickness long, so the quad reaches that far to either side:
            // a segment along (10, 0) with thickness 4 gives (0, 2).
            var nrm = new Vector2(-d.Y, d.X) / len * half;
            // The ends are softened only when nothing covers them; with round caps they stay hard
            // under the discs.
            painter.Quad(a + nrm, b + nrm, b - nrm, a - nrm, true, !roundCaps, true, !roundCaps);
            Emit(PaintMode.Fill, 1f);
        }
        if (!roundCaps) return;
        for (var i = 0; i < points.Length; i++)
        {
            var p = new Vector2(r.X + points[i].X * sx, r.Y + points[i].Y * sy);
            // Discs go on inner points too, where they fill the gap between two quads at a bend.
            // Their segments grow with the radius within 12 to 48: a half width of 5 gives 16.
            painter.Ellipse(p.X, p.Y, half, half, 0, Math.Clamp((int)(half * 1.2f) + 10, 12, 48));
            Emit(PaintMode.Fill, 1f);
        }
    }
}
