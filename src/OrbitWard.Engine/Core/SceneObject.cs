namespace OrbitWard.Engine;

/// <summary>Where an object belongs: a loaded scene, the survive-loads set, a scene being staged, or a template.</summary>
internal enum ObjectHome { Scene, Persistent, Staging, Template }

/// <summary>An object of a scene: name, tag, layer, activation, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    // Kept up to date on SetActive and on every reparenting: loops and draws ask it of every object every frame.
    private bool activeInHierarchy = true;

    /// <summary>A new object in its parent's engine or, without a parent, in the engine running on this thread.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null) : base(name)
    {
        var engine = parent?.SceneObject.Engine ?? GameEngine.Current;
        Engine = engine;
        InstanceId = engine.World.NextInstanceId();
        Transform = new Transform(this);
        (Home, Scene) = engine.Scenes.HomeForNewObject();
        engine.World.Register(this);
        if (parent is not null) Transform.SetParent(parent, keepWorldPosition: false);
    }

    public override GameEngine Engine { get; }
    internal ObjectHome Home { get; set; }
    internal Scene? Scene { get; set; }

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index 0..31; names map through <see cref="Layers"/>.</summary>
    public int Layer { get; set; }
    public ReadOnlyListView<Component> Components => new(components);
    /// <summary>The template this object was made from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }
    public bool IsTemplate => Home == ObjectHome.Template;
    public string SceneName => Home == ObjectHome.Persistent ? "DontDestroyOnLoad" : Scene?.Name ?? "";

    /// <summary>In a loaded scene or the survive-loads set: not a template, not a scene still being staged.</summary>
    internal bool IsInLoadedScene => Home is ObjectHome.Scene or ObjectHome.Persistent;

    /// <summary>
    /// Takes part in the frame: alive, in a loaded scene (not a template, not a scene still being staged) and active in
    /// the hierarchy; what steps, draws and is hit. Not <see cref="EngineObjectExtensions.IsAlive"/>, which asks only
    /// whether there is an object at all: a switched-off object is alive but not live.
    /// </summary>
    public bool IsLive => !IsDestroyed && IsInLoadedScene && ActiveInHierarchy;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy();
        ApplyActivationChange(was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed {this}.");
        var component = new T();
        component.Attach(this);
        components.Add(component);
        Engine.World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first over this object and its descendants; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Marks this root object to survive scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Transform.Parent is not null)
        {
            Engine.Logger.Warning($"Only root objects can survive scene loads; {Name} has a parent.");
            return;
        }
        SetHomeRecursive(ObjectHome.Persistent, null);
    }

    internal void SetHomeRecursive(ObjectHome home, Scene? scene)
    {
        Home = home;
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetHomeRecursive(home, scene);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>Works the cached activation out again for this object and everything below it.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var now = activeSelf && (Transform.Parent?.SceneObject.activeInHierarchy ?? true);
        if (now == activeInHierarchy) return;   // the subtree below follows this object, so it is already right
        activeInHierarchy = now;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActiveInHierarchy();
    }

    internal void OnParentChanged()
    {
        RefreshActiveInHierarchy();
        var parent = Transform.Parent?.SceneObject;
        if (parent is not null && (parent.Home != Home || parent.Scene != Scene)) SetHomeRecursive(parent.Home, parent.Scene);
    }

    /// <summary>Runs enable/disable steps for every object of the subtree whose effective activation changed.</summary>
    internal void ApplyActivationChange(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActivation(now, isRoot: true);
    }

    private void PropagateActivation(bool nowActive, bool isRoot)
    {
        // Below the changed object, children whose own flag is off were inactive before and stay so.
        if (!isRoot && !activeSelf) return;
        // Snapshots, since the steps may add or remove components and children; pooled, as pooled objects
        // switch on and off all through a game.
        var snapshot = ReadOnlyListView<Component>.Rent(components, out var count);
        try { for (var i = 0; i < count; i++) Engine.World.OnActivationChanged(snapshot[i], nowActive); }
        finally { ReadOnlyListView<Component>.Return(snapshot, count); }
        var children = Transform.Children.Rent(out var childCount);
        try { for (var i = 0; i < childCount; i++) children[i].SceneObject.PropagateActivation(nowActive, isRoot: false); }
        finally { ReadOnlyListView<Transform>.Return(children, childCount); }
    }
}
