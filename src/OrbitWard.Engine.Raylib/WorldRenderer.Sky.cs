using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The starfield: rendered once into a texture a little larger than the picture, then slid for small turns and drawn
/// plainly each frame; only its bright stars twinkle, as small sprites (see WorldRenderer.Twinkle).
/// </summary>
internal sealed partial class WorldRenderer
{
    private void DrawBackground(Camera camera, PixelRect picture)
    {
        var c = camera.BackgroundColor;
        int x = (int)MathF.Floor(picture.X), y = (int)MathF.Floor(picture.Y), w = (int)MathF.Ceiling(picture.Width), h = (int)MathF.Ceiling(picture.Height);
        lastSkyPicture = null;
        if (camera.Background != CameraBackground.Space || !backgroundReady)
        {
            Raylib.DrawRectangle(x, y, w, h, ToRl(c));
            return;
        }
        var scale = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        int pw = Math.Max(1, (int)MathF.Round(picture.Width * scale)), ph = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        var offset = SkyOffset(camera, pw, ph);
        if (offset is null)
        {
            RenderSky(camera, pw, ph);
            offset = Vector2.Zero;
        }
        // The cached sky is wider than the picture by a margin, so a small turn of the camera (a shake) only slides it.
        var margin = SkyMarginPixels(pw, ph);
        // Whole texels, drawn one to one: a point-sampled copy costs a software renderer a fraction of a filtered one,
        // and a shake moving the sky in whole pixels looks no different.
        var source = new Rectangle(margin.X + MathF.Round(offset.Value.X), margin.Y + MathF.Round(offset.Value.Y), pw, -ph);
        var dest = new Rectangle(picture.X, picture.Y, picture.Width, picture.Height);
        lastSkySource = source;
        lastSkyPicture = picture;
        // Opaque: a copy without blending reads nothing back from the picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(sky.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawTwinkles(source, dest, (float)engine.Time.UnscaledTime);
    }

    private Rectangle lastSkySource;
    private PixelRect? lastSkyPicture;

    /// <summary>
    /// Fills the bars left and right of the picture with this frame's starfield, tiled outward, so a wide window
    /// shows the scene's sky rather than black; false when there is no starfield to extend (the host draws plain bars).
    /// </summary>
    public bool DrawSideSky(int windowWidth)
    {
        if (lastSkyPicture is not { } p || p.X < 0.5f) return false;
        var texelsPerPixel = lastSkySource.Width / p.Width;
        // A little darker than the picture, so the playing area still reads as the frame.
        var tint = new RlColor(190, 190, 205, 255);
        // Tiles alternate mirrored, so the sky runs on without a seam where a tile meets the picture or the next tile.
        var k = 1;
        for (var tileLeft = p.X - p.Width; tileLeft + p.Width > 0; tileLeft -= p.Width, k++)
            DrawSkySlice(MathF.Max(0, tileLeft), tileLeft + p.Width, tileLeft, k % 2 == 1, p, texelsPerPixel, tint);
        k = 1;
        for (var tileLeft = p.X + p.Width; tileLeft < windowWidth; tileLeft += p.Width, k++)
            DrawSkySlice(tileLeft, MathF.Min(windowWidth, tileLeft + p.Width), tileLeft, k % 2 == 1, p, texelsPerPixel, tint);
        return true;
    }

    private void DrawSkySlice(float x0, float x1, float tileLeft, bool mirrored, PixelRect p, float texelsPerPixel, RlColor tint)
    {
        if (x1 - x0 < 0.5f) return;
        var from = mirrored ? p.Width - (x1 - tileLeft) : x0 - tileLeft;
        var width = (x1 - x0) * texelsPerPixel;
        // A negative source width draws the slice flipped left to right.
        var source = new Rectangle(lastSkySource.X + from * texelsPerPixel, lastSkySource.Y, mirrored ? -width : width, lastSkySource.Height);
        Raylib.DrawTexturePro(sky.Texture, source, new Rectangle(x0, p.Y, x1 - x0, p.Height), Vector2.Zero, 0, tint);
    }

    private const float SkyMargin = 0.08f;

    private static Vector2 SkyMarginPixels(int pw, int ph) => new(MathF.Round(pw * SkyMargin), MathF.Round(ph * SkyMargin));

    /// <summary>How far (in pixels) the view has slid across the cached sky, or null when the cache must be redrawn.</summary>
    private Vector2? SkyOffset(Camera camera, int pw, int ph)
    {
        if (!skyValid || skyKey.Width != pw || skyKey.Height != ph || MathF.Abs(skyKey.Fov - camera.FieldOfView) > 1e-3f) return null;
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

    private void RenderSky(Camera camera, int pw, int ph)
    {
        var margin = SkyMarginPixels(pw, ph);
        int tw = pw + 2 * (int)margin.X, th = ph + 2 * (int)margin.Y;
        if (!skyValid || sky.Texture.Width != tw || sky.Texture.Height != th)
        {
            if (sky.Id != 0) Raylib.UnloadRenderTexture(sky);
            sky = RenderTargets.LoadColorOnly(tw, th);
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
        Raylib.SetShaderValue(backgroundShader, bg.Up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.Lens, new Vector2(tan * camera.Aspect * stretch.X, tan * stretch.Y), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(backgroundShader, bg.Time, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(backgroundShader, bg.Density, Math.Max(0f, settings.StarDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(backgroundShader, bg.Base, Rgb(camera.BackgroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaA, Rgb(settings.NebulaColorA), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaB, Rgb(settings.NebulaColorB), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaStrength, Math.Max(0f, settings.NebulaStrength), ShaderUniformDataType.Float);
        Raylib.BeginTextureMode(sky);
        Raylib.BeginShaderMode(backgroundShader);
        Raylib.DrawRectangle(0, 0, tw, th, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        FindBrightStars();
        skyValid = true;
        skyKey = new SkyKey(pw, ph, camera.FieldOfView, right, up, forward, settings.StarDensity, settings.NebulaColorA, settings.NebulaColorB, settings.NebulaStrength, camera.BackgroundColor);
    }

    private readonly record struct SkyKey(int Width, int Height, float Fov, Vector3 Right, Vector3 Up, Vector3 Forward,
        float Density, Color NebulaA, Color NebulaB, float Nebula, Color Base);
}
