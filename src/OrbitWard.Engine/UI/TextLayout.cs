namespace OrbitWard.Engine;

/// <summary>How wide a font draws one character at a pixel size (the window's loaded fonts, or a test's reading of the same files).</summary>
public interface IFontMetrics
{
    float Advance(int codepoint, float px, bool bold);
}

/// <summary>
/// A label's lines as they are drawn: greedy word wrap at the rectangle's width (explicit line breaks always break),
/// shrunk in steps down to half size while the block is wider or taller than the rectangle or a word had to be broken,
/// and placed by the alignment. One layout code for the window's drawing and for tests that check a text fits its box.
/// </summary>
public sealed class TextLayout
{
    private readonly List<(int Start, int End, float Width)> lines = new();

    /// <summary>The lines: character ranges of the text and their widths in pixels.</summary>
    public IReadOnlyList<(int Start, int End, float Width)> Lines => lines;
    /// <summary>The pixel size the text is drawn at, shrinking included.</summary>
    public float Px { get; private set; }
    public float LineStep { get; private set; }
    /// <summary>The top of the first line.</summary>
    public float Top { get; private set; }
    /// <summary>The laid-out block lies within the rectangle.</summary>
    public bool Fits { get; private set; }
    /// <summary>A word wider than the rectangle was broken inside (it would read cut).</summary>
    public bool BrokeWord { get; private set; }

    public float Widest
    {
        get
        {
            var w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public float BlockHeight => lines.Count == 0 ? 0 : Px + (lines.Count - 1) * Px * LineStep;

    /// <summary>Lays the label out in <paramref name="rect"/>; false when nothing is drawn (no text, no room, too small).</summary>
    public bool Run(Label label, PixelRect rect, float scale, IFontMetrics metrics)
    {
        var text = label.Chars;
        var px = label.FontSize * scale;
        lines.Clear();
        Fits = true;
        BrokeWord = false;
        Px = px;
        if (text.Length == 0 || rect.Width <= 0 || px < 2f) return false;
        LineStep = label.LineSpacing > 0 ? label.LineSpacing : 1.15f;
        var bold = label.Bold;
        var maxWidth = label.WordWrap ? rect.Width : float.PositiveInfinity;
        Layout(text, metrics, px, bold, maxWidth);
        if (label.ShrinkToFit)
        {
            var minPx = px * 0.5f;
            // A word broken in two reads as cut: shrinking until it fits whole comes first.
            while (px > minPx && (BrokeWord || Widest > rect.Width + 0.5f || BlockHeight > rect.Height + 0.5f))
            {
                px *= 0.92f;
                Px = px;
                Layout(text, metrics, px, bold, maxWidth);
            }
        }
        Px = px;
        Fits = Widest <= rect.Width + 0.5f && BlockHeight <= rect.Height + 0.5f;

        var h = BlockHeight;
        var y = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.TopCenter or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.BottomCenter or TextAlignment.BottomRight => rect.Y + rect.Height - h,
            _ => rect.Y + (rect.Height - h) / 2,
        };
        // The glyph box holds the descender; a little down looks centred to the eye.
        Top = y + px * 0.04f;
        return true;
    }

    /// <summary>Where a line of this width starts, by the label's alignment.</summary>
    public static float LineX(Label label, PixelRect rect, float width) => label.Alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.MiddleLeft or TextAlignment.BottomLeft => rect.X,
        TextAlignment.TopRight or TextAlignment.MiddleRight or TextAlignment.BottomRight => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) / 2,
    };

    private void Layout(ReadOnlySpan<char> text, IFontMetrics metrics, float px, bool bold, float maxWidth)
    {
        lines.Clear();
        BrokeWord = false;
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
            var adv = metrics.Advance(c, px, bold);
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
                    width = Measure(text, lineStart, i, metrics, px, bold);
                }
                else
                {
                    lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0;
                    BrokeWord = true;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, text.Length, width));
    }

    private static float Measure(ReadOnlySpan<char> text, int start, int end, IFontMetrics metrics, float px, bool bold)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += metrics.Advance(text[i], px, bold);
        return w;
    }
}
