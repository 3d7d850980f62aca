using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// TrueType fonts (the game's own, see <see cref="FontFiles"/>), loaded at the pixel size they are drawn at (one atlas per size bucket),
/// or raylib's built-in font when none is found.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Dictionary<int, FontEntry> fonts = new();
    private static readonly int[] codepoints = BuildCodepoints();
    private readonly HashSet<string> failedPaths = new();
    private readonly Logger log;

    internal sealed class FontEntry
    {
        public Font Font;
        public int Size;
        public bool Owned;
        public readonly int[] Latin = new int[256];
        public readonly Dictionary<int, int> Other = new();

        public int Glyph(int cp)
        {
            if ((uint)cp < 256u) return Latin[cp];
            if (Other.TryGetValue(cp, out var i)) return i;
            i = Raylib.GetGlyphIndex(Font, cp);
            Other[cp] = i;
            return i;
        }

        public float Advance(int glyph) => Font.Glyphs[glyph].AdvanceX != 0 ? Font.Glyphs[glyph].AdvanceX : Font.Recs[glyph].Width;
    }

    public FontCache(Logger log)
    {
        this.log = log;
        var found = FontFiles.Locate(ShippedData.Folder, FontFiles.FontConfigMatch, File.Exists, FontFiles.CurrentPlatform);
        regularPath = found.Regular;
        boldPath = found.Bold;
        log.Info(regularPath is null
            ? "No TrueType font found (the game's fonts folder, fontconfig, the system's fonts); text uses raylib's built-in font."
            : $"Text font: {regularPath}{(boldPath != regularPath ? $", bold {boldPath}" : "")} ({found.Source}).");
    }

    /// <summary>The font for a pixel size: a loaded size close to it, drawn scaled by the small rest.</summary>
    public FontEntry Get(bool bold, float pixelSize)
    {
        var size = Bucket(pixelSize);
        var key = size * 2 + (bold ? 1 : 0);
        if (fonts.TryGetValue(key, out var entry)) return entry;
        // Text that grows and shrinks (press looks, scale tweens) reuses a loaded size within a few per cent
        // instead of loading an atlas for every step of the animation.
        FontEntry? near = null;
        foreach (var (k, e) in fonts)
        {
            if ((k & 1) != (bold ? 1 : 0) || !e.Owned) continue;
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
            if (!entry.Owned && failedPaths.Add(path)) log.Warning($"Could not load the font {path}; its text uses raylib's built-in font.");
        }
        if (!entry.Owned) entry.Font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(entry.Font.Texture, Raylib_cs.TextureFilter.Bilinear);
        entry.Size = entry.Owned ? size : entry.Font.BaseSize;
        for (var cp = 0; cp < 256; cp++) entry.Latin[cp] = Raylib.GetGlyphIndex(entry.Font, cp);
        fonts[key] = entry;
        return entry;
    }

    private static int Bucket(float px)
    {
        var p = (int)MathF.Round(Math.Clamp(px, 6f, 400f));
        if (p <= 28) return p;
        if (p <= 64) return p / 2 * 2;
        if (p <= 128) return p / 4 * 4;
        return p / 8 * 8;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // French writes cœur: the one letter its words need beyond Latin-1.
        list.AddRange(new[] { 0x152, 0x153, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x266A, 0x2713, 0x2715 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
            if (f.Owned) Raylib.UnloadFont(f.Font);
        fonts.Clear();
    }
}
