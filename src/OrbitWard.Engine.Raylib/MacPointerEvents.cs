using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The pointer's presses and releases on macOS, as the application's event stream brings them: a local event monitor
/// (AppKit's <c>addLocalMonitorForEventsMatchingMask:handler:</c>) sees each button event on its way to the window
/// raylib opened and hands it on unchanged, so nothing is taken from the window. The handler is a block, laid out
/// here as the compiler lays out a global block (one that captures nothing): AppKit copies and calls it like any other.
/// Events come on the main thread (the game's) while raylib takes the window system's events.
/// </summary>
internal sealed unsafe partial class MacPointerEvents : IPointerEvents
{
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private const string LibSystem = "/usr/lib/libSystem.B.dylib";
    private const int BlockIsGlobal = 1 << 28, BlockHasSignature = 1 << 30;

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral
    {
        public nint Isa;
        public int Flags;
        public int Reserved;
        public nint Invoke;
        public BlockDescriptor* Descriptor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
        public byte* Signature;
    }

    // The handler is a plain function: it finds its source here. The game opens one window.
    private static MacPointerEvents? current;
    // Made once and kept for the process: AppKit may hold the block as long as it likes.
    private static BlockLiteral* handler;

    private static nint msgSend;
    private static nint selType, selWindow, selButtonNumber;

    private readonly nint window;
    private nint monitor;
    private readonly List<PointerEvent> pending = new(8);

    private MacPointerEvents(nint window) => this.window = window;

    public bool ScreenWide => false;

    public static MacPointerEvents? TryOpen(nint window, out string? why)
    {
        why = null;
        if (window == 0)
        {
            why = "the window has no handle";
            return null;
        }
        try
        {
            var objc = NativeLibrary.Load(ObjC);
            msgSend = NativeLibrary.GetExport(objc, "objc_msgSend");
            selType = sel_registerName("type");
            selWindow = sel_registerName("window");
            selButtonNumber = sel_registerName("buttonNumber");
            var nsEvent = objc_getClass("NSEvent");
            if (nsEvent == 0)
            {
                why = "AppKit's events are not reachable";
                return null;
            }
            if (handler is null) handler = MakeHandler(NativeLibrary.GetExport(NativeLibrary.Load(LibSystem), "_NSConcreteGlobalBlock"));
            var source = new MacPointerEvents(window);
            current = source;
            var pool = objc_autoreleasePoolPush();
            try
            {
                source.monitor = ((delegate* unmanaged<nint, nint, ulong, BlockLiteral*, nint>)msgSend)(
                    nsEvent, sel_registerName("addLocalMonitorForEventsMatchingMask:handler:"), PointerEventCodes.MacButtonMask, handler);
            }
            finally { objc_autoreleasePoolPop(pool); }
            if (source.monitor == 0)
            {
                current = null;
                why = "AppKit gave no event monitor";
                return null;
            }
            return source;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            current = null;
            why = $"the Objective-C runtime is not reachable ({e.Message})";
            return null;
        }
    }

    private static BlockLiteral* MakeHandler(nint globalBlockClass)
    {
        // The block's type, as the compiler writes it for id (^)(id): returns an object, takes itself and an object.
        var signature = "@16@?0@8\0"u8;
        var text = (byte*)NativeMemory.Alloc((nuint)signature.Length);
        signature.CopyTo(new Span<byte>(text, signature.Length));
        var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
        descriptor->Size = (nuint)sizeof(BlockLiteral);
        descriptor->Signature = text;
        var block = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
        block->Isa = globalBlockClass;
        block->Flags = BlockIsGlobal | BlockHasSignature;
        block->Invoke = (nint)(delegate* unmanaged<BlockLiteral*, nint, nint>)&OnEvent;
        block->Descriptor = descriptor;
        return block;
    }

    [UnmanagedCallersOnly]
    private static nint OnEvent(BlockLiteral* block, nint nsEvent)
    {
        try
        {
            if (current is { } source && nsEvent != 0) source.Note(nsEvent);
        }
        catch (Exception)
        {
            // Nothing may escape into AppKit's frames; a click missed here is polled no worse than before.
        }
        // The event goes on to the window as it came.
        return nsEvent;
    }

    private void Note(nint nsEvent)
    {
        if (((delegate* unmanaged<nint, nint, nint>)msgSend)(nsEvent, selWindow) != window) return;
        var type = ((delegate* unmanaged<nint, nint, ulong>)msgSend)(nsEvent, selType);
        var button = type is PointerEventCodes.NSOtherMouseDown or PointerEventCodes.NSOtherMouseUp
            ? (long)((delegate* unmanaged<nint, nint, nint>)msgSend)(nsEvent, selButtonNumber) : 0;
        if (PointerEventCodes.FromMac(type, button) is { } e) pending.Add(e);
    }

    public void Drain(List<PointerEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    public void Dispose()
    {
        if (monitor == 0) return;
        var nsEvent = objc_getClass("NSEvent");
        ((delegate* unmanaged<nint, nint, nint, void>)msgSend)(nsEvent, sel_registerName("removeMonitor:"), monitor);
        monitor = 0;
        if (ReferenceEquals(current, this)) current = null;
    }

    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)] private static partial nint objc_getClass(string name);
    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)] private static partial nint sel_registerName(string name);
    [LibraryImport(ObjC)] private static partial nint objc_autoreleasePoolPush();
    [LibraryImport(ObjC)] private static partial void objc_autoreleasePoolPop(nint pool);
}
