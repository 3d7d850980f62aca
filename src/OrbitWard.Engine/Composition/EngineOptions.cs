namespace OrbitWard.Engine;

public sealed class EngineOptions
{
    /// <summary>Folder for the store and the log file; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    /// <summary>The log file's name in the data folder (rotated to NAME.1 at its size limit).</summary>
    public string LogFileName { get; init; } = "engine.log";
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    /// <summary>
    /// The date files set aside are named with (a damaged store): the real one, even when the run's clock is a
    /// headless one that starts at a fixed moment and would name every such file the same.
    /// </summary>
    public Func<DateTime> WallClock { get; init; } = () => DateTime.UtcNow;
    public bool EchoLogToConsole { get; init; } = true;
    /// <summary>Keep log lines in memory for tests to read; a game run turns it off so the heap does not grow with play.</summary>
    public bool CaptureLog { get; init; } = true;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>What network reachability reports; null asks the operating system.</summary>
    public bool? NetworkReachable { get; init; }
    /// <summary>The run's settings; null reads the shipped and the data folder's settings.json (none without a data folder).</summary>
    public EngineSettings? Settings { get; init; }
    /// <summary>
    /// Settings beneath the files' (JSON): what the desktop says (its language, a wish for less motion), which any
    /// settings file may still override. They are part of the run's settings, so a replay carries them too.
    /// </summary>
    public string? SettingsDefaults { get; init; }
    /// <summary>A log begun before the engine (a window opened first); the engine opens its file. Null makes a new one.</summary>
    public Logger? Logger { get; init; }
}
