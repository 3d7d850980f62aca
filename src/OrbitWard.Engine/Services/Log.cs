/*
 * Turns each logged message into one line and sends it to the capture list, stdout and, once
 * OpenFile has succeeded, a file. Static calls on Log look up the current engine's logger at each
 * call and end in the same Write as direct calls on a Logger. The capture list doubles as the lock
 * that keeps writes, searches, clearing and disposal apart.
 */
namespace OrbitWard.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Log.LevelName(Level)}] {Text}";
}

/// <summary>The engine's log: stdout as "[info] text", a log file in the data folder, and an in-memory capture.</summary>
public sealed class Logger : IDisposable
{
    private readonly List<LogEntry> captured = new();
    private StreamWriter? file;

    public bool EchoToConsole { get; set; } = true;
    public IReadOnlyList<LogEntry> Captured => captured;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Append keeps what earlier runs wrote, the sharing mode lets other programs read the
            // file while it is open, and AutoFlush pushes out each line as written, so a crash
            // loses little.
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            // With no file set, this warning reaches only the capture and the console.
            Write(LogLevel.Warning, $"Could not open the log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        var line = entry.ToString();
        // One lock for all three: lines may come from the audio thread or an SDK's thread.
        lock (captured)
        {
            captured.Add(entry);
            if (EchoToConsole) Console.Out.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        // Matches the whole text, case included, without the level prefix: "Scene loaded: A" is
        // found, "Scene loaded" is not.
        lock (captured)
            return captured.Exists(e => e.Text == text && (level is null || e.Level == level));
    }

    public void ClearCapture() { lock (captured) captured.Clear(); }

    public void Dispose()
    {
        lock (captured)
        {
            file?.Dispose();
            // Cleared so that a later Write skips the closed file and still captures and echoes.
            file = null;
        }
    }
}

/// <summary>Static facade over the current engine's logger; before any engine exists it writes to stdout only.</summary>
public static class Log
{
    /// <summary>
    /// Keeps its own capture, which is not carried over to an engine's logger.
    /// </summary>
    private static readonly Logger fallback = new();

    internal static Logger Current => GameEngine.CurrentOrNull?.Logger ?? fallback;

    public static void Info(string text) => Current.Write(LogLevel.Info, text);
    public static void Warning(string text) => Current.Write(LogLevel.Warning, text);
    public static void Error(string text) => Current.Write(LogLevel.Error, text);

    public static IReadOnlyList<LogEntry> Captured => Current.Captured;
    public static bool Contains(string text, LogLevel? level = null) => Current.Contains(text, level);

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
