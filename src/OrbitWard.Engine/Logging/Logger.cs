namespace OrbitWard.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Logger.LevelName(Level)}] {Shown(Text)}";

    /// <summary>
    /// The text as the console and the file show it. Texts may quote files (a replay's header, a store key), so no
    /// control character but a line break reaches a terminal (an escape sequence is written as \u001b, a lone carriage
    /// return as \u000d), and what follows a line break is indented: no quoted text starts a line of the log's own.
    /// </summary>
    internal static string Shown(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\0', '\u001f') && !text.AsSpan().ContainsAnyInRange('\u007f', '\u009f')) return text;
        var shown = new System.Text.StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Line breaks are kept: the file indents what follows one, the console shows the first line alone.
            if (c is '\n' or '\t' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')) shown.Append(c);
            else if (c < ' ' || c is >= '\u007f' and <= '\u009f') shown.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else shown.Append(c);
        }
        return shown.ToString();
    }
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

    /// <summary>Lines dropped between tries at a log file that could not be written (a full disk).</summary>
    public const int RetryEvery = 64;

    private readonly List<LogEntry> captured = new();
    // Unbuffered: a line is written whole or not at all, and closing never has anything left to flush (and fail on).
    private Stream? file;
    private string? filePath;
    private long fileBytes;
    private int linesUntilRetry;
    private int droppedLines;
    private long? cutAt;
    private bool toldOfTrouble;

    public bool EchoToConsole { get; set; } = true;
    /// <summary>
    /// Keep the lines written before <see cref="OpenFile"/> and write them into the file when it opens: the log of a
    /// window opened before the engine that owns the file.
    /// </summary>
    public bool HoldUntilFileOpens { get; init; }
    private List<string>? held;
    /// <summary>Keep every line in <see cref="Captured"/>; tests read it, a game run turns it off.</summary>
    public bool Capture { get; set; } = true;
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    public IReadOnlyList<LogEntry> Captured => captured;

    /// <summary>Opens the log file for appending; a failing stream here stands for a full disk.</summary>
    public Func<string, Stream> OpenStream { get; set; } =
        path => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    /// <summary>Room left on the log's disk, null for the disk's own figure; below the store's reserve the file stops growing.</summary>
    public Func<long?>? FreeBytes { get; set; }

    /// <summary>Bytes appended between looks at the free space, and the note that says the file stopped for it.</summary>
    public const long SpaceCheckEvery = 16 * 1024;
    private long bytesUntilSpaceCheck;
    private bool lowOnSpace;

    public void OpenFile(string path)
    {
        string? problem, moved;
        lock (captured)
        {
            filePath = path;
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            FreeBytes ??= () => FreeSpace.Available(folder);
            moved = TryCreateFolder(path, out problem) ? OwnFiles.MoveAsideIfLink(path) : null;
            if (problem is null) TryOpen(out problem);
            if (problem is not null) filePath = null;
            if (file is not null && held is not null)
                foreach (var text in held) if (!TryAppend(text)) break;
            held = null;
        }
        if (moved is not null) Write(LogLevel.Warning, moved);
        if (problem is not null) Write(LogLevel.Warning, $"Could not open the log file {path}: {problem}");
    }

    private static bool TryCreateFolder(string path, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private bool TryOpen(out string? problem)
    {
        problem = null;
        try
        {
            // Never through a link: one made while the game ran is left alone, and this try fails.
            if (OwnFiles.IsLink(filePath!)) throw new IOException("it is a link");
            file = OpenStream(filePath!);
            fileBytes = file.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            file = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Stdout only, nothing kept: where lines go when there is no engine to own them.</summary>
    public static Logger ConsoleOnly { get; } = new() { Capture = false };

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// A fault: "text: Type: message" as the line everywhere, and the exception in full (its stack, inner faults)
    /// below it in the log file only, so the console stays one short line and the file says where it happened.
    /// </summary>
    public void Error(string text, Exception fault) =>
        Write(LogLevel.Error, $"{text}: {fault.GetType().Name}: {fault.Message}", fault.ToString());

    /// <summary>
    /// An exception in full as its own text gives it (kind, message, inner faults, stack) but without source files
    /// and lines: finding those reads the program's debug symbols, megabytes held for the rest of the run and tens of
    /// milliseconds, which paths taken in ordinary play (a banner asked for before its SDK has started) should not pay.
    /// </summary>
    public static string Describe(Exception fault)
    {
        var text = new System.Text.StringBuilder();
        Append(fault);
        return text.ToString();

        void Append(Exception e)
        {
            text.Append(e.GetType().FullName);
            if (e.Message.Length > 0) text.Append(": ").Append(e.Message);
            if (e.InnerException is { } inner)
            {
                text.Append(" ---> ");
                Append(inner);
                text.AppendLine().Append("   --- End of inner exception stack trace ---");
            }
            var stack = new System.Diagnostics.StackTrace(e, fNeedFileInfo: false).ToString().TrimEnd();
            if (stack.Length > 0) text.AppendLine().Append(stack);
        }
    }

    /// <summary>
    /// Writes a line to the capture, stdout and the file. Nothing here may end the game: a line the file cannot
    /// take is dropped (said once on stderr), and the file is tried again every <see cref="RetryEvery"/> lines.
    /// </summary>
    public void Write(LogLevel level, string text) => Write(level, text, fileDetail: null);

    /// <summary>As <see cref="Write(LogLevel, string)"/>, with lines that go to the file alone, indented below the line.</summary>
    public void Write(LogLevel level, string text, string? fileDetail)
    {
        var entry = new LogEntry(level, text);
        var line = entry.ToString();
        // One lock for all three: lines may come from the audio thread or an SDK's thread.
        lock (captured)
        {
            if (Capture) captured.Add(entry);
            if (EchoToConsole)
            {
                try { Console.Out.WriteLine(ConsoleLine(line, filePath is not null ? Path.GetFileName(filePath) : HoldUntilFileOpens ? "the log file" : null)); }
                catch (IOException) { }   // stdout on a full disk or a closed pipe: the file may still take it
            }
            if (filePath is null)
            {
                if (HoldUntilFileOpens) (held ??= new()).Add(FileText(line, fileDetail));
                return;
            }
            var lead = "";
            if (file is null)
            {
                if (--linesUntilRetry > 0 || !TryOpen(out _))
                {
                    Dropped();
                    return;
                }
                // A line the full disk cut off part-way is ended first, so what follows starts a line of its own.
                if (cutAt is { } at && fileBytes > at) lead = "\n";
                cutAt = null;
                if (droppedLines > 0)
                {
                    if (!TryAppend($"{lead}{new LogEntry(LogLevel.Warning, $"{droppedLines} log lines could not be written here (the disk was full or the file could not be written).")}\n")) return;
                    lead = "";
                }
                droppedLines = 0;
            }
            var fileText = lead + FileText(line, fileDetail);
            var bytes = System.Text.Encoding.UTF8.GetByteCount(fileText);
            if (LowOnSpace(bytes))
            {
                Dropped();
                return;
            }
            if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes) Rotate();
            if (file is not null) TryAppend(fileText);
        }
    }

    /// <summary>
    /// While the disk is nearly full the file takes no lines, so the store keeps its room: looked at every
    /// <see cref="SpaceCheckEvery"/> bytes, and every <see cref="RetryEvery"/> lines while low. Said once each way.
    /// </summary>
    private bool LowOnSpace(long bytes)
    {
        if (FreeBytes is null) return false;
        if (lowOnSpace ? --linesUntilRetry > 0 : (bytesUntilSpaceCheck -= bytes) > 0) return lowOnSpace;
        bytesUntilSpaceCheck = SpaceCheckEvery;
        linesUntilRetry = RetryEvery;
        var free = FreeBytes();
        var low = FreeSpace.BelowReserve(free, bytes);
        if (low && !lowOnSpace)
        {
            var note = new LogEntry(LogLevel.Warning, $"The disk is nearly full ({free / 1024} KB free); the log file takes no more lines until there is room, so that saves keep theirs.");
            if (Capture) captured.Add(note);
            if (EchoToConsole)
            {
                try { Console.Out.WriteLine(note); }
                catch (IOException) { }
            }
            TryAppend(note + "\n");
        }
        else if (!low && lowOnSpace && droppedLines > 0 && TryAppend($"{new LogEntry(LogLevel.Warning, $"{droppedLines} log lines could not be written here (the disk was nearly full).")}\n"))
            droppedLines = 0;
        lowOnSpace = low;
        return low;
    }

    // A message of several lines keeps them all in the file, the ones after its first indented below it (as a fault's
    // stack is), so every line that starts in the margin is one message.
    private static string FileText(string line, string? fileDetail)
    {
        line = line.ReplaceLineEndings("\n    ");
        return fileDetail is null ? line + "\n" : line + "\n    " + fileDetail.ReplaceLineEndings("\n    ") + "\n";
    }

    /// <summary>
    /// The console's copy of a line: a message of several lines (a fault's description, a JSON value) shows its first
    /// line only, when a log file (<paramref name="file"/>) has the rest.
    /// </summary>
    public static string ConsoleLine(string line, string? file)
    {
        var end = line.AsSpan().IndexOfAny('\r', '\n');
        if (end < 0 || file is null) return line;
        return $"{line.AsSpan(0, end).TrimEnd()} … (in full in {file})";
    }

    private bool TryAppend(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        try
        {
            file!.Write(bytes);
            fileBytes += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            cutAt = fileBytes;   // the file's end before this text: anything past it when the file opens again is a cut line
            CloseFile();
            Dropped();
            if (!toldOfTrouble)
            {
                toldOfTrouble = true;
                var note = new LogEntry(LogLevel.Warning, $"The log file {filePath} cannot be written ({e.Message}); log lines are left out of it until it can be written again.");
                if (Capture) captured.Add(note);
                try { Console.Error.WriteLine(note.ToString()); }
                catch (IOException) { }
            }
            return false;
        }
    }

    private void Dropped()
    {
        droppedLines++;
        if (linesUntilRetry <= 0) linesUntilRetry = RetryEvery;
    }

    private void CloseFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }

    /// <summary>Keeps one previous file: the current one becomes "&lt;name&gt;.1", replacing the older.</summary>
    private void Rotate()
    {
        CloseFile();
        try
        {
            File.Move(filePath!, filePath + ".1", overwrite: true);
            if (!TryOpen(out var problem)) throw new IOException(problem);
            fileBytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not rotate: stop writing the file rather than let it grow without bound.
            file = null;
            var note = new LogEntry(LogLevel.Warning, $"Could not rotate the log file {filePath}: {e.Message}; the log file stops here.");
            filePath = null;
            if (EchoToConsole)
            {
                try { Console.Out.WriteLine(note); }
                catch (IOException) { }
            }
        }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (captured)
            return captured.Exists(e => e.Text == text && (level is null || e.Level == level));
    }

    public void Dispose()
    {
        lock (captured)
        {
            CloseFile();
            filePath = null;
        }
    }
}
