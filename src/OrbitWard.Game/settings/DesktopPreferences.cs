using System.Diagnostics;
using System.Runtime.InteropServices;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// What the desktop says of the player before they choose: their language and whether they asked for less motion.
/// Read once at start with what each system already has (environment, gsettings, defaults, one Windows call), never
/// a new dependency; anything that cannot be read quickly is simply not said. Handed to the run as settings
/// ("desktop.language", "desktop.reduceMotion"), so its replay reads the same desktop.
/// </summary>
public static partial class DesktopPreferences
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromMilliseconds(700);

    /// <summary>The settings layer, or null when the desktop says nothing we use.</summary>
    public static string? SettingsLayer(Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        var desktop = new JsonObject();
        if (GameText.FromLocale(Locale(env)) is { } language) desktop["language"] = language;
        if (ReducedMotion() is { } reduce) desktop["reduceMotion"] = reduce;
        return desktop.Count == 0 ? null : new JsonObject { ["desktop"] = desktop }.ToJsonString();
    }

    /// <summary>
    /// The user's language: on Linux and the BSDs the first of LC_ALL, LC_MESSAGES, LANG that is set (the order the
    /// C library honours); elsewhere the OS's own UI language, asked directly, since published builds carry no
    /// culture data of their own.
    /// </summary>
    public static string? Locale(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (env(name) is { Length: > 0 } value) return value;
        if (OperatingSystem.IsWindows()) return WindowsUiLanguage();
        if (OperatingSystem.IsMacOS()) return Run("defaults", "read -g AppleLanguages")?.Split('"', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Trim()).FirstOrDefault(s => s.Length >= 2 && char.IsLetter(s[0]));
        return null;
    }

    /// <summary>True when the desktop asks for less motion, false when it says animations are welcome, null when unknown.</summary>
    public static bool? ReducedMotion()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsAnimationsOff();
            if (OperatingSystem.IsMacOS()) return Run("defaults", "read com.apple.universalaccess reduceMotion")?.Trim() switch { "1" => true, "0" => false, _ => null };
            // GNOME (and desktops that share its settings): enable-animations false means less motion.
            return Run("gsettings", "get org.gnome.desktop.interface enable-animations")?.Trim() switch { "false" => true, "true" => false, _ => null };
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A tool's first output, or null when it is not there, fails or takes too long (a hung D-Bus).</summary>
    private static string? Run(string tool, string arguments)
    {
        if (!OnPath(tool)) return null;
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            });
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(ToolTimeout))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 && output.Wait(ToolTimeout) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return false;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    private const uint SpiGetClientAreaAnimation = 0x1042;

    private static bool? WindowsAnimationsOff()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var on = 0;
        return SystemParametersInfo(SpiGetClientAreaAnimation, 0, ref on, 0) ? on == 0 : null;
    }

    private static string? WindowsUiLanguage()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var buffer = new ushort[85];
        var length = LCIDToLocaleName(GetUserDefaultUILanguage(), buffer, buffer.Length, 0);
        if (length <= 1) return null;
        var name = new char[length - 1];
        for (var i = 0; i < name.Length; i++) name[i] = (char)buffer[i];
        return new string(name);
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, ref int value, uint winIni);

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll")]
    private static partial int LCIDToLocaleName(uint locale, [Out] ushort[] name, int length, uint flags);
}
