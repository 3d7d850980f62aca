/*
 * Answers ray queries and advances rigid bodies and trigger contacts by one frame. A ray query
 * scans the engine registry directly, including colliders still in its joining list, so it needs
 * no earlier Step. Step instead works on lists that Collect refills from the registered bodies and
 * colliders. It integrates the bodies first, then FindEntries compares the overlaps with those of
 * the last step, and RaiseEntries calls the behaviours on both objects. The only state that
 * matters from one step to the next is the table of touching pairs.
 */
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// The physics of one engine: ray casts against colliders and, once per frame, the step that moves
/// non-kinematic rigid bodies and raises trigger entries. Like the rest of the world it runs on scaled time,
/// so nothing moves and no contact is raised while the time scale is 0.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine engine;
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// Runs parallel to colliders: shapes[i] belongs to colliders[i], so the two must be filled in
    /// the same order.
    /// </summary>
    private readonly List<CollisionShape> shapes = new();
    private readonly List<RigidBody> bodies = new();
    /// <summary>
    /// Pairs that overlapped in the last completed step, keyed by both instance ids, with the two
    /// activation epochs seen then. FindEntries fills the other table and swaps them, which reuses
    /// the storage and forgets pairs that have parted.
    /// </summary>
    private Dictionary<long, (int, int)> touching = new();
    private Dictionary<long, (int, int)> nextTouching = new();
    private readonly List<(Collider Mover, Collider Trigger)> entries = new();

    internal PhysicsWorld(GameEngine engine) => this.engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The nearest hit along the ray within the distance, on the layers of the mask (triggers included).</summary>
    public bool RayCast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        // Hits must be strictly nearer than best, so of two at equal distance the first one
        // scanned stays, and registered colliders are scanned before joining ones.
        var best = float.PositiveInfinity;
        var registry = engine.Registry;
        for (var i = 0; i < registry.Colliders.Count; i++) Consider(registry.Colliders[i], ref hit, ref best);
        for (var i = 0; i < registry.JoiningCount; i++)
            if (registry.JoiningAt(i) is Collider joining) Consider(joining, ref hit, ref best);
        return best < float.PositiveInfinity;

        void Consider(Collider collider, ref RaycastHit hit, ref float best)
        {
            // Only the low five bits of the layer choose the mask bit, so layer 35 tests bit 3.
            if (!collider.IsLive || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0) return;
            if (!collider.IntersectRay(ray, out var d, out var normal) || d > maxDistance || d >= best) return;
            best = d;
            hit = new RaycastHit { Collider = collider, SceneObject = collider.SceneObject, Point = ray.GetPoint(d), Distance = d, Normal = normal };
        }
    }

    public bool RayCast(Ray ray, out RaycastHit hit) => RayCast(ray, float.PositiveInfinity, LayerNames.Everything, out hit);

    public bool RayCast(Ray ray, float maxDistance, out RaycastHit hit) => RayCast(ray, maxDistance, LayerNames.Everything, out hit);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public List<RaycastHit> RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerNames.Everything)
    {
        var hits = new List<RaycastHit>();
        if (float.IsNaN(maxDistance) || maxDistance <= 0) return hits;
        var registry = engine.Registry;
        for (var i = 0; i < registry.Colliders.Count; i++) Consider(registry.Colliders[i]);
        for (var i = 0; i < registry.JoiningCount; i++)
            if (registry.JoiningAt(i) is Collider joining) Consider(joining);
        // List.Sort is not stable, so hits at equal distance come in no particular order.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;

        void Consider(Collider collider)
        {
            if (!collider.IsLive || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0) return;
            if (collider.IntersectRay(ray, out var d, out var normal) && d <= maxDistance)
                hits.Add(new RaycastHit { Collider = collider, SceneObject = collider.SceneObject, Point = ray.GetPoint(d), Distance = d, Normal = normal });
        }
    }

    /// <summary>Frame step: integrate bodies, then raise entries of solid colliders into triggers.</summary>
    internal void Step()
    {
        var dt = engine.Time.DeltaTime;
        // Leaving before Collect keeps the touching table and any pending forces, so a pair that
        // overlaps across a pause is not raised again afterwards.
        if (dt <= 0) return;
        Collect();
        foreach (var body in bodies) body.Integrate(dt, Gravity);
        FindEntries();
        RaiseEntries();
    }

    /// <summary>
    /// Takes the live bodies and colliders into private lists, so callbacks that change the
    /// registry cannot disturb the loops of this step.
    /// </summary>
    private void Collect()
    {
        colliders.Clear();
        bodies.Clear();
        var registry = engine.Registry;
        for (var i = 0; i < registry.Bodies.Count; i++)
            if (registry.Bodies[i] is { IsDestroyed: false } body && body.SceneObject.IsLive) bodies.Add(body);
        for (var i = 0; i < registry.Colliders.Count; i++)
            if (registry.Colliders[i] is { IsLive: true } collider) colliders.Add(collider);
    }

    /// <summary>
    /// Tests solid colliders against triggers only; two triggers or two colliders of one object
    /// never pair. Shapes are read here, after integration, so overlaps reflect this frame's
    /// positions.
    /// </summary>
    private void FindEntries()
    {
        shapes.Clear();
        foreach (var c in colliders) shapes.Add(c.Shape);
        nextTouching.Clear();
        entries.Clear();
        for (var t = 0; t < colliders.Count; t++)
        {
            var trigger = colliders[t];
            if (!trigger.IsTrigger) continue;
            for (var m = 0; m < colliders.Count; m++)
            {
                var mover = colliders[m];
                if (mover.IsTrigger || mover.SceneObject == trigger.SceneObject) continue;
                if (!Collision.Overlap(shapes[m], shapes[t])) continue;
                // The cast to uint stops a negative trigger id from sign-extending over the
                // mover's half of the key.
                var key = ((long)mover.InstanceId << 32) | (uint)trigger.InstanceId;
                var epochs = (mover.ActivationEpoch, trigger.ActivationEpoch);
                nextTouching[key] = epochs;
                // A pair counts as entering if it was not touching last step or if either epoch
                // changed: (1, 1) becoming (1, 2) raises it again even without a gap in the
                // overlap.
                if (!touching.TryGetValue(key, out var before) || before != epochs) entries.Add((mover, trigger));
            }
        }
        (touching, nextTouching) = (nextTouching, touching);
    }

    /// <summary>
    /// Runs callbacks only after the overlap search has finished. The mover's object hears first,
    /// and both sides are checked again before the trigger's object does.
    /// </summary>
    private void RaiseEntries()
    {
        foreach (var (mover, trigger) in entries)
        {
            // An earlier callback of this step may have switched one side off.
            if (!mover.IsLive || !trigger.IsLive) continue;
            Notify(mover.SceneObject, trigger);
            if (!mover.IsLive || !trigger.IsLive) continue;
            Notify(trigger.SceneObject, mover);
        }
        entries.Clear();
    }

    private void Notify(SceneObject obj, Collider other)
    {
        // The loop is bounded by count, not by the array's length, and the array is returned in
        // the finally block even if reporting an exception throws.
        var components = obj.Components.Rent(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Checked just before the call, because an earlier handler may have destroyed or
                // disabled this behaviour.
                if (components[i] is not Behaviour b || b.IsDestroyed || !b.EnabledState) continue;
                try { b.RunTriggerEnter(other); }
                catch (Exception e) { engine.World.ReportException(b, "OnTriggerEnter", e); }
            }
        }
        finally { ReadOnlyListView<Component>.Return(components, count); }
    }
}
