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
