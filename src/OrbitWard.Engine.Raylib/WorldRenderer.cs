/*
 * Draws the 3D world through raylib and owns the GPU resources this takes. The constructor
 * compiles the lit and starfield shaders, looks up their uniform locations and uploads a texture
 * for each particle look, so raylib's window must already be open. Draw picks a camera, paints the
 * background, hands the engine's matrices and viewport to rlgl for the meshes and particles, then
 * resets culling, depth writes and viewport. A shader that will not compile is logged, not fatal.
 * worldReady gates both Draw and Dispose, so a disposed renderer draws nothing.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The raylib backend of the 3D world: starfield, meshes with the lit shader, particles. GameEngine meshes and textures
/// become GPU resources on first use, cached by identity, and are unloaded at shutdown.
/// </summary>
/// <remarks>
/// The engine's camera space has +X right, +Y up and +Z forward, the mirror image of OpenGL's. Rather than flip the
/// world, the backend hands raylib our own view and projection matrices (transposed into raylib's layout); the
/// mirror turns triangle winding around, so the faces raylib calls "front" are our back faces and get culled.
/// </remarks>
internal sealed partial class WorldRenderer : IDisposable
{
    private readonly GameEngine engine;
    /// <summary>
    /// rlgl takes the face to cull as one of these numbers. Back is the usual GL setting, which
    /// Draw puts back once the 3D part is done.
    /// </summary>
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    private readonly GpuCache<Mesh, RlMesh> gpuMeshes = new(Raylib.UnloadMesh);
    private readonly GpuCache<Texture, GpuTextureCopy> gpuTextures = new(copy => Raylib.UnloadTexture(copy.Gpu));
    private readonly Dictionary<ParticleLook, Texture2D> particleTextures = new();
    private readonly List<(MeshRenderer Renderer, float Distance)> transparentQueue = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private RlMaterial rlMaterial;
    private Shader litShader;
    private Shader backgroundShader;
    private Texture twinkleNoise = null!;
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
    private Vector3 frameEye;
    private Vector3 frameForward;
    private float framePixelsPerUnitAtDepthOne;

    /// <summary>
    /// Uniform locations in the lit shader, -1 for a name it does not have. If compiling fails they
    /// all stay 0, which is a valid location, so litShaderReady decides whether these numbers mean
    /// anything.
    /// </summary>
    private struct LitLocations
    {
        public int Emission, ShadingMode, Opaque, GlossFromAlpha, Specular, Shininess, RimStrength, RimColor, SunDirection, SunColor, Ambient, CameraPosition;
    }

    private struct BackgroundLocations
    {
        public int Picture, Right, Up, Forward, Lens, Time, Density, Base, NebulaA, NebulaB, NebulaStrength, TintBand, SideTint;
    }

    public WorldRenderer(GameEngine engine)
    {
        this.engine = engine;
        Init();
    }

    private void Init()
    {
        // Wraps the white pixel rlgl already owns instead of uploading one, which is why Dispose
        // does not unload it.
        whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        rlMaterial = Raylib.LoadMaterialDefault();
        litShader = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex, WorldShaders.LitFragment);
        litShaderReady = IsCustomShader(litShader);
        if (litShaderReady)
        {
            unsafe
            {
                // raylib looks up its own standard names when it loads a shader, and emissionMap
                // is not among them. Without this entry, drawing a mesh would not point the
                // sampler at the material's emission texture.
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
            // Reached only with a compiled shader; otherwise the material keeps the default one
            // that LoadMaterialDefault gave it.
            rlMaterial.Shader = litShader;
        }
        else
        {
            engine.Logger.Info("The lit shader did not compile; drawing the world with raylib's default shader.");
        }
        backgroundReady = LoadStarfieldShader();
        twinkleNoise = ParticleSprites.TwinkleNoise();
        if (!backgroundReady) engine.Logger.Info("The starfield shader did not compile; the sky is drawn in its plain colour.");
        // Every defined look gets its texture here, so a lookup cannot miss while the renderer is
        // alive. These are kept outside gpuTextures, so Dispose unloads them separately.
        foreach (var look in Enum.GetValues<ParticleLook>()) particleTextures[look] = Upload(ParticleSprites.Make(look));
        worldReady = true;
    }

    public void Dispose()
    {
        // Clearing the flag first makes a second call harmless. The unloading below needs the GL
        // context, so it has to run before raylib's window closes.
        if (!worldReady) return;
        worldReady = false;
        gpuMeshes.UnloadAll();
        gpuTextures.UnloadAll();
        sharpening.Clear();
        foreach (var texture in particleTextures.Values) Raylib.UnloadTexture(texture);
        particleTextures.Clear();
        if (litShaderReady) Raylib.UnloadShader(litShader);
        if (IsCustomShader(backgroundShader)) Raylib.UnloadShader(backgroundShader);
        if (sky.Id != 0) Raylib.UnloadRenderTexture(sky);
        if (skyBright.Id != 0) Raylib.UnloadTexture(skyBright);
        unsafe
        {
            // The default material's maps are raylib's to free; its shader and textures are not.
            Raylib.MemFree(rlMaterial.Maps);
        }
    }

    /// <summary>The world over the whole window, its 3D part in the picture; <paramref name="view"/> places the engine's window in the real one.</summary>
    public void Draw(WindowView view)
    {
        if (!worldReady) return;
        // Once in 600 calls, about every ten seconds at 60 frames a second. Calls that find no
        // camera count too.
        if (++framesDrawn % 600 == 0)
        {
            gpuMeshes.Sweep();
            gpuTextures.Sweep();
        }
        var camera = Camera.FindMain(engine) ?? Camera.Deepest(engine);
        if (camera is null) return;
        var picture = view.ToWindow(engine.Screen.Picture);
        DrawBackground(camera, picture, view.Width, view.Height);

        // Framebuffer pixels per window unit: 2560 over 1280 gives 2 on a high-density display.
        // Max avoids dividing by a zero width.
        var scale = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        int vx = (int)MathF.Round(picture.X * scale), vw = (int)MathF.Round(picture.Width * scale), vh = (int)MathF.Round(picture.Height * scale);
        // GL measures the viewport from the bottom, the picture from the top. With a render height
        // of 1600, scale 2, Y 100 and height 600, the bottom edge is at 1600 - 1400 = 200.
        var vy = Raylib.GetRenderHeight() - (int)MathF.Round((picture.Y + picture.Height) * scale);
        var tan = camera.TanHalfFov;
        // The first value is how many framebuffer pixels one world unit covers at depth one: a
        // height of 1200 and a tangent of 0.5 give 1200.
        frameLens = new MipNeed.Lens(vh / 2f / tan, tan * camera.Aspect, tan, camera.NearClip, camera.FarClip);

        // Called for the 3D state it sets up, such as the depth test. It also loads matrices built
        // from this Camera3D, so the engine's own must be set after it or they would be
        // overwritten.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        SetFrameUniforms(camera);
        Rlgl.EnableBackfaceCulling();
        DrawRenderers(camera);
        DrawParticles(camera);
        Raylib.EndMode3D();
        // EndMode3D flushes what is still batched, so these resets must follow it. It does not
        // restore the viewport; without the last call, later 2D drawing would be squeezed into the
        // picture's rectangle.
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// raylib answers a failed compile with its default shader rather than an error, so the id is
    /// compared with that one as well as with 0.
    /// </summary>
    private static bool IsCustomShader(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Compiles the starfield's shader and finds its uniforms; false when it will not compile.</summary>
    private bool LoadStarfieldShader()
    {
        backgroundShader = Raylib.LoadShaderFromMemory(WorldShaders.BackgroundVertex, WorldShaders.BackgroundFragment);
        if (!IsCustomShader(backgroundShader)) return false;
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
            TintBand = Bg("tintBand"),
            SideTint = Bg("sideTint"),
        };
        return true;
    }

    /// <summary>
    /// Drops alpha and does not clamp, so components above 1 reach the caller unchanged.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// Turns a 0 to 1 level into a byte: 1.2 becomes 306 and is clamped to 255. NaN is caught first
    /// because its cast to int has no dependable value.
    /// </summary>
    private static byte B(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
