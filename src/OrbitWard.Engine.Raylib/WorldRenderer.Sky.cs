using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The starfield: rendered once into a texture as large as the window (a little larger, for small turns), the
/// picture's part of it exactly the camera's view and the rest the same sky carried on past the picture's edges, so
/// a window of any shape shows one sky without a seam. Each frame it is copied plainly; only its bright stars
/// twinkle, as small sprites (see WorldRenderer.Twinkle).
/// </summary>
internal sealed partial class WorldRenderer
{
    // The starfield's shader is compiled only while the sky is being drawn again: a software renderer keeps each
    // compiled shader in main memory (about 2.7 MB for this one), and the sky is drawn once and then copied. While
    // redraws come in a row it is kept until two seconds after the last, so a resize does not compile it at each step.
    private const int StarfieldIdleFrames = 120;
    private long skyRenderedAt;

    // Past the picture the sky is a little darker, so the playing area still reads as the frame.
    private static readonly RlColor SideTint = new(190, 190, 205, 255);

    /// <summary>The background over the whole window; <paramref name="picture"/> and the window in screen pixels.</summary>
    private void DrawBackground(Camera camera, PixelRect picture, int windowWidth, int windowHeight)
    {
        var c = camera.BackgroundColor;
        if (camera.Background != CameraBackground.Space || !backgroundReady)
        {
            Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, ToRl(c));
            return;
        }
        var scale = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        int pw = Math.Max(1, (int)MathF.Round(picture.Width * scale)), ph = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        int ww = Math.Max(pw, (int)MathF.Round(windowWidth * scale)), wh = Math.Max(ph, (int)MathF.Round(windowHeight * scale));
        // The cached sky is wider than the window by a margin, so a small turn of the camera (a shake) only slides it.
        var margin = SkyMarginPixels(pw, ph);
        // Where the sky is copied, the sides' tint is kept in it, so a wide window is copied whole; only the strips a
        // shake slides the untinted texels into are drawn.
        var band = CanCopySky(windowHeight) ? SkyCopy.Band(picture.X, picture.Y, picture.X + picture.Width, picture.Y + picture.Height, ww, wh, margin) : null;
        var offset = SkyOffset(camera, pw, ph, ww, wh, band);
        if (offset is null)
        {
            if (!IsCustomShader(backgroundShader) && !LoadStarfieldShader())
            {
                backgroundReady = false;
                engine.Logger.Warning("The starfield shader could not be compiled again; the sky is drawn in its plain colour.");
                Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, ToRl(c));
                return;
            }
            RenderSky(camera, pw, ph, ww, wh, band);
            // A lone redraw (the first, a new scene's camera) lets the shader go at once, so what loads next reuses
            // its memory; redraws in a row (a window being resized) keep it until they stop.
            var inARow = skyRenderedAt > 0 && framesDrawn - skyRenderedAt <= StarfieldIdleFrames;
            skyRenderedAt = framesDrawn;
            if (!inARow) UnloadStarfieldShader();
            offset = Vector2.Zero;
        }
        else if (IsCustomShader(backgroundShader) && framesDrawn - skyRenderedAt > StarfieldIdleFrames)
        {
            UnloadStarfieldShader();
            NativeHeap.GiveBackFreePages();
        }
        // Whole texels, drawn one to one: a point-sampled copy costs a software renderer a fraction of a filtered one,
        // and a shake moving the sky in whole pixels looks no different. The sky is kept top row first, as the window
        // is, so a view turned up reads rows nearer the top.
        var source = new Rectangle(margin.X + MathF.Round(offset.Value.X), margin.Y - MathF.Round(offset.Value.Y), ww, wh);
        var dest = new Rectangle(0, 0, windowWidth, windowHeight);
        // Opaque: a copy without blending reads nothing back from the picture. The picture plain, the rest tinted: the
        // whole window copied with the tint kept in the sky, then the few strips a shake slid untinted sky into; or
        // pieces that never overlap, so every pixel of the window is written once.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float x0 = MathF.Max(0, picture.X), x1 = MathF.Min(windowWidth, picture.X + picture.Width);
        float y0 = MathF.Max(0, picture.Y), y1 = MathF.Min(windowHeight, picture.Y + picture.Height);
        if (skyKey.Band is { } kept)
        {
            CopySky(source, 0, 0, windowWidth, windowHeight, windowHeight);
            Span<SkyCopy.Texels> strips = stackalloc SkyCopy.Texels[4];
            var count = SkyCopy.TintStrips(kept, (int)source.X, (int)source.Y, x0, y0, x1, y1, windowWidth, windowHeight, strips);
            foreach (var s in strips[..count]) SkyPiece(source, dest, s.X0, s.Y0, s.X1, s.Y1, SideTint);
        }
        else
        {
            SkyPiece(source, dest, 0, 0, x0, windowHeight, SideTint);
            SkyPiece(source, dest, x1, 0, windowWidth, windowHeight, SideTint);
            SkyPiece(source, dest, x0, 0, x1, y0, SideTint);
            SkyPiece(source, dest, x0, y1, x1, windowHeight, SideTint);
            if (!CopySky(source, x0, y0, x1, y1, windowHeight)) SkyPiece(source, dest, x0, y0, x1, y1, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawTwinkles(source, dest, (float)engine.Time.UnscaledTime);
    }

    private void UnloadStarfieldShader()
    {
        Raylib.UnloadShader(backgroundShader);
        backgroundShader = default;
    }

    /// <summary>The part of the window from (x0, y0) to (x1, y1), copied from the sky drawn whole as source onto dest.</summary>
    private void SkyPiece(Rectangle source, Rectangle dest, float x0, float y0, float x1, float y1, RlColor tint)
    {
        if (x1 - x0 < 0.5f || y1 - y0 < 0.5f) return;
        float kx = source.Width / dest.Width, ky = source.Height / dest.Height;
        var from = new Rectangle(source.X + (x0 - dest.X) * kx, source.Y + (y0 - dest.Y) * ky, (x1 - x0) * kx, (y1 - y0) * ky);
        Raylib.DrawTexturePro(sky.Texture, from, new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, tint);
    }

    private bool? windowTakesCopies;

    /// <summary>
    /// The untinted part of the window, from (x0, y0) to (x1, y1), copied from the sky as memory: a software renderer
    /// shaded every pixel of the drawn copy, about a fifth of a frame's work at one renderer thread. False where the
    /// copy cannot be made (a high-density screen, whose window and framebuffer pixels differ; a multisampled window,
    /// which takes no copies; a GL out of reach), and the caller draws that part instead.
    /// </summary>
    private bool CopySky(Rectangle source, float x0, float y0, float x1, float y1, int windowHeight)
    {
        if (!CanCopySky(windowHeight)) return false;
        if (SkyCopy.Corners((int)source.X, (int)source.Y, x0, y0, x1, y1, windowHeight) is not { } c) return true;
        Rlgl.BindFramebuffer(GlFunctions.ReadFramebuffer, sky.Id);
        GlFunctions.BlitFramebuffer(c.SrcX0, c.SrcY0, c.SrcX1, c.SrcY1, c.DstX0, c.DstY0, c.DstX1, c.DstY1, GlFunctions.ColorBufferBit);
        Rlgl.BindFramebuffer(GlFunctions.ReadFramebuffer, 0);
        return true;
    }

    private const float SkyMargin = 0.08f;

    private static Vector2 SkyMarginPixels(int pw, int ph) => new(MathF.Round(pw * SkyMargin), MathF.Round(ph * SkyMargin));

    /// <summary>Whether the sky can be copied to the window as memory (see <see cref="CopySky"/>); asked of the GL once.</summary>
    private bool CanCopySky(int windowHeight)
    {
        if (Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != windowHeight) return false;
        windowTakesCopies ??= GlFunctions.Available && GlFunctions.GetInteger(GlFunctions.SampleBuffers) == 0;
        return windowTakesCopies == true;
    }

    /// <summary>How far (in pixels) the view has slid across the cached sky, or null when the cache must be redrawn.</summary>
    private Vector2? SkyOffset(Camera camera, int pw, int ph, int ww, int wh, SkyCopy.Texels? band)
    {
        if (!skyValid || skyKey.Band != band || skyKey.Width != pw || skyKey.Height != ph || skyKey.WindowWidth != ww || skyKey.WindowHeight != wh || MathF.Abs(skyKey.Fov - camera.FieldOfView) > 1e-3f) return null;
        var s = engine.Render;
        if (skyKey.Density != s.StarDensity || skyKey.NebulaA != s.NebulaColorA || skyKey.NebulaB != s.NebulaColorB || skyKey.Nebula != s.NebulaStrength || skyKey.Base != camera.BackgroundColor) return null;
        var rotation = camera.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var local = new Vector3(Vector3.Dot(forward, skyKey.Right), Vector3.Dot(forward, skyKey.Up), Vector3.Dot(forward, skyKey.Forward));
        if (local.Z < 0.9f || Vector3.Dot(up, skyKey.Up) < 0.9995f) return null;
        var tan = camera.TanHalfFov;
        var offset = new Vector2(local.X / local.Z / (tan * camera.Aspect) * pw / 2, local.Y / local.Z / tan * ph / 2);
        var margin = SkyMarginPixels(pw, ph);
        return MathF.Abs(offset.X) < margin.X - 1 && MathF.Abs(offset.Y) < margin.Y - 1 ? offset : null;
    }

    /// <summary>The sky over a window of ww×wh render pixels, centred on the picture's pw×ph, with the margin round it.</summary>
    private void RenderSky(Camera camera, int pw, int ph, int ww, int wh, SkyCopy.Texels? band)
    {
        var margin = SkyMarginPixels(pw, ph);
        int tw = ww + 2 * (int)margin.X, th = wh + 2 * (int)margin.Y;
        if (!skyValid || sky.Texture.Width != tw || sky.Texture.Height != th)
        {
            if (sky.Id != 0) Raylib.UnloadRenderTexture(sky);
            sky = RenderTargets.LoadColorOnly(tw, th, windowByteOrder: true);
            Raylib.SetTextureFilter(sky.Texture, Raylib_cs.TextureFilter.Point);
        }
        var settings = engine.Render;
        var rotation = camera.Transform.Rotation;
        var tan = camera.TanHalfFov;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var stretch = new Vector2((float)tw / pw, (float)th / ph);
        Raylib.SetShaderValue(backgroundShader, bg.Picture, new Vector4(0, 0, tw, th), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(backgroundShader, bg.Right, right, ShaderUniformDataType.Vec3);
        // Drawn with the view's up turned down, so the texture's first row is the sky's top (the GL fills a texture from
        // its bottom row), as the window's is.
        Raylib.SetShaderValue(backgroundShader, bg.Up, -up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.Lens, new Vector2(tan * camera.Aspect * stretch.X, tan * stretch.Y), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(backgroundShader, bg.Time, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(backgroundShader, bg.Density, Math.Max(0f, settings.StarDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(backgroundShader, bg.Base, Rgb(camera.BackgroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaA, Rgb(settings.NebulaColorA), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaB, Rgb(settings.NebulaColorB), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaStrength, Math.Max(0f, settings.NebulaStrength), ShaderUniformDataType.Float);
        // Texels outside the band are tinted as the sides are drawn: a texel t is outside when its centre t + 0.5 is.
        var kept = band is { } b ? new Vector4(b.X0, b.Y0, b.X1, b.Y1) : new Vector4(-1e9f, -1e9f, 1e9f, 1e9f);
        Raylib.SetShaderValue(backgroundShader, bg.TintBand, kept, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(backgroundShader, bg.SideTint, new Vector3(SideTint.R, SideTint.G, SideTint.B) / 255f, ShaderUniformDataType.Vec3);
        Raylib.BeginTextureMode(sky);
        Raylib.BeginShaderMode(backgroundShader);
        Raylib.DrawRectangle(0, 0, tw, th, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        FindBrightStars();
        skyValid = true;
        skyKey = new SkyKey(pw, ph, ww, wh, camera.FieldOfView, right, up, forward, settings.StarDensity, settings.NebulaColorA, settings.NebulaColorB, settings.NebulaStrength, camera.BackgroundColor, band);
    }

    private readonly record struct SkyKey(int Width, int Height, int WindowWidth, int WindowHeight, float Fov, Vector3 Right, Vector3 Up, Vector3 Forward,
        float Density, Color NebulaA, Color NebulaB, float Nebula, Color Base, SkyCopy.Texels? Band);
}
