using OrbitWard.Engine.Raylib;

namespace OrbitWard.EndToEnd;

public class StillLayerBoundsTests
{
    // Rectangles as "x y width height", a semicolon between them; the window is 540 by 960.
    [Theory]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData("0 0 540 170", 0, 0, 540, 192)]                       // the strip across the top in play
    [InlineData("100 300 50 40", 64, 256, 128, 128)]                   // rounded out on every side
    [InlineData("0 0 32 32; 480 900 60 60", 0, 0, 540, 960)]           // corners far apart: the whole window
    [InlineData("500 940 40 20", 448, 896, 92, 64)]                    // cut at the window's right and bottom
    [InlineData("10 10 0 50; 200 200 16 16; 40 40 16 -3", 192, 192, 64, 64)]   // empty ones hold nothing
    [InlineData("-40 -20 100 60; 600 100 30 30", 0, 0, 540, 192)]      // parts past the window are left out
    [InlineData("600 1000 30 30", 0, 0, 0, 0)]                         // wholly outside
    public void The_box_holds_every_rectangle_rounded_out_to_the_step_inside_the_window(string rects, int x, int y, int width, int height)
    {
        var list = rects.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(r => r.Split(' ').Select(int.Parse).ToArray()).Select(v => (v[0], v[1], v[2], v[3])).ToArray();
        Assert.Equal((x, y, width, height), StillLayerBounds.Around(list, 540, 960));
    }

    [Theory]
    [InlineData(540, 192, 540, 192, false)]
    [InlineData(540, 192, 540, 128, false)]   // shrinks a step: kept
    [InlineData(540, 192, 540, 256, true)]    // grows past it
    [InlineData(540, 960, 600, 128, true)]    // wider, though far smaller
    [InlineData(540, 960, 540, 512, false)]   // just over half
    [InlineData(540, 960, 540, 448, true)]    // under half: the memory goes back
    [InlineData(540, 960, 540, 192, true)]    // a panel that covered the window went
    [InlineData(540, 192, 0, 0, true)]        // nothing to hold
    public void The_texture_is_made_again_only_when_the_box_does_not_fit_or_fills_under_half_of_it(int haveWidth, int haveHeight, int needWidth, int needHeight, bool remade)
        => Assert.Equal(remade, StillLayerBounds.MustRemake(haveWidth, haveHeight, needWidth, needHeight));
}
