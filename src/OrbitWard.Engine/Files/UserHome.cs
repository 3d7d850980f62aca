using System.Runtime.InteropServices;

namespace OrbitWard.Engine;

/// <summary>The user's home folder as the system's user list has it, for when HOME cannot be trusted.</summary>
public static partial class UserHome
{
    /// <summary>The home field of this user's line in /etc/passwd; null on Windows, or when there is no such line.</summary>
    public static string? FromUserList(string listFile = "/etc/passwd")
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var uid = GetUid().ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var line in File.ReadLines(listFile))
            {
                // name:password:uid:gid:comment:home:shell
                var fields = line.Split(':');
                if (fields.Length >= 7 && fields[2] == uid) return fields[5];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException) { }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUid();
}
