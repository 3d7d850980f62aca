using System.Numerics;

namespace OrbitWard.Engine.Raylib;

/// <summary>The pointer's buttons as every platform's events name them; a touch or pen contact is the left button.</summary>
public enum PointerButton { Left, Right, Middle, Back, Forward }

/// <summary>One press (<see cref="Down"/>) or release, in the order it happened; <see cref="At"/> where the platform says.</summary>
public readonly record struct PointerEvent(PointerButton Button, bool Down, Vector2? At = null);

/// <summary>
/// A platform's stream of pointer presses and releases. raylib keeps only the buttons' state, read once a frame, so
/// a press and its release inside one frame (a quick click, a touchpad tap) never showed there; a source keeps every
/// one, in order.
/// </summary>
internal interface IPointerEvents : IDisposable
{
    /// <summary>Events come from the whole screen (the host keeps those over its window), not only the window's own.</summary>
    bool ScreenWide { get; }

    /// <summary>Moves every event that arrived since the last call into the list, in order.</summary>
    void Drain(List<PointerEvent> into);
}

/// <summary>Opens the pointer's event source this platform offers, or says once in the log that clicks are polled.</summary>
internal static class PointerEventSource
{
    public static IPointerEvents? Open(Logger log, nint windowHandle)
    {
        string? why;
        IPointerEvents? source;
        if (OperatingSystem.IsWindows()) source = WindowsPointerEvents.TryOpen(windowHandle, out why);
        else if (OperatingSystem.IsMacOS()) source = MacPointerEvents.TryOpen(windowHandle, out why);
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) source = X11PointerEvents.TryOpen(out why);
        else (source, why) = (null, "this system offers the window no pointer events");
        if (source is null) log.Info($"Pointer: {why}; clicks are read once a frame.");
        return source;
    }
}

/// <summary>Each platform's codes for a button's press and release, as the one event shape the host takes.</summary>
public static class PointerEventCodes
{
    /// <summary>An X input raw button event: 1 left, 2 middle, 3 right, 8 back, 9 forward (4 to 7 are the wheel's steps).</summary>
    public static PointerEvent? FromX11(int detail, bool press) => detail switch
    {
        1 => new(PointerButton.Left, press),
        2 => new(PointerButton.Middle, press),
        3 => new(PointerButton.Right, press),
        8 => new(PointerButton.Back, press),
        9 => new(PointerButton.Forward, press),
        _ => null,
    };

    // Windows' mouse messages; a double click's second press comes as its own message where the window class asks.
    private const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203,
        WM_RBUTTONDOWN = 0x0204, WM_RBUTTONUP = 0x0205, WM_RBUTTONDBLCLK = 0x0206,
        WM_MBUTTONDOWN = 0x0207, WM_MBUTTONUP = 0x0208, WM_MBUTTONDBLCLK = 0x0209,
        WM_XBUTTONDOWN = 0x020B, WM_XBUTTONUP = 0x020C, WM_XBUTTONDBLCLK = 0x020D;
    public const uint WM_POINTERDOWN = 0x0246, WM_POINTERUP = 0x0247;
    private const uint XBUTTON1 = 1, XBUTTON2 = 2;
    // Mouse messages Windows makes from a touch or pen contact carry this mark: the pointer message came first.
    private const long FromTouchOrPenMask = 0xFFFFFF00, FromTouchOrPen = 0xFF515700;
    private const uint PointerFlagPrimary = 0x2000;

    /// <summary>
    /// A Windows mouse message (lParam holds client coordinates) or pointer message for a touch or pen contact
    /// (<paramref name="contactAt"/>: its place in client coordinates, as the host converts it). Only the primary
    /// contact is the pointer; mouse messages made from a contact are left out, the contact having counted.
    /// </summary>
    public static PointerEvent? FromWindows(uint message, nuint wParam, nint lParam, nint extraInfo, Vector2 contactAt = default)
    {
        if (message is WM_POINTERDOWN or WM_POINTERUP)
            return ((uint)(wParam >> 16) & PointerFlagPrimary) == 0 ? null : new(PointerButton.Left, message == WM_POINTERDOWN, contactAt);
        if (((long)extraInfo & FromTouchOrPenMask) == FromTouchOrPen) return null;
        var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        return message switch
        {
            WM_LBUTTONDOWN or WM_LBUTTONDBLCLK => new(PointerButton.Left, true, at),
            WM_LBUTTONUP => new(PointerButton.Left, false, at),
            WM_RBUTTONDOWN or WM_RBUTTONDBLCLK => new(PointerButton.Right, true, at),
            WM_RBUTTONUP => new(PointerButton.Right, false, at),
            WM_MBUTTONDOWN or WM_MBUTTONDBLCLK => new(PointerButton.Middle, true, at),
            WM_MBUTTONUP => new(PointerButton.Middle, false, at),
            WM_XBUTTONDOWN or WM_XBUTTONDBLCLK or WM_XBUTTONUP => ((uint)(wParam >> 16) & 0xFFFF) switch
            {
                XBUTTON1 => new(PointerButton.Back, message != WM_XBUTTONUP, at),
                XBUTTON2 => new(PointerButton.Forward, message != WM_XBUTTONUP, at),
                _ => null,
            },
            _ => null,
        };
    }

    // AppKit's event types for the buttons; the other buttons' number: 2 middle, 3 back, 4 forward.
    public const ulong NSLeftMouseDown = 1, NSLeftMouseUp = 2, NSRightMouseDown = 3, NSRightMouseUp = 4, NSOtherMouseDown = 25, NSOtherMouseUp = 26;

    /// <summary>The event kinds the macOS source listens for, as AppKit's mask of them.</summary>
    public const ulong MacButtonMask = (1UL << (int)NSLeftMouseDown) | (1UL << (int)NSLeftMouseUp) | (1UL << (int)NSRightMouseDown)
        | (1UL << (int)NSRightMouseUp) | (1UL << (int)NSOtherMouseDown) | (1UL << (int)NSOtherMouseUp);

    /// <summary>An AppKit mouse event (a trackpad's tap is a left press and release).</summary>
    public static PointerEvent? FromMac(ulong type, long buttonNumber) => type switch
    {
        NSLeftMouseDown or NSLeftMouseUp => new(PointerButton.Left, type == NSLeftMouseDown),
        NSRightMouseDown or NSRightMouseUp => new(PointerButton.Right, type == NSRightMouseDown),
        NSOtherMouseDown or NSOtherMouseUp => buttonNumber switch
        {
            2 => new(PointerButton.Middle, type == NSOtherMouseDown),
            3 => new(PointerButton.Back, type == NSOtherMouseDown),
            4 => new(PointerButton.Forward, type == NSOtherMouseDown),
            _ => null,
        },
        _ => null,
    };
}
