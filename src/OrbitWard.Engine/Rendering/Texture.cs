namespace OrbitWard.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// RGBA pixels made by code, row 0 at the top. The pixels are worked out when first needed (the window backend's
/// upload, or a read), so looks that are never drawn, such as the planets not chosen or anything in a headless run,
/// cost nothing.
/// </summary>
public sealed class Texture
{
    private readonly Func<Logger, byte[]> make;
    private Lazy<byte[]> pixels;

    private Texture(int width, int height, Func<Logger, byte[]> make, string name)
    {
        Width = width;
        Height = height;
        this.make = make;
        pixels = NewPixels();
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => pixels.Value;
    public bool IsGenerated => pixels.IsValueCreated;

    // Made on a worker, the pixels report to the log of the engine that asked for them.
    private Lazy<byte[]> NewPixels() => new(() => make(preparedFor ?? AssetLog.Current), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Lets the pixels go once a copy of them lives elsewhere (the window backend's upload): a later read works them
    /// out again from the same recipe, so nothing is lost but the time.
    /// </summary>
    public void ReleasePixels()
    {
        if (!pixels.IsValueCreated) return;
        pixels = NewPixels();
        preparing = 0;
    }

    private int preparing;
    private Logger? preparedFor;

    /// <summary>
    /// Starts working out the pixels on a worker thread, once, if nothing has read them yet; a read meanwhile waits
    /// for that work rather than doing it again. A recipe that fails reports to <paramref name="log"/>.
    /// </summary>
    public void PrepareInBackground(Logger log)
    {
        if (pixels.IsValueCreated || Interlocked.Exchange(ref preparing, 1) != 0) return;
        preparedFor = log;
        // The work is bound to these pixels: let go and asked for again meanwhile, they are the next reader's to make.
        ThreadPool.UnsafeQueueUserWorkItem(static pixels => _ = pixels.Value, pixels, preferLocal: false);
    }

    public const int MaxSize = 4096;

    /// <summary>
    /// A texture from a function of the pixel (x to the right, y downward). With <paramref name="parallel"/> rows are
    /// computed on several threads, so the function must be safe to call concurrently.
    /// </summary>
    public static Texture FromPixels(int width, int height, Func<int, int, Color> pixel, bool parallel = false, string name = "Texture")
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            AssetLog.Current.Warning($"A texture must be 1 to {MaxSize} pixels on each side, not {width}×{height}; using 1×1 white.");
            return new Texture(1, 1, _ => [255, 255, 255, 255], name);
        }
        return new Texture(width, height, log => Generate(width, height, pixel, parallel, name, log), name);
    }

    private static byte[] Generate(int width, int height, Func<int, int, Color> pixel, bool parallel, string name, Logger log)
    {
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
        try
        {
            if (parallel) Parallel.For(0, height, Row);
            else for (var y = 0; y < height; y++) Row(y);
        }
        catch (Exception e)
        {
            var inner = e is AggregateException { InnerException: { } first } ? first : e;
            log.Error($"Texture {name} could not be made ({inner.GetType().Name}: {inner.Message}); it shows white.");
            Array.Fill(data, (byte)255);
        }
        return data;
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
        var p = pixels.Value;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture '{Name}' {Width}×{Height}";
}
