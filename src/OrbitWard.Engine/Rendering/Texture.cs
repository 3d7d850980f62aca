namespace OrbitWard.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>RGBA pixels made by code, row 0 at the top. The window backend uploads it on first use.</summary>
public sealed class Texture
{
    private readonly byte[] pixels;

    private Texture(int width, int height, byte[] pixels, string name)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    public const int MaxSize = 4096;

    /// <summary>
    /// A texture from a function of the pixel (x to the right, y downward). With <paramref name="parallel"/> rows are
    /// computed on several threads, so the function must be safe to call concurrently.
    /// </summary>
    public static Texture FromPixels(int width, int height, Func<int, int, Color> pixel, bool parallel = false, string name = "Texture")
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            Log.Warning($"A texture must be 1 to {MaxSize} pixels on each side, not {width}×{height}; using 1×1 white.");
            return new Texture(1, 1, [255, 255, 255, 255], name);
        }
        var data = new byte[width * height * 4];
        void Row(int y)
        {
            var i = y * width * 4;
            for (var x = 0; x < width; x++, i += 4)
            {
                var c = pixel(x, y);
                data[i] = ToByte(c.R);
                data[i + 1] = ToByte(c.G);
                data[i + 2] = ToByte(c.B);
                data[i + 3] = ToByte(c.A);
            }
        }
        if (parallel) Parallel.For(0, height, Row);
        else for (var y = 0; y < height; y++) Row(y);
        return new Texture(width, height, data, name);
    }

    /// <summary>A texture from a function of texture coordinates u, v in 0..1 at pixel centres.</summary>
    public static Texture FromUv(int width, int height, Func<float, float, Color> pixel, bool parallel = true, string name = "Texture") =>
        FromPixels(width, height, (x, y) => pixel((x + 0.5f) / width, (y + 0.5f) / height), parallel, name);

    public static Texture Solid(Color color) => FromPixels(1, 1, (_, _) => color, name: "Solid");

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture '{Name}' {Width}×{Height}";
}
