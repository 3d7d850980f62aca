using OrbitWard.Engine.Raylib;

namespace OrbitWard.EndToEnd;

public class SkyCopyTests
{
    // The sky's texel (sx, sy) lands on the window's corner; the copy's source rows run bottom to top in the GL's
    // terms (given in reverse), its destination rows from the window's bottom.
    [Theory]
    // The whole 540×960 window, the sky's margin round it.
    [InlineData(43, 77, 0f, 0f, 540f, 960f, 960, 43, 1037, 583, 77, 0, 0, 540, 960)]
    // A view turned a little (a shake): the same window from other texels.
    [InlineData(40, 80, 0f, 0f, 540f, 960f, 960, 40, 1040, 580, 80, 0, 0, 540, 960)]
    // The picture's strip of a wide window, its edges between pixels: those whose centres are inside.
    [InlineData(80, 56, 403.125f, 0f, 796.875f, 700f, 700, 483, 756, 877, 56, 403, 0, 797, 700)]
    // An edge exactly on a pixel's centre takes that pixel on the left and top, not on the right and bottom.
    [InlineData(0, 0, 10.5f, 20.5f, 30.5f, 40.5f, 100, 10, 40, 30, 20, 10, 60, 30, 80)]
    public void The_copy_takes_the_pixels_a_drawn_piece_would_cover(int sx, int sy, float x0, float y0, float x1, float y1, int height,
        int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1) =>
        Assert.Equal(new SkyCopy.BlitCorners(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1),
            SkyCopy.Corners(sx, sy, x0, y0, x1, y1, height));

    [Theory]
    [InlineData(10f, 0f, 10.4f, 100f)]
    [InlineData(0f, 50.6f, 100f, 51.4f)]
    public void A_part_with_no_pixel_centre_in_it_is_not_copied(float x0, float y0, float x1, float y1) =>
        Assert.Null(SkyCopy.Corners(0, 0, x0, y0, x1, y1, 100));
}

public class SkyTintTests
{
    // Every pixel of the window, for every slide of the sky a turn of the view may give (less than the margin):
    // the copy shows its texel, tinted when outside the band; a strip tints it again. Each pixel must come out
    // tinted once exactly when it lies outside the picture, and never twice.
    [Theory]
    // A wide window: the picture a strip in the middle, its edges between pixels.
    [InlineData(120, 60, 42.1875f, 0f, 77.8125f, 60f, 3, 5)]
    // A tall window: bands above and below.
    [InlineData(40, 110, 0f, 19.5f, 40f, 90.5f, 3, 6)]
    // The picture as large as the window: nothing tinted, no strip.
    [InlineData(54, 96, 0f, 0f, 54f, 96f, 4, 8)]
    public void Each_pixel_outside_the_picture_is_tinted_once_and_none_inside(int w, int h, float x0, float y0, float x1, float y1, int mx, int my)
    {
        var band = SkyCopy.Band(x0, y0, x1, y1, w, h, new System.Numerics.Vector2(mx, my));
        Assert.NotNull(band);
        Span<SkyCopy.Texels> strips = stackalloc SkyCopy.Texels[4];
        for (var dx = -(mx - 1); dx <= mx - 1; dx++)
            for (var dy = -(my - 1); dy <= my - 1; dy++)
            {
                int sx = mx + dx, sy = my + dy;
                var n = SkyCopy.TintStrips(band.Value, sx, sy, x0, y0, x1, y1, w, h, strips);
                for (var y = 0; y < h; y++)
                    for (var x = 0; x < w; x++)
                    {
                        int tx = sx + x, ty = sy + y;
                        var tints = tx < band.Value.X0 || tx >= band.Value.X1 || ty < band.Value.Y0 || ty >= band.Value.Y1 ? 1 : 0;
                        foreach (var s in strips[..n])
                            if (x >= s.X0 && x < s.X1 && y >= s.Y0 && y < s.Y1) tints++;
                        var outside = x + 0.5f < x0 || x + 0.5f >= x1 || y + 0.5f < y0 || y + 0.5f >= y1;
                        Assert.True(tints == (outside ? 1 : 0), $"pixel ({x}, {y}) at slide ({dx}, {dy}) tinted {tints} times");
                    }
            }
    }

    [Fact]
    public void A_picture_short_of_the_window_on_both_axes_keeps_no_tint_in_the_sky() =>
        Assert.Null(SkyCopy.Band(10f, 10f, 50f, 80f, 60, 90, new System.Numerics.Vector2(4, 6)));
}
