/*
 * Checks what a pause stops and what it lets run, and when a halted window has to be drawn again.
 * The engine tests each build their own EngineFixture, ask for a pause by SetPaused or HoldPause,
 * and run frames through the headless Host before they look at counters, clocks or marks.
 * PauseJournal and TickCounter are probes that only record being called. HaltedPictureTests runs
 * no engine: it hands made-up sizes and times to Needed and Drawn, where the order of the calls
 * decides the answers.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Engine.Tests;

public sealed class PauseJournal : Behaviour
{
    /// <summary>
    /// Pause callbacks and the test's own posted notification go into the same list, so its order
    /// shows which came first.
    /// </summary>
    public readonly List<string> Seen = new();
    public int Updates;

    protected override void Update() => Updates++;
    protected override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
}

public sealed class TickCounter : IPlatformService
{
    /// <summary>
    /// Counts from registration and is not reset, so ticks from before a halt are included.
    /// </summary>
    public int Ticks;
    public void Tick(double realSeconds) => Ticks++;
}

public class ApplicationHaltTests
{
    [Fact]
    public void While_paused_nothing_steps_wall_time_passes_and_the_resume_comes_before_waiting_notifications()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("watched");
        var journal = obj.AddComponent<PauseJournal>();
        var waiter = obj.AddComponent<Waiter>();
        var service = new TickCounter();
        f.Engine.AddPlatformService(service);
        f.Host.RunFrames(2);
        waiter.StartRoutine(waiter.WaitThenMark(new WaitReal(1f), "real wait over"));
        var tween = Tweens.To(() => obj.Transform.LocalPosition.X, x => obj.Transform.LocalPosition = new Vector3(x, 0, 0), 10f, 0.5f);

        f.Engine.Application.HoldPause(this);
        f.Host.RunFrame();
        // The baselines are read one frame after HoldPause, so whatever that frame still does is
        // not held against the halt.
        var updates = journal.Updates;
        var x = obj.Transform.LocalPosition.X;
        f.Engine.Dispatcher.Post(() => journal.Seen.Add("notification"));
        // Two seconds outlast both the 1 s wait and the 0.5 s tween, so either would have finished
        // if its clock had gone on.
        f.Host.RunFor(2);

        Assert.Equal(updates, journal.Updates);
        Assert.Equal(x, obj.Transform.LocalPosition.X);
        Assert.DoesNotContain("real wait over", waiter.Marks);
        Assert.DoesNotContain("notification", journal.Seen);
        Assert.True(service.Ticks >= 120, $"ticks {service.Ticks}");

        f.Engine.Application.ReleasePause(this);
        f.Host.RunFrame();

        Assert.Equal(["pause", "resume", "notification"], journal.Seen);
        // Exactly one step in the frame after the release: the halted frames are not made up for.
        Assert.Equal(updates + 1, journal.Updates);
        // The halt did not count: the real wait, started just before it, still has about its whole second.
        Assert.DoesNotContain("real wait over", waiter.Marks);
        // With the frame after the release this stays short of the wait's 1 s; the further 0.15 s
        // takes it past.
        f.Host.RunFor(0.9);
        Assert.DoesNotContain("real wait over", waiter.Marks);
        f.Host.RunFor(0.15);
        Assert.Contains("real wait over", waiter.Marks);
        // Keeps the tween reachable up to here, so its collection cannot be the reason X stood
        // still.
        GC.KeepAlive(tween);
    }

    /// <summary>
    /// Each wait lasts 3 s: 1 s passes before the halt, 10 s during it, and 2 s must still be left
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("real")]
    [InlineData("scaled")]
    [InlineData("invoke")]
    public void A_halt_of_any_length_resumes_every_wait_where_it_stood(string wait)
    {
        using var f = new EngineFixture();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        f.Host.RunFrames(2);
        if (wait == "invoke") waiter.Invoke("Ping", 3f);
        else waiter.StartRoutine(waiter.WaitThenMark(wait == "real" ? new WaitReal(3f) : new WaitScaled(3f), "over"));
        // Invoke shows up in Calls and the routines in Marks, so one check serves all three rows.
        bool Over() => waiter.Calls > 0 || waiter.Marks.Contains("over");

        f.Host.RunFor(1);
        // The three game clocks are kept as one tuple and compared exactly later: not even a
        // fraction of a frame may be added in the halt.
        var game = (f.Engine.Time.RealTime, f.Engine.Time.ScaledTime, f.Engine.Time.UnscaledTime);
        var wall = f.Engine.Time.WallTime;
        f.Engine.Application.SetPaused(true);
        f.Host.RunFor(10);
        Assert.False(Over());
        // Wall time went on, the game's clocks did not.
        Assert.True(f.Engine.Time.WallTime - wall >= 10 - 1e-6);
        Assert.Equal(game, (f.Engine.Time.RealTime, f.Engine.Time.ScaledTime, f.Engine.Time.UnscaledTime));
        Assert.Equal(0f, f.Engine.Time.DeltaTime);

        f.Engine.Application.SetPaused(false);
        // About two seconds of game time were left; a frame either way is the halt's own edges.
        f.Host.RunFor(2 - 3 * HeadlessHost.Step);
        Assert.False(Over());
        // The two runs add up to 2 s plus one step (minus 3, plus 4), so the wait has to end
        // inside a window of four frames.
        f.Host.RunFor(4 * HeadlessHost.Step);
        Assert.True(Over());
    }

    [Fact]
    public void A_window_pause_and_a_hold_together_resume_only_when_both_end()
    {
        using var f = new EngineFixture();
        var app = f.Engine.Application;
        app.SetPaused(true);
        app.HoldPause(this);
        f.Host.RunFrame();
        // Ends the window's pause while the hold stays; IsPaused must remain true until the same
        // object that took the hold releases it.
        app.SetPaused(false);
        f.Host.RunFrame();
        Assert.True(app.IsPaused);
        app.ReleasePause(this);
        f.Host.RunFrame();
        Assert.False(app.IsPaused);
    }

    [Fact]
    public void Only_an_overlay_canvas_takes_presses_while_paused()
    {
        using var f = new EngineFixture();
        var gameClicks = 0;
        var overlayClicks = 0;
        var game = Ui.CreateCanvas("GameCanvas");
        Ui.CreateButton(game, "gameButton", "GAME", () => gameClicks++).Place(Anchor.Center, Vector2.Zero, new Vector2(400, 200));
        // The negative sort order shows that the press is owed to IsOverlay and not to a high
        // place in the order.
        var overlay = Ui.CreateCanvas("OverlayCanvas", sortOrder: -5);
        overlay.IsOverlay = true;
        Ui.CreateButton(overlay, "overlayButton", "CLOSE", () => overlayClicks++).Place(Anchor.Top, new Vector2(0, -100), new Vector2(400, 200));
        f.Host.RunFrames(2);

        f.Engine.Application.HoldPause(this);
        f.Host.RunFrame();
        // Click returns true here although the handler must not run, so its result does not tell
        // whether a button took the press; the counters do.
        Assert.True(f.Host.Click("gameButton"));
        f.Host.RunFrame();
        Assert.True(f.Host.Click("overlayButton"));
        f.Host.RunFrame();

        Assert.Equal(0, gameClicks);
        Assert.Equal(1, overlayClicks);
    }
}

public class HaltedPictureTests
{
    // One frame's facts: halted, by the window only, minimised, a screenshot due, the window's size, seconds in.
    public static TheoryData<string, bool, bool, bool, bool, int, double, bool> Frames => new()
    {
        { "running: every frame is drawn", false, false, false, false, 540, 0.2, true },
        { "halted and already drawn: nothing", true, true, false, false, 540, 0.2, false },
        { "halted, the repaint is due", true, true, false, false, 540, HaltedPicture.RepaintSeconds + 0.1, true },
        { "halted and resized", true, true, false, false, 700, 0.2, true },
        { "halted, a screenshot is due", true, true, false, true, 540, 0.2, true },
        { "minimised: nothing, even when a repaint is due", true, true, true, false, 540, 5, false },
        { "an ad over the game: its frames", true, false, false, false, 540, 0.11 + HaltedPicture.AdFrameSeconds, true },
        { "an ad over the game, within its frame", true, false, false, false, 540, 0.1 + HaltedPicture.AdFrameSeconds / 2, false },
    };

    /// <summary>
    /// Each row asks about one moment after a picture drawn at 0.1 s. The repaint row asks exactly
    /// RepaintSeconds later, so the limit itself already counts as due; the ad rows ask just past
    /// one ad frame and half way through one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void A_halted_window_draws_only_when_it_must(string why, bool halted, bool byWindow, bool minimised, bool screenshot, int width, double at, bool drawn)
    {
        var picture = new HaltedPicture();
        // The halt began at 0.1 s and its first picture was drawn then, at 540 wide.
        Assert.True(picture.Needed(true, byWindow, false, false, 540, 960, 0.1));
        picture.Drawn(true, 540, 960, 0.1);
        Assert.True(drawn == picture.Needed(halted, byWindow, minimised, screenshot, width, 960, at), why);
    }

    [Fact]
    public void The_first_halted_frame_and_the_return_from_the_task_bar_are_drawn()
    {
        var picture = new HaltedPicture();
        picture.Drawn(false, 540, 960, 1.0);
        // Only 0.02 s have passed and the size is the same, but the last picture was of the
        // running game, so a new one is needed.
        Assert.True(picture.Needed(true, true, false, false, 540, 960, 1.02));       // the halt begins
        picture.Drawn(true, 540, 960, 1.02);
        Assert.False(picture.Needed(true, true, false, false, 540, 960, 1.04));
        // This call matters to the next one: Needed remembers that the window was minimised.
        // Without it, 1.08 would be a plain halted frame 0.06 s after the last drawing and would
        // be refused, as 1.04 was.
        Assert.False(picture.Needed(true, true, true, false, 540, 960, 1.06));       // minimised
        Assert.True(picture.Needed(true, true, false, false, 540, 960, 1.08));       // back on screen, still halted
    }
}
