/*
 * Turns a label into glyph draws by running the layout, then placing each line's characters one by
 * one. The layout calls back into Advance for character widths, so line breaks and widths come
 * from the same font cache the letters are drawn from. Draw and Measure share one layout object
 * and read its results straight after Run, before another label is laid out.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>Draws labels as the engine's <see cref="TextLayout"/> lays them out: shadow, outline, then the letters.</summary>
internal sealed class TextPainter : IFontMetrics
{
    private readonly FontCache fonts;
    private readonly TextLayout layout = new();
    // The font of the last size measured: a layout asks for one size many times running.
    private FontCache.FontEntry? measuring;
    /// <summary>
    /// With measuringBold, the key that the entry in measuring was fetched for; the three change
    /// together.
    /// </summary>
    private float measuringPx;
    private bool measuringBold;

    public TextPainter(FontCache fonts) => this.fonts = fonts;

    public float Advance(int codepoint, float px, bool bold)
    {
        if (measuring is null || px != measuringPx || bold != measuringBold)
        {
            measuring = fonts.Get(bold, px);
            measuringPx = px;
            measuringBold = bold;
        }
        // The entry's advance is in pixels at its own size, so it is scaled: an advance of 16 in a
        // size 32 entry becomes 12 at px 24.
        return measuring.Advance(measuring.Glyph(codepoint)) * px / measuring.Size;
    }

    public void Draw(Label label, PixelRect rect, float scale, float alpha)
    {
        var text = label.Chars;
        if (!layout.Run(label, rect, scale, this)) return;
        var color = CanvasRenderer.Rl(label.Color, alpha);
        // Letters faded to zero alpha end the draw here, so their shadow and outline go with them.
        if (color.A == 0) return;
        var px = layout.Px;
        var font = fonts.Get(label.Bold, px);
        var lineStep = layout.LineStep;
        var y = layout.Top;
        // A default colour has zero alpha, which is what the loop tests to skip the shadow or
        // outline pass.
        var shadow = label.ShadowColor.A > 0 ? CanvasRenderer.Rl(label.ShadowColor, alpha) : default;
        var outline = label.OutlineColor.A > 0 && label.OutlineWidth > 0 ? CanvasRenderer.Rl(label.OutlineColor, alpha) : default;
        var ow = label.OutlineWidth * scale;
        var shadowOffset = label.ShadowOffset * scale;
        var lines = layout.Lines;

        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            var x = TextLayout.LineX(label, rect, width);
            // The line step is a multiple of the text size: at px 20 and step 1.2, the third line
            // starts 48 below the top.
            var origin = new Vector2(x, y + li * px * lineStep);
            if (shadow.A > 0) DrawLine(text, start, end, font, px, origin + shadowOffset, shadow);
            if (outline.A > 0)
            {
                // Eight copies, 45 degrees apart on a circle of radius ow, form the outline; the
                // letters must come after to cover its middle.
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
        if (!layout.Run(label, rect, scale, this)) return false;
        float left = float.MaxValue, right = float.MinValue;
        var lines = layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var width = lines[i].Width;
            var x = TextLayout.LineX(label, rect, width);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
        }
        // Spans the leftmost start to the rightmost end over the lines: 10 to 110 and 30 to 120
        // give left 10, width 110.
        box = new PixelRect(left, layout.Top, right - left, layout.BlockHeight);
        return true;
    }

    private static void DrawLine(ReadOnlySpan<char> text, int start, int end, FontCache.FontEntry font, float px, Vector2 origin, Raylib_cs.Color color)
    {
        var k = px / font.Size;
        var x = origin.X;
        var y = MathF.Round(origin.Y);
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            var g = font.Glyph(cp);
            // Only the drawn position is rounded, while x keeps its fraction, so errors don't add
            // up: advances of 7.4 from 0 draw at 0, 7 and 15. A space draws nothing but still
            // moves x.
            if (cp != ' ') Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(MathF.Round(x), y), px, color);
            x += font.Advance(g) * k;
        }
    }
}
