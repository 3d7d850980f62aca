/*
 * Checks tween timing, sequencing, failure handling and reuse by driving a headless game frame by
 * frame. Tweens are made through the static calls or extension-style calls on scene objects, the
 * host advances the engine's clock, and the assertions read the animated values and the engine's
 * own counters. Nothing moves between frames, so each test sets up, runs a stretch of game time,
 * then looks. TweenTests uses an exact 1/16 s step so that times can be compared without
 * tolerance, while ReuseTests counts frames at the host's default step and cares about object
 * identity and allocation.
 */
using System.Collections;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    // Steps of 1/16 s keep the sums exact (and stay under the frame-time cap).
    private const double Step = 0.0625;
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so clock,
    /// time scale, captured log and running tweens start fresh every time.
    /// </summary>
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false });
    private readonly HeadlessHost host;

    public TweenTests()
    {
        // The engine must exist before the host that steps it. One frame has then already passed
        // when a test body starts, so tests measure time from their own start and not from zero.
        host = new HeadlessHost(engine);
        host.RunFrame(Step);
    }

    public void Dispose() => engine.Dispose();

    private void Run(double seconds)
    {
        // Runs seconds / Step frames, rounded up: 0.5 gives 8 frames, 0.3 would give 5 (0.3125 s),
        // and 0 gives none. The 1e-9 slack keeps a sum that falls short by rounding from adding a
        // frame.
        for (var t = 0.0; t < seconds - 1e-9; t += Step) host.RunFrame(Step);
    }

    [Fact]
    public void A_tween_counts_from_the_frame_it_was_made_and_reaches_its_target_on_time()
    {
        var value = 0f;
        var done = 0;
        Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Easing.Linear).OnComplete(() => done++);

        // Linear from 0 to 8 over 1 s: 8 frames give 4, 14 give 7, and the 16th lands on 8. If the
        // tween counted from a frame earlier or later, each value would be off by 0.5.
        Run(0.5);
        Assert.Equal(4f, value, 4);
        Run(0.375);
        Assert.Equal(7f, value, 4);
        Assert.Equal(0, done);
        Run(0.125);
        Assert.Equal(8f, value);
        Assert.Equal(1, done);
        // A further second past the end shows that completion fires once and does not repeat.
        Run(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_not_when_it_is_made()
    {
        var value = 0f;
        var t = Tweens.To(() => value, v => value = v, 20f, 1f).SetEase(Easing.Linear).SetDelay(0.5f);
        value = 10f;   // changed after creation, before the delay is over
        // These 8 frames use up the delay exactly, so the value is still the 10 set by hand. Half
        // of the 1 s run then gives 10 + (20 - 10) / 2 = 15; a start value read at creation would
        // give 10.
        Run(0.5);
        Assert.Equal(10f, value, 4);
        Run(0.5);
        Assert.Equal(15f, value, 4);
        Assert.Equal(10f, ((Tween<float>)t).StartValue);
    }

    [Fact]
    public void In_a_sequence_a_later_slot_starts_from_what_an_earlier_completion_left()
    {
        // The panel-switch shape: leave, then place the arriving rect off screen in a completion, then slide it in.
        var a = new Vector2(0, 0);
        var seq = Tweens.Sequence().SetUnscaled();
        seq.Append(Tweens.To(() => a, v => a = v, new Vector2(0, 1), 1f).SetEase(Easing.Linear)
            .OnComplete(() => a = new Vector2(5, 5)));
        seq.Append(Tweens.To(() => a, v => a = v, new Vector2(1, 1), 1f).SetEase(Easing.Linear));

        // At 1 s the first completion moves a to (5, 5), and the second slot starts from there.
        // Halfway to (1, 1) is (3, 3); a start read when the sequence was built would give (0.5,
        // 0.5).
        Run(1.5);
        Assert.Equal(new Vector2(3, 3), a);
        Run(0.5);
        Assert.Equal(new Vector2(1, 1), a);
    }

    [Fact]
    public void Sequence_append_join_interval_and_callbacks_keep_their_times_and_order()
    {
        var events = new List<(string what, double at)>();
        var start = engine.Time.RealTime;
        void Mark(string what) => events.Add((what, engine.Time.RealTime - start));
        float x = 0, y = 0, z = 0;

        // The timeline: x runs 0 to 1 s and y joins it at 0, ending at 0.5. The first callback
        // falls at 1, z runs 1 to 2, the interval ends at 2.5, and there the last callback and the
        // sequence's completion follow.
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1, 1f).OnComplete(() => Mark("a")))
            .Join(Tweens.To(() => y, v => y = v, 1, 0.5f).OnComplete(() => Mark("b")))
            .AppendCallback(() => Mark("cb1"))
            .Append(Tweens.To(() => z, v => z = v, 1, 1f).OnComplete(() => Mark("c")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("cb2"))
            .OnComplete(() => Mark("sequence"));

        Run(0.5);
        Assert.Equal(0f, z);
        Run(3);

        // Equal times are ordered too: at 1.0 the tween's completion comes before the callback
        // behind it, and at 2.5 the last callback comes before the sequence's own completion.
        Assert.Equal(new[] { "b", "a", "cb1", "c", "cb2", "sequence" }, events.Select(e => e.what));
        // Exact comparison of doubles works here because all times are sums of 1/16 s steps.
        Assert.Equal(new[] { 0.5, 1.0, 1.0, 2.0, 2.5, 2.5 }, events.Select(e => e.at));
    }

    [Fact]
    public void A_join_after_a_longer_tween_makes_the_next_append_wait_for_the_longest()
    {
        float a = 0, b = 0, c = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1, 0.5f))
            .Join(Tweens.To(() => b, v => b = v, 1, 1.5f))
            .Append(Tweens.To(() => c, v => c = v, 1, 0.5f));
        // Both first tweens start at 0 and the longer ends at 1.5, so the last one runs from 1.5
        // to 2. Placing it after the appended tween alone would start it at 0.5.
        Assert.Equal(2f, seq.Duration, 5);
        Run(1.5);
        Assert.Equal(0f, c);
        Run(0.25);
        Assert.True(c > 0f);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_0_while_scaled_ones_stand()
    {
        float scaled = 0, unscaled = 0, inSequence = 0;
        Tweens.To(() => scaled, v => scaled = v, 1, 1f);
        Tweens.To(() => unscaled, v => unscaled = v, 1, 1f).SetUnscaled();
        // A sequence's own clock counts, whatever its tweens say.
        Tweens.Sequence().SetUnscaled().Append(Tweens.To(() => inSequence, v => inSequence = v, 1, 1f));
        engine.Time.TimeScale = 0f;

        Run(1);

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.Equal(1f, inSequence);

        engine.Time.TimeScale = 0.5f;
        // One real second at scale 0.5 is half a second of scaled time. The scaled tween set no
        // ease, so this also pins OutQuad as the default.
        Run(1);
        Assert.Equal(Easings.Evaluate(Easing.OutQuad, 0.5f), scaled, 4);
    }

    [Fact]
    public void A_tween_whose_owner_is_destroyed_ends_quietly()
    {
        var obj = new SceneObject("fader");
        obj.AddComponent<LayoutRect>();
        var image = obj.AddComponent<Image>();
        var completed = false;
        var fade = image.FadeTo(0f, 1f).OnComplete(() => completed = true);

        Run(0.25);
        EngineObject.Destroy(obj);
        // The fade lasts 1 s, so by now it would have completed had it outlived its owner. Ending
        // quietly means killed, no completion call, nothing left playing and no error logged.
        Run(1.5);

        Assert.False(completed);
        Assert.True(fade.IsKilled);
        Assert.Equal(0, engine.Tweens.PlayingCount);
        Assert.DoesNotContain(engine.Logger.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = Tweens.To(() => a, v => a = v, 10, 1f).SetEase(Easing.Linear).OnComplete(() => aDone++);
        var tb = Tweens.To(() => b, v => b = v, 10, 1f).SetEase(Easing.Linear).OnComplete(() => bDone++);
        Run(0.5);
        ta.Kill();
        tb.Kill(complete: true);
        // Long enough for both tweens to reach their end, so a staying at 5 shows the kill held,
        // and bDone staying at 1 shows the forced completion is not repeated.
        Run(1);

        Assert.Equal(5f, a, 4);
        Assert.Equal(0, aDone);
        Assert.Equal(10f, b);
        Assert.Equal(1, bDone);
        Assert.False(ta.IsPlaying);
        Assert.True(tb.IsComplete);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_and_callbacks()
    {
        float a = 0;
        var called = false;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1, 1f))
            .AppendCallback(() => called = true);
        Run(0.5);
        var mid = a;
        seq.Kill();
        Run(1);
        Assert.Equal(mid, a);
        Assert.False(called);
    }

    [Fact]
    public void Shake_rotation_moves_the_rotation_and_returns_it_to_its_start()
    {
        var obj = new SceneObject("camera");
        var start = Transform.EulerDegrees(new Vector3(10, 20, 0));
        obj.Transform.LocalRotation = start;
        obj.Transform.ShakeRotation(0.5f, new Vector3(5, 5, 5), vibrato: 15).SetUnscaled();
        engine.Time.TimeScale = 0f;

        // Keeps the largest turn over three frames, since a shake can swing back near its start in
        // any single one. With the time scale at 0, only the unscaled clock can move it.
        var moved = 0f;
        for (var i = 0; i < 3; i++)
        {
            host.RunFrame(Step);
            moved = MathF.Max(moved, AngleBetween(start, obj.Transform.LocalRotation));
        }
        // Together with the three frames above this makes 0.6875 s, past the 0.5 s shake, so the
        // rotation must be back at its start.
        Run(0.5);

        Assert.True(moved > 0.5f, $"the shake should turn the transform (largest turn {moved}°)");
        Assert.True(AngleBetween(start, obj.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Overlapping_shakes_and_a_turn_made_meanwhile_leave_exactly_that_turn()
    {
        var obj = new SceneObject("camera");
        obj.Transform.ShakeRotation(0.5f, new Vector3(8, 8, 8), vibrato: 15);
        Run(0.25);
        // Starts while the first shake is halfway, so the transform is already displaced. If a
        // shake saved this rotation and restored it at its end, the first shake's offset would
        // stay behind.
        var second = obj.Transform.ShakeRotation(0.5f, new Vector3(8, 8, 8), vibrato: 15);
        Run(0.125);
        // Something else turns the transform about its own axes while it shakes; that turn stays.
        var turn = Transform.EulerDegrees(new Vector3(0, 30, 0));
        obj.Transform.Rotate(new Vector3(0, 30, 0));
        Run(0.125);
        // The first shake has just run out at 0.5 s and the second is halfway. Killing a shake
        // must take its offset away, unlike a value tween, which stays where it was stopped.
        second.Kill();
        Run(0.5);
        Assert.True(AngleBetween(turn, obj.Transform.LocalRotation) < 0.01f, $"off by {AngleBetween(turn, obj.Transform.LocalRotation)}°");
        Assert.Equal(0, engine.Tweens.ShakingCount);
    }

    [Fact]
    public void A_tween_that_throws_is_stopped_with_an_error_and_others_go_on()
    {
        float ok = 0;
        // The setter throws on its first use. The runner must log that, drop this tween alone and
        // still carry the other to its end.
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1, 1f);
        Tweens.To(() => ok, v => ok = v, 1, 0.5f);
        Run(1);
        Assert.Equal(1f, ok);
        Assert.Contains(engine.Logger.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
        Assert.Equal(0, engine.Tweens.PlayingCount);
    }

    [Fact]
    public void A_failing_callback_in_a_sequence_is_logged_and_the_sequence_goes_on()
    {
        float a = 0, b = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1, 0.25f).OnComplete(() => throw new InvalidOperationException("midpoint")))
            .AppendCallback(() => throw new InvalidOperationException("callback"))
            .Append(Tweens.To(() => b, v => b = v, 1, 0.25f));
        Run(1);
        Assert.Equal(1f, b);
        // One error for each throwing callback. Neither blocks the slot behind it, which is why b
        // still reaches 1.
        Assert.Equal(2, engine.Logger.Captured.Count(e => e.Level == LogLevel.Error));
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence Abs. Min guards against
        // rounding above 1, where Acos returns NaN.
        var d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        // The dot product is the cosine of half the angle: a 30° turn gives about 0.966, whose
        // Acos is 15°, doubled to 30°. The largest float below 1 already yields about 0.04°, so a
        // limit of 0.01° is met only when the dot product rounds to 1.
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}

/// <summary>What a running game does over and over (shrink, shake, wait, play an effect) must not allocate once warm.</summary>
public sealed class ReuseTests : IDisposable
{
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false, CaptureLog = false });
    private readonly HeadlessHost host;

    public ReuseTests() => host = new HeadlessHost(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_targets_tween_is_reused_only_once_it_has_ended_and_starts_afresh()
    {
        var rock = new SceneObject("rock");
        var completions = new List<string>();
        var first = rock.Transform.ScaleTo(Vector3.Zero, 0.5f).SetEase(Easing.Linear).SetUnscaled().OnComplete(() => completions.Add("first"));
        host.RunFrames(10);
        // The first tween is still running, so it cannot be handed out and the same target gets a
        // second one.
        var overlapping = rock.Transform.ScaleTo(new Vector3(3), 0.5f);
        Assert.NotSame(first, overlapping);
        host.RunFrames(60);

        rock.Transform.LocalScale = Vector3.One;
        var again = rock.Transform.ScaleTo(new Vector3(2), 1f);
        // The caller's old reference and the new tween are now one object, so calling Kill through
        // first would stop this new run.
        Assert.Same(first, again);
        // Fresh: its own end value and start value, default ease and clock, no completion carried over.
        Assert.Equal((Easing.OutQuad, false, true), (again.Ease, again.IsUnscaled, again.IsPlaying));
        host.RunFrames(70);
        Assert.Equal(new Vector3(2), rock.Transform.LocalScale);
        Assert.Equal(["first"], completions);

        // Stopped this frame, still in the runner's lists: handed out again at once, and it runs as a new one would.
        var pebble = new SceneObject("pebble");
        var shrinking = pebble.Transform.ScaleTo(Vector3.Zero, 0.5f);
        host.RunFrames(5);
        shrinking.Kill();
        var retaken = pebble.Transform.ScaleTo(new Vector3(4), 0.1f).SetEase(Easing.Linear);
        Assert.Same(shrinking, retaken);
        Assert.Equal(1, engine.Tweens.PlayingCount);
        host.RunFrames(10);
        Assert.Equal((new Vector3(4), false), (pebble.Transform.LocalScale, retaken.IsPlaying));

        // Another object's tween is never handed out, nor one a sequence holds.
        var other = new SceneObject("other");
        Assert.NotSame(again, other.Transform.ScaleTo(Vector3.Zero, 0.1f));
        var held = rock.Transform.ScaleTo(Vector3.One, 0.1f);
        Tweens.Sequence().Append(held);
        // Lets the sequence finish, so the held tween has ended and only its place in the sequence
        // keeps it from being reused.
        host.RunFrames(30);
        Assert.NotSame(held, rock.Transform.ScaleTo(Vector3.One, 0.1f));
    }

    public sealed class Launcher : Behaviour
    {
        public int Launches;
        public IEnumerator LaunchForever()
        {
            // Never ends by itself. The iterator is created once before measuring, so afterwards
            // only the waits could allocate.
            while (true)
            {
                yield return Waits.Real(0.05f);
                Launches++;
            }
        }
    }

    [Fact]
    public void Shrinks_shakes_pooled_waits_and_effects_allocate_nothing_once_warm()
    {
        var camera = new SceneObject("camera");
        var rocks = Enumerable.Range(0, 8).Select(i => new SceneObject($"rock{i}")).ToArray();
        var clip = AudioClip.FromSamples("tap", new float[441]);
        var fx = new SceneObject("fx").AddComponent<AudioSource>();
        var launcher = new SceneObject("launcher").AddComponent<Launcher>();
        launcher.StartRoutine(launcher.LaunchForever());
        // One delegate shared by all passes, so the measured work does not build any.
        Action done = () => { };

        void Play(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                // Every sixth frame starts one round, and f / 6 % 8 walks the rocks: frame 0 takes
                // rock 0, frame 6 rock 1, frame 48 rock 0 again. That gap lets a rock's shrink end
                // before its next, while the camera's 0.4 s shakes, started more often, overlap.
                if (f % 6 == 0)
                {
                    var rock = rocks[f / 6 % rocks.Length];
                    rock.Transform.LocalScale = Vector3.One;
                    rock.Transform.ScaleTo(Vector3.Zero, 0.3f).SetUnscaled().OnComplete(done);
                    camera.Transform.ShakeRotation(0.4f, new Vector3(2f)).SetUnscaled();
                    fx.PlayOneShot(clip);
                }
                host.RunFrame();
            }
        }

        // Warms up first, so pools and lists reach their working size before the count. The lambda
        // below is built before During takes its first reading and so is not counted.
        Play(600);
        var allocated = ThreadAllocation.During(() => Play(3000));

        Assert.Equal(0, allocated);
        // Guards against a zero that only means the routine stood still. Launches covers all 3600
        // frames, warm-up included.
        Assert.True(launcher.Launches > 1000, $"{launcher.Launches} launches");
        // Lets the last shakes run out. After 600 of them the camera must rest at identity; a dot
        // product of 0.99999 allows about half a degree of drift.
        host.RunFrames(60);
        Assert.Equal(0, engine.Tweens.ShakingCount);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, camera.Transform.LocalRotation)) > 0.99999f, $"the camera rests at {camera.Transform.LocalRotation}");
    }
}
