/*
 * Draws the 3D scene into the picture area of the window. InitWorld compiles the shaders and
 * uploads the built-in textures; until it has run, DrawWorld does nothing. A frame then goes in a
 * fixed order: background, camera matrices, shared uniforms, opaque meshes, transparent meshes,
 * particles, and last the render state is put back for 2D drawing. SetFrameUniforms has to precede
 * the meshes, because it also stores the camera values that level of detail is chosen by.
 * ShutdownWorld releases the GPU resources and logs the average frame rate.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlImage = Raylib_cs.Image;

namespace OrbitWard.Engine;

/// <summary>
/// The raylib backend of the 3D world: starfield, meshes with the lit shader, particles. GameEngine meshes and textures
/// become GPU resources on first use, cached by identity, and are unloaded at shutdown.
/// </summary>
/// <remarks>
/// The engine's camera space has +X right, +Y up and +Z forward, the mirror image of OpenGL's. Rather than flip the
/// world, the backend hands raylib our own view and projection matrices (transposed into raylib's layout); the
/// mirror turns triangle winding around, so the faces raylib calls "front" are our back faces and get culled.
/// </remarks>
public sealed partial class WindowHost
{
    /// <summary>
    /// The numbers rlgl uses for its two cull modes. They name faces as OpenGL sees them, which is
    /// the reverse of the engine's view.
    /// </summary>
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    private readonly GpuCache<Mesh, RlMesh> gpuMeshes = new(Raylib.UnloadMesh);
    private readonly GpuCache<Texture, Texture2D> gpuTextures = new(Raylib.UnloadTexture);
    private readonly Dictionary<ParticleLook, Texture2D> particleTextures = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> transparentQueue = new();
    private readonly List<ParticleSystem> particleSystems = new();
    /// <summary>
    /// One material shared by the meshes; DrawRenderer overwrites its maps before each draw, so
    /// nothing in it carries over on purpose from mesh to mesh.
    /// </summary>
    private RlMaterial rlMaterial;
    private Shader litShader;
    private Shader backgroundShader;
    private Shader skyShader;
    private int skyTimeLocation;
    private int skyTwinkleLocation;
    private Texture2D twinkleTexture;
    /// <summary>
    /// The star picture rendered once and reused while the camera barely turns; skyKey records the
    /// view and settings it was made with.
    /// </summary>
    private RenderTexture2D sky;
    private bool skyValid;
    private SkyKey skyKey;
    private bool litShaderReady;
    private bool backgroundReady;
    private Texture2D whiteTexture;
    private LitLocations lit;
    private BackgroundLocations bg;
    private bool worldReady;
    private long framesDrawn;
    /// <summary>
    /// Negative until the warm-up frames have passed, which tells ShutdownWorld there is no average
    /// to report.
    /// </summary>
    private double firstFrameTime = -1;
    private const int WarmUpFrames = 30;
    private Vector3 frameEye;
    private Vector3 frameForward;
    /// <summary>
    /// Window pixels covered by one world unit at distance one from the camera; dividing by depth
    /// gives its size further away.
    /// </summary>
    private float framePixelsPerUnitAtDepthOne;

    /// <summary>
    /// Uniform locations looked up once at start, so that drawing does not search for them by name.
    /// </summary>
    private struct LitLocations
    {
        public int Emission, ShadingMode, Opaque, GlossFromAlpha, Specular, Shininess, RimStrength, RimColor, SunDirection, SunColor, Ambient, CameraPosition;
    }

    private struct BackgroundLocations
    {
        public int Picture, Right, Up, Forward, Lens, Time, Density, Base, NebulaA, NebulaB, NebulaStrength;
    }

    partial void InitWorld()
    {
        // Wraps raylib's own white texture, so it is not unloaded at shutdown. Maps without a
        // texture use it, as multiplying by white leaves the colour unchanged.
        whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        rlMaterial = Raylib.LoadMaterialDefault();
        litShader = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex, WorldShaders.LitFragment);
        // When compiling fails, raylib hands back its default shader rather than an error, so
        // success is judged by comparing ids.
        litShaderReady = IsCustomShader(litShader);
        if (litShaderReady)
        {
            unsafe
            {
                // DrawMesh binds material maps through this location table. The sampler has a name
                // of its own, so its slot must be filled in by hand for the emission texture to
                // reach the shader.
                litShader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(litShader, "emissionMap");
            }
            int Lit(string name) => Raylib.GetShaderLocation(litShader, name);
            lit = new LitLocations
            {
                Emission = Lit("emission"),
                ShadingMode = Lit("shadingMode"),
                Opaque = Lit("opaque"),
                GlossFromAlpha = Lit("glossFromAlpha"),
                Specular = Lit("specularStrength"),
                Shininess = Lit("shininess"),
                RimStrength = Lit("rimStrength"),
                RimColor = Lit("rimColor"),
                SunDirection = Lit("sunDirection"),
                SunColor = Lit("sunColor"),
                Ambient = Lit("ambientColor"),
                CameraPosition = Lit("cameraPosition"),
            };
            rlMaterial.Shader = litShader;
        }
        else
        {
            Log.Info("The lit shader did not compile; drawing the world with raylib's default shader.");
        }
        backgroundShader = Raylib.LoadShaderFromMemory(WorldShaders.BackgroundVertex, WorldShaders.BackgroundFragment);
        // With no vertex source given, raylib uses its default vertex shader.
        skyShader = Raylib.LoadShaderFromMemory(null, WorldShaders.SkyFragment);
        // The sky needs both shaders, one to render the cached picture and one to show it; if
        // either fails, the plain colour is drawn.
        backgroundReady = IsCustomShader(backgroundShader) && IsCustomShader(skyShader);
        skyTimeLocation = Raylib.GetShaderLocation(skyShader, "time");
        skyTwinkleLocation = Raylib.GetShaderLocation(skyShader, "twinkleMap");
        twinkleTexture = Upload(ParticleSprites.TwinkleNoise());
        if (backgroundReady)
        {
            int Bg(string name) => Raylib.GetShaderLocation(backgroundShader, name);
            bg = new BackgroundLocations
            {
                Picture = Bg("picture"),
                Right = Bg("camRight"),
                Up = Bg("camUp"),
                Forward = Bg("camForward"),
                Lens = Bg("lens"),
                Time = Bg("time"),
                Density = Bg("density"),
                Base = Bg("baseColor"),
                NebulaA = Bg("nebulaA"),
                NebulaB = Bg("nebulaB"),
                NebulaStrength = Bg("nebulaStrength"),
            };
        }
        else
        {
            Log.Info("The starfield shader did not compile; the sky is drawn in its plain colour.");
        }
        foreach (var look in Enum.GetValues<ParticleLook>()) particleTextures[look] = Upload(ParticleSprites.Make(look));
        worldReady = true;
    }

    partial void ShutdownWorld()
    {
        // Makes a second call, or a call without InitWorld, do nothing.
        if (!worldReady) return;
        worldReady = false;
        if (framesDrawn > WarmUpFrames + 1 && firstFrameTime >= 0)
        {
            // Time is counted from frame 30, so the same 30 frames are taken off the count: 630
            // frames with 10 seconds since then report 60 fps.
            var seconds = Raylib.GetTime() - firstFrameTime;
            if (seconds > 0) Log.Info($"Average frame rate: {(framesDrawn - WarmUpFrames) / seconds:0.0} fps");
        }
        gpuMeshes.UnloadAll();
        gpuTextures.UnloadAll();
        foreach (var texture in particleTextures.Values) Raylib.UnloadTexture(texture);
        particleTextures.Clear();
        if (litShaderReady) Raylib.UnloadShader(litShader);
        if (IsCustomShader(backgroundShader)) Raylib.UnloadShader(backgroundShader);
        if (IsCustomShader(skyShader)) Raylib.UnloadShader(skyShader);
        // An id of zero means no sky was ever rendered.
        if (sky.Id != 0) Raylib.UnloadRenderTexture(sky);
        if (twinkleTexture.Id != 0) Raylib.UnloadTexture(twinkleTexture);
        unsafe
        {
            // The default material's maps are raylib's to free; its shader and textures are not.
            Raylib.MemFree(rlMaterial.Maps);
        }
    }

    partial void DrawWorld()
    {
        if (!worldReady) return;
        // The first frames upload textures and warm up the JIT; the average starts after them.
        if (++framesDrawn == WarmUpFrames) firstFrameTime = Raylib.GetTime();
        // Looks for copies whose engine object has been collected, about every ten seconds at 60
        // frames a second.
        if (framesDrawn % 600 == 0)
        {
            gpuMeshes.Sweep();
            gpuTextures.Sweep();
        }
        var camera = Camera.FindMain(engine) ?? Camera.Deepest(engine);
        if (camera is null) return;
        var picture = engine.Screen.Picture;
        DrawBackground(camera, picture);

        // Framebuffer pixels per window unit, above 1 on high-density displays; the Max avoids
        // dividing by a zero width.
        var scale = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        int vx = (int)MathF.Round(picture.X * scale), vw = (int)MathF.Round(picture.Width * scale), vh = (int)MathF.Round(picture.Height * scale);
        // OpenGL counts the viewport from the bottom edge. With a framebuffer 1200 high, a scale
        // of 2 and a picture at Y 50 that is 500 high, the viewport starts at 1200 - 1100 = 100.
        var vy = Raylib.GetRenderHeight() - (int)MathF.Round((picture.Y + picture.Height) * scale);

        // Called for its batch flush and depth test. It also sets matrices from the camera given
        // here, so the viewport and the engine's own matrices must come after it.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        SetFrameUniforms(camera);
        Rlgl.EnableBackfaceCulling();
        DrawRenderers(camera);
        DrawParticles(camera);
        Raylib.EndMode3D();
        // Returns raylib to its usual state, since materials change the cull face and the
        // picture's viewport would squeeze the interface drawn next.
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Also guards unloading, because the default shader belongs to raylib.
    /// </summary>
    private static bool IsCustomShader(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    private void DrawBackground(Camera camera, PixelRect picture)
    {
        var c = camera.BackgroundColor;
        // Rounds the corner down and the size up, so the plain rectangle leaves no thin gap when
        // the picture has a fractional position.
        int x = (int)MathF.Floor(picture.X), y = (int)MathF.Floor(picture.Y), w = (int)MathF.Ceiling(picture.Width), h = (int)MathF.Ceiling(picture.Height);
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
        // Render textures store their bottom row first, so the negative height turns the picture
        // upright. Zero offset selects the middle of the cached sky.
        var source = new Rectangle(margin.X + offset.Value.X, margin.Y + offset.Value.Y, pw, -ph);
        var dest = new Rectangle(picture.X, picture.Y, picture.Width, picture.Height);
        // The time changes per frame here, so the sky can be animated without rendering the cached
        // picture again.
        Raylib.SetShaderValue(skyShader, skyTimeLocation, (float)engine.Time.UnscaledTime, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(skyShader, skyTwinkleLocation, twinkleTexture);
        Raylib.BeginShaderMode(skyShader);
        Raylib.DrawTexturePro(sky.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Extra sky on each side as a share of the picture: 1000 by 500 pixels gets 80 left and right
    /// and 40 above and below, a texture of 1160 by 580.
    /// </summary>
    private const float SkyMargin = 0.08f;

    private static Vector2 SkyMarginPixels(int pw, int ph) => new(MathF.Round(pw * SkyMargin), MathF.Round(ph * SkyMargin));

    /// <summary>How far (in pixels) the view has slid across the cached sky, or null when the cache must be redrawn.</summary>
    private Vector2? SkyOffset(Camera camera, int pw, int ph)
    {
        // A new picture size or field of view changes the projection, which sliding cannot
        // imitate.
        if (!skyValid || skyKey.Width != pw || skyKey.Height != ph || MathF.Abs(skyKey.Fov - camera.FieldOfView) > 1e-3f) return null;
        var s = engine.Render;
        // Colours and strengths are compared exactly, so animating one of these settings renders
        // the sky again on each frame it changes.
        if (skyKey.Density != s.StarDensity || skyKey.NebulaA != s.NebulaColorA || skyKey.NebulaB != s.NebulaColorB || skyKey.Nebula != s.NebulaStrength || skyKey.Base != camera.BackgroundColor) return null;
        var rotation = camera.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The current view direction expressed in the axes of the cached view; an unturned camera
        // gives (0, 0, 1).
        var local = new Vector3(Vector3.Dot(forward, skyKey.Right), Vector3.Dot(forward, skyKey.Up), Vector3.Dot(forward, skyKey.Forward));
        // Refuses turns beyond about 26 degrees, which also keeps the division by Z below sound,
        // and an up vector more than about 1.8 degrees off, since a slide cannot show a roll.
        if (local.Z < 0.9f || Vector3.Dot(up, skyKey.Up) < 0.9995f) return null;
        var tan = camera.TanHalfFov;
        // Dividing by Z projects the direction onto the cached picture, and dividing by the lens
        // makes the picture's edge 1. A sideways slope of 0.05 with a lens of 1 and a width of
        // 1000 slides the sky 25 pixels.
        var offset = new Vector2(local.X / local.Z / (tan * camera.Aspect) * pw / 2, local.Y / local.Z / tan * ph / 2);
        var margin = SkyMarginPixels(pw, ph);
        // The slide must end at least a pixel inside the margin; past that the caller renders a
        // new sky centred on the current view.
        return MathF.Abs(offset.X) < margin.X - 1 && MathF.Abs(offset.Y) < margin.Y - 1 ? offset : null;
    }

    private void RenderSky(Camera camera, int pw, int ph)
    {
        var margin = SkyMarginPixels(pw, ph);
        int tw = pw + 2 * (int)margin.X, th = ph + 2 * (int)margin.Y;
        // The texture is replaced when its size changes and otherwise drawn over in place.
        if (!skyValid || sky.Texture.Width != tw || sky.Texture.Height != th)
        {
            if (sky.Id != 0) Raylib.UnloadRenderTexture(sky);
            sky = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(sky.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        var settings = engine.Render;
        var rotation = camera.Transform.Rotation;
        var tan = camera.TanHalfFov;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Widens the lens by the same factor as the texture, such as 1160 / 1000 = 1.16, so that
        // the middle part shows exactly what the camera sees.
        var stretch = new Vector2((float)tw / pw, (float)th / ph);
        Raylib.SetShaderValue(backgroundShader, bg.Picture, new Vector4(0, 0, tw, th), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(backgroundShader, bg.Right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.Up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.Lens, new Vector2(tan * camera.Aspect * stretch.X, tan * stretch.Y), ShaderUniformDataType.Vec2);
        // Fixed at zero because the result is kept over many frames.
        Raylib.SetShaderValue(backgroundShader, bg.Time, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(backgroundShader, bg.Density, Math.Max(0f, settings.StarDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(backgroundShader, bg.Base, Rgb(camera.BackgroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaA, Rgb(settings.NebulaColorA), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaB, Rgb(settings.NebulaColorB), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(backgroundShader, bg.NebulaStrength, Math.Max(0f, settings.NebulaStrength), ShaderUniformDataType.Float);
        // Has to happen before BeginMode3D, as ending texture mode resets the viewport and
        // matrices to those of the window.
        Raylib.BeginTextureMode(sky);
        Raylib.BeginShaderMode(backgroundShader);
        Raylib.DrawRectangle(0, 0, tw, th, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        skyValid = true;
        skyKey = new SkyKey(pw, ph, camera.FieldOfView, right, up, forward, settings.StarDensity, settings.NebulaColorA, settings.NebulaColorB, settings.NebulaStrength, camera.BackgroundColor);
    }

    /// <summary>
    /// The view axes and settings behind the cached sky. SkyOffset checks the settings for changes
    /// but allows the axes a small turn.
    /// </summary>
    private readonly record struct SkyKey(int Width, int Height, float Fov, Vector3 Right, Vector3 Up, Vector3 Forward,
        float Density, Color NebulaA, Color NebulaB, float Nebula, Color Base);

    private void SetFrameUniforms(Camera camera)
    {
        frameEye = camera.Transform.Position;
        frameForward = camera.Transform.Forward;
        // For a picture 600 high and a half-angle tangent of 0.5 this is 300 / 0.5 = 600. It is
        // set before the early return because level of detail needs it without the lit shader too.
        framePixelsPerUnitAtDepthOne = engine.Screen.Picture.Height / 2 / camera.TanHalfFov;
        if (!litShaderReady) return;
        var s = engine.Render;
        Raylib.SetShaderValue(litShader, lit.SunDirection, s.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, lit.SunColor, Rgb(s.SunColor) * s.SunIntensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, lit.Ambient, Rgb(s.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, lit.CameraPosition, camera.Transform.Position, ShaderUniformDataType.Vec3);
    }

    private void DrawRenderers(Camera camera)
    {
        transparentQueue.Clear();
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var renderers = engine.Registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not { Visible: true, IsDestroyed: false, Mesh: { } mesh, Material: { } material } renderer || mesh.TriangleCount == 0) continue;
            if (!renderer.SceneObject.IsLive) continue;
            if (material.Transparent || material.Additive)
            {
                // Measured along the view direction rather than straight from the eye, so objects
                // in one plane facing the camera count as equally far.
                transparentQueue.Add((renderer, Vector3.Dot(renderer.Transform.Position - eye, forward)));
                continue;
            }
            DrawRenderer(renderer, mesh, material);
        }
        if (transparentQueue.Count == 0) return;
        // A lower SortOrder is drawn first whatever its distance; within one order the farthest
        // goes first, so nearer surfaces blend over those behind.
        transparentQueue.Sort((a, b) => a.Renderer.SortOrder != b.Renderer.SortOrder
            ? a.Renderer.SortOrder.CompareTo(b.Renderer.SortOrder)
            : b.Distance.CompareTo(a.Distance));
        // Transparent meshes are still hidden by opaque ones in front but write no depth, so they
        // can't cut holes in each other or in the particles.
        Rlgl.DisableDepthMask();
        foreach (var (renderer, _) in transparentQueue)
        {
            var material = renderer.Material!;
            Raylib.BeginBlendMode(material.Additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawRenderer(renderer, renderer.Mesh!, material);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Picks a level of detail, fills the shared material and uniforms, then draws. The loop steps
    /// down one level at a time, testing each mesh against its own pixel limit, and stops at a
    /// level whose coarser mesh is missing or empty.
    /// </summary>
    private unsafe void DrawRenderer(MeshRenderer renderer, Mesh mesh, Material material)
    {
        var world = renderer.Transform.WorldMatrix;
        // Software renderers pay for every triangle; small, far meshes take their coarse version.
        while (mesh.LowDetail is { TriangleCount: > 0 } coarse && ScreenRadius(world, mesh) < mesh.LowDetailBelowPixels) mesh = coarse;
        var gpuMesh = GpuMesh(mesh);
        var maps = rlMaterial.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is { } t ? GpuTexture(t) : whiteTexture;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        maps[(int)MaterialMapIndex.Emission].Texture = material.EmissionMap is { } e ? GpuTexture(e) : whiteTexture;
        if (litShaderReady)
        {
            // The material's rim colour counts when its alpha is above zero; otherwise the
            // scene-wide one applies.
            var rim = material.RimColor.A > 0 ? material.RimColor : engine.Render.RimColor;
            var mode = material.Shading switch { MaterialShading.Unlit => 1, MaterialShading.Atmosphere => 2, _ => 0 };
            Raylib.SetShaderValue(litShader, lit.Emission, Rgb(material.Emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(litShader, lit.ShadingMode, mode, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(litShader, lit.Opaque, material.Transparent || material.Additive ? 0 : 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(litShader, lit.GlossFromAlpha, material.SpecularFromTextureAlpha && !material.Transparent ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(litShader, lit.Specular, Math.Max(0f, material.Specular), ShaderUniformDataType.Float);
            // One uniform serves two uses: glow falloff for atmospheres, at least 0.1, and
            // highlight sharpness for other materials, at least 1.
            Raylib.SetShaderValue(litShader, lit.Shininess, material.Shading == MaterialShading.Atmosphere ? Math.Max(0.1f, material.GlowFalloff) : Math.Max(1f, material.Shininess), ShaderUniformDataType.Float);
            // Atmospheres skip the scene-wide rim strength, so turning that down does not dim
            // them.
            Raylib.SetShaderValue(litShader, lit.RimStrength, Math.Max(0f, material.Rim * (material.Shading == MaterialShading.Atmosphere ? 1f : engine.Render.RimStrength)), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(litShader, lit.RimColor, Rgb(rim), ShaderUniformDataType.Vec3);
        }
        switch (material.Culling)
        {
            case FaceCulling.None: Rlgl.DisableBackfaceCulling(); break;
            // The names cross over on purpose: the mirrored view reverses the winding, so culling
            // the engine's front faces means culling OpenGL's back ones.
            case FaceCulling.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGlBack); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGlFront); break;
        }
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose.
        Raylib.DrawMesh(gpuMesh, rlMaterial, Matrix4x4.Transpose(world));
    }

    /// <summary>Rough radius in window pixels of the mesh's bounding sphere seen from the frame's camera.</summary>
    private float ScreenRadius(Matrix4x4 world, Mesh mesh)
    {
        var centre = new Vector3(world.M41, world.M42, world.M43);
        // Takes the longest of the three axis rows, so a mesh stretched in one direction is judged
        // by its largest extent.
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var depth = Vector3.Dot(centre - frameEye, frameForward);
        // At or behind the camera plane the division would be meaningless; the huge radius keeps
        // the detailed mesh.
        if (depth <= 0.01f) return float.MaxValue;
        // A radius of 2 at scale 1, 40 units away with 600 pixels per unit, comes to 30 pixels.
        return mesh.BoundingRadius * scale / depth * framePixelsPerUnitAtDepthOne;
    }

    private void DrawParticles(Camera camera)
    {
        particleSystems.Clear();
        var systems = engine.Registry.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is { IsDestroyed: false, ParticleCount: > 0 } ps && ps.SceneObject.IsLive) particleSystems.Add(ps);
        if (particleSystems.Count == 0) return;
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // The quads always face the camera but their winding varies with the axes, so culling
        // could drop some of them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Blended puffs first, so the added light of sparks lands on top of them.
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var ps in particleSystems)
            {
                if (ps.Additive != additive) continue;
                Rlgl.SetTexture(particleTextures[ps.Look].Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in ps.Particles)
                {
                    if (p.Size <= 0 || p.Color.A <= 0.002f) continue;
                    Vector3 axisA, axisB;
                    if (ps.Look == ParticleLook.Spark)
                    {
                        // Removes the part of the velocity that points along the view, leaving the
                        // motion seen on screen.
                        var v = p.Velocity - Vector3.Dot(p.Velocity, forward) * forward;
                        var speed = v.Length();
                        // A spark that is nearly still on screen has no direction, so it lies
                        // along the camera's right axis instead of dividing by almost zero.
                        var along = speed > 1e-4f ? v / speed : right;
                        var side = Vector3.Normalize(Vector3.Cross(along, forward));
                        // Half the length of the streak: size 0.2, speed 5 and stretch 0.04 give
                        // (0.2 + 0.2) * 0.5 = 0.2, so the quad is 0.4 long and 0.2 wide.
                        axisA = along * (p.Size + speed * ps.StretchFactor) * 0.5f;
                        axisB = side * p.Size * 0.5f;
                    }
                    else
                    {
                        var (sin, cos) = MathF.SinCos(p.Rotation * MathF.PI / 180f);
                        axisA = (right * cos + up * sin) * p.Size * 0.5f;
                        axisB = (up * cos - right * sin) * p.Size * 0.5f;
                    }
                    var col = ToRl(p.Color);
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Quad(p.Position, axisA, axisB);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            Raylib.EndBlendMode();
        }
        // rlgl collects quads and draws them when the blend mode switches, so depth writes come
        // back on after the last switch; any sooner and waiting particles would write depth.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Emits the corners around centre c from the half axes a and b, with the texture's first row
    /// on the +b side.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 a, Vector3 b)
    {
        Rlgl.TexCoord2f(0, 0); Vertex(c - a + b);
        Rlgl.TexCoord2f(0, 1); Vertex(c - a - b);
        Rlgl.TexCoord2f(1, 1); Vertex(c + a - b);
        Rlgl.TexCoord2f(1, 0); Vertex(c + a + b);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private unsafe RlMesh GpuMesh(Mesh mesh)
    {
        if (gpuMeshes.TryGet(mesh, out var gpu)) return gpu;
        gpu = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        // These spans write straight into memory allocated by raylib, which UnloadMesh releases
        // together with the GPU buffers.
        var vertices = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var indices = gpu.IndicesAs<ushort>();
        mesh.Positions.CopyTo(vertices);
        mesh.Normals.CopyTo(normals);
        mesh.Uvs.CopyTo(uvs);
        // raylib takes 16-bit indices, so index values have to stay within 65535.
        for (var i = 0; i < mesh.Indices.Length; i++) indices[i] = (ushort)mesh.Indices[i];
        // False asks for static buffers. The mesh is uploaded once and then found by identity, so
        // later edits to its arrays do not show while this copy is cached.
        Raylib.UploadMesh(ref gpu, false);
        gpuMeshes.Add(mesh, gpu);
        return gpu;
    }

    private Texture2D GpuTexture(Texture texture)
    {
        if (gpuTextures.TryGet(texture, out var gpu)) return gpu;
        gpu = Upload(texture);
        gpuTextures.Add(texture, gpu);
        return gpu;
    }

    private static unsafe Texture2D Upload(Texture texture)
    {
        Texture2D gpu;
        // The pixels are pinned just while raylib copies them to the GPU. The image only borrows
        // the managed array, so it must not be passed to UnloadImage.
        fixed (byte* data = texture.Pixels)
        {
            var image = new RlImage { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        // Mipmaps have to exist before the trilinear filter is set, since that filter blends
        // between them.
        if (texture.Filter == TextureFilter.Trilinear) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, texture.Filter switch
        {
            TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        });
        Raylib.SetTextureWrap(gpu, texture.Wrap == TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        return gpu;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// NaN becomes 0 and values outside 0 to 1 are clamped, so a bright colour such as 1.5
    /// saturates at 255 instead of wrapping.
    /// </summary>
    private static byte B(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// GPU copies of engine resources, found by the resource's identity without keeping it alive: once the game drops
/// a mesh or texture, a later sweep frees its GPU copy.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(Action<TValue> unload) where TKey : class
{
    /// <summary>
    /// The weak table accepts only reference types as values, so the GPU struct is boxed in this
    /// class, and one holder is shared by the table and the list.
    /// </summary>
    private sealed class Holder(TValue value)
    {
        public readonly TValue Value = value;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TKey, Holder> lookup = new();
    /// <summary>
    /// Keeps the GPU handle reachable after its key is collected, when the weak table can no longer
    /// supply it for unloading.
    /// </summary>
    private readonly List<(WeakReference<TKey> Key, Holder Holder)> entries = new();

    public bool TryGet(TKey key, out TValue value)
    {
        if (lookup.TryGetValue(key, out var holder)) { value = holder.Value; return true; }
        value = default!;
        return false;
    }

    /// <summary>
    /// Meant to follow a failed TryGet. Adding a key twice would replace the lookup but leave the
    /// first copy in the list until the key dies or UnloadAll runs.
    /// </summary>
    public void Add(TKey key, TValue value)
    {
        var holder = new Holder(value);
        lookup.AddOrUpdate(key, holder);
        entries.Add((new WeakReference<TKey>(key), holder));
    }

    public void Sweep()
    {
        // Runs backwards so that removing an entry does not shift those still to be visited.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Key.TryGetTarget(out _)) continue;
            unload(entries[i].Holder.Value);
            entries.RemoveAt(i);
        }
    }

    /// <summary>
    /// The unload callbacks call raylib, so the window's graphics context must still exist.
    /// Clearing the list keeps a second call from freeing a handle twice.
    /// </summary>
    public void UnloadAll()
    {
        foreach (var (_, holder) in entries) unload(holder.Value);
        entries.Clear();
        lookup.Clear();
    }
}

