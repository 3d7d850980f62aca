namespace OrbitWard.Sdks.Analytics;

/// <summary>
/// Writes the analytics file off the main thread: lines and resets wait in a queue, in the order they were
/// recorded, and a background task takes them to disk. <see cref="Flush"/> waits until all are written (a normal
/// quit; a reader of the file). A failed write is reported and the queue goes on.
/// </summary>
public sealed class AnalyticsWriter
{
    private readonly string path;
    private readonly Action<string>? warn;
    private readonly Queue<string?> pending = new();   // null empties the file
    private readonly object gate = new();
    private Task drain = Task.CompletedTask;
    private bool draining;

    public AnalyticsWriter(string path, Action<string>? warn)
    {
        this.path = path;
        this.warn = warn;
    }

    /// <summary>Managed id of the thread that wrote last (tests check that the frame never does).</summary>
    public int LastWriterThreadId { get; private set; }

    public void AppendLine(string line) => Enqueue(line);

    public void Clear() => Enqueue(null);

    /// <summary>Blocks until everything queued so far is on disk.</summary>
    public void Flush()
    {
        Task running;
        lock (gate) running = drain;
        // On the task's handle, not Task.Wait: that may run a drain not yet started on the caller's thread,
        // putting the file's writes on the main thread after all.
        ((IAsyncResult)running).AsyncWaitHandle.WaitOne();
        running.GetAwaiter().GetResult();
    }

    private void Enqueue(string? item)
    {
        lock (gate)
        {
            pending.Enqueue(item);
            if (draining) return;
            draining = true;
            drain = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        LastWriterThreadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            var lines = new List<string?>();
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    draining = false;
                    return;
                }
                while (pending.Count > 0) lines.Add(pending.Dequeue());
            }
            Write(lines);
        }
    }

    private void Write(List<string?> items)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var text = new System.Text.StringBuilder();
            foreach (var item in items)
            {
                if (item is null)
                {
                    // A reset drops what was written and what waits before it.
                    text.Clear();
                    File.WriteAllText(path, "");
                }
                else text.Append(item).Append('\n');
            }
            if (text.Length > 0) File.AppendAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Analytics events could not be written to {path}: {e.Message}");
        }
    }
}
