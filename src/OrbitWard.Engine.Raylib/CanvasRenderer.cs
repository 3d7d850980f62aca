/*
 * Paints one frame of UI nodes through raylib. Draw takes nodes already collected or collects them
 * itself, then either DrawLayered handles them or a loop visits each enabled Graphic in node
 * order. For an image, DrawImage settles colour and rectangle, SetFillClip turns a partial fill
 * into half-planes, and Emit cuts the shape held by the shared painter and paints it. The clip and
 * radial fields describe one image at a time, so a shape must be set and emitted before the next
 * begins. Fonts and bitmap textures are kept between frames until Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>Draws the engine's canvases with raylib, in the UI's drawing order.</summary>
internal sealed unsafe partial class CanvasRenderer : IDisposable
{
    private readonly GameEngine engine;
    private readonly List<UiNode> ownNodes = new();
    // The frame's nodes in drawing order: the host's, when it collected them this frame, else ours.
    private List<UiNode> nodes;
    private readonly Painter painter = new();
    private readonly FontCache fonts;
    private readonly TextPainter text;
    /// <summary>
    /// Textures by sprite Id, uploaded the first time a sprite is drawn. Pixels changed later under
    /// the same Id do not reach the screen.
    /// </summary>
    private readonly Dictionary<int, Texture2D> bitmaps = new();

    // The fill clip of the image being drawn: half-planes applied to every polygon.
    private int clipCount;
    /// <summary>
    /// Only the first clipCount entries count; later ones are left over from earlier images. A
    /// straight fill uses one, a radial wedge two.
    /// </summary>
    private readonly Vector2[] clipPoint = new Vector2[3];
    private readonly Vector2[] clipNormal = new Vector2[3];

    public CanvasRenderer(GameEngine engine)
    {
        this.engine = engine;
        nodes = ownNodes;
        fonts = new FontCache(engine.Logger);
        text = new TextPainter(fonts);
    }

    /// <summary>One line of bold text centred on a window point (the host's own messages).</summary>
    public void DrawCentredText(string message, Vector2 centre, float px, Raylib_cs.Color color)
    {
        var font = fonts.Get(bold: true, px);
        // Get returns a font loaded at a nearby size, so advances are scaled: loaded at 32 and
        // asked for 24, k is 0.75 and an advance of 16 becomes 12.
        var k = px / font.Size;
        var width = 0f;
        foreach (var c in message) width += font.Advance(font.Glyph(c)) * k;
        var x = centre.X - width / 2;
        var y = MathF.Round(centre.Y - px / 2);
        foreach (var c in message)
        {
            var g = font.Glyph(c);
            // Only the drawn position is rounded; x keeps its fraction, so rounding errors do not
            // add up along the line.
            if (c != ' ') Raylib.DrawTextCodepoint(font.Font, c, new Vector2(MathF.Round(x), y), px, color);
            x += font.Advance(g) * k;
        }
    }

    private WindowView view = new(1f, 0f, 0f, 1, 1);
    // Graphics are cut at the picture's edges (a panel sliding in shows nothing past them); the images that cover the
    // window (dims, fades, the hit flash) are not.
    private bool clipNeeded, clipped;
    // Window pixels to take off the clip: the corner of the still layer while it is painted, else none.
    private int clipShiftX, clipShiftY;

    /// <param name="view">Where the engine's window lands in the real one (scaled only for a replay of another size).</param>
    /// <param name="collected">The canvases' nodes as <see cref="UiSystem.Collect"/> gave them this frame (visual), if the caller has them.</param>
    public void Draw(WindowView view, List<UiNode>? collected = null)
    {
        this.view = view;
        nodes = collected ?? ownNodes;
        if (collected is null) engine.Ui.Collect(ownNodes, visual: true);
        // Leaves before any render state is touched, so there is nothing to restore.
        if (nodes.Count == 0) return;
        var p = view.ToWindow(engine.Screen.Picture);
        // Half a pixel of tolerance keeps rounding in the view from turning clipping on when the
        // picture really fills the window.
        clipNeeded = p.X > 0.5f || p.Y > 0.5f || p.X + p.Width < view.Width - 0.5f || p.Y + p.Height < view.Height - 0.5f;
        // raylib queues geometry, so what is already waiting must be flushed before culling
        // changes. With culling off, a polygon shows whichever way its corners wind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var scaled = !view.IsIdentity;
        // Node rectangles stay in the engine's coordinates; the camera scales and shifts them into
        // the real window.
        if (scaled) Raylib.BeginMode2D(new Camera2D(new Vector2(view.OffsetX, view.OffsetY), Vector2.Zero, 0f, view.Scale));
        // A scaled view skips DrawLayered altogether; otherwise the plain loop runs only when
        // DrawLayered returns false.
        if (scaled || !DrawLayered())
        {
            for (var i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                if (n.Alpha <= 0.001f) continue;
                var comps = n.Object.Components;
                for (var k = 0; k < comps.Count; k++)
                    if (comps[k] is Graphic g && g.Enabled && !g.IsDestroyed) DrawGraphic(n, g);
            }
        }
        DrawFocusRing();
        // The scissor is ended here so that clipped is false again when the next frame starts.
        ClipToPicture(false);
        if (scaled) Raylib.EndMode2D();
        // The last shapes must be flushed while culling is still off, or they would be drawn with
        // it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void ClipToPicture(bool on)
    {
        // Starting or ending the scissor makes raylib flush its batch, so repeated requests for
        // the same state cost nothing.
        if (on == clipped) return;
        clipped = on;
        if (!on)
        {
            Raylib.EndScissorMode();
            return;
        }
        var p = view.ToWindow(engine.Screen.Picture);
        // The scissor takes whole window pixels and ignores the camera, hence ToWindow and
        // rounding outward: from 10.4 to 110.7 becomes 10 to 111, keeping partly covered edge
        // pixels.
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), x1 = (int)MathF.Ceiling(p.X + p.Width), y1 = (int)MathF.Ceiling(p.Y + p.Height);
        Raylib.BeginScissorMode(x0 - clipShiftX, y0 - clipShiftY, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Clamps, then rounds to the nearest byte: 0.5 gives 128. Alpha is multiplied before the
    /// clamp.
    /// </summary>
    internal static Raylib_cs.Color Rl(Color c, float alpha) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>A state tint: channels up to 1 multiply, channels above 1 move toward white.</summary>
    private static Color Tinted(Color c, Color t) => new(Tint(c.R, t.R), Tint(c.G, t.G), Tint(c.B, t.B), c.A * Math.Min(t.A, 1f));

    /// <summary>
    /// With c = 0.4, a tint of 0.5 gives 0.2 and a tint of 1.5 gives 1 - 0.6 × 0.5 = 0.7. From 2
    /// upward the result is 1.
    /// </summary>
    private static float Tint(float c, float t) => t <= 1f ? c * t : 1f - (1f - c) * Math.Max(0f, 2f - t);

    private PixelRect DrawnRect(in UiNode n, Image img) => img.CoversWindow ? view.Whole : n.Rect;

    private void DrawImage(in UiNode n, Image img)
    {
        var tint = Color.White;
        // The widget's state tint applies only to the graphic it targets; other images on the node
        // keep their own colour.
        if (n.Widget is { } w && ReferenceEquals(w.TargetGraphic, img)) tint = w.Tint;
        var topColor = Tinted(img.Color, tint);
        // The bottom colour also takes the image's alpha, so fading img.Color fades both ends of
        // the gradient together.
        var bottomColor = img.GradientBottom is { } g ? Tinted(g with { A = g.A * img.Color.A }, tint) : topColor;
        if (topColor.A * n.Alpha <= 0.002f && bottomColor.A * n.Alpha <= 0.002f && img.ShadowColor.A <= 0 && img.OutlineWidth <= 0) return;

        var r = DrawnRect(n, img);
        var sprite = img.Sprite;
        if (img.PreserveAspect && sprite is not null && sprite.NativeSize.X > 0 && sprite.NativeSize.Y > 0)
        {
            var aspect = sprite.NativeSize.X / sprite.NativeSize.Y;
            // Fits the sprite inside the rectangle and centres it: a square sprite in 200 × 100
            // becomes 100 wide, moved right by 50.
            if (r.Width / r.Height > aspect) { var w2 = r.Height * aspect; r = r with { X = r.X + (r.Width - w2) / 2, Width = w2 }; }
            else { var h2 = r.Width / aspect; r = r with { Y = r.Y + (r.Height - h2) / 2, Height = h2 }; }
        }
        if (r.Width <= 0 || r.Height <= 0) return;

        // Must follow the aspect fit, so that the fill fraction is measured on the rectangle
        // really drawn.
        SetFillClip(img, r);
        if (clipCount < 0) return;   // nothing shown
        var kind = sprite?.Kind ?? SpriteKind.Solid;
        var radius = kind switch
        {
            SpriteKind.RoundedRect => MathF.Min(sprite!.CornerRadius * n.Scale, MathF.Min(r.Width, r.Height) / 2),
            _ => 0f,
        };

        // The "or" joins the patterns after "is", so the shadow's alpha is required for all three
        // kinds.
        if (img.ShadowColor.A > 0 && kind is SpriteKind.Solid or SpriteKind.RoundedRect or SpriteKind.Ellipse)
        {
            var soft = MathF.Max(1f, img.ShadowSoftness * n.Scale);
            var off = img.ShadowOffset * n.Scale;
            var sr = new PixelRect(r.X + off.X, r.Y + off.Y, r.Width, r.Height);
            // The shadow follows the stronger end of the fill, so it fades along with the image.
            var sc = Rl(img.ShadowColor, n.Alpha * MathF.Max(topColor.A, bottomColor.A));
            painter.SetColor(sc);
            if (kind == SpriteKind.Ellipse) painter.Ellipse(sr.X + sr.Width / 2, sr.Y + sr.Height / 2, sr.Width / 2, sr.Height / 2, -soft * 0.3f);
            else painter.RoundedRect(sr.X, sr.Y, sr.Width, sr.Height, radius, -soft * 0.3f);
            Emit(PaintMode.Soft, soft);
        }

        var top = Rl(topColor, n.Alpha);
        var bottom = Rl(bottomColor, n.Alpha);
        switch (kind)
        {
            case SpriteKind.Solid:
            case SpriteKind.RoundedRect:
                painter.SetGradient(top, bottom, r.Y, r.Y + r.Height);
                painter.RoundedRect(r.X, r.Y, r.Width, r.Height, radius);
                Emit(PaintMode.Fill, kind == SpriteKind.Solid && radius <= 0 ? 0.6f : 1f);
                if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
                {
                    painter.SetColor(Rl(Tinted(img.OutlineColor, tint), n.Alpha));
                    // Emit may have cut the painter's polygon, so the whole shape is laid down
                    // again before the stroke.
                    painter.RoundedRect(r.X, r.Y, r.Width, r.Height, radius);
                    Emit(PaintMode.Stroke, img.OutlineWidth * n.Scale);
                }
                break;
            case SpriteKind.Ellipse:
                painter.SetGradient(top, bottom, r.Y, r.Y + r.Height);
                painter.Ellipse(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width / 2, r.Height / 2);
                Emit(PaintMode.Fill, 1f);
                if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
                {
                    painter.SetColor(Rl(Tinted(img.OutlineColor, tint), n.Alpha));
                    painter.Ellipse(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width / 2, r.Height / 2);
                    Emit(PaintMode.Stroke, img.OutlineWidth * n.Scale);
                }
                break;
            case SpriteKind.Vector:
                DrawVector(sprite!, r, topColor, n.Alpha);
                break;
            case SpriteKind.Pixels:
                DrawBitmap(sprite!, img, r, topColor, n.Alpha);
                break;
        }
        // Zero means uncut, so a later Emit is not clipped by this image's fill.
        clipCount = 0;
    }

    /// <summary>Half-planes that cut a filled image; -1 when the fill shows nothing.</summary>
    private void SetFillClip(Image img, PixelRect r)
    {
        clipCount = 0;
        radialTwoPieces = false;
        if (img.Type != ImageType.Filled || img.FillAmount >= 1f) return;
        var f = img.FillAmount;
        if (f <= 0f) { clipCount = -1; return; }
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                // Normals point to the side cut away. With X = 100, width 200 and a fill of 0.25
                // from the right, the plane stands at 250 facing left, and 250 to 300 remains.
                if (img.FillOrigin == FillOrigin.Right) AddClip(new Vector2(r.X + r.Width * (1 - f), 0), new Vector2(-1, 0));
                else AddClip(new Vector2(r.X + r.Width * f, 0), new Vector2(1, 0));
                break;
            case FillMethod.Vertical:
                if (img.FillOrigin == FillOrigin.Top) AddClip(new Vector2(0, r.Y + r.Height * f), new Vector2(0, 1));
                else AddClip(new Vector2(0, r.Y + r.Height * (1 - f)), new Vector2(0, -1));
                break;
            case FillMethod.Radial360:
                RadialClip(img, r, f);
                break;
        }
    }

    private void AddClip(Vector2 point, Vector2 normal)
    {
        clipPoint[clipCount] = point;
        clipNormal[clipCount] = normal;
        clipCount++;
    }

    private float radialStart, radialSweep, radialSign;
    private Vector2 radialCentre;
    private bool radialTwoPieces;

    private void RadialClip(Image img, PixelRect r, float f)
    {
        radialCentre = r.Center;
        // Angles are in degrees clockwise from the top.
        radialStart = img.FillOrigin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        radialSign = img.FillClockwise ? 1f : -1f;
        radialSweep = 360f * f;
        // Two half-planes together can keep at most half a turn, so a fill of 0.75 (270°) needs a
        // wedge of 180° and one of 90°.
        radialTwoPieces = radialSweep > 180f;
        SetWedge(radialStart, MathF.Min(radialSweep, 180f));
    }

    /// <summary>A wedge of at most half a turn as two half-planes through the centre.</summary>
    private void SetWedge(float startDeg, float sweepDeg)
    {
        clipCount = 0;
        var a0 = startDeg * MathF.PI / 180f;
        var a1 = (startDeg + radialSign * sweepDeg) * MathF.PI / 180f;
        // Y grows downward, so 0° gives (0, -1), straight up, and 90° gives (1, 0), to the right.
        var d0 = new Vector2(MathF.Sin(a0), -MathF.Cos(a0));
        var d1 = new Vector2(MathF.Sin(a1), -MathF.Cos(a1));
        // Keep the side of each ray toward the sweep.
        var n0 = radialSign > 0 ? new Vector2(d0.Y, -d0.X) : new Vector2(-d0.Y, d0.X);
        // Clockwise from 0° to 90°, n0 is (-1, 0) and n1 is (0, 1): left and below are cut, the
        // upper right quarter stays. At 180° both planes coincide.
        var n1 = radialSign > 0 ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
        AddClip(radialCentre, n0);
        AddClip(radialCentre, n1);
    }

    private enum PaintMode { Fill, Soft, Stroke }

    /// <summary>Draws the painter's polygon cut by the fill clip; a radial fill past half a turn is drawn in two wedges.</summary>
    private void Emit(PaintMode mode, float width)
    {
        if (clipCount <= 0) { Paint(mode, width); return; }
        if (!radialTwoPieces)
        {
            for (var i = 0; i < clipCount; i++) painter.ClipHalfPlane(clipPoint[i], clipNormal[i]);
            Paint(mode, width);
            return;
        }
        // Clipping alters the polygon, so the uncut one is saved for the second wedge.
        painter.Save();
        SetWedge(radialStart, 180f);
        for (var i = 0; i < clipCount; i++) painter.ClipHalfPlane(clipPoint[i], clipNormal[i]);
        Paint(mode, width);
        painter.Restore();
        // Picks up half a turn further on, in the same direction, with what is left of the sweep.
        SetWedge(radialStart + radialSign * 180f, radialSweep - 180f);
        for (var i = 0; i < clipCount; i++) painter.ClipHalfPlane(clipPoint[i], clipNormal[i]);
        Paint(mode, width);
        SetWedge(radialStart, 180f);
    }

    private void Paint(PaintMode mode, float width)
    {
        switch (mode)
        {
            case PaintMode.Soft: painter.FillSoft(width, 1f); break;
            case PaintMode.Stroke: painter.Stroke(width); break;
            default: painter.Fill(width); break;
        }
    }

    private void DrawBitmap(Sprite sprite, Image img, PixelRect r, Color tint, float alpha)
    {
        if (!bitmaps.TryGetValue(sprite.Id, out var tex))
        {
            tex = LoadBitmap(sprite);
            bitmaps[sprite.Id] = tex;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        // Source and destination are cropped by the same fraction, so the picture is cut, not
        // squeezed. A 64-texel texture filled 0.25 from the right in a 200-wide rectangle takes
        // texels 48 to 64 and draws them 150 in, 50 wide.
        if (img.Type == ImageType.Filled && img.FillMethod != FillMethod.Radial360)
        {
            var f = img.FillAmount;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                if (img.FillOrigin == FillOrigin.Right) { src.X = tex.Width * (1 - f); dst.X += r.Width * (1 - f); }
                src.Width *= f; dst.Width *= f;
            }
            else
            {
                if (img.FillOrigin != FillOrigin.Top) { src.Y = tex.Height * (1 - f); dst.Y += r.Height * (1 - f); }
                src.Height *= f; dst.Height *= f;
            }
        }
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, Rl(tint, alpha));
    }

    private static Texture2D LoadBitmap(Sprite sprite)
    {
        // GenImageColor allocates four bytes per pixel, which the loop overwrites through a raw
        // pointer; Pixels must therefore be set and hold no more than PixelWidth × PixelHeight
        // colours.
        var image = Raylib.GenImageColor(sprite.PixelWidth, sprite.PixelHeight, new Raylib_cs.Color(0, 0, 0, 0));
        var data = (byte*)image.Data;
        var px = sprite.Pixels!;
        for (var i = 0; i < px.Length; i++)
        {
            var c = Rl(px[i], 1f);
            data[i * 4] = c.R; data[i * 4 + 1] = c.G; data[i * 4 + 2] = c.B; data[i * 4 + 3] = c.A;
        }
        var tex = Raylib.LoadTextureFromImage(image);
        // The upload has its own copy on the GPU, so the image in main memory can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Unloading textures needs the GL context, so this must run before the window is closed.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in bitmaps.Values) Raylib.UnloadTexture(t);
        bitmaps.Clear();
        DisposeLayer();
        fonts.Dispose();
    }
}
