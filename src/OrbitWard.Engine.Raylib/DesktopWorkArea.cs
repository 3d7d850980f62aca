using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The part of a monitor a window may use (less task bars, docks and panels) and the room its title bar takes, asked
/// of each platform's window system; raylib knows only the monitor's whole size.
/// </summary>
internal static unsafe partial class DesktopWorkArea
{
    /// <param name="monitor">The monitor the window opened on, in screen units.</param>
    /// <param name="scale">The desktop's scale there (screen units per design pixel).</param>
    /// <param name="window">The window's native handle (an HWND on Windows).</param>
    public static (ScreenRect Area, int TitleBar, string Source) Of(ScreenRect monitor, float scale, nint window)
    {
        var titleBar = (int)MathF.Ceiling(WindowPlacement.TitleBarAllowance * scale);
        if (OperatingSystem.IsWindows())
            return WindowsWorkArea(window) is { } work ? (work, titleBar, "the monitor's work area") : (monitor, titleBar, "the whole monitor");
        if (OperatingSystem.IsMacOS())
        {
            // No portable way to ask from here: keep room for the menu bar (taller on a notched screen) and the Dock.
            const int menuBar = 38, dock = 80;
            return (monitor with { Y = monitor.Y + menuBar, Height = monitor.Height - menuBar - dock }, titleBar, "the screen less the menu bar and Dock");
        }
        // X11: a window manager that follows the desktop conventions publishes the work area; with none there are
        // no panels and no title bars.
        if (X11WorkArea() is { } x11)
        {
            var area = Intersect(x11, monitor);
            return area.Width > 0 && area.Height > 0 ? (area, titleBar, "the desktop's work area") : (monitor, titleBar, "the whole monitor");
        }
        return (monitor, 0, "the whole screen, no window manager");
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        int x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        int right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new ScreenRect(x, y, right - x, bottom - y);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int Left, Top, Right, Bottom; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo { public int Size; public Rect Monitor, Work; public uint Flags; }

    [LibraryImport("user32.dll")]
    private static partial nint MonitorFromWindow(nint window, uint flags);

    [LibraryImport("user32.dll", EntryPoint = "GetMonitorInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetMonitorInfo(nint monitor, ref MonitorInfo info);

    private static ScreenRect? WindowsWorkArea(nint window)
    {
        const uint nearest = 2;
        var monitor = MonitorFromWindow(window, nearest);
        var info = new MonitorInfo { Size = sizeof(MonitorInfo) };
        if (monitor == 0 || !GetMonitorInfo(monitor, ref info)) return null;
        var w = info.Work;
        return new ScreenRect(w.Left, w.Top, w.Right - w.Left, w.Bottom - w.Top);
    }

    /// <summary>_NET_WORKAREA of the first desktop, or null with no such window manager (or no libX11).</summary>
    private static ScreenRect? X11WorkArea()
    {
        nint display;
        try { display = Xlib.XOpenDisplay(0); }
        catch (DllNotFoundException) { return null; }
        if (display == 0) return null;
        try
        {
            var workArea = Xlib.XInternAtom(display, "_NET_WORKAREA", 1);
            if (workArea == 0) return null;
            nuint type, items, after;
            int format;
            byte* data = null;
            const nuint anyType = 0;
            if (Xlib.XGetWindowProperty(display, Xlib.XDefaultRootWindow(display), workArea, 0, 4, 0, anyType, &type, &format, &items, &after, &data) != 0 || data is null) return null;
            try
            {
                // Format 32 comes as C longs, whatever their size.
                if (format != 32 || items < 4) return null;
                var v = (nint*)data;
                return new ScreenRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
            }
            finally { Xlib.XFree(data); }
        }
        finally { Xlib.XCloseDisplay(display); }
    }
}
