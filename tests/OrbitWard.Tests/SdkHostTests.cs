/*
 * Checks how the SDK host orders scheduled work, ticks and flushes, and how failures in that work
 * or in the analytics writer reach the engine's log. The failure tests use an AdsHarness with a
 * whole engine, while the scheduling tests build an SdkHost on ListPoster and FixedClock, so time
 * is only what they pass to Tick. The last test covers the bounded CallLog, alone and filled by
 * MediationSdk.
 */
using OrbitWard.Engine;
using OrbitWard.Sdks;
using OrbitWard.Sdks.Mediation;

namespace OrbitWard.Tests;

public class SdkHostTests
{
    /// <summary>
    /// Collects posted work without running it, so nothing sent to the main thread takes effect in
    /// these tests.
    /// </summary>
    private sealed class ListPoster : IMainThreadPoster
    {
        public readonly List<Action> Posted = new();
        public void Post(Action work) => Posted.Add(work);
    }

    private sealed class FixedClock : ISdkClock
    {
        public double RealSeconds { get; set; }
        public DateTime UtcNow => new(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc);
    }

    [Fact]
    public void A_failing_SDK_job_is_reported_in_the_engine_s_log_and_the_jobs_after_it_still_run()
    {
        using var ads = new AdsHarness();
        var ran = false;
        // Both jobs have no delay and fall due in the same frame, the failing one first, so the
        // second runs only if the exception is caught for each job.
        ads.Sdks.Host.Schedule(0, () => throw new InvalidOperationException("the network fell over"));
        ads.Sdks.Host.Schedule(0, () => ran = true);
        ads.Host.RunFrame();
        Assert.True(ads.Game.Logged("SDK work failed: InvalidOperationException: the network fell over", LogLevel.Warning));
        Assert.True(ran);
    }

    [Fact]
    public void An_analytics_file_that_cannot_be_written_is_reported_in_the_engine_s_log()
    {
        using var ads = new AdsHarness();
        // A folder where the file should be: every write fails, on the writer's own thread.
        Directory.CreateDirectory(ads.Sdks.Analytics.FilePath!);
        ads.Sdks.Analytics.LogEvent("share");
        // The write is attempted on another thread, so the flush has to come before the log is
        // checked.
        ads.Sdks.Analytics.Flush();
        Assert.Contains(ads.Game.LogTexts(LogLevel.Warning), w => w.StartsWith($"Analytics events could not be written to {ads.Sdks.Analytics.FilePath}"));
    }

    [Fact]
    public async Task A_job_that_ticks_or_flushes_the_host_again_does_not_block_and_the_flush_still_happens()
    {
        var clock = new FixedClock();
        var host = new SdkHost(new ListPoster(), clock, 1);
        var order = new List<string>();
        // The nested Tick must not start "second", which is why "first done" comes before it. The
        // nested Flush is put off until the due jobs are finished, and then runs "later" although
        // its 60 seconds have not passed, since the clock still reads 0.
        host.Schedule(0, () =>
        {
            order.Add("first");
            host.Schedule(60, () => order.Add("later"));
            host.Tick(clock.RealSeconds);
            host.Flush();
            order.Add("first done");
        });
        host.Schedule(0, () => order.Add("second"));

        // Run away from the test's thread: a deadlock fails the test instead of hanging the run.
        var tick = Task.Run(() => host.Tick(0));
        Assert.Same(tick, await Task.WhenAny(tick, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(["first", "first done", "second", "later"], order);
        Assert.Equal(0, host.PendingJobs);
    }

    [Fact]
    public void Work_scheduled_by_due_work_waits_for_the_next_tick()
    {
        var clock = new FixedClock();
        var host = new SdkHost(new ListPoster(), clock, 1);
        var ran = new List<string>();
        // Job b has no delay either, yet it must wait. Both ticks pass the same time, 0, so it is
        // the new tick that releases b and not the passing of time.
        host.Schedule(0, () => { ran.Add("a"); host.Schedule(0, () => ran.Add("b")); });
        host.Tick(0);
        Assert.Equal(["a"], ran);
        host.Tick(0);
        Assert.Equal(["a", "b"], ran);
    }

    [Fact]
    public void The_call_log_keeps_the_latest_calls_in_order_and_readiness_checks_reuse_one_text()
    {
        // Six calls into four places push out a and b, while Total still counts all six.
        var log = new CallLog(4);
        foreach (var call in new[] { "a", "b", "c", "d", "e", "f" }) log.Add(call);
        Assert.Equal(["c", "d", "e", "f"], log);
        Assert.Equal("f", log[^1]);
        Assert.Equal(6, log.Total);

        var mediation = new MediationSdk(new SdkHost(new ListPoster(), new FixedClock(), 1), new AdConfig());
        // Ten more calls than the log can hold, so it has already dropped entries when the oldest
        // and newest are compared by reference.
        for (var i = 0; i < CallLog.DefaultCapacity + 10; i++) mediation.IsRewardedAdReady("unit");
        Assert.Equal(CallLog.DefaultCapacity, mediation.CallLog.Count);
        Assert.All(mediation.CallLog, c => Assert.Equal("ready? Rewarded", c));
        Assert.Same(mediation.CallLog[0], mediation.CallLog[^1]);
    }
}
