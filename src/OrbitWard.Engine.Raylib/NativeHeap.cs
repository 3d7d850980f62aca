using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The C library's heap, where a software renderer keeps shaders and textures. Memory a renderer frees stays with the
/// process until the heap is trimmed: after letting a large resource go, the backend hands the free pages back.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable;

    /// <summary>Gives free pages back to the system where the C library can (glibc); elsewhere nothing.</summary>
    public static void GiveBackFreePages()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")] private static partial int MallocTrim(nuint pad);
}
