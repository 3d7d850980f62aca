using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>Lays out and draws labels: word wrap, alignment, shrink to fit, shadow and outline.</summary>
internal sealed class TextPainter
{
    private readonly FontCache fonts;
    private readonly List<(int Start, int End, float Width)> lines = new();

    public TextPainter(FontCache fonts) => this.fonts = fonts;

    public void Draw(Label label, PixelRect rect, float scale, float alpha)
    {
        var text = label.Chars;
        if (!Prepare(label, rect, scale, out var px, out var font, out var lineStep, out var y)) return;
        var color = CanvasRenderer.Rl(label.Color, alpha);
        if (color.A == 0) return;
        var shadow = label.ShadowColor.A > 0 ? CanvasRenderer.Rl(label.ShadowColor, alpha) : default;
        var outline = label.OutlineColor.A > 0 && label.OutlineWidth > 0 ? CanvasRenderer.Rl(label.OutlineColor, alpha) : default;
        var ow = label.OutlineWidth * scale;
        var shadowOffset = label.ShadowOffset * scale;

        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            var x = LineX(label, rect, width);
            var origin = new Vector2(x, y + li * px * lineStep);
            if (shadow.A > 0) DrawLine(text, start, end, font, px, origin + shadowOffset, shadow);
            if (outline.A > 0)
            {
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawLine(text, start, end, font, px, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, outline);
                }
            }
            DrawLine(text, start, end, font, px, origin, color);
        }
    }

    /// <summary>
    /// The box the label's letters fill (shadow and outline left out), laid out as <see cref="Draw"/> lays them out;
    /// false when nothing is drawn.
    /// </summary>
    public bool Measure(Label label, PixelRect rect, float scale, out PixelRect box)
    {
        box = default;
        if (!Prepare(label, rect, scale, out var px, out _, out var lineStep, out var y)) return false;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var (_, _, width) in lines)
        {
            var x = LineX(label, rect, width);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
        }
        box = new PixelRect(left, y, right - left, BlockHeight(px, lineStep));
        return true;
    }

    private static float LineX(Label label, PixelRect rect, float width) => label.Alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.MiddleLeft or TextAlignment.BottomLeft => rect.X,
        TextAlignment.TopRight or TextAlignment.MiddleRight or TextAlignment.BottomRight => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) / 2,
    };

    /// <summary>Font, size and line layout (into <see cref="lines"/>) of the label, and the top of its first line.</summary>
    private bool Prepare(Label label, PixelRect rect, float scale, out float px, out FontCache.FontEntry font, out float lineStep, out float y)
    {
        var text = label.Chars;
        px = label.FontSize * scale;
        font = null!;
        lineStep = 0;
        y = 0;
        if (text.Length == 0 || rect.Width <= 0 || px < 2f) return false;
        font = fonts.Get(label.Bold, px);
        lineStep = label.LineSpacing > 0 ? label.LineSpacing : 1.15f;
        Layout(text, font, px, label.WordWrap ? rect.Width : float.PositiveInfinity);
        if (label.ShrinkToFit)
        {
            var minPx = px * 0.5f;
            while (px > minPx && (Widest() > rect.Width + 0.5f || BlockHeight(px, lineStep) > rect.Height + 0.5f))
            {
                px *= 0.92f;
                font = fonts.Get(label.Bold, px);
                Layout(text, font, px, label.WordWrap ? rect.Width : float.PositiveInfinity);
            }
        }

        var h = BlockHeight(px, lineStep);
        y = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.TopCenter or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.BottomCenter or TextAlignment.BottomRight => rect.Y + rect.Height - h,
            _ => rect.Y + (rect.Height - h) / 2,
        };
        // The glyph box holds the descender; a little down looks centred to the eye.
        y += px * 0.04f;
        return true;
    }

    private float Widest()
    {
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    private float BlockHeight(float px, float lineStep) => lines.Count == 0 ? 0 : px + (lines.Count - 1) * px * lineStep;

    private static void DrawLine(ReadOnlySpan<char> text, int start, int end, FontCache.FontEntry font, float px, Vector2 origin, Raylib_cs.Color color)
    {
        var k = px / font.Size;
        var x = origin.X;
        var y = MathF.Round(origin.Y);
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            var g = font.Glyph(cp);
            if (cp != ' ') Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(MathF.Round(x), y), px, color);
            x += font.Advance(g) * k;
        }
    }

    /// <summary>Greedy word wrap into <see cref="lines"/>; explicit line breaks always break.</summary>
    private void Layout(ReadOnlySpan<char> text, FontCache.FontEntry font, float px, float maxWidth)
    {
        lines.Clear();
        var k = px / font.Size;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            var adv = font.Advance(font.Glyph(c)) * k;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i, font, k);
                }
                else
                {
                    lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, text.Length, width));
    }

    private static float Measure(ReadOnlySpan<char> text, int start, int end, FontCache.FontEntry font, float k)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += font.Advance(font.Glyph(text[i])) * k;
        return w;
    }
}
