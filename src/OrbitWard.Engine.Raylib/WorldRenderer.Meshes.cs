using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>The mesh passes: opaque renderers, then transparent and additive ones back to front; small far objects use their low-detail mesh.</summary>
internal sealed partial class WorldRenderer
{
    private void SetFrameUniforms(Camera camera)
    {
        frameEye = camera.Transform.Position;
        frameForward = camera.Transform.Forward;
        // Window pixels covered by one unit at depth 1: a picture 960 high with TanHalfFov 0.5
        // gives 960 / 2 / 0.5 = 960. It is set before the shader check because choosing a detail
        // level needs it even without the lit shader.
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
        uploadedAhead = false;
        FinishSharpening();
        GatherNeeds(camera);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var renderers = engine.Registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not { Visible: true, IsDestroyed: false, Mesh: { } mesh, Material: { } material } renderer || mesh.TriangleCount == 0) continue;
            if (!renderer.SceneObject.IsLive)
            {
                Prepare(material);
                continue;
            }
            if (material.Transparent || material.Additive)
            {
                transparentQueue.Add((renderer, Vector3.Dot(renderer.Transform.Position - eye, forward)));
                continue;
            }
            DrawRenderer(renderer, mesh, material);
        }
        if (transparentQueue.Count == 0) return;
        transparentQueue.Sort((a, b) => a.Renderer.SortOrder != b.Renderer.SortOrder
            ? a.Renderer.SortOrder.CompareTo(b.Renderer.SortOrder)
            : b.Distance.CompareTo(a.Distance));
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

    private unsafe void DrawRenderer(MeshRenderer renderer, Mesh mesh, Material material)
    {
        var world = renderer.Transform.WorldMatrix;
        // Software renderers pay for every triangle; small, far meshes take their coarse version.
        while (mesh.LowDetail is { TriangleCount: > 0 } coarse && ScreenRadius(world, mesh) < mesh.LowDetailBelowPixels) mesh = coarse;
        // Looked up after the detail choice, so only the level drawn is uploaded.
        var gpuMesh = GpuMesh(mesh);
        var maps = rlMaterial.Maps;
        // rlMaterial is shared between draws: a slot left unset would keep the previous renderer's
        // texture, hence white where the material has none.
        maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is { } t ? GpuTexture(t) : whiteTexture;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        maps[(int)MaterialMapIndex.Emission].Texture = material.EmissionMap is { } e ? GpuTexture(e) : whiteTexture;
        if (litShaderReady)
        {
            // A rim colour with zero alpha means the material has none of its own and takes the
            // scene's.
            var rim = material.RimColor.A > 0 ? material.RimColor : engine.Render.RimColor;
            var mode = material.Shading switch { MaterialShading.Unlit => 1, MaterialShading.Atmosphere => 2, _ => 0 };
            Raylib.SetShaderValue(litShader, lit.Emission, Rgb(material.Emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(litShader, lit.ShadingMode, mode, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(litShader, lit.Opaque, material.Transparent || material.Additive ? 0 : 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(litShader, lit.GlossFromAlpha, material.SpecularFromTextureAlpha && !material.Transparent ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(litShader, lit.Specular, Math.Max(0f, material.Specular), ShaderUniformDataType.Float);
            // Atmosphere shading passes its glow falloff in the shininess slot, with a lower floor
            // (0.1 instead of 1).
            Raylib.SetShaderValue(litShader, lit.Shininess, material.Shading == MaterialShading.Atmosphere ? Math.Max(0.1f, material.GlowFalloff) : Math.Max(1f, material.Shininess), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(litShader, lit.RimStrength, Math.Max(0f, material.Rim * (material.Shading == MaterialShading.Atmosphere ? 1f : engine.Render.RimStrength)), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(litShader, lit.RimColor, Rgb(rim), ShaderUniformDataType.Vec3);
        }
        switch (material.Culling)
        {
            case FaceCulling.None: Rlgl.DisableBackfaceCulling(); break;
            case FaceCulling.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGlBack); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGlFront); break;
        }
        // Engine matrices hold translation in the fourth row (see ScreenRadius); raylib expects it
        // in the fourth column.
        Raylib.DrawMesh(gpuMesh, rlMaterial, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Limits only uploads made by PrepareTexture; a texture needed by a renderer being drawn is
    /// uploaded at once regardless.
    /// </summary>
    private bool uploadedAhead;

    /// <summary>
    /// What is not shown yet may be soon (the pooled rocks and power-ups): its textures are worked out on a worker
    /// and uploaded one a frame before it first appears, so its first sight does not hold up a frame (a rock's
    /// texture took 90–200 ms to make on the frame it was first drawn). A mipmapped one waits with its pixels made
    /// for the first draw that says which levels it reads; its chain then takes a fraction of a millisecond.
    /// </summary>
    private void Prepare(Material material)
    {
        PrepareTexture(material.Texture);
        PrepareTexture(material.EmissionMap);
    }

    private void PrepareTexture(Texture? texture)
    {
        if (texture is null || gpuTextures.TryGet(texture, out _)) return;
        if (!texture.IsGenerated) { texture.PrepareInBackground(engine.Logger); return; }
        if (uploadedAhead || Mipmapped(texture)) return;
        GpuTexture(texture);
        uploadedAhead = true;
    }

    /// <summary>Rough radius in window pixels of the mesh's bounding sphere seen from the frame's camera.</summary>
    private float ScreenRadius(Matrix4x4 world, Mesh mesh)
    {
        var centre = new Vector3(world.M41, world.M42, world.M43);
        // The longest axis counts, so a non-uniform scale of (1, 2, 3) gives 3 and the radius is
        // not underestimated.
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var depth = Vector3.Dot(centre - frameEye, frameForward);
        // At or behind the eye the division would give a huge or negative radius, and a negative
        // one would pick the coarse mesh; the maximum keeps full detail.
        if (depth <= 0.01f) return float.MaxValue;
        // Radius 1 at scale 2 and depth 20, with 960 pixels per unit, gives 1 * 2 / 20 * 960 = 96
        // pixels.
        return mesh.BoundingRadius * scale / depth * framePixelsPerUnitAtDepthOne;
    }
}
