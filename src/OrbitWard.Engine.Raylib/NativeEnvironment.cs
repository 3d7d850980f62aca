using System.Runtime.InteropServices;

namespace OrbitWard.Engine;

/// <summary>
/// The process's native environment, which native libraries read with getenv. On Linux and macOS .NET keeps its own
/// copy of the environment and never writes back, so a variable meant for a native library is set here.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS()) return;
        try { _ = SetEnv(name, value, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)] private static partial int SetEnv(string name, string value, int overwrite);
}
