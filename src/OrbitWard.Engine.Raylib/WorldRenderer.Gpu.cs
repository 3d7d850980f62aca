using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use. A mipmapped texture is uploaded from the finest
/// level its draws can read, not its full size: the planet's 1024×512 surface is read no finer than its second
/// level at the usual window size, and its top level is three quarters of the chain. A view that comes to read
/// finer (a bigger window, a closer object) has the finer levels made on a worker and swapped in; a copy never goes
/// coarser again.
/// </summary>
internal sealed partial class WorldRenderer
{
    private sealed class GpuTextureCopy(Texture2D gpu, int level)
    {
        public Texture2D Gpu = gpu;
        /// <summary>The level of the full chain the copy starts at.</summary>
        public int Level = level;
        /// <summary>The finest level a draw has asked for since the copy was made.</summary>
        public int Wanted = level;
        public Task<byte[]>? Finer;
        public int FinerLevel;
    }

    // Textures whose draws came to need finer levels than their copies hold, until those arrive.
    private readonly List<(Texture Texture, GpuTextureCopy Copy)> sharpening = new();
    // The finest level each mipmapped texture's draws in this frame can read.
    private readonly Dictionary<Texture, int> frameNeeds = new(ReferenceEqualityComparer.Instance);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, List<(int Width, int Height, float Texels)>> meshDensities = new();
    private MipNeed.Lens frameLens;

    private unsafe RlMesh GpuMesh(Mesh mesh)
    {
        if (gpuMeshes.TryGet(mesh, out var gpu)) return gpu;
        gpu = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var vertices = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var indices = gpu.IndicesAs<ushort>();
        mesh.Positions.CopyTo(vertices);
        mesh.Normals.CopyTo(normals);
        mesh.Uvs.CopyTo(uvs);
        for (var i = 0; i < mesh.Indices.Length; i++) indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref gpu, false);
        gpuMeshes.Add(mesh, gpu);
        return gpu;
    }

    private static bool Mipmapped(Texture texture) => texture.Filter == TextureFilter.Trilinear && MipMaps.Levels(texture.Width, texture.Height) > 1;

    /// <summary>The texture to bind for a draw in this frame (after <see cref="GatherNeeds"/>).</summary>
    private Texture2D GpuTexture(Texture texture)
    {
        if (gpuTextures.TryGet(texture, out var copy))
        {
            if (frameNeeds.TryGetValue(texture, out var need) && need < copy.Level) AskFiner(texture, copy, need);
            return copy.Gpu;
        }
        var level = 0;
        if (Mipmapped(texture))
        {
            var need = frameNeeds.GetValueOrDefault(texture, MipNeed.Unseen);
            // Nothing of this draw reaches the picture: any texture shows the same, and the real one waits for a
            // draw that tells which levels it needs.
            if (need == MipNeed.Unseen)
            {
                texture.PrepareInBackground(engine.Logger);
                return whiteTexture;
            }
            level = MipNeed.BaseLevel(texture, need);
        }
        copy = new GpuTextureCopy(Upload(texture, level), level);
        gpuTextures.Add(texture, copy);
        // The driver holds its copy now (a software renderer's in main memory too); ours would only double it.
        texture.ReleasePixels();
        return copy.Gpu;
    }

    /// <summary>Records, for each mipmapped texture drawn this frame, the finest level any of its draws can read.</summary>
    private void GatherNeeds(Camera camera)
    {
        frameNeeds.Clear();
        var view = camera.ViewMatrix;
        var renderers = engine.Registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not { Visible: true, IsDestroyed: false, Mesh: { } mesh, Material: { } material } renderer || mesh.TriangleCount == 0) continue;
            if (!renderer.SceneObject.IsLive) continue;
            var texture = material.Texture;
            var emission = material.EmissionMap;
            var needed = NeedsLevel(texture);
            var emissionNeeded = NeedsLevel(emission);
            if (!needed && !emissionNeeded) continue;
            var world = renderer.Transform.WorldMatrix;
            if (needed) Need(texture!, mesh, world, view);
            if (emissionNeeded) Need(emission!, mesh, world, view);
        }
    }

    // Whether a draw's level matters: a texture already uploaded from its top level can take no finer.
    private bool NeedsLevel(Texture? texture) =>
        texture is not null && Mipmapped(texture) && (!gpuTextures.TryGet(texture, out var copy) || copy.Level > 0);

    private void Need(Texture texture, Mesh mesh, Matrix4x4 world, Matrix4x4 view)
    {
        var need = MipNeed.FinestLevel(LeastTexelsPerUnit(mesh, texture.Width, texture.Height), mesh.BoundingRadius, world, view, frameLens);
        if (!frameNeeds.TryGetValue(texture, out var before) || need < before) frameNeeds[texture] = need;
    }

    /// <summary>The least density over the mesh and its coarser versions (any of which the draw may take).</summary>
    private float LeastTexelsPerUnit(Mesh mesh, int width, int height)
    {
        var known = meshDensities.GetOrCreateValue(mesh);
        foreach (var (w, h, texels) in known)
            if (w == width && h == height) return texels;
        var least = float.PositiveInfinity;
        for (var m = mesh; m is not null; m = m.LowDetail) least = MathF.Min(least, MipNeed.LeastTexelsPerUnit(m, width, height));
        known.Add((width, height, least));
        return least;
    }

    /// <summary>Starts making the finer levels a draw needs, on workers; the coarser copy serves until they are in.</summary>
    private void AskFiner(Texture texture, GpuTextureCopy copy, int need)
    {
        need = MipNeed.BaseLevel(texture, need);
        if (need >= copy.Wanted) return;
        if (copy.Wanted == copy.Level && copy.Finer is null) sharpening.Add((texture, copy));
        copy.Wanted = need;
        texture.PrepareInBackground(engine.Logger);
    }

    /// <summary>Swaps in the finer copies that are ready and starts the chains of those whose pixels are.</summary>
    private void FinishSharpening()
    {
        for (var i = sharpening.Count - 1; i >= 0; i--)
        {
            var (texture, copy) = sharpening[i];
            if (copy.Finer is { IsCompleted: true } finer)
            {
                copy.Finer = null;
                if (finer.IsCompletedSuccessfully)
                {
                    Raylib.UnloadTexture(copy.Gpu);
                    copy.Gpu = Upload(texture, finer.Result, copy.FinerLevel);
                    copy.Level = copy.FinerLevel;
                    var (w, h) = MipMaps.Size(texture.Width, texture.Height, copy.Level);
                    engine.Logger.Info($"Texture {texture.Name} is now uploaded from mip level {copy.Level} ({w}×{h}), which the view has come to read.");
                }
                else
                {
                    engine.Logger.Warning($"Texture {texture.Name}'s finer mip levels could not be made ({finer.Exception?.InnerException?.Message}); it stays at level {copy.Level}.");
                    copy.Wanted = copy.Level;
                }
            }
            if (copy.Finer is null && copy.Wanted < copy.Level)
            {
                if (!texture.IsGenerated)
                {
                    texture.PrepareInBackground(engine.Logger);
                    continue;
                }
                var (level, levels, width, height) = (copy.Wanted, MipMaps.Levels(texture.Width, texture.Height), texture.Width, texture.Height);
                copy.FinerLevel = level;
                copy.Finer = Task.Run(() => MipMaps.Chain(texture.Pixels, width, height, levels, level));
                continue;
            }
            if (copy.Finer is not null) continue;
            sharpening.RemoveAt(i);
            texture.ReleasePixels();
        }
    }

    private static Texture2D Upload(Texture texture, int level = 0)
    {
        // The mip levels are made here and uploaded with the texture: a software renderer's own mipmap generation
        // took 44 ms for a planet's 1024×512 surface, on the frame that first showed it; this box filter takes a few.
        if (Mipmapped(texture)) return Upload(texture, MipMaps.Chain(texture.Pixels, texture.Width, texture.Height, MipMaps.Levels(texture.Width, texture.Height), level), level);
        return Upload(texture, texture.Pixels, 0);
    }

    /// <summary>Levels from <paramref name="level"/> on (the whole chain's tail, or the top alone when not mipmapped).</summary>
    private static unsafe Texture2D Upload(Texture texture, ReadOnlySpan<byte> pixels, int level)
    {
        Texture2D gpu;
        var levels = texture.Filter == TextureFilter.Trilinear ? MipMaps.Levels(texture.Width, texture.Height) - level : 1;
        var (width, height) = MipMaps.Size(texture.Width, texture.Height, level);
        fixed (byte* data = pixels)
        {
            var image = new RlImage { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        // A mipmapped texture is read bilinearly from its nearest level (raylib's bilinear on a mipmapped texture):
        // half the reads of blending two levels, which a software renderer pays per pixel, and the same picture on
        // these smooth procedural textures.
        Raylib.SetTextureFilter(gpu, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        return gpu;
    }
}
