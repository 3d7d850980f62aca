/*
 * Measures how fast this machine can draw one fixed scene, running top to bottom: read the
 * arguments, open the window, load the GPU resources, loop over frames, report, unload. Textures,
 * shader, meshes and font load only after InitWindow, since they need its graphics context. The
 * loop ends when the window is closed or the time limit passes, and the rate leaves out the
 * warm-up. The shader sources sit in the partial Program class below.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor for the game's kind of frame under a software renderer: a 540×960 window at 60 fps without
// multisampling drawing a clear, one full-screen textured quad, ten lit low-poly meshes and ten text labels.
// Usage: WindowFloor [--seconds S] [--screenshot FILE.png]; prints the frame rate after the first 120 frames when it closes.
var seconds = 20.0;
string? screenshot = null;
// Options come in name and value pairs: an unknown name is skipped with its value, and a last name
// without a value is ignored.
for (var a = 0; a + 1 < args.Length; a += 2)
{
    if (args[a] == "--seconds") seconds = double.Parse(args[a + 1], CultureInfo.InvariantCulture);
    else if (args[a] == "--screenshot") screenshot = args[a + 1];
}

const int Width = 540, Height = 960, WarmUpFrames = 120;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Set before InitWindow, which reads the flags as it creates the window.
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(Width, Height, "window floor");
// The cap also bounds the result: a figure near 60 means the machine keeps up, not how much time
// it has to spare.
Raylib.SetTargetFPS(60);

var noise = Raylib.GenImagePerlinNoise(Width, Height, 0, 0, 4f);
Raylib.ImageColorTint(ref noise, new Color(40, 50, 110, 255));
var background = Raylib.LoadTextureFromImage(noise);
// The texture holds its own copy of the pixels on the GPU, so the image can go at once.
Raylib.UnloadImage(noise);

var shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
var sunLocation = Raylib.GetShaderLocation(shader, "sunDirection");
// Set once, since the sun never moves. The fragment shader uses it in a dot product without
// normalizing it, so it must have unit length here.
Raylib.SetShaderValue(shader, sunLocation, Vector3.Normalize(new Vector3(-0.5f, -0.6f, -0.6f)), ShaderUniformDataType.Vec3);
Mesh[] meshes = [Raylib.GenMeshSphere(1, 10, 14), Raylib.GenMeshPoly(7, 1), Raylib.GenMeshCube(1.2f, 1.2f, 1.2f), Raylib.GenMeshKnot(0.6f, 0.25f, 24, 8)];
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;

var fontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
var font = File.Exists(fontFile) ? Raylib.LoadFontEx(fontFile, 32, null, 0) : Raylib.GetFontDefault();
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
var camera = new Camera3D(new Vector3(0, 0, 12), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);

long frames = 0;
double countFrom = 0;
while (!Raylib.WindowShouldClose() && Raylib.GetTime() < seconds)
{
    if (++frames == WarmUpFrames) countFrom = Raylib.GetTime();
    var t = (float)Raylib.GetTime();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(4, 6, 16, 255));
    Raylib.DrawTexture(background, 0, 0, Color.White);
    Raylib.BeginMode3D(camera);
    for (var i = 0; i < 10; i++)
    {
        // Slots lie 36 degrees apart and turn at 0.3 radians a second. Mesh 0 has radius 0 and
        // stays large in the middle; the other nine circle it on an ellipse 2.7 wide and 4.59 high
        // from the centre.
        var angle = i * MathF.Tau / 10 + t * 0.3f;
        var radius = i == 0 ? 0 : 2.7f;
        var size = i == 0 ? 1.4f : 0.6f;
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(t * (0.5f + i * 0.1f), t * 0.7f, 0)
                    * Matrix4x4.CreateTranslation(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 1.7f, 0);
        // Maps is a raw pointer, so this writes the material's shared map, which DrawMesh then
        // reads; it must be set before each draw. The last mesh gets 240, 192, 110, still within a
        // byte.
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(150 + i * 10, 120 + i * 8, 110, 255); }
        // System.Numerics keeps the translation in the bottom row, while raylib expects it in the
        // last column, hence the transpose.
        Raylib.DrawMesh(meshes[i % meshes.Length], material, Matrix4x4.Transpose(model));
    }
    Raylib.EndMode3D();
    for (var i = 0; i < 10; i++)
    {
        var text = i == 0 ? $"SCORE {frames / 10}" : $"Label {i}: {(frames + i) % 97}";
        Raylib.DrawTextEx(font, text, new Vector2(24 + (i % 2) * 270, 40 + i * 88), 28, 1, new Color(230, 236, 255, 255));
    }
    Raylib.EndDrawing();
    // Its arrival time on standard output is the start-up figure measure.sh reads.
    if (frames == 1) Console.WriteLine("First frame drawn");
    // Taken once, at frame 120, so a run that ends sooner writes no picture.
    if (frames == WarmUpFrames && screenshot is not null)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
    }
}
var elapsed = Raylib.GetTime() - countFrom;
// A run that ends within the warm-up prints no rate. Example: 1320 frames with 20 seconds since
// the warm-up give 60.0.
if (frames > WarmUpFrames && elapsed > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Drawn at {(frames - WarmUpFrames) / elapsed:F1} fps"));
// GPU resources are released while the context still exists; CloseWindow destroys it.
foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
Raylib.UnloadShader(shader);
Raylib.UnloadTexture(background);
Raylib.CloseWindow();

static partial class Program
{
    // Per-pixel sun and ambient, like the game's lit meshes without their extras.
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.25 facing away from the sun to 1 facing it; at 60 degrees it is 0.25
    /// + 0.75 * 0.5 = 0.625.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), -sunDirection), 0.0);
            finalColor = vec4(albedo.rgb * (0.25 + 0.75 * diffuse), albedo.a);
        }
        """;
}
