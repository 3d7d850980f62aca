/*
 * Binds native libX11 functions, each resolved at its first call. A caller opens its own
 * connection with XOpenDisplay, which returns 0 on failure, and ends it with XCloseDisplay.
 * Results are Xlib's raw return codes and nothing here checks them.
 */
using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>The few Xlib calls the backend makes of its own, beside GLFW's: one binding for every such caller.</summary>
internal static unsafe partial class Xlib
{
    // Calls throw DllNotFoundException where there is no libX11 (callers on other systems ask first).
    private const string Library = "libX11.so.6";

    [LibraryImport(Library)] public static partial nint XOpenDisplay(nint name);
    [LibraryImport(Library)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(Library)] public static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Library)] public static partial int XFlush(nint display);
    [LibraryImport(Library)] public static partial int XPending(nint display);
    /// <summary>
    /// Blocks while the queue is empty, so X11PointerEvents asks XPending first.
    /// </summary>
    [LibraryImport(Library)] public static partial int XNextEvent(nint display, byte* ev);
    /// <summary>
    /// Zero means no data was fetched; after any other result the data must be released with
    /// XFreeEventData.
    /// </summary>
    [LibraryImport(Library)] public static partial int XGetEventData(nint display, void* cookie);
    [LibraryImport(Library)] public static partial void XFreeEventData(nint display, void* cookie);
    [LibraryImport(Library)] public static partial int XFree(void* data);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    /// <summary>
    /// Returns 0 on success. Offset and length count 32-bit units, and the returned data is Xlib's
    /// memory, to be released with XFree.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
}
