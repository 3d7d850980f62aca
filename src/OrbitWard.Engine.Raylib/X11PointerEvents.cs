using System.Runtime.InteropServices;
using static OrbitWard.Engine.Raylib.Xlib;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The pointer's presses and releases as the X server reports them, one by one, on a connection of our own: raw input
/// events, which come from the whole screen. Where there is no X server with the input extension (Wayland without
/// XWayland) there is no source and the host polls instead.
/// </summary>
internal sealed unsafe partial class X11PointerEvents : IPointerEvents
{
    private const int GenericEvent = 35, XIAllMasterDevices = 1, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;

    private nint display;
    private readonly int inputOpcode;

    private X11PointerEvents(nint display, int inputOpcode)
    {
        this.display = display;
        this.inputOpcode = inputOpcode;
    }

    public bool ScreenWide => true;

    /// <summary>A source listening to the display the window is on, or null with the reason there is none.</summary>
    public static X11PointerEvents? TryOpen(out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display is named (DISPLAY is unset)";
            return null;
        }
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0)
            {
                why = "the X display could not be opened a second time";
                return null;
            }
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            // From 2.1 on, raw events come during grabs too: a release always falls inside the press's implicit grab.
            if (XQueryExtension(d, "XInputExtension", &opcode, &firstEvent, &firstError) == 0 || XIQueryVersion(d, &major, &minor) != 0)
                why = "the X server has no input extension 2";
            else if (major < 2 || (major == 2 && minor < 1))
                why = "the X server's input extension is older than 2.1";
            if (why is not null)
            {
                XCloseDisplay(d);
                return null;
            }
            // Raw events go to every client that asks on the root window; ours are told apart by where the pointer is.
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11PointerEvents(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"no X input library ({e.Message})";
            return null;
        }
    }

    public void Drain(List<PointerEvent> into)
    {
        if (display == 0) return;
        var ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != inputOpcode || XGetEventData(display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->Data;
            if (cookie->EventType is XI_RawButtonPress or XI_RawButtonRelease
                && PointerEventCodes.FromX11(raw->Detail, cookie->EventType == XI_RawButtonPress) is { } e)
                into.Add(e);
            XFreeEventData(display, cookie);
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    // Xlib's event union is 24 longs.
    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string Xi = "libXi.so.6";

    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, int* major, int* minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
