/*
 * Exercises widget layout, pointer presses, listeners and number labels on an engine that needs no
 * window. xUnit builds a new instance of the test class for each case, so widgets and input do not
 * carry over from one case to the next. The static Ui calls take no engine argument, so an engine
 * has to exist before the first of them. Input goes in through the host or engine.Input, a frame
 * is then run, and the test looks at the click list or the widget's state. Layout tests read
 * WindowRect straight after placing, without a frame.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Engine.Tests;

/// <summary>
/// The constructor makes the engine and its host before each case and Dispose ends the engine after
/// it, so a test need not undo its window size, canvases or fed input.
/// </summary>
public sealed class UiTests : IDisposable
{
    /// <summary>
    /// Log entries stay off the console, but they are still kept in Logger.Captured, which the
    /// throwing-listener test reads.
    /// </summary>
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false });
    private readonly HeadlessHost host;

    public UiTests() => host = new HeadlessHost(engine);

    public void Dispose() => engine.Dispose();

    // Windows of other shapes than the 540 × 960 picture: bars left and right, or above and below.
    [Theory]
    [InlineData(1000, 960, Anchor.TopLeft, 10f, -20f, 235f, 10f)]
    [InlineData(1000, 960, Anchor.TopRight, -10f, -20f, 715f, 10f)]
    [InlineData(1000, 960, Anchor.BottomLeft, 10f, 20f, 235f, 925f)]
    [InlineData(1000, 960, Anchor.BottomRight, -10f, 20f, 715f, 925f)]
    [InlineData(540, 1200, Anchor.TopLeft, 10f, -20f, 5f, 130f)]
    [InlineData(540, 1200, Anchor.BottomRight, -10f, 20f, 485f, 1045f)]
    [InlineData(1080, 1920, Anchor.TopLeft, 10f, -20f, 10f, 20f)]
    public void Corner_anchored_rects_land_on_window_pixels(int windowW, int windowH, Anchor anchor, float x, float y, float expectX, float expectY)
    {
        // In a 1000 × 960 window the picture is 540 wide and starts at x 230, half a pixel per
        // unit. TopLeft with (10, -20) gives x 230 + 5 = 235 and y 0 + 10 = 10; TopRight with -10
        // gives 770 - 5 - 50 = 715. Offsets count upwards while window pixels count downwards,
        // hence the minus sign for a step down from the top.
        engine.Screen.Resize(windowW, windowH);
        var canvas = Ui.CreateCanvas();
        var image = Ui.CreateImage(canvas, "box").Place(anchor, new Vector2(x, y), new Vector2(100, 50));

        // The canvas is 1080 units wide whatever the window, so the picture's width alone sets the
        // pixels per unit.
        var scale = engine.Screen.Picture.Width / 1080f;
        var r = image.Rect.WindowRect;
        Assert.Equal(expectX, r.X, 3);
        Assert.Equal(expectY, r.Y, 3);
        Assert.Equal(100 * scale, r.Width, 3);
        Assert.Equal(50 * scale, r.Height, 3);
    }

    [Fact]
    public void A_stretched_rect_with_margins_and_a_nested_child_follow_the_letterboxed_picture()
    {
        engine.Screen.Resize(1000, 960);   // picture 540 wide at x 230: half a pixel per reference unit
        var canvas = Ui.CreateCanvas();
        // At half a pixel per unit the margins become 20 left, 50 below, 30 right and 100 above.
        // That leaves x 250 to 740 and y 100 to 910, the 490 × 810 expected below.
        var panel = Ui.CreatePanel(canvas, "panel").Stretch(left: 40, bottom: 100, right: 60, top: 200);
        var child = Ui.CreateImage(panel, "child");
        // Anchors are fractions of the parent counted from its bottom-left corner. With both
        // offsets zero the child's edges lie exactly on them.
        child.Rect.AnchorMin = new Vector2(0.5f, 0f);
        child.Rect.AnchorMax = new Vector2(1f, 0.5f);
        child.Rect.OffsetMin = Vector2.Zero;
        child.Rect.OffsetMax = Vector2.Zero;

        Assert.Equal(new PixelRect(250, 100, 490, 810), panel.Rect.WindowRect);
        // Right half, bottom half of the panel.
        Assert.Equal(new PixelRect(250 + 245, 100 + 405, 245, 405), child.Rect.WindowRect);
        // Size is in canvas units, not pixels: 1080 - 40 - 60 = 980 and 1920 - 100 - 200 = 1620.
        Assert.Equal(new Vector2(980, 1620), panel.Rect.Size);

        // Anchors between whole units are kept as they are (no snapping).
        child.Rect.AnchorMin = new Vector2(0.5f, 0.25f);
        // Raising the lower anchor to a quarter lifts only the bottom edge: the top stays at 505
        // and the height becomes 810 / 4 = 202.5. Rounding to whole pixels would fail here.
        Assert.Equal(new PixelRect(495, 505, 245, 202.5f), child.Rect.WindowRect);
    }

    [Fact]
    public void Offsets_and_size_delta_agree_like_corners_and_size()
    {
        var canvas = Ui.CreateCanvas();
        var rect = Ui.CreateRect(canvas, "r");
        // An off-centre pivot with different x and y makes a swapped axis or an assumed centre
        // show up in the position.
        rect.Pivot = new Vector2(0.25f, 0.75f);
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);
        // The size delta is OffsetMax - OffsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), rect.SizeDelta);
        // The position is OffsetMin plus pivot times size delta: 10 + 0.25 × -40 = 0 and 20 + 0.75
        // × -60 = -25.
        Assert.Equal(new Vector2(0, -25), rect.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
    }

    [Fact]
    public void A_parent_scale_shrinks_children_about_its_pivot()
    {
        engine.Screen.Resize(540, 960);
        var canvas = Ui.CreateCanvas();
        var group = Ui.CreateRect(canvas, "group");
        group.SceneObject.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = Ui.CreateRect(group, "child");
        // Neither rect is placed, so both fill the 540 × 960 picture. Halving about the centre
        // leaves 270 × 480, with (540 - 270) / 2 = 135 at the side and (960 - 480) / 2 = 240
        // above.
        Assert.Equal(new PixelRect(135, 240, 270, 480), child.WindowRect);
    }

    /// <summary>
    /// Makes a 400 × 200 button that adds its own name to the list when clicked, so the list shows
    /// both who was clicked and in what order. Without a position it sits in the parent's centre,
    /// which stacks such buttons on top of each other under TapCentre.
    /// </summary>
    private Button MakeButton(Component parent, string name, List<string> clicks, Vector2? at = null)
    {
        var b = Ui.CreateButton(parent, name, name, () => clicks.Add(name));
        b.Place(Anchor.Center, at ?? Vector2.Zero, new Vector2(400, 200));
        return b;
    }

    /// <summary>
    /// Taps the middle of the picture and runs the frame that handles it, so the listeners have run
    /// by the time this returns.
    /// </summary>
    private void TapCentre()
    {
        host.Tap(engine.Screen.Picture.Center);
        host.RunFrame();
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_later_siblings_children_and_higher_canvases_on_top()
    {
        var clicks = new List<string>();
        var high = Ui.CreateCanvas("high", sortOrder: 5);
        var low = Ui.CreateCanvas("low", sortOrder: 0);
        var a = MakeButton(low, "a", clicks);
        var b = MakeButton(low, "b", clicks);
        host.RunFrame();

        TapCentre();
        Assert.Equal(new[] { "b" }, clicks);

        // Sibling order decides which of two overlapping widgets is on top, so moving a to the end
        // puts it above b.
        a.Transform.SetAsLastSibling();
        TapCentre();
        Assert.Equal("a", clicks[^1]);

        var child = MakeButton(a, "child", clicks);
        // Stretched over all of its parent, the child covers the tapped point and takes the press
        // ahead of the button it sits in.
        child.Stretch();
        TapCentre();
        Assert.Equal("child", clicks[^1]);

        // Made first, but its canvas sorts above.
        var top = MakeButton(high, "top", clicks);
        TapCentre();
        Assert.Equal("top", clicks[^1]);
        // Four taps and four entries: no tap also reached a widget underneath.
        Assert.Equal(4, clicks.Count);
    }

    [Fact]
    public void Greyed_out_and_inactive_widgets_let_the_press_through_and_a_plain_image_blocks_it()
    {
        var clicks = new List<string>();
        var canvas = Ui.CreateCanvas();
        MakeButton(canvas, "under", clicks);
        var over = MakeButton(canvas, "over", clicks);
        host.RunFrame();

        over.Interactable = false;
        TapCentre();
        Assert.Equal(new[] { "under" }, clicks);
        // Calling Click directly obeys Interactable too; it returns false and adds nothing to the
        // list.
        Assert.False(over.Click());

        over.Interactable = true;
        over.SceneObject.SetActive(false);
        TapCentre();
        Assert.Equal(new[] { "under", "under" }, clicks);

        over.SceneObject.SetActive(true);
        var group = over.SceneObject.AddComponent<CanvasGroup>();
        // The button's own Interactable is still true here; the group on the same object is enough
        // to switch it off.
        group.Interactable = false;
        TapCentre();
        Assert.Equal("under", clicks[^1]);

        // A full-screen fade image above everything takes presses and nothing beneath clicks.
        var fade = Ui.CreateFullScreenImage(canvas, "fade", Color.White.WithAlpha(0));
        TapCentre();
        // The count was three before this tap: one for each way of taking the upper button out.
        // The fade, made last and so on top, stops the press although its alpha is zero.
        Assert.Equal(3, clicks.Count);
        // Being a raycast target is what blocks, not being visible. With it off, the press falls
        // through to the lower button again.
        fade.RaycastTarget = false;
        TapCentre();
        Assert.Equal(4, clicks.Count);
    }

    [Fact]
    public void A_press_clicks_on_release_over_the_same_widget_only()
    {
        var clicks = new List<string>();
        var canvas = Ui.CreateCanvas();
        // The buttons span -500 to -100 and 100 to 500 units from the centre, so they do not
        // overlap and each centre belongs to one button.
        var left = MakeButton(canvas, "left", clicks, new Vector2(-300, 0));
        var right = MakeButton(canvas, "right", clicks, new Vector2(300, 0));
        host.RunFrame();
        var l = left.Rect().WindowRect.Center;
        var r = right.Rect().WindowRect.Center;

        engine.Input.FeedPress(l);
        host.RunFrame();
        Assert.Empty(clicks);
        // The widget under the press is remembered across frames until the release, which is
        // compared with it.
        Assert.Same(left, engine.Ui.Pressed);
        host.RunFrame();
        // Released over the other button, the gesture clicks neither the one pressed nor the one
        // under the pointer.
        engine.Input.FeedRelease(r);
        host.RunFrame();
        Assert.Empty(clicks);

        engine.Input.FeedPress(l);
        host.RunFrame();
        engine.Input.FeedRelease(l);
        host.RunFrame();
        Assert.Equal(new[] { "left" }, clicks);
    }

    [Fact]
    public void Quick_clicks_inside_one_frame_each_click_once_at_their_own_place()
    {
        var clicks = new List<string>();
        var canvas = Ui.CreateCanvas();
        var left = MakeButton(canvas, "left", clicks, new Vector2(-300, 0));
        var right = MakeButton(canvas, "right", clicks, new Vector2(300, 0));
        var probe = new SceneObject("probe").AddComponent<PressProbe>();
        host.RunFrame();
        var l = left.Rect().WindowRect.Center;
        var r = right.Rect().WindowRect.Center;

        // Two whole clicks (press and release each) fed between two frames.
        engine.Input.FeedPress(l);
        engine.Input.FeedRelease(l);
        engine.Input.FeedPress(r);
        engine.Input.FeedRelease(r);
        // The four fed events are not merged: a frame takes one press with its release and leaves
        // the next press waiting for the following frame.
        host.RunFrame();
        Assert.Equal(["left"], clicks);
        // The pointer stands where the handled click was, not at the last position fed. Otherwise
        // the first click would land on the right button.
        Assert.Equal(l, engine.Input.PointerPosition);
        Assert.True(engine.Input.PointerPressed && engine.Input.PointerReleased);
        host.RunFrame();
        Assert.Equal(["left", "right"], clicks);
        Assert.Equal(r, engine.Input.PointerPosition);
        // A third frame shows that the queue is empty and that nothing is clicked twice.
        host.RunFrame();
        Assert.Equal(["left", "right"], clicks);
        Assert.Equal(2, probe.Presses);
        Assert.False(engine.Input.PointerHeld);

        // A release left over from a hold goes alone; the press after it starts the next frame.
        engine.Input.FeedPress(l);
        host.RunFrame();
        engine.Input.FeedRelease(l);
        engine.Input.FeedPress(r);
        engine.Input.FeedRelease(r);
        // The button is still held from the frame before, so this frame takes just the release,
        // which completes the left click. PointerPressed therefore stays false until the next
        // frame.
        host.RunFrame();
        Assert.Equal(["left", "right", "left"], clicks);
        Assert.False(engine.Input.PointerPressed);
        host.RunFrame();
        Assert.Equal(["left", "right", "left", "right"], clicks);
        Assert.Equal(4, probe.Presses);
    }

    /// <summary>
    /// A widget taking a press does not use it up: game code that polls PointerPressed in the same
    /// frame still sees it.
    /// </summary>
    [Fact]
    public void Widget_presses_still_reach_the_game_as_taps()
    {
        var canvas = Ui.CreateCanvas();
        var clicks = new List<string>();
        MakeButton(canvas, "b", clicks);
        var probe = new SceneObject("probe").AddComponent<PressProbe>();
        host.RunFrame();
        TapCentre();
        Assert.Single(clicks);
        Assert.Equal(1, probe.Presses);
    }

    /// <summary>
    /// Counts the frames in which a press is reported. Two presses merged into one frame would
    /// count once, which is how the quick-click test notices a lost press.
    /// </summary>
    private sealed class PressProbe : Behaviour
    {
        public int Presses;
        protected override void Update() { if (Input.PointerPressed) Presses++; }
    }

    [Fact]
    public void Click_by_name_presses_the_named_active_widget()
    {
        var canvas = Ui.CreateCanvas();
        var clicks = new List<string>();
        // Placed 500 units below the centre, so a tap on the middle of the picture would miss it.
        var b = MakeButton(canvas, "playButton", clicks, new Vector2(0, -500));
        host.RunFrame();

        Assert.True(host.Click("playButton"));
        host.RunFrame();
        Assert.Equal(new[] { "playButton" }, clicks);

        Assert.False(host.Click("noSuchButton"));
        // An inactive widget is treated like an unknown name: Click returns false.
        b.SceneObject.SetActive(false);
        Assert.False(host.Click("playButton"));
    }

    [Fact]
    public void A_toggle_flips_on_press_tells_its_listeners_and_shows_its_mark_while_on()
    {
        var canvas = Ui.CreateCanvas();
        var seen = new List<bool>();
        var toggle = Ui.CreateToggle(canvas, "musicToggle", "Music", isOn: false, seen.Add);
        host.RunFrame();
        Assert.False(toggle.Graphic!.Enabled);

        Assert.True(host.Click("musicToggle"));
        host.RunFrame();
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);
        Assert.Equal(new[] { true }, seen);

        // The silent setter still updates the mark; it skips only the listeners.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.Graphic.Enabled);
        // The toggle is already off, so assigning the same value is no change and tells nobody.
        toggle.IsOn = false;
        Assert.Equal(new[] { true }, seen);

        toggle.Interactable = false;
        Assert.False(toggle.Click());
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var canvas = Ui.CreateCanvas();
        // The throwing listener is registered first, so the second one runs only if the exception
        // is caught for each listener separately.
        var b = Ui.CreateButton(canvas, "b", "B", () => throw new InvalidOperationException("bad listener"));
        var ran = false;
        b.OnClick.AddListener(() => ran = true);
        Assert.True(b.Click());
        Assert.True(ran);
        Assert.Contains(engine.Logger.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("bad listener"));
    }

    [Fact]
    public void A_click_allocates_nothing_and_listeners_changed_by_a_listener_take_part_from_the_next_click()
    {
        var canvas = Ui.CreateCanvas();
        var calls = new List<string>();
        var b = Ui.CreateButton(canvas, "b", "B", () => calls.Add("first"));
        void Late() => calls.Add("late");
        var added = false;
        // The flag makes this listener add Late on the first click only. A list changed in the
        // middle of a click takes effect from the next one, so the first click records just
        // "first".
        b.OnClick.AddListener(() => { if (!added) b.OnClick.AddListener(Late); added = true; });
        Assert.True(b.Click());
        Assert.Equal(new[] { "first" }, calls);
        Assert.True(b.Click());
        Assert.Equal(new[] { "first", "first", "late" }, calls);

        b.OnClick.RemoveListener(Late);
        // Room for 64 names keeps the list from growing while allocation is measured: 3 are in it,
        // 10 come from the loop below and 10 from the measured one.
        calls.Capacity = 64;
        // These clicks run before the measurement so that one-time work on first use is not
        // counted.
        for (var i = 0; i < 10; i++) b.Click();
        Assert.Equal(0, ThreadAllocation.During(() => { for (var i = 0; i < 10; i++) b.Click(); }));
        // The first three entries are skipped because they hold the one "late" from before the
        // listener was removed.
        Assert.DoesNotContain("late", calls.Skip(3));
    }
}

internal static class WidgetTestExtensions
{
    /// <summary>
    /// Lets the tests ask a button for its rect directly. The widget must have a LayoutRect on its
    /// own object.
    /// </summary>
    public static LayoutRect Rect(this Selectable s) => s.GetComponent<LayoutRect>()!;
}

/// <summary>
/// Covers labels that write numbers into their own characters, where Text and Chars must agree
/// whichever way the label was set.
/// </summary>
public class LabelNumberTests
{
    [Fact]
    public void A_number_label_reads_back_as_its_text_and_rewriting_it_allocates_nothing()
    {
        using var f = new EngineFixture();
        var label = Ui.CreateLabel(Ui.CreateCanvas(), "livesText", "", 40);
        label.SetNumber("Lives: ", 5);
        Assert.Equal("Lives: 5", label.Text);
        // The value lies outside the range of int, so this covers the sign and long numbers as
        // well as an empty prefix.
        label.SetNumber("", -1234567890123);
        Assert.Equal("-1234567890123", label.Chars.ToString());

        // The score runs from 0 to 9995 in steps of 5, so the text grows from one digit to four
        // without allocating.
        Assert.Equal(0, ThreadAllocation.During(() => { for (var score = 0; score < 10_000; score += 5) label.SetNumber("+", score); }));
        Assert.Equal("+9995", label.Text);
        // Assigning Text must replace the characters left by SetNumber, or Chars would still show
        // "+9995".
        label.Text = "plain";
        Assert.Equal("plain", label.Chars.ToString());
    }
}
