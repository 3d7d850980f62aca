/*
 * Parses two TrueType files by hand so that tests can measure text without a window. Shipped loads
 * both on first use; Font.Load finds the tables, keeps the advance widths and a map from
 * characters to glyphs, and lets the file's bytes go. Advance and Has then pick the regular or
 * bold font and go from codepoint to glyph. A character the map lacks is glyph 0 throughout, which
 * is what Has tests for.
 */
using System.Buffers.Binary;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>
/// The advance widths of the shipped fonts, read from the font files themselves (their horizontal metrics and
/// character map), at the scale the window's rasteriser gives a pixel size (the font's ascent to descent). The
/// window rounds each advance down at its loaded size, so these widths are never narrower than what it draws.
/// </summary>
public sealed class TtfAdvances : IFontMetrics
{
    private readonly Font regular, bold;

    private TtfAdvances(Font regular, Font bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>
    /// Climbs from the test's output folder until a parent holds the fonts' source folder. Above
    /// the root GetDirectoryName gives null, which ends the loop and fails the assertion.
    /// </summary>
    private static readonly Lazy<TtfAdvances> shipped = new(() =>
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "src", "OrbitWard.Engine.Raylib", "fonts"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var fonts = Path.Combine(dir, "src", "OrbitWard.Engine.Raylib", "fonts");
        return new TtfAdvances(Font.Load(Path.Combine(fonts, "DejaVuSans.ttf")), Font.Load(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
    });

    public static TtfAdvances Shipped => shipped.Value;

    public float Advance(int codepoint, float px, bool isBold) => (isBold ? bold : regular).Advance(codepoint) * px;

    /// <summary>Whether the font has a glyph for the character (text the window would draw as a box has none).</summary>
    public bool Has(int codepoint, bool isBold) => (isBold ? bold : regular).Glyph(codepoint) != 0;

    private sealed class Font
    {
        private readonly ushort[] advances;
        private readonly Dictionary<int, int> glyphs;
        /// <summary>
        /// Ascent minus descent in the font's own units, not in pixels; dividing by it turns an
        /// advance into a share of the pixel size.
        /// </summary>
        private readonly float pixelHeight;

        private Font(ushort[] advances, Dictionary<int, int> glyphs, float pixelHeight)
        {
            this.advances = advances;
            this.glyphs = glyphs;
            this.pixelHeight = pixelHeight;
        }

        public int Glyph(int cp) => glyphs.GetValueOrDefault(cp);

        /// <summary>The advance for a pixel size of 1.</summary>
        public float Advance(int cp)
        {
            var g = Glyph(cp);
            // The table may hold fewer widths than there are glyphs; those past its end share the
            // last one. With a height of 2400 units, an advance of 1200 gives 0.5, so 10 px at
            // size 20.
            var a = advances[Math.Min(g, advances.Length - 1)];
            return a / pixelHeight;
        }

        public static Font Load(string path)
        {
            var b = File.ReadAllBytes(path);
            // Font files store numbers with the high byte first, and the positions passed here
            // count from the start of the file.
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
            short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
            uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
            var tables = new Dictionary<string, int>();
            for (var i = 0; i < U16(4); i++)
            {
                // Table records of 16 bytes follow a 12-byte header, each with its tag first and
                // the table's offset at byte 8.
                var rec = 12 + i * 16;
                tables[System.Text.Encoding.ASCII.GetString(b, rec, 4)] = (int)U32(rec + 8);
            }
            var hhea = tables["hhea"];
            var ascent = S16(hhea + 4);
            // Signed, and normally negative as it lies below the baseline, so ascent - descent
            // adds the two: 1900 - (-500) = 2400.
            var descent = S16(hhea + 6);
            var metrics = U16(hhea + 34);
            var hmtx = tables["hmtx"];
            var advances = new ushort[metrics];
            // Each entry is 4 bytes, the advance and then a side bearing, which is skipped.
            for (var i = 0; i < metrics; i++) advances[i] = U16(hmtx + i * 4);

            var glyphs = new Dictionary<int, int>();
            var cmap = tables["cmap"];
            for (var i = 0; i < U16(cmap + 2); i++)
            {
                var rec = cmap + 4 + i * 8;
                var sub = cmap + (int)U32(rec + 4);
                // Takes only the Windows Unicode table in format 4 and stops after the first. It
                // covers codepoints up to 0xFFFF, so higher ones come out as glyph 0.
                if (U16(rec) != 3 || U16(rec + 2) != 1 || U16(sub) != 4) continue;
                var segs = U16(sub + 6) / 2;
                // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips a
                // padding word after the first.
                int ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
                for (var s = 0; s < segs; s++)
                {
                    int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = S16(deltas + s * 2), offset = U16(offsets + s * 2);
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int g;
                        // The sum wraps at 16 bits: character 65 with a delta of -29 is glyph 36.
                        if (offset == 0) g = (c + delta) & 0xFFFF;
                        else
                        {
                            // The offset counts in bytes from the place where it is itself stored,
                            // hence offsets + s * 2 in the sum.
                            var at = offsets + s * 2 + offset + (c - start) * 2;
                            g = U16(at);
                            // A 0 here means no glyph and must stay 0; adding the delta would make
                            // a missing character look present.
                            if (g != 0) g = (g + delta) & 0xFFFF;
                        }
                        if (g != 0) glyphs[c] = g;
                    }
                }
                break;
            }
            return new Font(advances, glyphs, ascent - descent);
        }
    }
}
