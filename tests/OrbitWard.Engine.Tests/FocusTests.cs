/*
 * Checks how the focus moves between widgets by keys, pad, stick and pointer, and what a press
 * then does. Input is fed to the engine and takes effect in the frame run after it, which Key and
 * Pad do in one call. Buttons made by Make write their names to clicks, so the list shows which
 * were pressed and in what order. While the focus ring is hidden, the first navigation key only
 * shows it, so several tests send one key more than the moves they expect.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

/// <summary>A widget that keeps left and right while focused, as a slider would.</summary>
public sealed class Dial : Selectable
{
    public int Value;
    /// <summary>
    /// True keeps the move for the widget; false hands it back, so that up and down carry the focus
    /// on to a neighbour.
    /// </summary>
    protected override bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        Value += direction == MoveDirection.Right ? 1 : -1;
        return true;
    }
    protected override void Press() { }
}

public sealed class FocusTests : IDisposable
{
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false });
    private readonly HeadlessHost host;
    private readonly List<string> clicks = new();

    public FocusTests() => host = new HeadlessHost(engine);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The name is also the label and the entry in clicks; the extra action runs after the entry is
    /// made.
    /// </summary>
    private Button Make(Component parent, string name, float x, float y, Action? also = null)
    {
        var b = Ui.CreateButton(parent, name, name, () => { clicks.Add(name); also?.Invoke(); });
        b.Place(Anchor.Center, new Vector2(x, y), new Vector2(300, 160));
        return b;
    }

    private string? Focused => engine.Ui.Focused?.Name;

    /// <summary>
    /// Shares its name with the engine's enum, which is why calls spell the argument Engine.Key.
    /// </summary>
    private void Key(Key key)
    {
        engine.Input.FeedKeyPress(key);
        host.RunFrame();
    }

    private void Pad(PadButton button)
    {
        engine.Input.FeedPadPress(button);
        host.RunFrame();
    }

    /// <summary>A 2 × 2 grid of buttons with a wide one under it, the primary at the bottom.</summary>
    private Canvas Grid()
    {
        var canvas = Ui.CreateCanvas();
        Make(canvas, "b", 200, 400);     // built out of reading order on purpose
        Make(canvas, "a", -200, 400);
        Make(canvas, "d", 200, 100);
        Make(canvas, "c", -200, 100);
        // Marked before the first frame runs, so the screen already opens with its focus here.
        Make(canvas, "go", 0, -300).Primary = true;
        host.RunFrame();
        return canvas;
    }

    [Fact]
    public void A_screen_opens_on_its_primary_and_arrows_and_tab_move_in_reading_order_once_a_key_shows_the_ring()
    {
        Grid();
        Assert.Equal("go", Focused);
        Assert.False(engine.Ui.FocusVisible);
        // Reading order comes from position, not creation: y grows upwards, so the row at 400
        // comes first, and left comes before right.
        Assert.Equal(["a", "b", "c", "d", "go"], Enumerable.Range(0, engine.Ui.FocusableCount).Select(i => engine.Ui.FocusableAt(i).Name));

        Key(Engine.Key.Up);                  // the first key only shows where the focus is
        Assert.True(engine.Ui.FocusVisible);
        Assert.Equal("go", Focused);
        Key(Engine.Key.Up);
        Assert.Equal("c", Focused);          // straight above is a tie of sideways gaps: the first in reading order
        Key(Engine.Key.Right);
        Assert.Equal("d", Focused);
        Key(Engine.Key.Right);
        Assert.Equal("d", Focused);          // nothing that way: it stays
        Pad(PadButton.Up);
        Assert.Equal("b", Focused);
        Key(Engine.Key.Tab);
        Assert.Equal("c", Focused);
        // From c these three go to d, to go and round to a.
        Key(Engine.Key.Tab);
        Key(Engine.Key.Tab);
        Key(Engine.Key.Tab);
        Assert.Equal("a", Focused);          // round from the last to the first

        Key(Engine.Key.Enter);
        Pad(PadButton.A);
        Key(Engine.Key.Space);
        Assert.Equal(["a", "a", "a"], clicks);
        Assert.True(engine.Ui.NavigationTaken);

        // Moving the pointer hides the ring but leaves the focus where it was.
        engine.Input.FeedPointerMove(new Vector2(3, 4));
        host.RunFrame();
        Assert.False(engine.Ui.FocusVisible);
        Assert.Equal("a", Focused);
    }

    [Fact]
    public void Space_presses_only_where_the_canvas_lets_it_and_a_pointer_press_moves_the_focus()
    {
        var canvas = Grid();
        canvas.SpacePressesFocus = false;
        Key(Engine.Key.Space);
        Assert.Empty(clicks);
        // The key was not used by the interface, and NavigationTaken says so.
        Assert.False(engine.Ui.NavigationTaken);

        host.Click("d");
        host.RunFrame();
        Assert.Equal(["d"], clicks);
        Assert.Equal("d", Focused);
    }

    [Fact]
    public void A_dialog_takes_the_focus_and_gives_it_back_to_the_button_that_opened_it_or_to_the_primary_after_a_key()
    {
        var canvas = Grid();
        // Declared empty first because the opener's action refers to it; the action runs only on a
        // click, when the image exists.
        Image? dim = null;
        var opener = Make(canvas, "open", 0, -600, () => dim!.SceneObject.SetActive(true));
        dim = Ui.CreateFullScreenImage(canvas, "dim", new Color(0, 0, 0, 0.5f));
        // Both dialog buttons are children of the dim, so switching it on or off takes them along.
        var stay = Make(dim, "stay", -200, 0, () => dim.SceneObject.SetActive(false));
        stay.Primary = true;
        Make(dim, "leave", 200, 0);
        dim.SceneObject.SetActive(false);
        host.RunFrame();

        host.Click("open");
        host.RunFrame();
        Assert.Equal("stay", Focused);
        Assert.Equal(2, engine.Ui.FocusableCount);            // nothing under the dim is reachable
        // The dialog was opened by pointer, so the first Right shows the ring and only the second
        // moves.
        Key(Engine.Key.Right);
        Key(Engine.Key.Right);
        Assert.Equal("leave", Focused);
        Key(Engine.Key.Left);
        Key(Engine.Key.Enter);                                 // "stay" closes the dialog
        host.RunFrame();
        Assert.Equal("open", Focused);

        // Opened by something other than a press of its own (a key the game binds): back to the screen's primary.
        Key(Engine.Key.Up);
        Key(Engine.Key.Up);
        // From open at y -600, the first Up reached go and the second c.
        Assert.Equal("c", Focused);
        dim.SceneObject.SetActive(true);
        host.RunFrame();
        Assert.Equal("stay", Focused);
        dim.SceneObject.SetActive(false);
        host.RunFrame();
        Assert.Equal("go", Focused);
        // The opener can still be focused, last in reading order as the lowest button, so going
        // back to the primary was a choice and not for want of it.
        Assert.Same(opener, engine.Ui.FocusableAt(engine.Ui.FocusableCount - 1));
    }

    [Fact]
    public void A_focused_widget_can_keep_left_and_right_and_lets_up_and_down_move_on()
    {
        var canvas = Grid();
        var obj = new SceneObject("dial", canvas.Transform);
        obj.AddComponent<LayoutRect>().Place(Anchor.Center, new Vector2(0, -600), new Vector2(600, 120));
        obj.AddComponent<Image>();
        var dial = obj.AddComponent<Dial>();
        host.RunFrame();
        engine.Ui.Focus(dial);
        // Spent on showing the ring; it does not reach the dial, so Value is still 0 after it.
        Key(Engine.Key.Left);                                  // shows the ring
        Key(Engine.Key.Right);
        Pad(PadButton.Right);
        Key(Engine.Key.Left);
        // Right on the keyboard, right on the pad and one left: 1 + 1 - 1.
        Assert.Equal(1, dial.Value);
        Assert.Equal("dial", Focused);
        Key(Engine.Key.Up);
        Assert.Equal("go", Focused);
    }

    [Fact]
    public void The_stick_moves_the_focus_as_it_leans_past_half_and_again_while_held()
    {
        var canvas = Ui.CreateCanvas();
        for (var i = 0; i < 6; i++) Make(canvas, "row" + i, 0, 800 - i * 300);
        host.RunFrame();
        Pad(PadButton.Down);                                   // shows the ring on the first
        Assert.Equal("row0", Focused);

        // Held for 30 frames to show that a small lean does not add up to a move.
        engine.Input.FeedPadStick(new Vector2(0.1f, 0.4f));   // not far enough
        host.RunFrames(30);
        Assert.Equal("row0", Focused);
        // Positive y on the stick moves down the screen, although y in the layout grows upwards.
        engine.Input.FeedPadStick(new Vector2(0.2f, 0.9f));
        host.RunFrame();
        Assert.Equal("row1", Focused);
        host.RunFor(UiSystem.StickFirstRepeat - 0.05);
        Assert.Equal("row1", Focused);
        // Together with the run before, this passes the first repeat and one more by 0.05 s: two
        // further moves, from row1 to row3.
        host.RunFor(0.1 + UiSystem.StickRepeat);
        Assert.Equal("row3", Focused);
        engine.Input.FeedPadStick(Vector2.Zero);
        host.RunFor(1);
        Assert.Equal("row3", Focused);
    }

    [Fact]
    public void A_widget_that_slides_in_takes_no_press_until_it_stands_and_the_focus_waits_for_it()
    {
        var canvas = Ui.CreateCanvas();
        var panel = Ui.CreateRect(canvas, "panel");
        var button = Make(panel, "late", 0, 0);
        host.RunFrame();
        Assert.Equal("late", Focused);

        // Anchors from 1 to 2 put the panel one full height above its canvas. Both are then moved
        // together, so it slides down over a second without changing size.
        panel.AnchorMin = new Vector2(0, 1);
        panel.AnchorMax = new Vector2(1, 2);
        panel.AnchorMinTo(Vector2.Zero, 1f).SetUnscaled();
        panel.AnchorMaxTo(Vector2.One, 1f).SetUnscaled();
        host.RunFrames(2);
        var tapsWhileMoving = 0;
        // The presses have to stay within the one-second slide, since the checks after the loop
        // still expect nothing focused.
        for (var i = 0; i < 40; i++)
        {
            // A finger on one spot, pressing as the button passes under it.
            host.Tap(engine.Screen.Picture.Center);
            host.RunFrame();
            tapsWhileMoving++;
        }
        Assert.Empty(clicks);
        Assert.Null(engine.Ui.Focused);
        // Enter must not reach the button either, though it had the focus before the slide.
        Key(Engine.Key.Enter);
        Assert.Empty(clicks);

        host.RunFor(1);
        Assert.Equal("late", Focused);
        // Aims at where the button now stands. The list then holds this press alone, so none of
        // the earlier ones was saved up.
        host.Tap(button.GetComponent<LayoutRect>()!.WindowRect.Center);
        host.RunFrame();
        Assert.Equal(["late"], clicks);
    }
}
