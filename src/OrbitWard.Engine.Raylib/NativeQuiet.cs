using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// Runs native start-up work with the process's standard error pointed at /dev/null: the sound libraries print
/// their own probing failures (a score of ALSA lines on a machine without a sound card) straight to file
/// descriptor 2, past any .NET writer. Our own line about the outcome follows from the caller.
/// </summary>
internal static partial class NativeQuiet
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) { action(); return; }
        int saved = -1, sink = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(StandardError);
            sink = Open("/dev/null", WriteOnly);
            if (saved < 0 || sink < 0 || Dup2(sink, StandardError) < 0) { action(); return; }
            action();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            action();
        }
        finally
        {
            if (saved >= 0) { Dup2(saved, StandardError); Close(saved); }
            if (sink >= 0) Close(sink);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int from, int to);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);
}

/// <summary>The OpenGL renderer's own name, read once the window's context exists.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    /// <summary>Null where it cannot be asked (no libGL, another platform).</summary>
    public static string? Renderer()
    {
        try { return Marshal.PtrToStringUTF8(GetString(GlRenderer)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public static void DisableMultisampling()
    {
        try { Disable(GlMultisample); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Mesa's and others' names for renderers that draw on the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")] private static partial nint GetString(uint name);
    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")] private static partial void Disable(uint cap);
}
