
namespace OrbitWard.Engine;

/// <summary>Where a replay first stopped matching its recording.</summary>
public sealed record ReplayDivergence(int Frame, double Seconds, string Check, int Recorded, int Replayed)
{
    public override string ToString() =>
        $"The replay diverges at frame {Frame} ({Seconds:0.000} s): {Check} was {Recorded} when recorded, {Replayed} now.";
}

/// <summary>
/// Feeds a recorded run into an engine frame by frame: each frame gets its recorded clock reading on the engine's
/// manual clock, the recorded input, host pause and window size; after it the observer's values are compared with
/// the recorded checks (a frame without a check record had the values of the last one).
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly ReplayReader frames;
    private ReplayFrame next, last;
    private bool hasNext, nextHasChecks;
    private readonly int[] nextChecks;
    private readonly GameEngine engine;
    private readonly ManualClock clock;
    private readonly IReplayObserver? observer;
    private readonly int[] expected, actual;
    private bool haveExpected;

    public ReplayPlayer(GameEngine engine, ReplayFile file, IReplayObserver? observer)
    {
        this.engine = engine;
        File = file;
        clock = engine.Clock as ManualClock ?? throw new ArgumentException("A replay runs on a manual clock.", nameof(engine));
        this.observer = observer;
        expected = new int[file.CheckCount];
        actual = new int[file.CheckCount];
        nextChecks = new int[file.CheckCount];
        frames = file.ReadFrames();
        Advance();
    }

    private void Advance() => hasNext = frames.TryNext(out next, nextChecks, out nextHasChecks);

    /// <summary>Closes the file the frames are read from.</summary>
    public void Dispose() => frames.Dispose();

    /// <summary>A manual clock at the recorded run's start, for the engine a replay makes.</summary>
    public static ManualClock ClockFor(ReplayFile file)
    {
        var clock = new ManualClock(file.StartUtc);
        clock.SetTo(file.ClockAtStart);
        return clock;
    }

    /// <summary>The recorded run's settings, for the engine a replay makes.</summary>
    public static EngineSettings SettingsFor(ReplayFile file) => EngineSettings.FromJson(file.Header["settings"]!.ToJsonString());

    /// <summary>Puts the recorded store into the (scratch) engine's store, before the game boots.</summary>
    public static void RestoreStore(GameEngine engine, ReplayFile file) => ReplayStoreSnapshot.Restore(engine.Store, (JsonObject)file.Header["store"]!);

    public ReplayFile File { get; }
    public int NextFrame { get; private set; }
    public bool Finished => !hasNext || Divergence is not null;
    public ReplayDivergence? Divergence { get; private set; }
    /// <summary>The recorded frame that runs next (or ran last), for the window's pointer ring.</summary>
    public ReplayFrame Current => hasNext ? next : last;

    /// <summary>Runs the next recorded frame; false when the replay is over (or has diverged).</summary>
    public bool Step()
    {
        if (Finished) return false;
        var f = next;
        clock.SetTo(Math.Max(f.Now, clock.RealSeconds));
        engine.Input.RestoreQueued(f.Press, f.Release, f.BackPress, f.BackHeld, f.Position, f.Keys);
        engine.Input.RestorePad(f.PadButtons, f.PadStick, f.PadConnected);
        if (f.Width != engine.Screen.WindowWidth || f.Height != engine.Screen.WindowHeight) engine.Screen.Resize(f.Width, f.Height);
        engine.Application.SetPaused(f.HostPaused);
        engine.Frame(f.Now);
        Compare(f, nextHasChecks ? nextChecks : default(ReadOnlySpan<int>));
        NextFrame++;
        last = f;
        Advance();
        return true;
    }

    /// <summary>Runs frames until the recorded time reaches the given seconds; returns how many ran.</summary>
    public int RunUntil(double seconds)
    {
        var ran = 0;
        while (!Finished && next.Now <= seconds && Step()) ran++;
        return ran;
    }

    private void Compare(in ReplayFrame f, ReadOnlySpan<int> recorded)
    {
        if (observer is null || File.CheckCount == 0) return;
        observer.AfterFrame(actual);
        if (recorded.Length > 0)
        {
            recorded.CopyTo(expected);
            haveExpected = true;
        }
        if (!haveExpected) return;
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] == actual[i]) continue;
            var names = File.CheckNames;
            Divergence = new ReplayDivergence(NextFrame, f.Now, i < names.Count ? names[i] : $"check {i}", expected[i], actual[i]);
            return;
        }
    }
}
