using System.Runtime.InteropServices;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// The process's native environment, which native libraries read with getenv. On Linux and macOS .NET keeps its own
/// copy of the environment and never writes back, so a variable meant for a native library is set here.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets the variable unless it is set already; false where it could not be set.</summary>
    public static bool Set(string name, string value)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS()) return false;
        try { return SetEnv(name, value, 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)] private static partial int SetEnv(string name, string value, int overwrite);
}
