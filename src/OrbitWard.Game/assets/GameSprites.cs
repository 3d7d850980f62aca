/*
 * Builds flat icons as vector sprites on what reads as a 100 by 100 canvas with y growing
 * downwards. The static properties chain shapes on a SpriteBuilder, and later shapes paint over
 * earlier ones, so the call order is the layer order. The sprites are made once, when the class
 * initialises, and callers then share them.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The game's own icons: lives, coins, the best score and the planet of the menus, in their own colours.</summary>
public static class GameSprites
{
    /// <summary>
    /// Must stay above the sprites that use it: static initialisers run in textual order, so Trophy
    /// would otherwise get a default colour.
    /// </summary>
    private static readonly Color W = Color.White;

    public static Sprite Heart { get; } = new SpriteBuilder("Heart")
        .Circle(32, 38, 22, Color.FromBytes(0xFF, 0x4D, 0x6D)).Circle(68, 38, 22, Color.FromBytes(0xFF, 0x4D, 0x6D))
        .Polygon(Color.FromBytes(0xFF, 0x4D, 0x6D), P(11, 45), P(50, 88), P(89, 45), P(50, 40))
        .Circle(30, 33, 7, Color.FromBytes(0xFF, 0xA3, 0xB5))
        .Build();

    public static Sprite Coin { get; } = new SpriteBuilder("Coin")
        .Circle(50, 53, 44, Color.FromBytes(0xC9, 0x7C, 0x0C))
        .Circle(50, 50, 44, Color.FromBytes(0xFF, 0xC2, 0x2E))
        .Ring(50, 50, 30, 35, Color.FromBytes(0xE8, 0x9A, 0x12))
        .Star(50, 51, 20, 9, Color.FromBytes(0xFF, 0xE7, 0x94))
        .Build();

    public static Sprite Trophy { get; } = new SpriteBuilder("Trophy")
        .Ring(27, 32, 9, 16, W, 180, 360).Ring(73, 32, 9, 16, W, 0, 180)
        .Polygon(W, P(26, 12), P(74, 12), P(72, 36), P(62, 52), P(50, 57), P(38, 52), P(28, 36))
        .Rect(44, 54, 12, 16, W).RoundedRect(32, 68, 36, 9, 3, W).RoundedRect(26, 76, 48, 12, 4, W)
        .Build();

    public static Sprite Planet { get; } = BuildPlanet();

    private static Sprite BuildPlanet()
    {
        var body = Color.FromBytes(0x8A, 0x7B, 0xFF);
        var shade = Color.FromBytes(0x65, 0x55, 0xE0);
        var ring = Color.FromBytes(0xFF, 0xC8, 0x4A);
        // A ring tilted by 20 degrees: its far half behind the body, its near half in front.
        Vector2[] Half(bool near)
        {
            var pts = new Vector2[17];
            for (var i = 0; i <= 16; i++)
            {
                // The near half runs from 0 to π, where the sine is positive and so lower on the
                // canvas; adding π gives the upper, far half. Both share their end points at x =
                // ±44, so the ring closes.
                var a = MathF.PI * i / 16 + (near ? 0 : MathF.PI);
                var x = MathF.Cos(a) * 44;
                var y = MathF.Sin(a) * 12;
                const float tilt = -20f * MathF.PI / 180f;
                pts[i] = new Vector2(50 + x * MathF.Cos(tilt) - y * MathF.Sin(tilt), 52 + x * MathF.Sin(tilt) + y * MathF.Cos(tilt));
            }
            return pts;
        }
        return new SpriteBuilder("Planet")
            .Line(7, ring, Half(near: false))
            .Circle(50, 52, 28, body)
            .Sector(50, 52, 28, 180, 330, shade)
            .Circle(57, 47, 24, body)
            .Circle(40, 42, 5, Color.White.WithAlpha(0.35f))
            .Line(7, ring, Half(near: true))
            .Build();
    }

    private static Vector2 P(float x, float y) => new(x, y);
}
