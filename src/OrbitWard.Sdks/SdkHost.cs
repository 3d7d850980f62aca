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
/// What the SDKs share: the main-thread poster, the clock, and a timer queue of "network" work. Due work runs in
/// <see cref="Tick"/>, on the main thread, in due order: the simulated network has no latency of its own beyond the
/// delays drawn at each request, so nothing would be gained by a thread, and a seeded run stays the same every time.
/// Slow I/O (the analytics file) goes to a writer of its own that never holds up a frame.
/// </summary>
public sealed class SdkHost
{
    private readonly List<Job> jobs = new();
    private readonly List<Action> batch = new();
    private bool running;
    private bool flushRequested;

    public SdkHost(IMainThreadPoster poster, ISdkClock clock, int seed)
    {
        Poster = poster;
        Clock = clock;
        Seed = seed;
        Stage = new AdStage(clock);
    }

    public IMainThreadPoster Poster { get; }
    public ISdkClock Clock { get; }
    public int Seed { get; }
    /// <summary>What the ads put on screen: the one full-screen ad and the banners.</summary>
    public AdStage Stage { get; }
    public int PendingJobs => jobs.Count;

    /// <summary>Where a job that throws (or a writer that fails) is reported; it never stops the jobs after it.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>
    /// Sees every call the game makes into any of the SDKs, as it is made (source, call), in one order across them;
    /// an error it returns is thrown from that call, as a real SDK's call can throw. Tests watch and inject with it.
    /// </summary>
    public Func<string, string, Exception?>? OnCall { get; set; }

    internal void Record(string source, string call)
    {
        if (OnCall?.Invoke(source, call) is { } fault) throw fault;
    }

    /// <summary>A random source of one SDK's own, so ads never shift the game's draws nor each other's.</summary>
    public SdkRandom CreateRandom(int salt) => new(unchecked(Seed * 31 + salt));

    /// <summary>Runs <paramref name="work"/> at the first tick once the clock has passed the delay.</summary>
    public void Schedule(double delaySeconds, Action work)
    {
        if (!double.IsFinite(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        var job = new Job(Clock.RealSeconds + delaySeconds, work);
        var i = jobs.Count;
        while (i > 0 && jobs[i - 1].Due > job.Due) i--;
        jobs.Insert(i, job);
    }

    /// <summary>Posts a notification to the main thread.</summary>
    public void Post(Action notification) => Poster.Post(notification);

    /// <summary>
    /// Once per frame, paused or not, on the main thread, with the frame's clock reading. Work scheduled by due work
    /// waits for the next tick; a tick asked for from inside a job does nothing (the running one goes on).
    /// </summary>
    public void Tick(double now)
    {
        if (!running && jobs.Count > 0 && jobs[0].Due <= now)
        {
            var n = 0;
            while (n < jobs.Count && jobs[n].Due <= now) batch.Add(jobs[n++].Work);
            jobs.RemoveRange(0, n);
            RunBatch();
            if (flushRequested) Flush();
        }
        Stage.Tick(now);
    }

    /// <summary>
    /// Runs every pending job now, whatever its time (a normal quit writes what is waiting). Asked for from inside a
    /// job, it runs once that job's batch is done.
    /// </summary>
    public void Flush()
    {
        if (running)
        {
            flushRequested = true;
            return;
        }
        // A job may schedule more (a load that retries at once); a few rounds take those, a job that always
        // schedules again cannot hold the quit.
        for (var round = 0; round < MaxFlushRounds && jobs.Count > 0; round++)
        {
            foreach (var job in jobs) batch.Add(job.Work);
            jobs.Clear();
            RunBatch();
        }
        flushRequested = false;
    }

    private const int MaxFlushRounds = 8;

    private void RunBatch()
    {
        running = true;
        try
        {
            foreach (var work in batch)
            {
                try { work(); }
                catch (Exception e) { Warn?.Invoke($"SDK work failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally
        {
            batch.Clear();
            running = false;
        }
    }

    private readonly record struct Job(double Due, Action Work);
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
