/*
 * Builds the engine's shared sprites once, in static initialisers, so each property hands back the
 * same instance on every read. The icons go through SpriteBuilder in its default 100 by 100 view
 * box with y down, and shapes added later paint over earlier ones. Rounded rectangles are the
 * exception: they are made on demand per radius and kept in a dictionary behind a lock.
 */
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Ready-made sprites drawn by code. Shapes (rounded rectangles, circles) keep their corners at any size;
/// icons are white unless their colours are part of them (the star, the bolt), so an image's colour tints them.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<float, Sprite> rounded = new();
    /// <summary>
    /// Guards the dictionary so that lookup and insertion are one step; two threads asking for a
    /// new radius get the same sprite.
    /// </summary>
    private static readonly object gate = new();
    /// <summary>
    /// Static initialisers run in textual order, so this must stay above the icons, BuildGear's
    /// included; below them they would read its default value.
    /// </summary>
    private static readonly Color W = Color.White;

    public static Sprite White { get; } = new("White", SpriteKind.Solid, new Vector2(100, 100));
    public static Sprite Circle { get; } = new("Circle", SpriteKind.Ellipse, new Vector2(100, 100));
    /// <summary>A capsule: corners as round as the shorter side allows.</summary>
    public static Sprite Pill { get; } = Sprite.RoundedRect("Pill", 10000f, new Vector2(200, 100));

    /// <summary>A rectangle with corners of the given radius in reference units (one shared sprite per radius).</summary>
    public static Sprite RoundedRect(float radius = 32f)
    {
        lock (gate)
        {
            // The key is the exact float while the name keeps one decimal: 32.01 and 32.04 give
            // two sprites, both named RoundedRect32. Entries are never removed, so a radius that
            // varies continuously keeps adding sprites.
            if (!rounded.TryGetValue(radius, out var s))
                rounded[radius] = s = Sprite.RoundedRect($"RoundedRect{radius:0.#}", radius);
            return s;
        }
    }

    /// <summary>
    /// The line retraces the triangle and returns to its first point, so its round joints soften
    /// the corners and add 3 units all round.
    /// </summary>
    public static Sprite Play { get; } = new SpriteBuilder("Play").Polygon(W, P(34, 20), P(82, 50), P(34, 80)).Line(6, W, P(34, 20), P(82, 50), P(34, 80), P(34, 20)).Build();

    public static Sprite Pause { get; } = new SpriteBuilder("Pause").RoundedRect(26, 20, 17, 60, 6, W).RoundedRect(57, 20, 17, 60, 6, W).Build();

    public static Sprite Home { get; } = new SpriteBuilder("Home")
        .Line(10, W, P(14, 50), P(50, 17), P(86, 50))
        .Polygon(W, P(26, 48), P(50, 27), P(74, 48), P(74, 84), P(26, 84))
        .Build();

    /// <summary>
    /// The ring leaves the first 75 degrees after 12 o'clock open, and the arrowhead at its top end
    /// points right into that gap.
    /// </summary>
    public static Sprite Retry { get; } = new SpriteBuilder("Retry")
        .Ring(50, 54, 24, 35, W, 75, 360)
        .Polygon(W, P(48, 4), P(70, 19.5f), P(48, 35))
        .Build();

    public static Sprite Gear { get; } = BuildGear();

    /// <summary>
    /// Painted back to front: a dark star, a smaller one 2 units higher that leaves a rim, then a
    /// small highlight up and to the left.
    /// </summary>
    public static Sprite Star { get; } = new SpriteBuilder("Star")
        .Star(50, 54, 46, 20, Color.FromBytes(0xE8, 0x9A, 0x12))
        .Star(50, 52, 42, 18, Color.FromBytes(0xFF, 0xC9, 0x2E))
        .Star(47, 47, 18, 8, Color.FromBytes(0xFF, 0xE4, 0x8A))
        .Build();

    public static Sprite MusicNote { get; } = new SpriteBuilder("MusicNote")
        .Ellipse(30, 74, 13, 10, W).Ellipse(72, 66, 13, 10, W)
        .Rect(38, 22, 7, 52, W).Rect(80, 14, 7, 52, W)
        .Polygon(W, P(38, 20), P(87, 10), P(87, 24), P(38, 34))
        .Build();

    public static Sprite Check { get; } = new SpriteBuilder("Check").Line(14, W, P(20, 52), P(42, 73), P(82, 30)).Build();

    public static Sprite Close { get; } = new SpriteBuilder("Close").Line(13, W, P(25, 25), P(75, 75)).Line(13, W, P(75, 25), P(25, 75)).Build();

    public static Sprite ArrowLeft { get; } = new SpriteBuilder("ArrowLeft").Line(14, W, P(62, 18), P(30, 50), P(62, 82)).Build();

    public static Sprite ArrowRight { get; } = new SpriteBuilder("ArrowRight").Line(14, W, P(38, 18), P(70, 50), P(38, 82)).Build();

    /// <summary>
    /// Angles 270 to 450 run from 9 o'clock over the top to 3 o'clock. The two rectangles continue
    /// the ring's ends (x 26 to 35 and 65 to 74) down into the body.
    /// </summary>
    public static Sprite Lock { get; } = new SpriteBuilder("Lock")
        .Ring(50, 42, 15, 24, W, 270, 450).Rect(26, 40, 9, 10, W).Rect(65, 40, 9, 10, W)
        .RoundedRect(18, 44, 64, 46, 10, W)
        .Build();

    public static Sprite SoundOn { get; } = new SpriteBuilder("SoundOn")
        .Polygon(W, P(12, 38), P(30, 38), P(52, 18), P(52, 82), P(30, 62), P(12, 62))
        .Ring(52, 50, 14, 21, W, 45, 135).Ring(52, 50, 28, 35, W, 45, 135)
        .Build();

    public static Sprite SoundOff { get; } = new SpriteBuilder("SoundOff")
        .Polygon(W, P(12, 38), P(30, 38), P(52, 18), P(52, 82), P(30, 62), P(12, 62))
        .Line(9, W, P(64, 38), P(86, 62)).Line(9, W, P(86, 38), P(64, 62))
        .Build();

    public static Sprite Hourglass { get; } = new SpriteBuilder("Hourglass")
        .RoundedRect(22, 10, 56, 9, 4, W).RoundedRect(22, 81, 56, 9, 4, W)
        .Polygon(W, P(28, 19), P(72, 19), P(50, 50)).Polygon(W, P(50, 50), P(72, 81), P(28, 81))
        .Build();

    public static Sprite Plus { get; } = new SpriteBuilder("Plus").Line(14, W, P(50, 20), P(50, 80)).Line(14, W, P(20, 50), P(80, 50)).Build();

    public static Sprite Bolt { get; } = new SpriteBuilder("Bolt")
        .Polygon(Color.FromBytes(0xFF, 0xD2, 0x3F), P(58, 6), P(24, 56), P(48, 56), P(42, 94), P(76, 42), P(52, 42))
        .Build();

    /// <summary>A ring, for radial timers and badges.</summary>
    public static Sprite Ring { get; } = new SpriteBuilder("Ring").Ring(50, 50, 39, 50, W).Build();

    private static Sprite BuildGear()
    {
        var b = new SpriteBuilder("Gear");
        const int teeth = 8;
        for (var i = 0; i < teeth; i++)
        {
            // Teeth stand 45 degrees apart, starting at the top. For i = 2, dir is (1, 0) and side
            // is (0, 1), giving corners (80, 41), (95, 43), (95, 57) and (80, 59).
            var a = MathF.PI * 2 * i / teeth;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
            var c = new Vector2(50, 50);
            b.Polygon(W, c + dir * 30 - side * 9, c + dir * 45 - side * 7, c + dir * 45 + side * 7, c + dir * 30 + side * 9);
        }
        // The ring reaches radius 35 and the teeth start at 30, so they overlap without a seam and
        // the hole of radius 13 stays open.
        return b.Ring(50, 50, 13, 35, W).Build();
    }

    private static Vector2 P(float x, float y) => new(x, y);
}
