namespace OrbitWard.Engine;

/// <summary>A part of a scene object. Plain components carry data; behaviours add lifecycle steps.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    protected Component() : base("") { }

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => sceneObject?.Name ?? ""; set { if (sceneObject is not null) sceneObject.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public override GameEngine Engine => SceneObject.Engine;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        InstanceId = owner.Engine.World.NextInstanceId();
    }

    /// <summary>Called once when the component comes to life (its object is active and not being built).</summary>
    internal virtual void RunAwake() { }
    internal virtual void RunEnabled(bool enabled) { }
    internal virtual void RunDestroy() { }

    internal bool Awoken { get; set; }
}
