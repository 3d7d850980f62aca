/*
 * Steps routines, delayed calls and posted work through a headless host one frame at a time and
 * compares what ran with the frame count. Most tests call Setup, which makes the engine before the
 * SceneObject, because the object is given no engine as an argument. They then start Waiter's
 * iterators and read its Marks and Calls after a known number of frames. The test owns the
 * returned fixture and disposes it at its end. At 60 Hz a wait of 0.1 seconds is 6 frames, which
 * is where most frame counts here come from.
 */
using System.Collections;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public sealed class Waiter : Behaviour
{
    public readonly List<string> Marks = new();
    public int Calls;

    /// <summary>
    /// The part before the yield runs inside StartRoutine, so "first step" appears without any
    /// frame; the given mark appears only once the wait is over.
    /// </summary>
    public IEnumerator WaitThenMark(object wait, string mark)
    {
        Marks.Add("first step");
        yield return wait;
        Marks.Add(mark);
    }

    /// <summary>
    /// It never ends by itself, so a Marks list that stops growing proves that the engine stopped
    /// stepping it.
    /// </summary>
    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Marks.Add("tick");
            yield return null;
        }
    }

    /// <summary>
    /// Reached only by its name, through Invoke("Ping", ...), so a rename must change those strings
    /// as well.
    /// </summary>
    private void Ping() => Calls++;
}

public class RoutineTests
{
    private static (EngineFixture, Waiter) Setup()
    {
        var f = new EngineFixture();
        var w = new SceneObject("w").AddComponent<Waiter>();
        return (f, w);
    }

    // 60 Hz frames: a 1-second wait is over on the 60th frame of its own clock, not one frame sooner.
    [Theory]
    [InlineData("scaled", 1.0f, 59, false)]
    [InlineData("scaled", 1.0f, 60, true)]
    [InlineData("scaled", 0.5f, 119, false)]
    [InlineData("scaled", 0.5f, 120, true)]
    [InlineData("scaled", 0.0f, 1000, false)]
    [InlineData("real", 0.0f, 59, false)]
    [InlineData("real", 0.0f, 60, true)]
    [InlineData("real", 0.5f, 59, false)]
    [InlineData("real", 0.5f, 60, true)]
    public void Waits_follow_their_own_clock(string clock, float timeScale, int frames, bool done)
    {
        var (f, w) = Setup();
        using var _ = f;
        f.Engine.Time.TimeScale = timeScale;
        // At scale 0.5 a frame adds 1/120 second of scaled time, so WaitScaled needs 120 frames,
        // and at scale 0 it never ends. WaitReal takes 60 frames at either scale.
        object wait = clock == "scaled" ? new WaitScaled(1f) : new WaitReal(1f);
        w.StartRoutine(w.WaitThenMark(wait, "done"));
        Assert.Equal(new[] { "first step" }, w.Marks); // first step inside the starting call

        f.Host.RunFrames(frames);
        Assert.Equal(done ? new[] { "first step", "done" } : new[] { "first step" }, w.Marks);
    }

    [Theory]
    [InlineData("scaled")]
    [InlineData("real")]
    public void A_wait_of_zero_seconds_started_in_an_update_resumes_in_the_next_frame(string clock)
    {
        var (f, w) = Setup();
        using var _ = f;
        var starter = w.SceneObject.AddComponent<ZeroWaitStarter>();
        starter.Clock = clock;
        // The condition turns true in the very frame whose Update started the wait, so the next
        // check shows that even a zero wait is not resumed within that frame.
        Assert.True(f.Host.RunUntil(() => starter.StartedOnFrame > 0, 5));
        Assert.DoesNotContain("done", w.Marks);
        f.Host.RunFrame();
        Assert.Contains("done", w.Marks);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_a_destroyed_owner_ends_its_routines()
    {
        var (f, w) = Setup();
        using var _ = f;
        var handle = w.StartRoutine(w.EveryFrame());
        f.Host.RunFrames(3);
        w.StopRoutine(handle);
        // Counted after the stop, since the ticks up to then are legitimate; only later growth
        // would be an error.
        var count = w.Marks.Count;
        f.Host.RunFrames(5);
        Assert.Equal(count, w.Marks.Count);
        Assert.False(handle.IsRunning);

        var other = w.StartRoutine(w.EveryFrame());
        // The routine has already ticked once inside StartRoutine, so the count is taken again
        // after the owner is gone.
        EngineObject.DestroyImmediate(w.SceneObject);
        count = w.Marks.Count;
        f.Host.RunFrames(3);
        Assert.Equal(count, w.Marks.Count);
        Assert.False(other.IsRunning);
    }

    [Fact]
    public void Only_the_owners_own_finished_or_stopped_handle_is_started_again()
    {
        var (f, w) = Setup();
        using var _ = f;
        // 0.1 seconds is 6 frames, so 10 frames surely finish it and leave a handle that may be
        // used again.
        var first = w.StartRoutine(w.WaitThenMark(new WaitReal(0.1f), "first"));
        f.Host.RunFrames(10);
        Assert.False(first.IsRunning);

        var again = w.StartRoutine(w.WaitThenMark(new WaitReal(0.1f), "again"), first);
        Assert.Same(first, again);
        f.Host.RunFrames(10);
        Assert.Contains("again", w.Marks);

        // Stopped this frame, still in the lists: the same handle carries the new routine, stepped once a frame,
        // and the old routine never runs again.
        var running = w.StartRoutine(w.WaitThenMark(new WaitReal(0.05f), "old"));
        // 0.05 seconds is 3 frames, so after one frame the old routine is still waiting when it is
        // stopped.
        f.Host.RunFrame();
        w.StopRoutine(running);
        w.Marks.Clear();
        var fresh = w.StartRoutine(w.EveryFrame(), running);
        Assert.Same(running, fresh);
        f.Host.RunFrames(10);
        // One tick comes from the start itself and one from each of the 10 frames. A handle listed
        // twice would be stepped twice a frame and give 21.
        Assert.Equal(11, w.Marks.Count(m => m == "tick"));
        Assert.DoesNotContain("old", w.Marks);
        Assert.Equal(1, f.Engine.Routines.RunningCountOf(w));
        w.StopRoutine(fresh);

        // Another behaviour's handle is never taken.
        var other = new SceneObject("other").AddComponent<Waiter>();
        f.Host.RunFrames(2);
        // A null wait lasts one frame, so this handle has finished and differs from the reusable
        // one above only in its owner.
        var finished = w.StartRoutine(w.WaitThenMark(null!, "x"));
        f.Host.RunFrames(3);
        Assert.NotSame(finished, other.StartRoutine(other.EveryFrame(), finished));
    }

    [Fact]
    public void A_delayed_call_waits_while_the_time_scale_is_zero()
    {
        var (f, w) = Setup();
        using var _ = f;
        w.Invoke("Ping", 0.5f);
        // The call is already pending when time stops, so the 120 frames add nothing to its half
        // second and the full 30 frames are still to come.
        f.Engine.Time.TimeScale = 0f;
        f.Host.RunFrames(120);
        Assert.Equal(0, w.Calls);
        f.Engine.Time.TimeScale = 1f;
        // Half a second of scaled time is 30 frames: due on the 30th, not the 29th.
        f.Host.RunFrames(29);
        Assert.Equal(0, w.Calls);
        f.Host.RunFrames(1);
        Assert.Equal(1, w.Calls);
        f.Host.RunFrames(60);
        Assert.Equal(1, w.Calls);
    }

    // Without the reserve, the 9th call pending at once made a call and grew the list: the one frame that allocated
    // in a long game, when slowed time kept more rocks waiting to be freed than ever before.
    [Fact]
    public void Reserved_delayed_calls_let_a_new_most_pending_at_once_allocate_nothing()
    {
        var (f, w) = Setup();
        using var _ = f;
        // The first calls through reflection build its invoker.
        for (var i = 0; i < 3; i++) w.Invoke("Ping", 0f);
        // Runs the three warm-up calls, so Calls stands at 3 before measuring and 3 + 40 gives the
        // 43 checked at the end.
        f.Host.RunFrames(2);
        f.Engine.Routines.ReserveCalls(40);

        var allocated = ThreadAllocation.During(() =>
        {
            // A delay of 6 frames keeps all 40 calls pending together, exactly the number
            // reserved, and 10 frames are enough to run them all.
            for (var i = 0; i < 40; i++) w.Invoke("Ping", 0.1f);
            f.Host.RunFrames(10);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(43, w.Calls);
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_but_not_its_delayed_calls()
    {
        var (f, w) = Setup();
        using var _ = f;
        var handle = w.StartRoutine(w.EveryFrame());
        w.Invoke("Ping", 0.1f);
        w.SceneObject.SetActive(false);
        f.Host.RunFrames(10);
        Assert.False(handle.IsRunning);
        Assert.Equal(1, w.Calls);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame_on_the_main_thread()
    {
        using var f = new EngineFixture();
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var poster = new Thread(() => f.Engine.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        // Joining makes sure the work is queued before the frame runs; the null check then shows
        // that Post did not run it on the posting thread.
        poster.Join();
        Assert.Null(ranOn);
        f.Host.RunFrame();
        Assert.Equal(mainThread, ranOn);
    }
}

/// <summary>Starts a zero-second wait from inside its first Update.</summary>
public sealed class ZeroWaitStarter : Behaviour
{
    public string Clock = "scaled";
    /// <summary>
    /// Zero means not started yet; Update uses it as its guard and the test as its signal.
    /// </summary>
    public long StartedOnFrame;

    protected override void Update()
    {
        if (StartedOnFrame > 0) return;
        StartedOnFrame = GameEngine.Current.FrameCount;
        // The Waiter must sit on the same object, which holds because Setup adds it before the
        // test adds this component.
        var waiter = GetComponent<Waiter>()!;
        object wait = Clock == "scaled" ? new WaitScaled(0f) : new WaitReal(0f);
        waiter.StartRoutine(waiter.WaitThenMark(wait, "done"));
    }
}
