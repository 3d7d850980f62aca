namespace OrbitWard.Engine;

/// <summary>Work posted from any thread runs at the next frame on the main thread.</summary>
public sealed class MainThreadDispatcher
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new();
    private readonly Logger log;

    internal MainThreadDispatcher(Logger log) => this.log = log;

    public void Post(Action work) => queue.Enqueue(work);

    internal void RunPending()
    {
        // Only what was queued before this frame; work posted while running waits for the next one.
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { log.Error("Main-thread work failed", e); }
        }
    }
}
