using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// An animation over a duration. A tween counts its time from the frame it was made in and reads its start value
/// when it starts (after its delay, or when its slot in a sequence comes). Default easing is out-quad, on scaled time.
/// A tween with an owner ends quietly (no completion call) once the owner is destroyed.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private float elapsed;

    internal Sequence? Parent { get; set; }
    /// <summary>Frame count when made: the tween first moves in a later frame.</summary>
    internal long CreatedFrame { get; set; }
    internal bool Done { get; private set; }
    internal bool Started { get; private set; }
    /// <summary>In the runner's lists; a reusable tween is handed out again only once it has left them.</summary>
    internal bool InRunner { get; set; }
    /// <summary>Made for a target's property by the runner's reuse; a sequence that adopts it takes it for good.</summary>
    internal bool Reusable { get; set; }
    /// <summary>The log of the engine whose runner took the tween in.</summary>
    internal Logger Logger { get; set; } = Logger.ConsoleOnly;

    /// <summary>Back to a fresh tween's state, for another run on the same target.</summary>
    internal void ResetForReuse()
    {
        onComplete = null;
        elapsed = 0;
        Done = false;
        Started = false;
        IsComplete = false;
        Delay = 0;
        Ease = DefaultEase;
        IsUnscaled = false;
        Parent = null;
        OnReset();
    }

    protected virtual Easing DefaultEase => Easing.OutQuad;
    protected virtual void OnReset() { }

    /// <summary>Made with the duration asked for; the runner makes a bad one 0 (with a warning) as it takes the tween in.</summary>
    public float Duration { get; protected set; }

    internal void TakeIn(Logger log)
    {
        Logger = log;
        Duration = Sanitize(Duration, "duration");
    }
    public float Delay { get; private set; }
    public Easing Ease { get; private set; } = Easing.OutQuad;
    public bool IsUnscaled { get; private set; }
    public EngineObject? Owner { get; private set; }
    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => elapsed;
    /// <summary>Delay plus duration.</summary>
    public float TotalDuration => Delay + Duration;
    public bool IsPlaying => !Done;
    public bool IsComplete { get; private set; }
    public bool IsKilled => Done && !IsComplete;

    public Tween SetEase(Easing easing) { Ease = easing; return this; }
    public Tween SetDelay(float seconds) { Delay = Sanitize(seconds, "delay"); return this; }
    /// <summary>Unscaled tweens run on while the time scale is 0. Inside a sequence the sequence's clock counts.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public Tween SetOwner(EngineObject? owner) { Owner = owner; return this; }
    /// <summary>Called once when the tween reaches its end (not when killed without completing, nor when its owner dies).</summary>
    public Tween OnComplete(Action? callback) { onComplete = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and its completion runs.</summary>
    public void Kill(bool complete = false)
    {
        if (Done) return;
        if (complete)
        {
            GoTo(float.PositiveInfinity);
            return;
        }
        MarkKilled();
    }

    internal void MarkKilled()
    {
        if (Done) return;
        Done = true;
        OnKilled();
    }

    internal void Advance(float dt) => GoTo(elapsed + dt);

    /// <summary>Moves the tween to a time (delay included) and applies it; runs the completion at the end.</summary>
    internal void GoTo(float time)
    {
        if (Done) return;
        if (Owner is not null && !Owner.IsAlive()) { MarkKilled(); return; }
        elapsed = time;
        if (elapsed < Delay) return;
        if (!Started)
        {
            Started = true;
            Begin();
            if (Done) return;
        }
        var local = elapsed - Delay;
        if (local >= Duration)
        {
            ApplyAt(Duration, 1f);
            if (Done) return;
            Done = true;
            IsComplete = true;
            RunCallback(onComplete);
            return;
        }
        ApplyAt(local, Duration > 0 ? local / Duration : 1f);
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();
    /// <summary>Applies the tween at a local time (after the delay) and its raw fraction 0..1.</summary>
    protected abstract void ApplyAt(float localTime, float fraction);
    protected virtual void OnKilled() { }

    protected float Eased(float fraction) => Easings.Evaluate(Ease, fraction);

    /// <summary>Runs a completion or sequence call; one that throws is logged and the timeline goes on.</summary>
    internal void RunCallback(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Logger.Error("A tween callback failed", e); }
    }

    internal float Sanitize(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return seconds;
        Logger.Warning($"A tween {what} must be 0 or more seconds; {seconds} became 0.");
        return 0f;
    }
}

/// <summary>A tween of a value read and written through accessors, interpolated by a fixed blend function.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> blend;

    internal Tween(Func<T> getter, Action<T> setter, T target, float duration, Func<T, T, float, T> blend)
    {
        this.getter = getter;
        this.setter = setter;
        this.blend = blend;
        EndValue = target;
        Duration = duration;
    }

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }

    internal void Restart(T target, float duration)
    {
        ResetForReuse();
        EndValue = target;
        Duration = duration;
    }

    protected override void Begin() => StartValue = getter();
    protected override void ApplyAt(float localTime, float fraction) => setter(blend(StartValue, EndValue, Eased(fraction)));
}

/// <summary>Only time: a wait whose completion calls back (a delayed call on either clock).</summary>
public sealed class IntervalTween : Tween
{
    internal IntervalTween(float duration) { Duration = duration; SetEase(Easing.Linear); }
    protected override void Begin() { }
    protected override void ApplyAt(float localTime, float fraction) { }
}

/// <summary>The summed turn of the shakes running on one transform, so overlapping shakes undo exactly.</summary>
internal sealed class ShakeTotal
{
    public Vector3 Sum;
    public Quaternion Applied = Quaternion.Identity;
    public int Running;
}

/// <summary>
/// Shakes a transform's local rotation by random turns that fall back toward zero. The shake adds to whatever else
/// turns the transform; shakes that overlap add up, and each takes its own turn back out at its end, so the
/// rotation returns to where it was once the last one ends.
/// </summary>
public sealed class ShakeRotationTween : Tween
{
    private readonly Transform target;
    private Vector3 strength;
    private int vibrato;
    private float randomness;
    private bool fadeOut;
    private readonly Random random;
    private readonly Dictionary<Transform, ShakeTotal> totals;
    private readonly Stack<ShakeTotal> freeTotals;
    private ShakeTotal? total;
    // Kept between runs: a reused shake fills the same array when it is long enough.
    private Vector3[] points = Array.Empty<Vector3>();
    private int pointCount;
    private Vector3 mine;

    internal ShakeRotationTween(Transform target, Random random, Dictionary<Transform, ShakeTotal> totals, Stack<ShakeTotal> freeTotals)
    {
        this.target = target;
        this.random = random;
        this.totals = totals;
        this.freeTotals = freeTotals;
        SetEase(Easing.Linear);
    }

    internal ShakeRotationTween Restart(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        ResetForReuse();
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        this.fadeOut = fadeOut;
        Duration = duration;
        SetOwner(target.SceneObject);
        return this;
    }

    protected override Easing DefaultEase => Easing.Linear;
    protected override void OnReset()
    {
        total = null;
        mine = Vector3.Zero;
        pointCount = 0;
    }

    protected override void Begin()
    {
        if (!totals.TryGetValue(target, out total))
        {
            total = freeTotals.Count > 0 ? freeTotals.Pop() : new ShakeTotal();
            totals[target] = total;
        }
        total.Running++;
        // Swings back and forth over the duration, at least two, ending at rest.
        var count = Math.Max(2, (int)MathF.Round(vibrato * Math.Max(Duration, 0.05f) * 4f));
        if (points.Length < count + 1) points = new Vector3[count + 1];
        pointCount = count + 1;
        var direction = RandomUnit();
        for (var i = 0; i < count; i++)
        {
            var decay = fadeOut ? 1f - (float)i / count : 1f;
            // Each swing roughly opposes the previous one, turned by up to the randomness in degrees.
            direction = Turn(-direction, (float)(random.NextDouble() * 2 - 1) * randomness * MathF.PI / 180f);
            points[i] = direction * strength * decay;
        }
        points[count] = Vector3.Zero;
        points[0] *= 0.5f;
    }

    protected override void ApplyAt(float localTime, float fraction)
    {
        var segments = pointCount - 1;
        if (fraction >= 1f || segments <= 0) { End(); return; }
        var f = fraction * segments;
        var i = (int)f;
        var from = i == 0 ? Vector3.Zero : points[i - 1];
        SetOffset(Vector3.Lerp(from, points[i], f - i));
    }

    protected override void OnKilled() => End();

    private void End()
    {
        if (total is null) return;
        var t = total;
        total = null;
        t.Sum -= mine;
        mine = Vector3.Zero;
        if (--t.Running <= 0)
        {
            t.Sum = Vector3.Zero;
            totals.Remove(target);
        }
        Apply(t);
        if (t.Running <= 0)
        {
            t.Applied = Quaternion.Identity;
            freeTotals.Push(t);
        }
    }

    private void SetOffset(Vector3 euler)
    {
        if (total is null) return;
        total.Sum += euler - mine;
        mine = euler;
        Apply(total);
    }

    private void Apply(ShakeTotal t)
    {
        if (!target.SceneObject.IsAlive()) return;
        var q = t.Running <= 0 ? Quaternion.Identity : Transform.EulerDegrees(t.Sum);
        // Applied on the parent's side, so turns the object makes about its own axes meanwhile are kept exactly.
        target.LocalRotation = q * Quaternion.Inverse(t.Applied) * target.LocalRotation;
        t.Applied = q;
    }

    private Vector3 RandomUnit()
    {
        var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    private Vector3 Turn(Vector3 v, float angle)
    {
        var axis = RandomUnit();
        var turned = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, angle));
        return turned.LengthSquared() < 1e-6f ? v : Vector3.Normalize(turned);
    }
}
