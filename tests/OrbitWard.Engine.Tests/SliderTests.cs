/*
 * Drives a slider from 0 to 100 through fed pointer input and direct nudges, and checks its value,
 * its change events and its commit events. The constructor builds the slider at 50 and runs a
 * frame before any test reads the track's rectangle. Fed input takes effect when the host runs a
 * frame, so each feed is followed by one before the checks.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public sealed class SliderTests : IDisposable
{
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false });
    private readonly HeadlessHost host;
    private readonly Slider slider;
    /// <summary>
    /// changes hears each new value, kept only the values that are committed.
    /// </summary>
    private readonly List<float> changes = new(), kept = new();

    public SliderTests()
    {
        host = new HeadlessHost(engine);
        var canvas = Ui.CreateCanvas();
        slider = Ui.CreateSlider(canvas, "volume", 0, 100, 50, changes.Add).Place(Anchor.Center, Vector2.Zero, new Vector2(800, 120));
        slider.StepSize = 10;
        slider.OnValueCommitted.AddListener(kept.Add);
        host.RunFrame();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The share is a part of the track's width: 0.2 is value 20 on this range, and more than 1
    /// lies past the right end.
    /// </summary>
    private Vector2 TrackPoint(float share)
    {
        var r = slider.Track!.WindowRect;
        return new Vector2(r.X + r.Width * share, r.Y + r.Height / 2);
    }

    [Fact]
    public void A_drag_follows_the_pointer_past_the_ends_and_is_kept_once_when_released()
    {
        engine.Input.FeedPress(TrackPoint(0.2f));
        host.RunFrame();
        Assert.Equal(20, slider.Value);
        Assert.True(slider.IsDragging);

        // Held and moved: every step is heard at once, nothing is kept yet; beyond the track's end the value stays at the end.
        engine.Input.FeedPointerMove(TrackPoint(0.73f));
        // The value becomes 73, not 70: StepSize applies to nudges and does not bind a drag.
        host.RunFrame();
        Assert.Equal(73, slider.Value);
        // 1.4 would be 140 and is held at 100; the extra 300 in height shows that a drag goes on
        // when the pointer leaves the track.
        engine.Input.FeedPointerMove(TrackPoint(1.4f) + new Vector2(0, 300));
        host.RunFrame();
        Assert.Equal(100, slider.Value);
        Assert.Empty(kept);

        // The release has a position of its own, which still moves the value from 100 to 90 before
        // it is kept.
        engine.Input.FeedRelease(TrackPoint(0.9f));
        host.RunFrame();
        Assert.Equal([20f, 73f, 100f, 90f], changes);
        Assert.Equal([90f], kept);
        Assert.False(slider.IsDragging);
        // The knob and the fill stand at the value.
        Assert.Equal(0.9f, slider.Handle!.AnchorMin.X, 3);
        Assert.Equal(0.9f, slider.Fill!.AnchorMax.X, 3);
    }

    [Fact]
    public void A_tap_sets_the_value_where_it_lands_and_a_press_that_changes_nothing_keeps_nothing()
    {
        // The middle of the track is 50, the value the slider already has, so neither event may
        // fire.
        host.Tap(TrackPoint(0.5f));
        host.RunFrame();
        Assert.Equal(50, slider.Value);
        Assert.Empty(changes);
        Assert.Empty(kept);

        host.Tap(TrackPoint(0.314f));
        host.RunFrame();
        Assert.Equal(31, slider.Value);    // whole numbers
        Assert.Equal([31f], kept);
    }

    [Theory]
    [InlineData(50, 1, 60)]
    [InlineData(50, -1, 40)]
    [InlineData(37, 1, 40)]     // from between steps, the first step lands on the grid
    [InlineData(37, -1, 30)]
    [InlineData(95, 1, 100)]
    [InlineData(0, -1, 0)]      // at the end: no change, and the move is not taken
    [InlineData(100, 2, 100)]
    public void A_nudge_moves_by_whole_steps_within_the_range(int start, int steps, int expected)
    {
        // Set silently, so that anything in kept can only come from the nudge.
        slider.SetValueWithoutNotify(start);
        var moved = slider.Nudge(steps);
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected != start, moved);
        // A nudge has no release to wait for, so one that moves is kept at once, and one that does
        // not leaves the list empty.
        Assert.Equal(moved ? [expected] : Array.Empty<float>(), kept);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_neither_drags_nor_nudges()
    {
        slider.Interactable = false;
        Assert.False(slider.Nudge(1));
        // Without the switch-off this tap would set 90, so an unchanged 50 shows that the press
        // was ignored.
        host.Tap(TrackPoint(0.9f));
        host.RunFrame();
        Assert.Equal(50, slider.Value);
        Assert.Empty(changes);
    }
}
