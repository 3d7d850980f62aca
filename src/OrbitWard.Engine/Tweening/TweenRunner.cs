using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// Advances the engine's tweens once per frame, after routines: scaled ones on the frame's scaled time, unscaled
/// ones on unscaled time. A tween takes the frame it was made in (or the one just run, when made between frames)
/// as its time 0, and first moves in the next frame.
/// </summary>
/// <summary>The properties whose tweens the runner keeps for reuse, one set per target.</summary>
internal enum TweenProperty { Fade, Color, GroupFade, Fill, AnchorMin, AnchorMax, Pivot, Scale, Move, Shake }

public sealed class TweenRunner
{
    private readonly GameEngine engine;
    private readonly List<Tween> active = new();
    private readonly List<Tween> joining = new();
    private readonly Tween vacated = Vacated();
    private bool stepping;

    private static Tween Vacated()
    {
        var t = new IntervalTween(0);
        t.MarkKilled();
        return t;
    }

    internal TweenRunner(GameEngine engine)
    {
        this.engine = engine;
        Random = new Random(engine.Options.Seed ?? 7919);
    }

    /// <summary>Randomness of shakes, kept apart from the game's own random numbers.</summary>
    internal Random Random { get; }
    internal Dictionary<Transform, ShakeTotal> Shakes { get; } = new();
    /// <summary>Transforms a shake is moving now; none once every shake has ended and handed its offset back.</summary>
    public int ShakingCount => Shakes.Count;
    internal Stack<ShakeTotal> FreeShakeTotals { get; } = new();

    /// <summary>
    /// Tweens made for one property of one target (a transform's scale, a camera's shake), kept for reuse: a
    /// running game shrinks and shakes the same few objects all the time, and must not allocate for it. A tween
    /// is handed out again only once it has ended and left the runner, so a caller that keeps a reference to a
    /// tween of its own target sees it restart, never a tween of another object.
    /// </summary>
    private readonly Dictionary<(object Target, TweenProperty Property), List<Tween>> reusable = new();
    private int reusablePurgeAt = 256;

    internal T Reuse<T>(object target, TweenProperty property, EngineObject owner, Func<object, T> make) where T : Tween
    {
        if (!reusable.TryGetValue((target, property), out var made))
        {
            if (reusable.Count >= reusablePurgeAt) PurgeReusable();
            reusable[(target, property)] = made = new List<Tween>(1);
        }
        foreach (var t in made)
            if (t.Done && !t.InRunner && t.Reusable) return (T)t;
        // One stopped this frame is still in the runner's lists (a rock tapped again while it shrank): its place goes
        // to a stand-in, so it joins again where a new tween would. Not while stepping: it may be the one completing.
        if (!stepping)
        {
            foreach (var t in made)
            {
                if (!t.Done || !t.InRunner || !t.Reusable || t.Parent is not null) continue;
                var at = active.IndexOf(t);
                if (at >= 0) active[at] = vacated;
                else if ((at = joining.IndexOf(t)) >= 0) joining[at] = vacated;
                t.InRunner = false;
                return (T)t;
            }
        }
        var fresh = make(target);
        fresh.Reusable = true;
        fresh.SetOwner(owner);
        made.Add(fresh);
        return fresh;
    }

    /// <summary>Forgets the tweens of targets that are gone.</summary>
    private void PurgeReusable()
    {
        List<(object, TweenProperty)>? dead = null;
        foreach (var (key, made) in reusable)
            if (made.TrueForAll(t => t.Owner is { } o && !o.IsAlive())) (dead ??= new()).Add(key);
        if (dead is not null) foreach (var key in dead) reusable.Remove(key);
        reusablePurgeAt = Math.Max(256, reusable.Count * 2);
    }

    /// <summary>Tweens and sequences that run on their own (those inside sequences are not counted).</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var t in active) if (!t.Done && t.Parent is null) n++;
            foreach (var t in joining) if (!t.Done && t.Parent is null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = engine.Time.FrameCount;
        tween.TakeIn(engine.Logger);
        tween.InRunner = true;
        joining.Add(tween);
        return tween;
    }

    public Tween<float> To(Func<float> getter, Action<float> setter, float target, float duration) =>
        Add(new Tween<float>(getter, setter, target, duration, LerpFloat));

    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 target, float duration) =>
        Add(new Tween<Vector2>(getter, setter, target, duration, Vector2.Lerp));

    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 target, float duration) =>
        Add(new Tween<Vector3>(getter, setter, target, duration, Vector3.Lerp));

    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color target, float duration) =>
        Add(new Tween<Color>(getter, setter, target, duration, LerpColor));

    public Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion target, float duration) =>
        Add(new Tween<Quaternion>(getter, setter, target, duration, Quaternion.Slerp));

    /// <summary>A value from one number to another, handed to a setter each frame.</summary>
    public Tween<float> Float(float from, float to, float duration, Action<float> setter)
    {
        var value = from;
        return To(() => value, v => { value = v; setter(v); }, to, duration);
    }

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls back after seconds on the chosen clock (a tween of nothing).</summary>
    public IntervalTween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        var t = Add(new IntervalTween(seconds));
        t.SetUnscaled(unscaled);
        t.OnComplete(callback);
        return t;
    }

    /// <summary>Kills every tween owned by the object; returns how many.</summary>
    public int Kill(EngineObject owner, bool complete = false)
    {
        var n = KillIn(active, owner, complete);
        n += KillIn(joining, owner, complete);
        return n;
    }

    public void KillAll(bool complete = false)
    {
        // Completion calls may start new tweens; those live on.
        var snapshot = active.ToArray().Concat(joining.ToArray()).ToArray();
        foreach (var t in snapshot) if (t.Parent is null) t.Kill(complete);
    }

    private static int KillIn(List<Tween> list, EngineObject owner, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Done || t.Parent is not null || !ReferenceEquals(t.Owner, owner)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void Step()
    {
        if (stepping) return;
        stepping = true;
        try
        {
            float scaled = engine.Time.DeltaTime, unscaled = engine.Time.UnscaledDeltaTime;
            var frame = engine.Time.FrameCount;
            active.AddRange(joining);
            joining.Clear();
            // Tweens made from here on (completion calls) wait in the joining list for the next frame.
            var count = active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.Done || t.Parent is not null || t.CreatedFrame >= frame) continue;
                try { t.Advance(t.IsUnscaled ? unscaled : scaled); }
                catch (Exception e)
                {
                    t.MarkKilled();
                    engine.Logger.Error("A tween failed and was stopped", e);
                }
            }
            var kept = 0;
            for (var i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (!t.Done && t.Parent is null) active[kept++] = t;
                else t.InRunner = false;
            }
            active.RemoveRange(kept, active.Count - kept);
        }
        finally { stepping = false; }
    }

    internal static float LerpFloat(float a, float b, float t) => a + (b - a) * t;

    internal static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
