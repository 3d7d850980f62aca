using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The splash screen's logos, drawn by code: the studio's mark and the engine's.</summary>
internal static class Logos
{
    private static readonly Color Indigo = Color.FromBytes(0x5B, 0x6C, 0xFF);
    private static readonly Color IndigoDark = Color.FromBytes(0x3E, 0x4B, 0xD8);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3A);
    private static readonly Color Teal = Color.FromBytes(0x4F, 0xD1, 0xC5);
    private static readonly Color Ink = Color.FromBytes(0xF4, 0xF6, 0xFF);
    private static readonly Color Muted = Color.FromBytes(0xA8, 0xB0, 0xD6);

    /// <summary>A planet in a golden orbit with its moon, over the studio's name.</summary>
    public static Sprite Studio { get; } = new SpriteBuilder("OrbitWardStudio", 200, 160)
        .NativeSize(800, 640)
        .Circle(100, 62, 34, IndigoDark)
        .Circle(96, 58, 30, Indigo)
        .Ellipse(88, 50, 12, 8, Color.White.WithAlpha(0.22f))
        .Ring(100, 62, 44, 49, Gold, 200, 520)
        .Circle(137, 36, 8, Teal)
        .Text("ORBITWARD", 100, 128, 22, Ink)
        .Text("S T U D I O", 100, 148, 11, Muted)
        .Build();

    /// <summary>A hexagon with a bolt, over the engine's name: what draws, plays and times the game.</summary>
    public static Sprite Engine { get; } = BuildEngine();

    private static Sprite BuildEngine()
    {
        var hex = new Vector2[6];
        var inner = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI / 3f * i - MathF.PI / 2f;
            hex[i] = new Vector2(100 + 46 * MathF.Cos(a), 62 + 46 * MathF.Sin(a));
            inner[i] = new Vector2(100 + 38 * MathF.Cos(a), 62 + 38 * MathF.Sin(a));
        }
        return new SpriteBuilder("OrbitWardEngine", 200, 160)
            .NativeSize(800, 640)
            .Polygon(Teal, hex)
            .Polygon(Color.FromBytes(0x1B, 0x21, 0x3D), inner)
            .Polygon(Gold, new(106, 30), new(82, 68), new(98, 68), new(92, 96), new(118, 56), new(102, 56))
            .Text("POWERED BY THE", 100, 126, 10, Muted)
            .Text("ORBITWARD ENGINE", 100, 144, 17, Ink)
            .Build();
    }
}
