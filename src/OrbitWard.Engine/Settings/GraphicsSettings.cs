namespace OrbitWard.Engine;

public enum Multisampling { Auto, Off, X4 }

/// <summary>
/// The "graphics" section of the settings: <c>"multisampling": "auto" | "4x" | "off"</c>. Auto turns 4× multisampling
/// on, except where the picture is drawn by a software renderer: there it costs most of the frame (more than two
/// cores at 60 fps), and off it plays on about one.
/// </summary>
public static class GraphicsSettings
{
    public const string MultisamplingKey = "graphics.multisampling";

    public static bool TryParse(string? text, out Multisampling value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": value = Multisampling.Auto; return true;
            case "off" or "none" or "0" or "1x": value = Multisampling.Off; return true;
            case "4x" or "on" or "4": value = Multisampling.X4; return true;
            default: value = Multisampling.Auto; return false;
        }
    }

    /// <summary>The setting; a value that is not one of the three gives a warning and auto.</summary>
    public static Multisampling Read(EngineSettings settings, Logger log)
    {
        var node = settings.Find(MultisamplingKey);
        if (node is null) return Multisampling.Auto;
        var text = node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
        if (TryParse(text, out var value)) return value;
        log.Warning($"The setting {MultisamplingKey} is \"{text}\"; it must be auto, 4x or off, so auto is used.");
        return Multisampling.Auto;
    }

    /// <summary>
    /// Whether to ask for multisampling before the window opens, and why. Auto judges by what can be known before a
    /// context exists: Mesa told to draw in software, or no GPU device node at all; the host checks the renderer's
    /// own name once the window is open.
    /// </summary>
    public static bool Decide(Multisampling setting, Func<string, string?> environment, Func<string, bool> directoryExists, out string why)
    {
        switch (setting)
        {
            case Multisampling.Off: why = "set off"; return false;
            case Multisampling.X4: why = "set to 4x"; return true;
        }
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            why = "auto: LIBGL_ALWAYS_SOFTWARE asks for a software renderer";
            return false;
        }
        if (environment("GALLIUM_DRIVER") is { } driver && driver.Trim().ToLowerInvariant() is "llvmpipe" or "softpipe" or "swr" or "lavapipe")
        {
            why = $"auto: GALLIUM_DRIVER is {driver}, a software renderer";
            return false;
        }
        if (OperatingSystem.IsLinux() && !directoryExists("/dev/dri"))
        {
            why = "auto: no GPU device (/dev/dri), so the renderer is a software one";
            return false;
        }
        why = "auto";
        return true;
    }

    /// <summary>Mesa's software renderer reads its thread count from this variable when the first context is made.</summary>
    public const string SoftwareThreadsVariable = "LP_NUM_THREADS";
    public const int DefaultSoftwareThreads = 4;

    /// <summary>
    /// The software renderer's threads when the player has not chosen: by default it starts one per core, and for a
    /// window of this game's size the threads past a few only hand frames between each other (measured: 4 threads draw
    /// every frame in time at 540×960 for about 0.97 cores, 15 threads take 1.3 cores for the same frames). A GPU
    /// driver never reads the variable. Null when the environment already names a count.
    /// </summary>
    public static string? SoftwareRendererThreads(Func<string, string?> environment, int processorCount)
    {
        if (environment(SoftwareThreadsVariable) is { Length: > 0 }) return null;
        return Math.Clamp(processorCount, 1, DefaultSoftwareThreads).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
