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
        var levels = texture.Filter == TextureFilter.Trilinear ? MipLevels(texture.Width, texture.Height) : 1;
        var pixels = levels > 1 ? MipChain(texture.Pixels, texture.Width, texture.Height, levels) : texture.Pixels;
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

    /// <summary>Levels down to 1×1, as the GL counts them: halving each side, a side never below 1.</summary>
    internal static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>
    /// RGBA levels one after another, each the mean of the 2×2 texels under it in the level above (a side of 1
    /// keeps its one texel row or column), the layout raylib uploads a mipmapped image from.
    /// </summary>
    internal static byte[] MipChain(ReadOnlySpan<byte> top, int width, int height, int levels)
    {
        long size = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += (long)w * h * 4;
        var chain = new byte[size];
        top.CopyTo(chain);
        int from = 0, sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), to = from + sw * sh * 4;
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = from + (y0 * sw + x0) * 4, b = from + (y0 * sw + x1) * 4, c = from + (y1 * sw + x0) * 4, d = from + (y1 * sw + x1) * 4;
                    var o = to + (y * dw + x) * 4;
                    for (var k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            from = to;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
