using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>GPU copies of engine meshes and textures, uploaded on first use.</summary>
internal sealed partial class WorldRenderer
{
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

    private Texture2D GpuTexture(Texture texture)
    {
        if (gpuTextures.TryGet(texture, out var gpu)) return gpu;
        gpu = Upload(texture);
        gpuTextures.Add(texture, gpu);
        // The driver holds its copy now (a software renderer's in main memory too); ours would only double it.
        texture.ReleasePixels();
        return gpu;
    }

    private static unsafe Texture2D Upload(Texture texture)
    {
        Texture2D gpu;
        // The mip levels are made here and uploaded with the texture: a software renderer's own mipmap generation
        // took 44 ms for a planet's 1024×512 surface, on the frame that first showed it; this box filter takes a few.
        var levels = texture.Filter == TextureFilter.Trilinear ? MipMaps.Levels(texture.Width, texture.Height) : 1;
        var pixels = levels > 1 ? MipMaps.Chain(texture.Pixels, texture.Width, texture.Height, levels) : texture.Pixels;
        fixed (byte* data = pixels)
        {
            var image = new RlImage { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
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
