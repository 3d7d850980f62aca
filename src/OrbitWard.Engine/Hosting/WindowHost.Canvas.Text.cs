/*
 * Turns a label into glyphs on screen in two stages. FontCache asks fc-match for font files once,
 * when it is built, then loads an atlas when no close size is at hand and keeps it until Dispose.
 * TextPainter.Draw gets a font for the label's pixel size, has Layout split the text into the
 * shared line list, repeats both at smaller sizes while a shrinking label does not fit, then
 * places and draws the lines. Widest and BlockHeight read that list, so they describe the latest
 * Layout call.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine;

/// <summary>
/// TrueType fonts found through fontconfig, loaded at the pixel size they are drawn at (one atlas per size bucket),
/// or raylib's built-in font when none is found.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Dictionary<int, FontEntry> fonts = new();
    private static readonly int[] codepoints = BuildCodepoints();

    internal sealed class FontEntry
    {
        public Font Font;
        public int Size;
        /// <summary>
        /// True when the atlas was loaded here and must be unloaded here; false when Font is
        /// raylib's shared default.
        /// </summary>
        public bool Owned;
        public readonly int[] Latin = new int[256];
        public readonly Dictionary<int, int> Other = new();

        public int Glyph(int cp)
        {
            // The unsigned cast sends negative values past 255 as well, so the array index stays
            // in range.
            if ((uint)cp < 256u) return Latin[cp];
            if (Other.TryGetValue(cp, out var i)) return i;
            i = Raylib.GetGlyphIndex(Font, cp);
            Other[cp] = i;
            return i;
        }

        /// <summary>
        /// A glyph with no stored advance falls back to the width of its atlas rectangle. The
        /// result is in atlas pixels, which callers scale by drawn size over Size.
        /// </summary>
        public float Advance(int glyph) => Font.Glyphs[glyph].AdvanceX != 0 ? Font.Glyphs[glyph].AdvanceX : Font.Recs[glyph].Width;
    }

    public FontCache()
    {
        regularPath = FindFont("DejaVu Sans:style=Book");
        boldPath = FindFont("DejaVu Sans:bold") ?? regularPath;
        // Each face fills in for the other, so after this line both paths are set or both are
        // null.
        regularPath ??= boldPath;
        if (regularPath is null) Log.Info("No TrueType font found through fontconfig; text uses raylib's built-in font.");
    }

    /// <summary>The font for a pixel size: a loaded size close to it, drawn scaled by the small rest.</summary>
    public FontEntry Get(bool bold, float pixelSize)
    {
        var size = Bucket(pixelSize);
        // The lowest bit holds the weight and the rest the size: 20 pixels gives 40 for regular
        // and 41 for bold. The search below reads the weight back from that bit.
        var key = size * 2 + (bold ? 1 : 0);
        if (fonts.TryGetValue(key, out var entry)) return entry;
        // Text that grows and shrinks (press looks, scale tweens) reuses a loaded size within a few per cent
        // instead of loading an atlas for every step of the animation.
        FontEntry? near = null;
        foreach (var (k, e) in fonts)
        {
            if ((k & 1) != (bold ? 1 : 0) || !e.Owned) continue;
            // The gap is a fraction of the size asked for: with 32 loaded, a request for 30 is off
            // by 2 / 30, about 0.067, and reuses it. Among several sizes under 0.08 the nearest
            // wins.
            var off = MathF.Abs(e.Size - pixelSize) / pixelSize;
            if (off < 0.08f && (near is null || MathF.Abs(near.Size - pixelSize) > MathF.Abs(e.Size - pixelSize))) near = e;
        }
        if (near is not null) return near;
        entry = new FontEntry();
        var path = bold ? boldPath : regularPath;
        if (path is not null)
        {
            entry.Font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            entry.Owned = Raylib.IsFontValid(entry.Font) && entry.Font.GlyphCount > 0;
        }
        if (!entry.Owned) entry.Font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(entry.Font.Texture, Raylib_cs.TextureFilter.Bilinear);
        // The default font reports its own base size, so scaling by drawn size over Size comes out
        // right for both kinds of entry.
        entry.Size = entry.Owned ? size : entry.Font.BaseSize;
        for (var cp = 0; cp < 256; cp++) entry.Latin[cp] = Raylib.GetGlyphIndex(entry.Font, cp);
        fonts[key] = entry;
        return entry;
    }

    /// <summary>
    /// Picks the atlas size by rounding down to steps that widen with size: 1 pixel up to 28, then
    /// 2 up to 64, 4 up to 128 and 8 beyond. So 67 becomes 64 and 131 becomes 128. The clamp keeps
    /// sizes within 6 to 400.
    /// </summary>
    private static int Bucket(float px)
    {
        var p = (int)MathF.Round(Math.Clamp(px, 6f, 400f));
        if (p <= 28) return p;
        if (p <= 64) return p / 2 * 2;
        if (p <= 128) return p / 4 * 4;
        return p / 8 * 8;
    }

    /// <summary>
    /// Returns the file fc-match names for the pattern, or null when the tool can't be started,
    /// runs too long, or names something other than an existing .ttf or .otf file.
    /// </summary>
    private static string? FindFont(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return output.Length > 0 && File.Exists(output) && ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Printable ASCII, the upper half of Latin-1 and a few dashes, quotes, arrows and symbols. A
    /// loaded atlas holds glyphs for these alone, so a new symbol in a label's text has to be added
    /// here.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x266A, 0x2713, 0x2715 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
            if (f.Owned) Raylib.UnloadFont(f.Font);
        fonts.Clear();
    }
}

/// <summary>Lays out and draws labels: word wrap, alignment, shrink to fit, shadow and outline.</summary>
internal sealed class TextPainter
{
    private readonly FontCache fonts;
    private readonly List<(int Start, int End, float Width)> lines = new();

    public TextPainter(FontCache fonts) => this.fonts = fonts;

    public void Draw(Label label, PixelRect rect, float scale, float alpha)
    {
        var text = label.Text;
        if (text.Length == 0 || rect.Width <= 0) return;
        var px = label.FontSize * scale;
        if (px < 2f) return;
        var font = fonts.Get(label.Bold, px);
        var lineStep = label.LineSpacing > 0 ? label.LineSpacing : 1.15f;
        // Without word wrap the width limit is infinite, so lines end at explicit breaks alone.
        Layout(text, font, px, label.WordWrap ? rect.Width : float.PositiveInfinity);
        if (label.ShrinkToFit)
        {
            var minPx = px * 0.5f;
            // Takes 8 per cent off per step until the text fits or the size is down to half. The
            // size is tested before the step, so the last one can pass the limit: from 40 pixels,
            // eight steps give 20.5 and a ninth 18.9. Half a pixel of slack absorbs rounding in
            // the measured widths.
            while (px > minPx && (Widest() > rect.Width + 0.5f || BlockHeight(px, lineStep) > rect.Height + 0.5f))
            {
                px *= 0.92f;
                font = fonts.Get(label.Bold, px);
                Layout(text, font, px, label.WordWrap ? rect.Width : float.PositiveInfinity);
            }
        }

        var h = BlockHeight(px, lineStep);
        float y = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.TopCenter or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.BottomCenter or TextAlignment.BottomRight => rect.Y + rect.Height - h,
            _ => rect.Y + (rect.Height - h) / 2,
        };
        // The glyph box holds the descender; a little down looks centred to the eye.
        y += px * 0.04f;
        var color = CanvasRenderer.Rl(label.Color, alpha);
        // A fully transparent text colour also drops the shadow and the outline.
        if (color.A == 0) return;
        var shadow = label.ShadowColor.A > 0 ? CanvasRenderer.Rl(label.ShadowColor, alpha) : default;
        var outline = label.OutlineColor.A > 0 && label.OutlineWidth > 0 ? CanvasRenderer.Rl(label.OutlineColor, alpha) : default;
        var ow = label.OutlineWidth * scale;
        var shadowOffset = label.ShadowOffset * scale;

        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            float x = label.Alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.MiddleLeft or TextAlignment.BottomLeft => rect.X,
                TextAlignment.TopRight or TextAlignment.MiddleRight or TextAlignment.BottomRight => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            var origin = new Vector2(x, y + li * px * lineStep);
            if (shadow.A > 0) DrawLine(text, start, end, font, px, origin + shadowOffset, shadow);
            if (outline.A > 0)
            {
                // The outline is eight copies of the line at 45 degree steps around a circle of
                // the outline's width, drawn before the text so that the text covers their middle.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawLine(text, start, end, font, px, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, outline);
                }
            }
            DrawLine(text, start, end, font, px, origin, color);
        }
    }

    private float Widest()
    {
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>
    /// The last line adds its bare height without spacing: three lines of 20 pixels at 1.15 take 20
    /// + 2 * 23 = 66.
    /// </summary>
    private float BlockHeight(float px, float lineStep) => lines.Count == 0 ? 0 : px + (lines.Count - 1) * px * lineStep;

    private static void DrawLine(string text, int start, int end, FontCache.FontEntry font, float px, Vector2 origin, Raylib_cs.Color color)
    {
        var k = px / font.Size;
        var x = origin.X;
        var y = MathF.Round(origin.Y);
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            var g = font.Glyph(cp);
            // Glyphs snap to whole pixels to stay sharp, while x itself keeps its fraction, so
            // rounding errors don't add up along the line.
            if (cp != ' ') Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(MathF.Round(x), y), px, color);
            x += font.Advance(g) * k;
        }
    }

    /// <summary>Greedy word wrap into <see cref="lines"/>; explicit line breaks always break.</summary>
    private void Layout(string text, FontCache.FontEntry font, float px, float maxWidth)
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
                // Taken before the space is added, so a line broken here is measured without its
                // trailing space.
                widthAtSpace = width;
            }
            else if (width + adv > maxWidth && i > lineStart)
            {
                // Breaks at the last space and carries the part word over. With advances of 10 and
                // a limit of 50, "aa bbb" overflows at its last letter: the first line is "aa", 20
                // wide, and "bb" is measured again as 20 before that letter makes it 30. A word
                // with no usable space before it is cut at the current character, and the i >
                // lineStart test above leaves at least one character per line.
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
        // The remainder is added even when empty, so a text ending in a line break has a blank
        // last line that counts towards its height.
        lines.Add((lineStart, text.Length, width));
    }

    private static float Measure(string text, int start, int end, FontCache.FontEntry font, float k)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += font.Advance(font.Glyph(text[i])) * k;
        return w;
    }
}
