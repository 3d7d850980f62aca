using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>Render textures the renderers draw flat pictures into.</summary>
internal static class RenderTargets
{
    /// <summary>
    /// A render texture with a colour attachment only. A flat picture never tests depth, and raylib's own render
    /// texture adds a depth buffer as large as the colour one, which a software renderer keeps in main memory.
    /// Where the driver will not take a colour-only framebuffer, raylib's own is made instead. Unloaded with
    /// <see cref="Raylib.UnloadRenderTexture"/> like any other.
    /// With <paramref name="windowByteOrder"/> its texels are kept in the window's order (blue first) where the GL can
    /// be asked to: a software renderer then copies it to the window as plain memory (see
    /// <see cref="GlFunctions.BlitFramebuffer"/>) instead of shading every pixel. It reads and draws as any other.
    /// </summary>
    public static unsafe RenderTexture2D LoadColorOnly(int width, int height, bool windowByteOrder = false)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo != 0)
        {
            var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (color != 0)
            {
                if (windowByteOrder && GlFunctions.Available)
                {
                    // An unsized format given blue-first data takes the layout that matches it.
                    var previous = GlFunctions.BoundTexture2D;
                    GlFunctions.BindTexture(GlFunctions.Texture2D, color);
                    GlFunctions.TexImage2D(GlFunctions.Texture2D, 0, GlFunctions.Rgba, width, height, GlFunctions.Bgra, GlFunctions.UnsignedByte, null);
                    GlFunctions.BindTexture(GlFunctions.Texture2D, previous);
                }
                Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                if (Rlgl.FramebufferComplete(fbo))
                    return new RenderTexture2D
                    {
                        Id = fbo,
                        Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                    };
                Rlgl.UnloadTexture(color);
            }
            Rlgl.UnloadFramebuffer(fbo);
        }
        return Raylib.LoadRenderTexture(width, height);
    }
}
