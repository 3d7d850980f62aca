using System.Runtime.InteropServices;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// A one-channel texture sampled as white with its channel for alpha: a glyph atlas in half the memory of raylib's
/// grey-and-alpha one (a software renderer keeps every texture in main memory), drawn exactly as that one is.
/// raylib has no call for a texture's swizzle, so the GL's own is asked for: through the entry points raylib loaded
/// (its exported loader table) or, on Windows, the system's GL library. Where neither is found, there is none.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1, TextureBinding2D = 0x8069, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static bool resolved;
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int*, void> texParameteriv;
    private static delegate* unmanaged<int, int*, void> getIntegerv;

    /// <summary>
    /// Uploads <paramref name="coverage"/> (width × height bytes) as such a texture; an empty texture (id 0) when the
    /// GL's swizzle cannot be reached, so the caller makes the two-channel one instead.
    /// </summary>
    public static Texture2D Load(byte* coverage, int width, int height)
    {
        if (!Resolve()) return default;
        var image = new Raylib_cs.Image { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) return texture;
        int previous;
        getIntegerv(TextureBinding2D, &previous);
        bindTexture(Texture2D, texture.Id);
        var swizzle = stackalloc int[] { One, One, One, Red };
        texParameteriv(Texture2D, SwizzleRgba, swizzle);
        bindTexture(Texture2D, (uint)previous);
        return texture;
    }

    private static bool Resolve()
    {
        if (resolved) return bindTexture != null;
        resolved = true;
        // raylib keeps the GL's entry points in exported pointers it fills when the window opens.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && Loaded(raylib, "glad_glBindTexture", out var bind) && Loaded(raylib, "glad_glTexParameteriv", out var parameter)
            && Loaded(raylib, "glad_glGetIntegerv", out var get))
        {
            Set(bind, parameter, get);
            return true;
        }
        // A Windows build's raylib exports only its own calls; these three are as old as the GL and the system's own.
        if (OperatingSystem.IsWindows() && NativeLibrary.TryLoad("opengl32.dll", out var gl)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out bind) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out parameter)
            && NativeLibrary.TryGetExport(gl, "glGetIntegerv", out get))
        {
            Set(bind, parameter, get);
            return true;
        }
        return false;
    }

    private static bool Loaded(nint library, string pointer, out nint function)
    {
        function = NativeLibrary.TryGetExport(library, pointer, out var at) ? *(nint*)at : 0;
        return function != 0;
    }

    private static void Set(nint bind, nint parameter, nint get)
    {
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameter;
        getIntegerv = (delegate* unmanaged<int, int*, void>)get;
    }
}
