using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace OrbitWard.Engine;

internal enum RoutineWait { Frame, Scaled, Real }

public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour owner, IEnumerator body) { Owner = owner; Top = body; }

    /// <summary>The iterator being stepped; routines it started wait under it (made only when a routine nests).</summary>
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal Behaviour Owner { get; }
    internal RoutineWait Wait;
    internal double WaitUntil;
    internal long ReadyAfterFrame;
    /// <summary>In the runner's lists; a finished handle can be started again only once it has left them.</summary>
    internal bool Listed;

    public bool IsRunning { get; internal set; } = true;

    internal RoutineHandle Restart(IEnumerator body)
    {
        Top = body;
        Outer?.Clear();
        Wait = RoutineWait.Frame;
        WaitUntil = 0;
        ReadyAfterFrame = 0;
        IsRunning = true;
        return this;
    }
}

/// <summary>Resumes timed routines and runs delayed calls, once per frame, on the main thread.</summary>
public sealed class RoutineRunner
{
    private readonly GameEngine engine;
    private readonly List<RoutineHandle> routines = new();
    private readonly List<RoutineHandle> joining = new();
    private readonly List<DelayedCall> calls = new();
    private readonly List<DelayedCall> callsJoining = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    private readonly Stack<DelayedCall> freeCalls = new();
    private int callsMade;
    private readonly Stack<WaitReal> freeReal = new();
    private readonly Stack<WaitScaled> freeScaled = new();

    /// <summary>A pooled wait (see <c>Waits</c>): yield it at once and never keep it.</summary>
    public WaitReal RentReal(float seconds)
    {
        var wait = freeReal.Count > 0 ? freeReal.Pop() : new WaitReal(0) { Pooled = true };
        wait.Seconds = seconds;
        return wait;
    }

    /// <summary>A pooled wait (see <c>Waits</c>): yield it at once and never keep it.</summary>
    public WaitScaled RentScaled(float seconds)
    {
        var wait = freeScaled.Count > 0 ? freeScaled.Pop() : new WaitScaled(0) { Pooled = true };
        wait.Seconds = seconds;
        return wait;
    }

    private sealed class DelayedCall
    {
        public Behaviour Owner = null!;
        public MethodInfo Method = null!;
        public string Name = "";
        public double DueScaled;
        public bool Cancelled;
    }

    internal RoutineRunner(GameEngine engine) => this.engine = engine;

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in routines) if (r.IsRunning) n++;
            foreach (var r in joining) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Running routines of one owner.</summary>
    public int RunningCountOf(Behaviour owner)
    {
        var n = 0;
        foreach (var r in routines) if (r.IsRunning && r.Owner == owner) n++;
        foreach (var r in joining) if (r.IsRunning && r.Owner == owner) n++;
        return n;
    }

    internal RoutineHandle Start(Behaviour owner, IEnumerator body, RoutineHandle? reuse = null)
    {
        // Only the owner's own finished or stopped handle is taken again: no one else can hold it.
        var handle = TakeBack(owner, reuse) ? reuse!.Restart(body) : new RoutineHandle(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Logger.Warning($"Routine could not be started because {owner.SceneObject.Name} is inactive.");
            handle.IsRunning = false;
            return handle;
        }
        Advance(handle);
        if (handle.IsRunning)
        {
            handle.Listed = true;
            joining.Add(handle);
        }
        return handle;
    }

    // Stands in the lists for a stopped handle taken back before the sweep removed it; the sweep removes it instead.
    private readonly RoutineHandle vacated = new(null!, null!) { IsRunning = false };
    private RoutineHandle? advancing;

    /// <summary>
    /// Whether the owner's handle may carry a new routine: it has finished or was stopped, and is not the one being
    /// stepped right now. One stopped but still listed (a power-up taken again while its effect runs) leaves its
    /// place to a stand-in, so it joins again where a new handle would, and runs in the same order.
    /// </summary>
    private bool TakeBack(Behaviour owner, RoutineHandle? reuse)
    {
        if (reuse is null || reuse.IsRunning || reuse.Owner != owner || ReferenceEquals(reuse, advancing)) return false;
        if (!reuse.Listed) return true;
        var at = routines.IndexOf(reuse);
        if (at >= 0) routines[at] = vacated;
        else if ((at = joining.IndexOf(reuse)) >= 0) joining[at] = vacated;
        reuse.Listed = false;
        return true;
    }

    internal void Stop(RoutineHandle? handle)
    {
        if (handle is not null) handle.IsRunning = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in joining) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void Invoke(Behaviour owner, string methodName, float seconds)
    {
        var method = FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            engine.Logger.Error($"Trying to invoke method {owner.GetType().Name}.{methodName} which could not be found.");
            return;
        }
        // Calls are reused: objects of a running game ask for them all the time.
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : MakeCall();
        call.Owner = owner;
        call.Method = method;
        call.Name = methodName;
        call.DueScaled = engine.Time.ScaledTime + Math.Max(0, seconds);
        call.Cancelled = false;
        callsJoining.Add(call);
    }

    private DelayedCall MakeCall()
    {
        callsMade++;
        return new DelayedCall();
    }

    /// <summary>
    /// Makes the calls and the room for this many delayed calls pending at once, ahead of play: a game whose pooled
    /// objects each free themselves by a delayed call reaches a new most only late (slowed time keeps more of them
    /// waiting), and that frame must not allocate. Never shrinks.
    /// </summary>
    public void ReserveCalls(int pending)
    {
        while (callsMade < pending) freeCalls.Push(MakeCall());
        calls.EnsureCapacity(pending);
        callsJoining.EnsureCapacity(pending);
        freeCalls.EnsureCapacity(pending);
    }

    internal void CancelInvokes(Behaviour owner, string? methodName)
    {
        Cancel(calls, owner, methodName);
        Cancel(callsJoining, owner, methodName);
    }

    private static void Cancel(List<DelayedCall> list, Behaviour owner, string? methodName)
    {
        foreach (var c in list)
            if (c.Owner == owner && (methodName is null || c.Name == methodName)) c.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string methodName) =>
        IsPending(calls, owner, methodName) || IsPending(callsJoining, owner, methodName);

    private static bool IsPending(List<DelayedCall> list, Behaviour owner, string methodName)
    {
        foreach (var c in list)
            if (!c.Cancelled && c.Owner == owner && c.Name == methodName) return true;
        return false;
    }

    // Behaviour's annotation keeps the methods of every type derived from it, and those are the types walked here.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Methods of all behaviours are kept.")]
    private static MethodInfo? FindMethod([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            methodCache[(type, name)] = found;
            return found;
        }
    }

    /// <summary>The frame's routine step: resume every routine whose wait is over, then run due delayed calls.</summary>
    internal void Step()
    {
        if (joining.Count > 0) { routines.AddRange(joining); joining.Clear(); }
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (!IsReady(r)) continue;
            Advance(r);
        }
        var kept = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            if (routines[i].IsRunning) { routines[kept++] = routines[i]; continue; }
            routines[i].Listed = false;
        }
        routines.RemoveRange(kept, routines.Count - kept);

        if (callsJoining.Count > 0) { calls.AddRange(callsJoining); callsJoining.Clear(); }
        var now = engine.Time.ScaledTime;
        var callCount = calls.Count;
        for (var i = 0; i < callCount; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.DueScaled > now + 1e-9) continue;
            c.Cancelled = true;
            if (c.Owner.IsDestroyed) continue;
            try { c.Method.Invoke(c.Owner, null); }
            catch (TargetInvocationException e) { engine.World.ReportException(c.Owner, c.Name, e.InnerException ?? e); }
        }
        var keptCalls = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled) { calls[keptCalls++] = c; continue; }
            c.Owner = null!;
            c.Method = null!;
            freeCalls.Push(c);
        }
        calls.RemoveRange(keptCalls, calls.Count - keptCalls);
    }

    // Every wait lasts into a later frame, even one of 0 seconds, so a routine never runs twice in a frame.
    private bool IsReady(RoutineHandle r) => engine.Time.FrameCount > r.ReadyAfterFrame && r.Wait switch
    {
        RoutineWait.Frame => true,
        RoutineWait.Scaled => engine.Time.ScaledTime >= r.WaitUntil - 1e-9,
        _ => engine.Time.RealTime >= r.WaitUntil - 1e-9,
    };

    private void Advance(RoutineHandle r)
    {
        var outer = advancing;
        advancing = r;
        try { Resume(r); }
        finally { advancing = outer; }
    }

    private void Resume(RoutineHandle r)
    {
        while (r.IsRunning)
        {
            var top = r.Top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.World.ReportException(r.Owner, "routine", e);
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                if (r.Outer is not { Count: > 0 }) { r.Top = null; r.IsRunning = false; return; }
                r.Top = r.Outer.Pop();
                continue;
            }
            r.ReadyAfterFrame = engine.Time.FrameCount;
            switch (top.Current)
            {
                case WaitScaled s:
                    r.Wait = RoutineWait.Scaled; r.WaitUntil = engine.Time.ScaledTime + s.Seconds;
                    if (s.Pooled) freeScaled.Push(s);
                    return;
                case WaitReal w:
                    r.Wait = RoutineWait.Real; r.WaitUntil = engine.Time.RealTime + w.Seconds;
                    if (w.Pooled) freeReal.Push(w);
                    return;
                case IEnumerator nested:
                    (r.Outer ??= new Stack<IEnumerator>()).Push(top);
                    r.Top = nested;
                    continue;
                default:
                    // null, and anything else yielded, waits one frame.
                    r.Wait = RoutineWait.Frame; return;
            }
        }
    }
}
