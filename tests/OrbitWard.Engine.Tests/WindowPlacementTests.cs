using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public class WindowPlacementTests
{
    // Work area (x, y, w, h), scale, title bar -> the client area (x, y, w, h).
    [Theory]
    [InlineData(0, 0, 1920, 1040, 1f, 40, 690, 60, 540, 960)]          // a full-HD screen: the design size, centred
    [InlineData(0, 0, 1366, 728, 1f, 40, 489, 40, 387, 688)]           // a small laptop: as tall as fits under the title bar
    [InlineData(0, 0, 3840, 2100, 2f, 80, 1380, 130, 1080, 1920)]      // a 4K laptop at 200 %: the design size doubled
    [InlineData(0, 0, 1920, 1032, 1.5f, 60, 686, 60, 547, 972)]        // 150 % on full HD: the scaled size is cut to fit
    [InlineData(1920, -200, 1280, 1024, 1f, 0, 2290, -168, 540, 960)]  // a second monitor up and to the right, no frame
    [InlineData(0, 0, 300, 1000, 1f, 40, 0, 253, 300, 533)]            // narrower than the picture: the width decides
    [InlineData(0, 0, 1920, 1040, float.NaN, 40, 690, 60, 540, 960)]   // an unknown scale counts as 100 %
    public void The_window_opens_at_the_largest_portrait_size_the_work_area_holds_centred(
        int ax, int ay, int aw, int ah, float scale, int titleBar, int x, int y, int w, int h)
    {
        var opened = WindowPlacement.Initial(new ScreenRect(ax, ay, aw, ah), scale, 540, 960, titleBar);

        Assert.Equal(new ScreenRect(x, y, w, h), opened);
        Assert.True(opened.Y >= ay + titleBar && opened.Y + opened.Height <= ay + ah, "the title bar and the whole picture stay on the screen");
    }

    [Fact]
    public void A_nonsense_work_area_still_gives_a_window_that_opens()
    {
        var opened = WindowPlacement.Initial(new ScreenRect(0, 0, 0, 20), 1f, 540, 960, 40);

        Assert.True(opened.Width >= 1 && opened.Height >= 1);
    }

    [Theory]
    [InlineData(540, 960, 405, 720)]   // room enough: the usual minimum
    [InlineData(387, 688, 387, 688)]   // a screen lower than the minimum: the opening size is the minimum
    public void The_minimum_size_stays_unless_the_screen_cannot_hold_it(int w, int h, int minW, int minH)
    {
        Assert.Equal((minW, minH), WindowPlacement.Minimum(new ScreenRect(0, 0, w, h), 405, 720));
    }
}

public class WindowViewTests
{
    [Theory]
    [InlineData(540, 960, 540, 960, 1f, 0f, 0f)]        // play: the engine's window is the real one
    [InlineData(540, 960, 1920, 1080, 1.125f, 656.25f, 0f)]   // a portrait replay in a maximised window: as tall as it, centred
    [InlineData(1000, 700, 500, 700, 0.5f, 0f, 175f)]    // a wide replay in a narrow window: as wide as it
    public void A_recorded_window_is_fitted_centred_into_the_real_one(int ew, int eh, int w, int h, float scale, float x, float y)
    {
        var view = WindowView.Fit(ew, eh, w, h);
        Assert.Equal(scale, view.Scale, 3);
        Assert.Equal(x, view.OffsetX, 2);
        Assert.Equal(y, view.OffsetY, 2);
        Assert.Equal(scale == 1f && x == 0 && y == 0, view.IsIdentity);
        // The whole real window, taken to the engine's pixels and back, is the real window again.
        var whole = view.ToWindow(view.Whole);
        Assert.Equal(0f, whole.X, 2);
        Assert.Equal(0f, whole.Y, 2);
        Assert.Equal(w, whole.Width, 2);
        Assert.Equal(h, whole.Height, 2);
    }
}
