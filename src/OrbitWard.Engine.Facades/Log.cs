namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's logger; before any engine exists it writes to stdout only.</summary>
public static class Log
{
    internal static Logger Current => GameEngine.CurrentOrNull?.Logger ?? Logger.ConsoleOnly;

    public static void Info(string text) => Current.Write(LogLevel.Info, text);
    public static void Warning(string text) => Current.Write(LogLevel.Warning, text);
    public static void Error(string text) => Current.Write(LogLevel.Error, text);

    public static IReadOnlyList<LogEntry> Captured => Current.Captured;
    public static bool Contains(string text, LogLevel? level = null) => Current.Contains(text, level);
}
