using System.Numerics;
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The pointer's presses and releases on Windows, as the window's messages bring them: the window raylib opened is
/// subclassed (its window procedure replaced by ours, which notes the button messages and hands every message on
/// to the one it replaced). Mouse buttons come as mouse messages; touch and pen contacts as pointer messages.
/// Messages arrive on the window's thread (the game's) while raylib takes the window system's events, so the host's
/// next frame finds them queued.
/// </summary>
internal sealed unsafe partial class WindowsPointerEvents : IPointerEvents
{
    private const int GWLP_WNDPROC = -4;
    private const uint PT_MOUSE = 4;

    // A window procedure is a plain function: it finds its source here. The game opens one window.
    private static WindowsPointerEvents? current;

    private readonly nint window;
    private readonly nint previous;
    private readonly List<PointerEvent> pending = new(8);
    private bool disposed;

    private WindowsPointerEvents(nint window, nint previous)
    {
        this.window = window;
        this.previous = previous;
    }

    public bool ScreenWide => false;

    public static WindowsPointerEvents? TryOpen(nint window, out string? why)
    {
        why = null;
        if (window == 0)
        {
            why = "the window has no handle";
            return null;
        }
        try
        {
            delegate* unmanaged<nint, uint, nuint, nint, nint> procedure = &WindowProcedure;
            // No message comes between the swap and the next line: the window's messages are taken on this thread.
            var previous = SetWindowLongPtrW(window, GWLP_WNDPROC, (nint)procedure);
            if (previous == 0)
            {
                why = $"the window's messages could not be taken (error {Marshal.GetLastPInvokeError()})";
                return null;
            }
            return current = new WindowsPointerEvents(window, previous);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"no window messages to read ({e.Message})";
            return null;
        }
    }

    [UnmanagedCallersOnly]
    private static nint WindowProcedure(nint window, uint message, nuint wParam, nint lParam)
    {
        var source = current;
        try
        {
            if (source is not null && message is >= 0x0201 and <= 0x020D or PointerEventCodes.WM_POINTERDOWN or PointerEventCodes.WM_POINTERUP)
                source.Note(window, message, wParam, lParam);
        }
        catch (Exception)
        {
            // Nothing may escape into the window system's frames; a click missed here is polled no worse than before.
        }
        return source is null ? DefWindowProcW(window, message, wParam, lParam)
            : CallWindowProcW(source.previous, window, message, wParam, lParam);
    }

    private void Note(nint window, uint message, nuint wParam, nint lParam)
    {
        var contactAt = default(Vector2);
        if (message is PointerEventCodes.WM_POINTERDOWN or PointerEventCodes.WM_POINTERUP)
        {
            // Without EnableMouseInPointer the mouse sends no pointer messages; asked all the same, so none counts twice.
            if (GetPointerType((uint)(wParam & 0xFFFF), out var type) != 0 && type == PT_MOUSE) return;
            var point = new Point { X = (short)(lParam & 0xFFFF), Y = (short)((lParam >> 16) & 0xFFFF) };
            ScreenToClient(window, ref point);
            contactAt = new Vector2(point.X, point.Y);
        }
        if (PointerEventCodes.FromWindows(message, wParam, lParam, GetMessageExtraInfo(), contactAt) is { } e)
            pending.Add(e);
    }

    public void Drain(List<PointerEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    /// <summary>Puts the window's own procedure back, before the window closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SetWindowLongPtrW(window, GWLP_WNDPROC, previous);
        if (ReferenceEquals(current, this)) current = null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X, Y;
    }

    private const string User32 = "user32.dll";

    [LibraryImport(User32, SetLastError = true)] private static partial nint SetWindowLongPtrW(nint window, int index, nint value);
    [LibraryImport(User32)] private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
    [LibraryImport(User32)] private static partial nint DefWindowProcW(nint window, uint message, nuint wParam, nint lParam);
    [LibraryImport(User32)] private static partial nint GetMessageExtraInfo();
    [LibraryImport(User32)] private static partial int GetPointerType(uint pointerId, out uint type);
    [LibraryImport(User32)][return: MarshalAs(UnmanagedType.Bool)] private static partial bool ScreenToClient(nint window, ref Point point);
}
