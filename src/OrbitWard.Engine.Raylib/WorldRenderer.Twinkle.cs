using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The bright stars' twinkle. Redrawing the whole sky through a twinkle shader cost a software renderer more than
/// anything else in the frame; the twinkle only ever touched the bright stars, so those alone are redrawn: each one a
/// small sprite of its bright part, added to or taken from the plain sky by a slowly drifting noise.
/// </summary>
internal sealed partial class WorldRenderer
{
    // GL blend constants for the darkening pass: dst - src * alpha.
    private const int GlSrcAlpha = 0x0302, GlOne = 1, GlFuncReverseSubtract = 0x800B;
    // A star's pixel twinkles in proportion to smoothstep(from, to, its brightest channel).
    private const float TwinkleFrom = 0.3f, TwinkleTo = 0.75f;
    // Texels of the sky per tile of the twinkle noise.
    private const float TwinkleTile = 384f;

    private Texture2D skyBright;
    private readonly List<Rectangle> brightStars = new();
    // Where each bright star's pixels sit in skyBright, which holds the stars alone, packed in rows.
    private readonly List<System.Numerics.Vector2> starSpots = new();
    // Width of the packed star texture, and the empty texels kept between stars.
    private const int StarAtlasWidth = 512, StarGap = 1;
    private float[] twinkleChange = [];

    /// <summary>
    /// Reads the rendered sky back once and keeps, for every group of touching bright pixels, its rectangle and
    /// its twinkling part (the pixel times its weight), packed with the others in a small texture. Its scratch buffers are as
    /// large as the sky and wanted only while the sky is redrawn, which is seldom: they are native and freed at
    /// once, so they neither stay resident nor leave garbage for a collection that steady play never runs.
    /// </summary>
    private unsafe void FindBrightStars()
    {
        brightStars.Clear();
        starSpots.Clear();
        var image = Raylib.LoadImageFromTexture(sky.Texture);
        byte* brightPixels = null, atlas = null;
        int* fillStack = null;
        try
        {
            if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8) return;
            int w = image.Width, h = image.Height, n = w * h;
            var skyPixels = new ReadOnlySpan<byte>(image.Data, n * 4);
            brightPixels = (byte*)NativeMemory.AllocZeroed((nuint)n * 4);
            fillStack = (int*)NativeMemory.Alloc((nuint)n * sizeof(int));
            var bright = new Span<byte>(brightPixels, n * 4);
            for (var i = 0; i < n; i++)
            {
                var o = i * 4;
                var lum = Math.Max(skyPixels[o], Math.Max(skyPixels[o + 1], skyPixels[o + 2])) / 255f;
                var weight = SmoothStep(TwinkleFrom, TwinkleTo, lum);
                if (weight <= 0) continue;
                bright[o] = (byte)MathF.Round(skyPixels[o] * weight);
                bright[o + 1] = (byte)MathF.Round(skyPixels[o + 1] * weight);
                bright[o + 2] = (byte)MathF.Round(skyPixels[o + 2] * weight);
                bright[o + 3] = 255;
            }
            // Groups of touching bright pixels (8-neighbours); the alpha marks a pixel not yet grouped.
            for (var start = 0; start < n; start++)
            {
                if (bright[start * 4 + 3] != 255) continue;
                int x0 = w, y0 = h, x1 = -1, y1 = -1, top = 0;
                fillStack[top++] = start;
                bright[start * 4 + 3] = 254;
                while (top > 0)
                {
                    var i = fillStack[--top];
                    int x = i % w, y = i / w;
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            var j = ny * w + nx;
                            if (bright[j * 4 + 3] != 255) continue;
                            bright[j * 4 + 3] = 254;
                            fillStack[top++] = j;
                        }
                }
                brightStars.Add(new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1));
            }
            for (var i = 3; i < n * 4; i += 4) if (bright[i] != 0) bright[i] = 255;
            if (brightStars.Count == 0) return;
            // Rows of stars, each star's rectangle copied whole (a neighbour's pixels inside it included), row order kept.
            int aw = Math.Min(w, StarAtlasWidth), ax = 0, ay = 0, rowHeight = 0;
            foreach (var star in brightStars)
            {
                if (ax + (int)star.Width > aw) { ax = 0; ay += rowHeight + StarGap; rowHeight = 0; }
                starSpots.Add(new System.Numerics.Vector2(ax, ay));
                ax += (int)star.Width + StarGap;
                rowHeight = Math.Max(rowHeight, (int)star.Height);
            }
            var ah = ay + rowHeight;
            atlas = (byte*)NativeMemory.AllocZeroed((nuint)aw * (nuint)ah * 4);
            for (var s = 0; s < brightStars.Count; s++)
            {
                var star = brightStars[s];
                int sx = (int)star.X, sy = (int)star.Y, sw = (int)star.Width, sh = (int)star.Height;
                int dx = (int)starSpots[s].X, dy = (int)starSpots[s].Y;
                for (var r = 0; r < sh; r++)
                    bright.Slice(((sy + r) * w + sx) * 4, sw * 4).CopyTo(new Span<byte>(atlas + ((dy + r) * aw + dx) * 4, sw * 4));
            }
            if (skyBright.Id == 0 || skyBright.Width != aw || skyBright.Height != ah)
            {
                if (skyBright.Id != 0) Raylib.UnloadTexture(skyBright);
                skyBright = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = atlas, Width = aw, Height = ah, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            else Raylib.UpdateTexture(skyBright, atlas);
        }
        finally
        {
            NativeMemory.Free(atlas);
            NativeMemory.Free(fillStack);
            NativeMemory.Free(brightPixels);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Twinkles the bright stars inside the drawn part of the sky: brighter ones added, dimmer ones taken away.</summary>
    private void DrawTwinkles(Rectangle source, Rectangle dest, float time)
    {
        if (brightStars.Count == 0 || skyBright.Id == 0) return;
        // Each star's change, worked out once for both passes.
        if (twinkleChange.Length < brightStars.Count) twinkleChange = new float[brightStars.Count];
        // The noise is laid out from the sky's bottom edge.
        var skyHeight = sky.Texture.Height;
        for (var i = 0; i < brightStars.Count; i++)
        {
            var star = brightStars[i];
            twinkleChange[i] = Twinkle(star.X + star.Width / 2, skyHeight - (star.Y + star.Height / 2), time) - 1f;
        }
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawTwinklePass(source, dest, brighter: true);
        Raylib.EndBlendMode();
        Rlgl.SetBlendFactors(GlSrcAlpha, GlOne, GlFuncReverseSubtract);
        Raylib.BeginBlendMode(BlendMode.Custom);
        DrawTwinklePass(source, dest, brighter: false);
        Raylib.EndBlendMode();
    }

    private void DrawTwinklePass(Rectangle source, Rectangle dest, bool brighter)
    {
        float sx = dest.Width / source.Width, sy = dest.Height / source.Height;
        float left = source.X, top = source.Y, right = source.X + source.Width, bottom = source.Y + source.Height;
        for (var i = 0; i < brightStars.Count; i++)
        {
            var star = brightStars[i];
            if (star.X < left || star.Y < top || star.X + star.Width > right || star.Y + star.Height > bottom) continue;
            var change = twinkleChange[i];
            if (brighter != change > 0) continue;
            var k = (byte)Math.Clamp((int)MathF.Round(MathF.Abs(change) * 255f), 0, 255);
            if (k == 0) continue;
            var to = new Rectangle(dest.X + (star.X - left) * sx, dest.Y + (star.Y - top) * sy, star.Width * sx, star.Height * sy);
            var spot = starSpots[i];
            Raylib.DrawTexturePro(skyBright, new Rectangle(spot.X, spot.Y, star.Width, star.Height), to, System.Numerics.Vector2.Zero, 0, new RlColor(k, k, k, (byte)255));
        }
    }

    /// <summary>The factor a bright star's light is multiplied by now: two drifting layers of the tiling noise, 0.45 to 2.05.</summary>
    private float Twinkle(float x, float y, float time)
    {
        float u = x / TwinkleTile, v = y / TwinkleTile;
        var n = SampleNoise(u + time * 0.031f, v + time * 0.017f) * SampleNoise(u * 1.7f - time * 0.023f, v * 1.7f + time * 0.029f);
        return 0.45f + 1.6f * n;
    }

    /// <summary>The twinkle noise at (u, v) in tiles, bilinear and repeating, 0 to 1.</summary>
    private float SampleNoise(float u, float v)
    {
        int size = twinkleNoise.Width;
        var pixels = twinkleNoise.Pixels;
        float x = u * size - 0.5f, y = v * size - 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        float tx = x - fx, ty = y - fy;
        int x0 = Wrap((int)fx, size), y0 = Wrap((int)fy, size), x1 = Wrap(x0 + 1, size), y1 = Wrap(y0 + 1, size);
        float a = pixels[(y0 * size + x0) * 4], b = pixels[(y0 * size + x1) * 4], c = pixels[(y1 * size + x0) * 4], d = pixels[(y1 * size + x1) * 4];
        return (a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty) / 255f;
    }

    private static int Wrap(int i, int size) => ((i % size) + size) % size;

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
