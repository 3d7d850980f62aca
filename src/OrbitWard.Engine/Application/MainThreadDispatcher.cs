namespace OrbitWard.Engine;

/// <summary>Work posted from any thread runs at the next frame on the main thread.</summary>
public sealed class MainThreadDispatcher
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new();

    public void Post(Action work) => queue.Enqueue(work);

    internal void RunPending()
    {
        // Only what was queued before this frame; work posted while running waits for the next one.
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
