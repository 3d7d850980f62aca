namespace OrbitWard.Sdks;

/// <summary>Hands work to the game's main thread; the SDKs deliver every notification through it.</summary>
public interface IMainThreadPoster
{
    void Post(Action work);
}

/// <summary>The game's real-time clock: seconds of the current frame and the UTC wall time that goes with them.</summary>
public interface ISdkClock
{
    double RealSeconds { get; }
    DateTime UtcNow { get; }
}

/// <summary>
/// What the SDKs share: the main-thread poster, the clock, and a timer queue of "network" work. Timers run in
/// <see cref="Tick"/>: the due ones, in due order, go to a worker thread as one batch, and the tick waits for it, so
/// the hand-over to the main thread is real but what is posted, and in what order, never depends on thread timing.
/// </summary>
public sealed class SdkHost
{
    private readonly List<Job> jobs = new();
    private readonly List<Action> batch = new();
    private readonly Action runBatch;
    private readonly ManualResetEventSlim batchDone = new();
    private long nextSequence;

    public SdkHost(IMainThreadPoster poster, ISdkClock clock, int seed)
    {
        Poster = poster;
        Clock = clock;
        Seed = seed;
        Stage = new AdStage(clock);
        runBatch = RunBatch;
    }

    public IMainThreadPoster Poster { get; }
    public ISdkClock Clock { get; }
    public int Seed { get; }
    /// <summary>What the ads put on screen: the one full-screen ad and the banners.</summary>
    public AdStage Stage { get; }
    /// <summary>Managed id of the thread that ran the last batch of timer work (tests check the hand-over).</summary>
    public int LastWorkerThreadId { get; private set; }
    public int PendingJobs => jobs.Count;

    /// <summary>A random source of one SDK's own, so ads never shift the game's draws nor each other's.</summary>
    public SdkRandom CreateRandom(int salt) => new(unchecked(Seed * 31 + salt));

    /// <summary>Runs <paramref name="work"/> on a worker thread once the clock has passed the delay.</summary>
    public void Schedule(double delaySeconds, Action work)
    {
        if (!double.IsFinite(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        var job = new Job(Clock.RealSeconds + delaySeconds, nextSequence++, work);
        var i = jobs.Count;
        while (i > 0 && jobs[i - 1].Due > job.Due) i--;
        jobs.Insert(i, job);
    }

    /// <summary>Posts a notification to the main thread.</summary>
    public void Post(Action notification) => Poster.Post(notification);

    /// <summary>Once per frame, paused or not, on the main thread, with the frame's clock reading.</summary>
    public void Tick(double now)
    {
        if (jobs.Count > 0 && jobs[0].Due <= now)
        {
            var n = 0;
            while (n < jobs.Count && jobs[n].Due <= now) batch.Add(jobs[n++].Work);
            jobs.RemoveRange(0, n);
            // Waited for: the batch's posts are all queued before the frame goes on.
            SdkWorker.Run(runBatch, batchDone);
            batch.Clear();
        }
        Stage.Tick(now);
    }

    /// <summary>Runs every pending job now, whatever its time (a normal quit writes what is waiting).</summary>
    public void Flush()
    {
        if (jobs.Count == 0) return;
        foreach (var job in jobs) batch.Add(job.Work);
        jobs.Clear();
        SdkWorker.Run(runBatch, batchDone);
        batch.Clear();
    }

    /// <summary>Every call the game made into any of the SDKs, in order, as "source: call".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Sees every call as it is made ("source: call"); an error it returns is thrown from that call, as a real
    /// SDK's call can throw. Tests watch the order of calls across SDKs and inject faults with it.
    /// </summary>
    public Func<string, Exception?>? OnCall { get; set; }

    internal void Record(string source, string call)
    {
        var entry = source + ": " + call;
        Calls.Add(entry);
        if (OnCall?.Invoke(entry) is { } fault) throw fault;
    }

    /// <summary>Where a job that throws is reported; it never stops the jobs after it.</summary>
    public Action<string>? Warn { get; set; }

    private void RunBatch()
    {
        LastWorkerThreadId = Environment.CurrentManagedThreadId;
        foreach (var work in batch)
        {
            try { work(); }
            catch (Exception e) { Warn?.Invoke($"SDK work failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private readonly record struct Job(double Due, long Sequence, Action Work);
}

/// <summary>
/// The SDKs' own worker thread, shared by every run in the process. A batch handed to it is waited for, so its
/// effects are in place when the caller goes on.
/// </summary>
internal static class SdkWorker
{
    private static readonly System.Collections.Concurrent.BlockingCollection<(Action Work, ManualResetEventSlim Done)> queue = new();

    static SdkWorker()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "SDK worker" };
        thread.Start();
    }

    public static void Run(Action work, ManualResetEventSlim done)
    {
        done.Reset();
        queue.Add((work, done));
        done.Wait();
    }

    private static void Loop()
    {
        foreach (var (work, done) in queue.GetConsumingEnumerable())
        {
            try { work(); }
            finally { done.Set(); }
        }
    }
}

/// <summary>A small seeded generator (SplitMix64): the same seed gives the same draws on every machine.</summary>
public sealed class SdkRandom
{
    private ulong state;

    public SdkRandom(int seed) => state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble()
    {
        unchecked
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    public int Index(int n) => n <= 0 ? 0 : (int)(NextDouble() * n);
}
