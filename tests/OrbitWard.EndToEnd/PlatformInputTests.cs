using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Raylib;

namespace OrbitWard.EndToEnd;

/// <summary>
/// What each platform's input codes become, headless: the numbers are the platforms' own (X11 buttons, Windows
/// messages, AppKit event types, raylib's key codes), written here as their documentation gives them.
/// </summary>
public sealed class PlatformInputTests
{
    [Theory]
    [InlineData(1, true, PointerButton.Left)]
    [InlineData(1, false, PointerButton.Left)]
    [InlineData(2, true, PointerButton.Middle)]
    [InlineData(3, true, PointerButton.Right)]
    [InlineData(8, true, PointerButton.Back)]
    [InlineData(9, false, PointerButton.Forward)]
    [InlineData(4, true, null)]   // the wheel's steps are no clicks
    [InlineData(7, true, null)]
    public void X11_buttons(int detail, bool press, PointerButton? expected)
    {
        var e = PointerEventCodes.FromX11(detail, press);
        Assert.Equal(expected, e?.Button);
        if (e is not null) Assert.Equal(press, e.Value.Down);
    }

    private const uint LDown = 0x0201, LUp = 0x0202, LDouble = 0x0203, RDown = 0x0204, MUp = 0x0208, XDown = 0x020B, XUp = 0x020C,
        PointerDown = 0x0246, PointerUp = 0x0247, MouseMove = 0x0200;
    private const long Touch = 0xFF515780, Pen = 0xFF515700;

    [Theory]
    [InlineData(LDown, 0u, 0L, PointerButton.Left, true)]
    [InlineData(LUp, 0u, 0L, PointerButton.Left, false)]
    [InlineData(LDouble, 0u, 0L, PointerButton.Left, true)]
    [InlineData(RDown, 0u, 0L, PointerButton.Right, true)]
    [InlineData(MUp, 0u, 0L, PointerButton.Middle, false)]
    [InlineData(XDown, 0x0001_0000u, 0L, PointerButton.Back, true)]      // XBUTTON1 in the high word
    [InlineData(XUp, 0x0001_0000u, 0L, PointerButton.Back, false)]
    [InlineData(XDown, 0x0002_0000u, 0L, PointerButton.Forward, true)]   // XBUTTON2
    [InlineData(PointerDown, 0x2000_0001u, 0L, PointerButton.Left, true)]   // the primary contact, pointer 1
    [InlineData(PointerUp, 0x2000_0001u, 0L, PointerButton.Left, false)]
    [InlineData(PointerDown, 0x0000_0002u, 0L, null, false)]             // a second finger is not the pointer
    [InlineData(LDown, 0u, Touch, null, false)]                          // made from a touch that counted already
    [InlineData(LUp, 0u, Pen, null, false)]                              // from a pen
    [InlineData(MouseMove, 0u, 0L, null, false)]
    public void Windows_messages(uint message, uint wParam, long extraInfo, PointerButton? button, bool down)
    {
        var e = PointerEventCodes.FromWindows(message, wParam, 0, (nint)extraInfo, new Vector2(7, 9));
        Assert.Equal(button, e?.Button);
        if (e is not null) Assert.Equal(down, e.Value.Down);
    }

    [Fact]
    public void A_Windows_mouse_message_carries_its_client_position_and_a_contact_the_one_it_was_given()
    {
        // x 300, y -4 (above the client area while the button is captured): signed 16-bit words.
        var lParam = (nint)(((0xFFFC & 0xFFFF) << 16) | 300);
        Assert.Equal(new Vector2(300, -4), PointerEventCodes.FromWindows(LUp, 0, lParam, 0)!.Value.At);
        Assert.Equal(new Vector2(7, 9), PointerEventCodes.FromWindows(PointerDown, 0x2000_0001u, lParam, 0, new Vector2(7, 9))!.Value.At);
    }

    [Theory]
    [InlineData(1UL, 0L, PointerButton.Left, true)]
    [InlineData(2UL, 0L, PointerButton.Left, false)]
    [InlineData(3UL, 1L, PointerButton.Right, true)]
    [InlineData(25UL, 2L, PointerButton.Middle, true)]
    [InlineData(25UL, 3L, PointerButton.Back, true)]
    [InlineData(26UL, 4L, PointerButton.Forward, false)]
    [InlineData(25UL, 7L, null, false)]
    [InlineData(5UL, 0L, null, false)]   // a mouse move
    public void AppKit_events(ulong type, long buttonNumber, PointerButton? button, bool down)
    {
        var e = PointerEventCodes.FromMac(type, buttonNumber);
        Assert.Equal(button, e?.Button);
        if (e is not null) Assert.Equal(down, e.Value.Down);
        if (e is not null) Assert.NotEqual(0UL, PointerEventCodes.MacButtonMask & (1UL << (int)type));
    }

    [Theory]
    [InlineData(32, Key.Space)]
    [InlineData(80, Key.P)]
    [InlineData(77, Key.M)]
    [InlineData(65, Key.A)]
    [InlineData(90, Key.Z)]
    [InlineData(48, Key.D0)]
    [InlineData(57, Key.D9)]
    [InlineData(256, Key.Escape)]
    [InlineData(257, Key.Enter)]
    [InlineData(258, Key.Tab)]
    [InlineData(259, Key.Backspace)]
    [InlineData(262, Key.Right)]
    [InlineData(263, Key.Left)]
    [InlineData(264, Key.Down)]
    [InlineData(265, Key.Up)]
    [InlineData(290, Key.F1)]
    [InlineData(300, Key.F11)]
    [InlineData(301, Key.F12)]
    [InlineData(340, null)]   // left shift: no key of the engine's
    [InlineData(0, null)]     // the queue's "none left"
    public void Raylib_key_codes(int code, Key? expected) => Assert.Equal(expected, RaylibKeys.FromRaylib(code));

    [Fact]
    public void Every_engine_key_has_a_raylib_code()
    {
        var codes = Enumerable.Range(0, 400).Select(RaylibKeys.FromRaylib).OfType<Key>().ToHashSet();
        Assert.Equal(Enum.GetValues<Key>().ToHashSet(), codes);
    }

    [Fact]
    public void Keys_pressed_twice_before_a_frame_are_fed_to_frames_of_their_own_in_order()
    {
        var queue = new KeyPressQueue();
        var frame = new List<Key>();
        foreach (var key in new[] { Key.P, Key.M, Key.P, Key.P, Key.Escape }) queue.Add(key);

        queue.TakeFrame(frame);
        Assert.Equal([Key.P, Key.M, Key.Escape], frame);
        queue.TakeFrame(frame);
        Assert.Equal([Key.P], frame);
        queue.Add(Key.M);
        queue.TakeFrame(frame);
        Assert.Equal([Key.P, Key.M], frame);
        queue.TakeFrame(frame);
        Assert.Empty(frame);
    }

    // raylib's GAMEPAD_BUTTON_* numbers: its mappings put every known pad's buttons in these places.
    [Theory]
    [InlineData(PadButton.Up, 1)]
    [InlineData(PadButton.Right, 2)]
    [InlineData(PadButton.Down, 3)]
    [InlineData(PadButton.Left, 4)]
    [InlineData(PadButton.Y, 5)]        // the top face button
    [InlineData(PadButton.B, 6)]        // the right one
    [InlineData(PadButton.A, 7)]        // the bottom one
    [InlineData(PadButton.X, 8)]        // the left one
    [InlineData(PadButton.Back, 13)]    // middle left: Back, Select, View
    [InlineData(PadButton.Start, 15)]   // middle right: Start, Menu, Options
    public void Pad_buttons_are_raylibs_by_place(PadButton button, int raylib) => Assert.Equal(raylib, GamepadInput.RaylibButtonOf(button));
}
