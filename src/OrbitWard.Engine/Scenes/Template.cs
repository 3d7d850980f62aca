namespace OrbitWard.Engine;

/// <summary>
/// A recipe for scene objects. Its prototype is an inactive object kept outside every scene; every
/// <see cref="Engine.Instantiate(Template)"/> runs the recipe again for a fresh copy.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> recipe;
    private SceneObject? prototype;

    public Template(string name, Action<SceneObject> recipe)
    {
        Name = name;
        this.recipe = recipe;
    }

    public string Name { get; }

    /// <summary>The template's own object: never active, never in a scene. Its identity is the template's.</summary>
    public SceneObject Prototype => prototype ??= GameEngine.Current.Scenes.BuildTemplate(() => Build(ObjectHome.Template));

    public int InstanceId => Prototype.InstanceId;
    public int GetInstanceID() => InstanceId;
    public T? GetComponent<T>() where T : class => Prototype.GetComponent<T>();

    internal SceneObject Build(ObjectHome home)
    {
        var root = new SceneObject(Name);
        recipe(root);
        root.SourceTemplate = this;
        return root;
    }

    public override string ToString() => $"Template '{Name}'";
}
