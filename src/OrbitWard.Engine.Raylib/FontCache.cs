using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// TrueType fonts (the game's own, see <see cref="FontFiles"/>), loaded at a few pixel sizes (one packed atlas per step of a ladder) and drawn scaled to the size asked,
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

    /// <summary>The font for a pixel size: the loaded size of its step on the ladder, drawn scaled to it.</summary>
    public FontEntry Get(bool bold, float pixelSize)
    {
        var size = FontSizes.Bucket(pixelSize);
        var key = size * 2 + (bold ? 1 : 0);
        if (fonts.TryGetValue(key, out var entry)) return entry;
        entry = new FontEntry();
        var path = bold ? boldPath : regularPath;
        if (path is not null)
        {
            entry.Owned = LoadPacked(path, size, out entry.Font);
            if (!entry.Owned && failedPaths.Add(path)) log.Warning($"Could not load the font {path}; its text uses raylib's built-in font.");
        }
        if (!entry.Owned) entry.Font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(entry.Font.Texture, Raylib_cs.TextureFilter.Bilinear);
        entry.Size = entry.Owned ? size : entry.Font.BaseSize;
        for (var cp = 0; cp < 256; cp++) entry.Latin[cp] = Raylib.GetGlyphIndex(entry.Font, cp);
        fonts[key] = entry;
        return entry;
    }

    // raylib's own loader lays glyphs out in a square power-of-two atlas with a fifth to spare (2048×1024 for a
    // 90-pixel font whose glyphs fill a quarter of it) and keeps a copy of every glyph in memory. Here the glyphs are
    // packed in shelves by height into an atlas of their own size, and the copies freed once it is made: the same
    // glyphs, drawn the same way, in far less memory.
    private const int Padding = 4;

    private static bool LoadPacked(string path, int size, out Font font)
    {
        font = default;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        var count = codepoints.Length;

        // Tallest first, into shelves as wide as the glyphs' area suggests.
        var order = new int[count];
        long area = 0;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        var width = Math.Max(64, (int)MathF.Ceiling(MathF.Sqrt(area * 1.1f) / 4) * 4);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = y + shelf;

        // The glyphs' coverage, one byte a texel, drawn as white with it for alpha (as raylib's own atlas is, so text
        // looks the same); where the GL's swizzle is out of reach, raylib's grey-and-alpha texels in twice the memory.
        var coverage = new byte[width * height];
        for (var i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            var src = (byte*)image.Data;
            if (src != null)
                for (var row = 0; row < image.Height; row++)
                    new ReadOnlySpan<byte>(src + row * image.Width, image.Width).CopyTo(coverage.AsSpan(((int)recs[i].Y + row) * width + (int)recs[i].X));
            Raylib.UnloadImage(image);
            image = default;
        }
        fixed (byte* data = coverage) font.Texture = CoverageTexture.Load(data, width, height);
        if (font.Texture.Id == 0)
        {
            var pixels = new byte[width * height * 2];
            for (var p = 0; p < coverage.Length; p++)
            {
                pixels[p * 2] = 255;
                pixels[p * 2 + 1] = coverage[p];
            }
            fixed (byte* data = pixels)
            {
                var atlas = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                font.Texture = Raylib.LoadTextureFromImage(atlas);
            }
        }
        font.BaseSize = size;
        font.GlyphCount = count;
        font.GlyphPadding = Padding;
        font.Glyphs = glyphs;
        font.Recs = recs;
        if (font.Texture.Id != 0) return true;
        Raylib.UnloadFont(font);
        font = default;
        return false;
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
