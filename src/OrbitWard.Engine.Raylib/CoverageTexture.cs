using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// A one-channel texture sampled as white with its channel for alpha: a glyph atlas in half the memory of raylib's
/// grey-and-alpha one (a software renderer keeps every texture in main memory), drawn exactly as that one is.
/// raylib has no call for a texture's swizzle, so the GL's own is asked for; where it cannot be reached, there is none.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    /// <summary>
    /// Uploads <paramref name="coverage"/> (width × height bytes) as such a texture; an empty texture (id 0) when the
    /// GL's swizzle cannot be reached, so the caller makes the two-channel one instead.
    /// </summary>
    public static Texture2D Load(byte* coverage, int width, int height)
    {
        if (!GlFunctions.Available) return default;
        var image = new Raylib_cs.Image { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        var previous = GlFunctions.BoundTexture2D;
        GlFunctions.BindTexture(GlFunctions.Texture2D, texture.Id);
        var swizzle = stackalloc int[] { One, One, One, Red };
        GlFunctions.TexParameter(GlFunctions.Texture2D, SwizzleRgba, swizzle);
        GlFunctions.BindTexture(GlFunctions.Texture2D, previous);
        return texture;
    }
}
