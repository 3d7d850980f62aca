using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The few GL calls raylib has no call for, reached through the entry points raylib loaded (its exported loader
/// table) or, on Windows, the system's GL library (these are as old as the GL, so it exports them). Where neither is
/// found, <see cref="Available"/> is false and callers keep to what raylib offers.
/// </summary>
internal static unsafe partial class GlFunctions
{
    public const int Texture2D = 0x0DE1, TextureBinding2D = 0x8069, SampleBuffers = 0x80A8;
    public const int Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, ColorBufferBit = 0x4000;
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    private static bool resolved;
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int*, void> texParameteriv;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;

    public static bool Available
    {
        get
        {
            if (!resolved) Resolve();
            return bindTexture != null;
        }
    }

    public static void BindTexture(int target, uint texture) => bindTexture(target, texture);
    public static void TexParameter(int target, int name, int* values) => texParameteriv(target, name, values);
    public static int GetInteger(int name)
    {
        int value;
        getIntegerv(name, &value);
        return value;
    }
    public static void TexImage2D(int target, int level, int internalFormat, int width, int height, int format, int type, void* pixels) =>
        texImage2D(target, level, internalFormat, width, height, 0, format, type, pixels);

    /// <summary>The texture bound to GL_TEXTURE_2D now, to put back after a call that binds another.</summary>
    public static uint BoundTexture2D => (uint)GetInteger(TextureBinding2D);

    /// <summary>
    /// glBlitFramebuffer through raylib's own call, which hands its arguments on unchanged: corners, not sizes, and
    /// nearest filtering.
    /// </summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private static void Resolve()
    {
        resolved = true;
        // raylib keeps the GL's entry points in exported pointers it fills when the window opens.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && Loaded(raylib, "glad_glBindTexture", out var bind) && Loaded(raylib, "glad_glTexParameteriv", out var parameter)
            && Loaded(raylib, "glad_glGetIntegerv", out var get) && Loaded(raylib, "glad_glTexImage2D", out var image))
        {
            Set(bind, parameter, get, image);
            return;
        }
        // A Windows build's raylib exports only its own calls.
        if (OperatingSystem.IsWindows() && NativeLibrary.TryLoad("opengl32.dll", out var gl)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out bind) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out parameter)
            && NativeLibrary.TryGetExport(gl, "glGetIntegerv", out get) && NativeLibrary.TryGetExport(gl, "glTexImage2D", out image))
            Set(bind, parameter, get, image);
    }

    private static bool Loaded(nint library, string pointer, out nint function)
    {
        function = NativeLibrary.TryGetExport(library, pointer, out var at) ? *(nint*)at : 0;
        return function != 0;
    }

    private static void Set(nint bind, nint parameter, nint get, nint image)
    {
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameter;
        getIntegerv = (delegate* unmanaged<int, int*, void>)get;
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
    }
}
