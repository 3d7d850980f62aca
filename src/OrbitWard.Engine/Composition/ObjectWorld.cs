using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>
/// The objects of one engine and their lifecycle: instance ids, building (new components wait to wake until the
/// outermost build ends), waking, enabling, <c>Start</c> and <c>Update</c>, the destroy queue and the
/// <c>Find</c> queries. Objects join the registry's list at its join point, like components; queries also see the
/// ones still waiting to join. The frame's order is <see cref="GameEngine.Frame"/>'s.
/// </summary>
public sealed class ObjectWorld
{
    private readonly GameEngine engine;
    private readonly ComponentRegistry registry;
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Component> awaitingBuild = new();
    private int buildDepth;
    private int lastInstanceId;
    // Set when an object is destroyed; the flush then takes dead objects out of the list the per-frame walks use.
    private bool objectsDied;

    internal ObjectWorld(GameEngine engine, ComponentRegistry registry)
    {
        this.engine = engine;
        this.registry = registry;
    }

    internal int NextInstanceId() => ++lastInstanceId;

    /// <summary>Every object made in this engine and not yet flushed out after its death, in creation order.</summary>
    public ObjectsView Objects => new(registry);

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Makes a fresh copy of a template; its creation steps run inside this call.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build(ObjectHome.Scene);
            root.Transform.LocalPosition = position;
            root.Transform.LocalRotation = rotation;
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPosition: false);
        }
        finally
        {
            EndBuild();
        }
        return root;
    }

    /// <summary>Makes a fresh copy of the template a prototype object stands for.</summary>
    public SceneObject Instantiate(SceneObject prototype, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var template = prototype.SourceTemplate ?? throw new ArgumentException($"{prototype} was not made from a template.", nameof(prototype));
        return Instantiate(template, position, rotation, parent);
    }

    /// <summary>First living, active component of type T in the loaded scenes, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var obj in Objects)
        {
            if (!obj.IsLive) continue;
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in Objects)
        {
            if (!obj.IsLive) continue;
            foreach (var c in obj.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var obj in Objects)
            if (obj.IsLive && obj.Name == name)
                return obj;
        return null;
    }

    // ---- creation and waking -------------------------------------------------------------------

    internal void Register(SceneObject obj) => registry.JoinObject(obj);

    /// <summary>While building, new components wait; <see cref="EndBuild"/> wakes them all in creation order.</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        WakePending();
    }

    private void WakePending()
    {
        if (buildDepth > 0) return;
        // Awaking may add more components; they join the same list and wake in order.
        for (var i = 0; i < awaitingBuild.Count; i++)
        {
            var c = awaitingBuild[i];
            if (!c.IsDestroyed && !c.Awoken && c.SceneObject.IsInLoadedScene && c.SceneObject.ActiveInHierarchy) Wake(c);
        }
        awaitingBuild.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (obj.Home != ObjectHome.Template) registry.Join(c);
        if (!obj.IsInLoadedScene) return;
        if (buildDepth > 0) { awaitingBuild.Add(c); return; }
        if (obj.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        try { c.RunAwake(); }
        catch (Exception e) { ReportException(c, "Awake", e); }
        if (c is Behaviour b && !b.IsDestroyed) UpdateEnabledState(b);
    }

    internal void OnActivationChanged(Component c, bool nowActive)
    {
        if (c.IsDestroyed || !c.SceneObject.IsInLoadedScene) return;
        if (nowActive && !c.Awoken)
        {
            if (buildDepth > 0) { if (!awaitingBuild.Contains(c)) awaitingBuild.Add(c); }
            else Wake(c);
            return;
        }
        if (c.Awoken) c.RunEnabled(nowActive);
        if (c is Behaviour b && c.Awoken)
        {
            if (!nowActive) engine.Routines.StopAll(b);
            UpdateEnabledState(b);
        }
    }

    internal void UpdateEnabledState(Behaviour b)
    {
        var should = b.Awoken && !b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy;
        try { b.SetEnabledState(should); }
        catch (Exception e) { ReportException(b, should ? "OnEnable" : "OnDisable", e); }
    }

    /// <summary>Moves a staged scene's objects into play and wakes them (used by background loads).</summary>
    internal void WakeObjects(List<SceneObject> roots)
    {
        BeginBuild();
        foreach (var root in roots) QueueSubtree(root);
        EndBuild();
    }

    private void QueueSubtree(SceneObject obj)
    {
        foreach (var c in obj.Components) if (!c.Awoken) awaitingBuild.Add(c);
        foreach (var child in obj.Transform.Children) QueueSubtree(child.SceneObject);
    }

    // ---- the behaviours' frame steps -----------------------------------------------------------

    internal void RunStarts()
    {
        var behaviours = registry.Behaviours;
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.Started || !b.EnabledState || b.IsDestroyed) continue;
            b.Started = true;
            try { b.RunStart(); }
            catch (Exception e) { ReportException(b, "Start", e); }
        }
    }

    internal void RunUpdates()
    {
        var behaviours = registry.Behaviours;
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.HasUpdate || !b.Started || !b.EnabledState || b.IsDestroyed) continue;
            try { b.RunUpdate(); }
            catch (Exception e) { ReportException(b, "Update", e); }
        }
    }

    /// <summary>Calls a step of every living, enabled behaviour (pause notifications, trigger dispatch).</summary>
    internal void ForEachEnabledBehaviour(Action<Behaviour> step)
    {
        var behaviours = registry.Behaviours;
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.EnabledState || b.IsDestroyed) continue;
            try { step(b); }
            catch (Exception e) { ReportException(b, "callback", e); }
        }
    }

    internal void ReportException(EngineObject source, string step, Exception e) =>
        engine.Logger.Error($"{step} of {source} failed", e);

    // ---- destroying ----------------------------------------------------------------------------

    internal void MarkForDestroy(EngineObject target)
    {
        if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
    }

    /// <summary>Runs the queued destroys; dead objects then leave the list, so per-frame walks stop visiting them.</summary>
    internal void FlushDestroyed()
    {
        RunQueuedDestroys();
        if (!objectsDied) return;
        objectsDied = false;
        registry.RemoveDeadObjects();
    }

    private void RunQueuedDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // Destroy steps may queue more; take them in the same flush.
        for (var i = 0; i < destroyQueue.Count; i++)
            if (!destroyQueue[i].IsDestroyed) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject obj:
                DestroySubtree(obj);
                obj.Transform.DetachForDestroy();
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroySubtree(SceneObject obj)
    {
        // Pooled snapshots: destroy steps may change the lists, and shots and rocks die all through a game.
        var children = obj.Transform.Children.Rent(out var childCount);
        try { for (var i = 0; i < childCount; i++) DestroySubtree(children[i].SceneObject); }
        finally { ReadOnlyListView<Transform>.Return(children, childCount); }
        var components = obj.Components.Rent(out var count);
        try { for (var i = 0; i < count; i++) DestroyComponent(components[i]); }
        finally { ReadOnlyListView<Component>.Return(components, count); }
        obj.IsDestroyed = true;
        objectsDied = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            engine.Routines.StopAll(b);
            engine.Routines.CancelInvokes(b, null);
            if (b.EnabledState)
            {
                try { b.SetEnabledState(false); }
                catch (Exception e) { ReportException(b, "OnDisable", e); }
            }
            if (b.Awoken)
            {
                try { b.RunOnDestroy(); }
                catch (Exception e) { ReportException(b, "OnDestroy", e); }
            }
        }
        c.RunDestroy();
        c.IsDestroyed = true;
        registry.NoteDeath();
    }

    /// <summary>Destroys every object not marked to survive loads (a scene change).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var obj in Objects.ToArray())
            if (!obj.IsDestroyed && obj.Home == ObjectHome.Scene && obj.Transform.Parent is null) DestroyNow(obj);
        RunQueuedDestroys();
    }
}

/// <summary>
/// The engine's objects in creation order: those that have joined the registry, then those waiting to join. Its
/// <c>foreach</c> allocates nothing.
/// </summary>
public readonly struct ObjectsView : IReadOnlyList<SceneObject>
{
    private readonly ComponentRegistry registry;

    internal ObjectsView(ComponentRegistry registry) => this.registry = registry;

    public int Count => registry.ObjectCount;
    public SceneObject this[int index] => registry.ObjectAt(index);

    public Enumerator GetEnumerator() => new(registry);
    public SceneObject[] ToArray()
    {
        var array = new SceneObject[Count];
        for (var i = 0; i < array.Length; i++) array[i] = this[i];
        return array;
    }

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<SceneObject>)this).GetEnumerator();

    public struct Enumerator(ComponentRegistry registry)
    {
        private int index = -1;

        public readonly SceneObject Current => registry.ObjectAt(index);
        public bool MoveNext() => ++index < registry.ObjectCount;
    }
}
