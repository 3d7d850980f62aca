using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>How a sprite is drawn into its rectangle.</summary>
public enum SpriteKind
{
    /// <summary>A plain rectangle.</summary>
    Solid,
    /// <summary>A rectangle with round corners of <see cref="Sprite.CornerRadius"/> reference units at any size.</summary>
    RoundedRect,
    /// <summary>An ellipse filling the rectangle.</summary>
    Ellipse,
    /// <summary>Vector shapes in a view box, scaled to the rectangle.</summary>
    Vector,
    /// <summary>A bitmap made by code.</summary>
    Pixels,
}

public enum ShapeKind { Rect, RoundedRect, Circle, Ellipse, Ring, Polygon, Line, Text, GradientRect }

/// <summary>One vector shape of a sprite, in view-box units with y down. Angles are degrees clockwise from 12 o'clock.</summary>
public sealed record SpriteShape
{
    public required ShapeKind Kind { get; init; }
    public Color Color { get; init; } = Color.White;
    /// <summary>Second colour (bottom of a gradient).</summary>
    public Color Color2 { get; init; } = Color.White;
    public Vector2 Position { get; init; }
    public Vector2 Size { get; init; }
    /// <summary>Radius (circle, ring outer, rounded corner) or line thickness.</summary>
    public float Radius { get; init; }
    public float InnerRadius { get; init; }
    public float StartAngle { get; init; }
    public float EndAngle { get; init; } = 360f;
    public Vector2[] Points { get; init; } = Array.Empty<Vector2>();
    public string Text { get; init; } = "";
    public bool Bold { get; init; }
    /// <summary>Round line ends.</summary>
    public bool RoundCaps { get; init; } = true;
}

/// <summary>
/// A picture for images, drawn by code: plain, rounded, elliptic, vector shapes or a bitmap.
/// <see cref="NativeSize"/> is its natural size in canvas reference units.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    internal Sprite(string name, SpriteKind kind, Vector2 nativeSize)
    {
        Name = name;
        Kind = kind;
        NativeSize = nativeSize;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public SpriteKind Kind { get; }
    public Vector2 NativeSize { get; }
    /// <summary>Stable identity, for caches of the drawing backend.</summary>
    public int Id { get; }
    public float CornerRadius { get; internal init; }
    public Vector2 ViewBox { get; internal init; } = new(100, 100);
    public IReadOnlyList<SpriteShape> Shapes { get; internal init; } = Array.Empty<SpriteShape>();
    public int PixelWidth { get; internal init; }
    public int PixelHeight { get; internal init; }
    /// <summary>Row-major from the top-left, for bitmap sprites.</summary>
    public Color[]? Pixels { get; internal init; }

    public override string ToString() => $"Sprite '{Name}'";

    /// <summary>A bitmap sprite; the pixel array is taken as it is (row-major, top row first).</summary>
    public static Sprite FromPixels(string name, int width, int height, Color[] pixels, Vector2? nativeSize = null)
    {
        if (width <= 0 || height <= 0 || pixels is null || pixels.Length != width * height)
        {
            AssetLog.Current.Error($"Sprite {name}: a bitmap needs width × height pixels; a blank 1×1 sprite is used.");
            return new Sprite(name, SpriteKind.Pixels, nativeSize ?? new Vector2(1, 1)) { PixelWidth = 1, PixelHeight = 1, Pixels = new[] { Color.White } };
        }
        return new Sprite(name, SpriteKind.Pixels, nativeSize ?? new Vector2(width, height)) { PixelWidth = width, PixelHeight = height, Pixels = pixels };
    }

    public static Sprite RoundedRect(string name, float cornerRadius, Vector2? nativeSize = null) =>
        new(name, SpriteKind.RoundedRect, nativeSize ?? new Vector2(cornerRadius * 3, cornerRadius * 3)) { CornerRadius = Math.Max(0, cornerRadius) };
}

/// <summary>
/// Draws a vector sprite by code, shape over shape in the order added, in a view box with y down
/// (logos, badges, icons). <c>new SpriteBuilder("logo", 400, 200).Circle(...).Text(...).Build()</c>.
/// </summary>
public sealed class SpriteBuilder
{
    private readonly string name;
    private readonly Vector2 viewBox;
    private readonly List<SpriteShape> shapes = new();
    private Vector2? nativeSize;

    public SpriteBuilder(string name, float viewWidth = 100, float viewHeight = 100)
    {
        this.name = name;
        viewBox = new Vector2(viewWidth > 0 ? viewWidth : 100, viewHeight > 0 ? viewHeight : 100);
    }

    /// <summary>Natural size in reference units (default: the view box).</summary>
    public SpriteBuilder NativeSize(float width, float height) { nativeSize = new Vector2(width, height); return this; }

    public SpriteBuilder Add(SpriteShape shape) { shapes.Add(shape); return this; }

    public SpriteBuilder Rect(float x, float y, float w, float h, Color color) =>
        Add(new SpriteShape { Kind = ShapeKind.Rect, Position = new(x, y), Size = new(w, h), Color = color });

    public SpriteBuilder RoundedRect(float x, float y, float w, float h, float radius, Color color) =>
        Add(new SpriteShape { Kind = ShapeKind.RoundedRect, Position = new(x, y), Size = new(w, h), Radius = radius, Color = color });

    /// <summary>A rectangle shading from the top colour to the bottom colour.</summary>
    public SpriteBuilder Gradient(float x, float y, float w, float h, Color top, Color bottom) =>
        Add(new SpriteShape { Kind = ShapeKind.GradientRect, Position = new(x, y), Size = new(w, h), Color = top, Color2 = bottom });

    public SpriteBuilder Circle(float cx, float cy, float r, Color color) =>
        Add(new SpriteShape { Kind = ShapeKind.Circle, Position = new(cx, cy), Radius = r, Color = color });

    public SpriteBuilder Ellipse(float cx, float cy, float rx, float ry, Color color) =>
        Add(new SpriteShape { Kind = ShapeKind.Ellipse, Position = new(cx, cy), Size = new(rx, ry), Color = color });

    /// <summary>A ring, or a part of one from a start to an end angle (degrees clockwise from the top).</summary>
    public SpriteBuilder Ring(float cx, float cy, float inner, float outer, Color color, float startAngle = 0, float endAngle = 360) =>
        Add(new SpriteShape { Kind = ShapeKind.Ring, Position = new(cx, cy), InnerRadius = inner, Radius = outer, StartAngle = startAngle, EndAngle = endAngle, Color = color });

    /// <summary>A pie slice: a ring with no hole.</summary>
    public SpriteBuilder Sector(float cx, float cy, float r, float startAngle, float endAngle, Color color) =>
        Ring(cx, cy, 0, r, color, startAngle, endAngle);

    /// <summary>A polygon that every point can see from its centre (convex shapes, stars).</summary>
    public SpriteBuilder Polygon(Color color, params Vector2[] points) =>
        Add(new SpriteShape { Kind = ShapeKind.Polygon, Points = points, Color = color });

    /// <summary>A thick line through the points, with round joints and ends.</summary>
    public SpriteBuilder Line(float thickness, Color color, params Vector2[] points) =>
        Add(new SpriteShape { Kind = ShapeKind.Line, Points = points, Radius = thickness, Color = color });

    public SpriteBuilder Star(float cx, float cy, float outer, float inner, Color color, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = MathF.PI * i / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
        }
        return Polygon(color, pts);
    }

    /// <summary>Text centred on a point, its height in view-box units.</summary>
    public SpriteBuilder Text(string text, float cx, float cy, float height, Color color, bool bold = true) =>
        Add(new SpriteShape { Kind = ShapeKind.Text, Text = text ?? "", Position = new(cx, cy), Radius = height, Color = color, Bold = bold });

    public Sprite Build() =>
        new(name, SpriteKind.Vector, nativeSize ?? viewBox) { ViewBox = viewBox, Shapes = shapes.ToArray() };
}
