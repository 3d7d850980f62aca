/*
 * Shows scenes at many window sizes and compares, in window pixels, where things are drawn. The
 * usual path is to build a MenuFlow, bring a scene up with ShowAt, take rectangles from its
 * widgets and test them against each other or against Screen.Picture, the part of the window that
 * holds the portrait layout. The moon tests share MoonPath, which turns each orbit by hand and
 * projects it through the camera. They set the static SelextionManager.planet before ShowAt, so
 * that the scene comes up with that planet.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>Every window shape from the smallest to a wide screen keeps the 3D picture clear of the words and buttons.</summary>
public class WindowShapeTests
{
    /// <summary>
    /// Pairs each of the seven sizes with each planet. The sizes run from narrow and tall, where
    /// the width is short, to wide screens, where the picture leaves room at its sides.
    /// </summary>
    public static TheoryData<int, int, int> SizesAndPlanets()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (405, 720), (540, 960), (405, 1000), (1000, 700), (1280, 1024), (1920, 1080), (2560, 1440) })
            for (var planet = 0; planet < PlanetLooks.Count; planet++)
                data.Add(w, h, planet);
        return data;
    }

    // Where each moon of the shown planet can be drawn, all the way round its orbit: its halo's circle in window pixels.
    private static List<(Vector2 Centre, float Radius)> MoonPath(GameEngine engine, IEnumerable<SimpleRotateableObject> spinners)
    {
        var camera = engine.FindFirst<Camera>()!;
        var path = new List<(Vector2, float)>();
        foreach (var pivot in spinners.Select(s => s.Transform))
        {
            // Spinners with no child named Moon add nothing, so the path can be empty for a planet
            // without moons.
            if (pivot.Find("Moon") is not { } moon) continue;
            // Kept so that the pivot can be put back after the full turn; measuring must leave the
            // scene as it was found.
            var start = pivot.LocalRotation;
            // 72 steps of π / 36, which is 5 degrees each, make one full turn.
            for (var step = 0; step < 72; step++)
            {
                // The turn is multiplied on the right, so it happens about the pivot's own Y axis
                // and a tilted orbit keeps its tilt.
                pivot.LocalRotation = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 36);
                var centre = moon.Position;
                // The halo is 1.45 times the moon's own radius.
                var radius = moon.LossyScale.X * 0.5f * 1.45f;
                // The pixel radius is the distance between the projected centre and a point one
                // halo radius above it as the camera sees it, so a moon nearer to the camera gets
                // a larger circle. A moon of scale 0.4 has a halo of 0.4 × 0.5 × 1.45 = 0.29
                // units.
                var c = camera.WorldToScreenPoint(centre);
                var edge = camera.WorldToScreenPoint(centre + camera.Transform.Up * radius);
                path.Add((c, Vector2.Distance(c, edge)));
            }
            pivot.LocalRotation = start;
        }
        return path;
    }

    /// <summary>
    /// Clamping the centre to the rectangle gives the rectangle's nearest point. For x from 100 to
    /// 200 and a centre at x = 210, level with the rectangle, that point is 10 away, so a radius of
    /// 12 touches and one of 10 does not. A centre inside has distance 0 and touches.
    /// </summary>
    private static bool Touches((Vector2 Centre, float Radius) moon, PixelRect r)
    {
        var nearest = Vector2.Clamp(moon.Centre, new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height));
        return Vector2.Distance(nearest, moon.Centre) < moon.Radius;
    }

    [Theory]
    [MemberData(nameof(SizesAndPlanets))]
    public void The_menus_moon_never_crosses_the_tagline(int width, int height, int planet)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        flow.ReachScene(GameSettings.GAME_SCENE);
        SelextionManager.planet = planet;
        flow.ShowAt(GameSettings.GAME_SCENE, width, height);
        var tagline = flow.Game.Engine.Ui.Locate("subtitleText")!.Value;
        var path = MoonPath(flow.Game.Engine, flow.Game.Engine.FindAll<SimpleRotateableObject>());
        Assert.True(path.Count > 0 || planet == PlanetLooks.Count - 1, "the moons were not found");   // the last has rings only
        // The smallest Y less the radius is reported as the highest point, since window Y grows
        // downwards.
        foreach (var moon in path)
            Assert.False(Touches(moon, tagline), $"a moon at {moon.Centre} (r {moon.Radius:F0}) crosses the tagline {tagline}; highest {path.Min(m => m.Centre.Y - m.Radius):F0}");
    }

    // The selection showing one planet at a window size, and the path its moons sweep on screen.
    private static (SelextionManager Selection, List<(Vector2 Centre, float Radius)> Moons) SelectionMoons(MenuFlow flow, int width, int height, int planet)
    {
        SelextionManager.planet = planet;
        flow.ShowAt(PlanetSelectionScene.Name, width, height);
        var engine = flow.Game.Engine;
        var selection = engine.FindFirst<SelextionManager>()!;
        // Searches only below the chosen planet, so the moons of the others do not count; inactive
        // spinners are taken in too.
        return (selection, MoonPath(engine, selection.planets[planet]!.GetComponentsInChildren<SimpleRotateableObject>(includeInactive: true)));
    }

    [Theory]
    [MemberData(nameof(SizesAndPlanets))]
    public void The_selections_moons_stay_inside_the_picture(int width, int height, int planet)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        var (_, moons) = SelectionMoons(flow, width, height, planet);
        var p = flow.Game.Engine.Screen.Picture;
        // A near moon's outline is a little wider than its radius projected: room of 2 % of the picture on each side.
        var room = p.Width * 0.02f;
        // Only the left and right sides are checked. The bounds start at p.X, which is not zero
        // when the window is wider than the picture. On a picture 405 px wide the room is 8.1 px.
        foreach (var moon in moons)
            Assert.True(moon.Centre.X - moon.Radius >= p.X + room && moon.Centre.X + moon.Radius <= p.X + p.Width - room,
                $"a moon at {moon.Centre} (r {moon.Radius:F0}) is cut by the picture's side ({p.X:F0} to {p.X + p.Width:F0})");
    }

    [Theory]
    [MemberData(nameof(SizesAndPlanets))]
    public void The_selections_moons_never_sit_under_the_arrows(int width, int height, int planet)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        var (selection, moons) = SelectionMoons(flow, width, height, planet);
        // Both places, whether or not this planet shows both arrows.
        var arrows = new[] { selection.LeftBtn!, selection.nextBtn! }.Select(b => b.GetComponent<LayoutRect>()!.WindowRect).ToList();
        foreach (var moon in moons)
            foreach (var arrow in arrows)
                Assert.False(Touches(moon, arrow), $"a moon at {moon.Centre} (r {moon.Radius:F0}) is under an arrow {arrow}");
    }
}

public class HudShapeTests
{
    public static TheoryData<int, int> Sizes() => new() { { 405, 720 }, { 1000, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: one ending at x =
    /// 10 and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Seven_hearts_stay_clear_of_a_four_digit_score(int width, int height)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        var engine = flow.Game.Engine;
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.ShowAt(GameScene.Name, width, height);
        var score = engine.FindFirst<GameSceneController>()!.scoreText!;
        // The score's digits are centred in its box; the bold face's digits are 0.70 of the size wide, 0.72 allowed.
        var k = engine.Screen.Picture.Width / Canvas.ReferenceWidth;
        var box = score.Rect.WindowRect;
        var digits = 4 * 0.72f * score.FontSize * k;
        // The label's box is wider than its digits, so a narrower rectangle is built about the
        // box's centre. At size 40 and k = 1 four digits take 4 × 0.72 × 40 = 115.2 px. The height
        // stays that of the whole box.
        var text = new PixelRect(box.Center.X - digits / 2, box.Y, digits, box.Height);
        var hearts = engine.FindFirst<LivesHearts>()!.hearts;
        // Checked before the loop, because a shorter row of hearts would pass it with less to
        // compare.
        Assert.Equal(7, hearts.Length);
        for (var i = 0; i < hearts.Length; i++)
        {
            var heart = hearts[i].Rect.WindowRect;
            Assert.False(Overlap(heart, text), $"heart {i + 1} at {heart} overlaps the score's digits at {text}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_huds_top_row_sits_below_a_top_banner(int width, int height)
    {
        // Built without the NoAds settings the other tests use, since this one needs a banner that
        // really fills.
        using var flow = new MenuFlow();
        var engine = flow.Game.Engine;
        // Resized before the banner is waited for, so that the banner and the game's top row are
        // measured in the same window.
        engine.Screen.Resize(width, height);
        var cards = engine.Game.Sdks.Cards;
        // The top banner loads in the menus and stays up into the game.
        Assert.True(flow.Host.RunUntil(() => cards.VisibleBanner(OrbitWard.Sdks.BannerPlacement.Top) is not null, 60 * 30), "no top banner showed");
        engine.Scenes.LoadNow(GameScene.Name);
        flow.Host.RunFor(1);
        Assert.Equal(GameScene.Name, flow.Scene);
        var banner = cards.VisibleBanner(OrbitWard.Sdks.BannerPlacement.Top)!.WindowRect;
        foreach (var name in new[] { "livesBadge", "scoreCaption", "Pause", "heart1" })
        {
            // Locate gives null for a widget that is not shown; that must fail by name and not
            // count as clear of the banner.
            var r = engine.Ui.Locate(name);
            Assert.True(r is not null, $"{name} is not shown");
            Assert.False(Overlap(r!.Value, banner), $"{name} at {r} is under the top banner at {banner}");
        }
    }
}

public class WindowDimTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("PlanetSelection")]
    [InlineData("GameScene")]
    public void Every_dim_over_the_whole_picture_covers_the_whole_window_too(string scene)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        // A window wider than it is tall leaves strips beside the portrait picture, and a dim over
        // the picture alone would leave them bright.
        flow.ShowAt(scene, 1000, 700);
        var engine = flow.Game.Engine;
        var picture = engine.Screen.Picture;
        // The second search reaches images in inactive panels, such as dialogs not yet opened, and
        // Distinct drops those found twice. A dim is known by its looks: no sprite, an alpha of at
        // least 0.3 and a rectangle equal to the picture.
        var dims = engine.FindAll<Image>()
            .Concat(engine.FindAll<Canvas>().SelectMany(c => c.GetComponentsInChildren<Image>(includeInactive: true)))
            .Distinct()
            .Where(i => i.Sprite is null && i.Color.A >= 0.3f && i.Rect.WindowRect == picture)
            .ToList();
        // Assert.All passes on an empty list, so a filter that no longer finds a dim must fail
        // here.
        Assert.NotEmpty(dims);
        Assert.All(dims, d => Assert.True(d.CoversWindow, $"{d.SceneObject.Name} covers only the portrait column"));
    }

    /// <summary>Text a handheld can read: at 1280 × 800 (a 450 × 800 picture) no label of any screen, hidden ones included, is drawn below 12 px.</summary>
    [Theory]
    [InlineData("SplashScene")]
    [InlineData("MainMenu")]
    [InlineData("PlanetSelection")]
    [InlineData("Loading")]
    [InlineData("GameScene")]
    public void At_a_handhelds_1280_by_800_no_label_is_shorter_than_12_pixels(string scene)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        flow.ShowAt(scene, 1280, 800);
        var engine = flow.Game.Engine;
        var canvases = engine.FindAll<Canvas>();
        Assert.NotEmpty(canvases);
        // Labels that are too small are collected and reported together, so one run names them all
        // with their sizes.
        var small = new List<string>();
        foreach (var canvas in canvases)
        {
            foreach (var label in canvas.GetComponentsInChildren<Label>(includeInactive: true))
            {
                // Pixels of the label's font as laid out: its size, the canvas's scale, and every scale above it.
                var scale = engine.Screen.Picture.Width / Canvas.ReferenceWidth;
                // Stops below the canvas, whose own scale is already in the starting factor. Size
                // 30 at a factor of 0.5 under a parent scaled 0.9 gives 13.5 px and passes; under
                // 0.7 it gives 10.5 px and is listed.
                for (var t = label.Transform; t is not null && !ReferenceEquals(t, canvas.Transform); t = t.Parent) scale *= t.LocalScale.Y;
                var px = label.FontSize * scale;
                if (px < 12f) small.Add($"{label.SceneObject.Name} \"{label.Text}\" {px:0.0} px");
            }
        }
        Assert.True(small.Count == 0, string.Join("; ", small));
    }
}

public class ScorePopupShapeTests
{
    [Theory]
    [InlineData(405, 720)]
    [InlineData(1000, 720)]
    [InlineData(2560, 1080)]
    public void A_pop_up_from_a_tap_at_any_corner_rises_inside_the_picture(int width, int height)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        var engine = flow.Game.Engine;
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.ShowAt(GameScene.Name, width, height);
        var popups = engine.FindFirst<ScorePopups>()!;
        var p = engine.Screen.Picture;
        // The right and bottom corners are taken one pixel in, so that each tap still falls within
        // the picture.
        foreach (var corner in new[] { new Vector2(p.X, p.Y), new Vector2(p.X + p.Width - 1, p.Y), new Vector2(p.X, p.Y + p.Height - 1), new Vector2(p.X + p.Width - 1, p.Y + p.Height - 1) })
        {
            popups.Show(10, ScorePopups.CanvasPoint(corner));
            // Finds the new pop-up as the first active one. This works because the end of each
            // round hides its label; one left from the corner before could be found instead.
            var label = popups.popups.First(l => l.SceneObject.ActiveSelf);
            // Checks before each frame, so the starting place is tested as well. It ends after 48
            // frames, 0.8 s at 60 a second, or sooner if the label hides itself.
            for (var frame = 0; frame < 48 && label.SceneObject.ActiveSelf; frame++)
            {
                var r = label.Rect.WindowRect;
                Assert.True(r.X >= p.X && r.Y >= p.Y && r.X + r.Width <= p.X + p.Width && r.Y + r.Height <= p.Y + p.Height,
                    $"a pop-up from a tap at {corner} reaches {r}, past the picture {p}");
                flow.Host.RunFrame();
            }
            label.SceneObject.SetActive(false);
        }
    }
}
