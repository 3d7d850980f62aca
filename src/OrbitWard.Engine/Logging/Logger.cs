namespace OrbitWard.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Logger.LevelName(Level)}] {Text}";
}

/// <summary>
/// The engine's log: stdout as "[info] text", a log file in the data folder (rotated), and, for tests, an
/// in-memory capture. A running game keeps no lines in memory.
/// </summary>
public sealed class Logger : IDisposable
{
    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>The size at which the log file is renamed to "&lt;name&gt;.1" (replacing the one before) and started afresh.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private readonly List<LogEntry> captured = new();
    private StreamWriter? file;
    private string? filePath;
    private long fileBytes;

    public bool EchoToConsole { get; set; } = true;
    /// <summary>Keep every line in <see cref="Captured"/>; tests read it, a game run turns it off.</summary>
    public bool Capture { get; set; } = true;
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    public IReadOnlyList<LogEntry> Captured => captured;

    public void OpenFile(string path)
    {
        string? problem = null;
        lock (captured)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream) { AutoFlush = true };
                filePath = path;
                fileBytes = stream.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                filePath = null;
                problem = e.Message;
            }
        }
        if (problem is not null) Write(LogLevel.Warning, $"Could not open the log file {path}: {problem}");
    }

    /// <summary>Stdout only, nothing kept: where lines go when there is no engine to own them.</summary>
    public static Logger ConsoleOnly { get; } = new() { Capture = false };

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        var line = entry.ToString();
        // One lock for all three: lines may come from the audio thread or an SDK's thread.
        lock (captured)
        {
            if (Capture) captured.Add(entry);
            if (EchoToConsole) Console.Out.WriteLine(line);
            if (file is null) return;
            var bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes) Rotate();
            try
            {
                file?.WriteLine(line);
                fileBytes += bytes;
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still has the line.
                file?.Dispose();
                file = null;
            }
        }
    }

    /// <summary>Keeps one previous file: the current one becomes "&lt;name&gt;.1", replacing the older.</summary>
    private void Rotate()
    {
        file!.Dispose();
        file = null;
        try
        {
            File.Move(filePath!, filePath + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            fileBytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not rotate: stop writing the file rather than let it grow without bound.
            file = null;
            if (EchoToConsole) Console.Out.WriteLine(new LogEntry(LogLevel.Warning, $"Could not rotate the log file {filePath}: {e.Message}; the log file stops here."));
        }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (captured)
            return captured.Exists(e => e.Text == text && (level is null || e.Level == level));
    }

    public void ClearCapture() { lock (captured) captured.Clear(); }

    public void Dispose()
    {
        lock (captured)
        {
            file?.Dispose();
            file = null;
        }
    }
}
