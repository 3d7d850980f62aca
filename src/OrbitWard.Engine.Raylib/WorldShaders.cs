/*
 * Holds two vertex and fragment shader pairs as strings that raylib compiles at run time. The lit
 * pair shades meshes, and shadingMode picks the path: 1 gives plain colour plus glow, 2 gives only
 * a rim light where the surface faces away from the viewer, and other values give the full sum of
 * ambient, sun, highlight, rim and glow. The background pair paints nebula and stars from the
 * pixel's position and the camera's axes. WorldRenderer finds the uniforms by name, and a name
 * that does not match yields location -1, where writes are ignored, so a rename on one side fails
 * silently.
 */
namespace OrbitWard.Engine.Raylib;

/// <summary>GLSL 330 sources of the 3D picture, compiled by the window backend.</summary>
internal static class WorldShaders
{
    /// <summary>
    /// Hands LitFragment position and normal in world space, so sunDirection and cameraPosition
    /// must be in world space too. The normal goes through matNormal with w = 0, which leaves out
    /// translation; it is normalised here and again per fragment, because interpolating between
    /// vertices shortens it. raylib binds vertexPosition, vertexTexCoord, vertexNormal, mvp,
    /// matModel and matNormal by these exact names, as it does texture0 and colDiffuse in the
    /// fragment stage, so renaming one cuts it off from the mesh or the matrices. The three out
    /// variables must match LitFragment's inputs in name and type, or the program will not link.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sun (wrapped diffuse for a soft terminator), ambient with a faint sky/ground split, a Blinn highlight,
    // a rim light so the night side still reads against space, then emission on top.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int shadingMode;
        uniform float specularStrength;
        uniform float shininess;
        uniform float rimStrength;
        uniform vec3 rimColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform int opaque;
        uniform int glossFromAlpha;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 albedo = texel * colDiffuse;
            float gloss = 1.0;
            if (glossFromAlpha == 1) { gloss = texel.a; albedo.a = colDiffuse.a; }
            if (opaque == 1) albedo.a = 1.0;
            // Uniform branches: a software renderer skips the work (a texture read, a power) where it adds nothing.
            vec3 glow = vec3(0.0);
            if (emission != vec3(0.0)) glow = emission * texture(emissionMap, fragTexCoord).rgb;
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(cameraPosition - fragPosition);
            vec3 L = -sunDirection;
            if (shadingMode == 1)
            {
                finalColor = vec4(albedo.rgb + glow, albedo.a);
                return;
            }
            if (shadingMode == 2)
            {
                float facing = max(-dot(N, V), 0.0);
                float lit = smoothstep(-0.35, 0.6, dot(N, L));
                vec3 c = rimColor * pow(facing, shininess) * (0.18 + 0.82 * lit) * rimStrength;
                finalColor = vec4(c * albedo.a, 1.0);
                return;
            }
            float ndl = dot(N, L);
            float diffuse = clamp((ndl + 0.15) / 1.15, 0.0, 1.0);
            vec3 ambient = ambientColor * (0.75 + 0.25 * N.y);
            vec3 color = albedo.rgb * (ambient + sunColor * diffuse);
            float shine = specularStrength * gloss;
            if (shine > 0.0 && ndl > 0.0)
            {
                vec3 H = normalize(L + V);
                color += sunColor * pow(max(dot(N, H), 0.0), shininess) * shine * smoothstep(0.0, 0.2, ndl);
            }
            if (rimStrength > 0.0)
            {
                float edge = 1.0 - max(dot(N, V), 0.0);
                color += rimColor * (edge * edge * edge) * rimStrength * (0.45 + 0.55 * smoothstep(0.3, -0.4, ndl));
            }
            color += glow;
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// Gives only a clip position: BackgroundFragment rebuilds the view direction from
    /// gl_FragCoord, so the drawn shape just has to cover the sky's pixels and its own coordinates
    /// do not move the stars. That is why picture must be in framebuffer pixels from the bottom
    /// left. At the picture's centre ndc is 0 and the direction is camForward; at the right edge
    /// ndc.x is 1 and camRight is added lens.x times. With lens.y 0.5 and a height of 1000, one
    /// pixel spans 2 * 0.5 / 1000 = 0.001, so star cells of 16 pixels give a scale of 62.5.
    /// </summary>
    public const string BackgroundVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Stars are fixed on the sky (looked up by view direction), in two layers of cells on a sphere; a soft
    // two-colour nebula of layered noise sits behind them.
    public const string BackgroundFragment = """
        #version 330
        uniform vec4 picture;          // x, y (bottom-left), width, height in framebuffer pixels
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 lens;             // tan(fov/2) * aspect, tan(fov/2)
        uniform float time;
        uniform float density;
        uniform vec3 baseColor;
        uniform vec3 nebulaA;
        uniform vec3 nebulaB;
        uniform float nebulaStrength;
        uniform vec4 tintBand;         // x0, y0, x1, y1 in framebuffer pixels: outside it, the sides' tint
        uniform vec3 sideTint;
        out vec4 finalColor;

        float hash13(vec3 p)
        {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }
        vec3 hash33(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.xxy + p.yxx) * p.zyx);
        }
        float noise(vec3 p)
        {
            vec3 i = floor(p);
            vec3 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float n000 = hash13(i), n100 = hash13(i + vec3(1,0,0)), n010 = hash13(i + vec3(0,1,0)), n110 = hash13(i + vec3(1,1,0));
            float n001 = hash13(i + vec3(0,0,1)), n101 = hash13(i + vec3(1,0,1)), n011 = hash13(i + vec3(0,1,1)), n111 = hash13(i + vec3(1,1,1));
            return mix(mix(mix(n000, n100, f.x), mix(n010, n110, f.x), f.y), mix(mix(n001, n101, f.x), mix(n011, n111, f.x), f.y), f.z);
        }
        float fbm(vec3 p)
        {
            float s = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { s += a * noise(p); p = p * 2.03 + 11.7; a *= 0.5; }
            return s;
        }
        // cellPx: spacing of the star cells and radiusPx: star radius, both in pixels of the picture.
        vec3 stars(vec3 dir, float pixel, float cellPx, float chance, float radiusPx, float seed)
        {
            float scale = 1.0 / (pixel * cellPx);
            float size = radiusPx / cellPx;
            vec3 p = dir * scale;
            vec3 cell = floor(p);
            float h = hash13(cell + seed);
            if (h > chance * density) return vec3(0.0);
            vec3 star = normalize(cell + 0.2 + 0.6 * hash33(cell + seed * 1.7)) * scale;
            float d = length(p - star);
            float core = smoothstep(size, 0.0, d);
            float halo = smoothstep(size * 3.5, 0.0, d) * 0.18;
            float twinkle = 1.0;
            vec3 tint = mix(vec3(0.7, 0.8, 1.0), vec3(1.0, 0.85, 0.7), fract(h * 53.1));
            return tint * (core + halo) * twinkle * (0.5 + 0.5 * fract(h * 17.3));
        }
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - picture.xy) / picture.zw * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * lens.x + camUp * ndc.y * lens.y);
            vec3 color = baseColor;
            float n = fbm(dir * 2.2);
            float m = fbm(dir * 1.1 + 5.0);
            float cloud = smoothstep(0.4, 0.72, n) * smoothstep(0.32, 0.62, m);
            color += mix(nebulaA, nebulaB, smoothstep(0.3, 0.7, fbm(dir * 1.7 + 9.0))) * cloud * nebulaStrength;
            color += nebulaB * pow(max(0.0, 1.0 - abs(dot(dir, normalize(vec3(0.3, 1.0, 0.2))))), 6.0) * 0.08 * nebulaStrength;
            float pixel = 2.0 * lens.y / picture.w;
            color += stars(dir, pixel, 16.0, 0.18, 1.1, 0.0);
            color += stars(dir, pixel, 40.0, 0.12, 1.7, 7.0) * 1.3;
            color += stars(dir, pixel, 9.0, 0.25, 0.8, 3.0) * 0.45 * (0.4 + cloud);
            if (gl_FragCoord.x < tintBand.x || gl_FragCoord.y < tintBand.y || gl_FragCoord.x > tintBand.z || gl_FragCoord.y > tintBand.w) color *= sideTint;
            finalColor = vec4(color, 1.0);
        }
        """;
}
