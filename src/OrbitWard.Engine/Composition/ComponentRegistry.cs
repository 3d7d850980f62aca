namespace OrbitWard.Engine;

/// <summary>
/// The objects and the components that take part in frame steps and drawing, in typed lists. A component joins when
/// it is added to an object outside a template and leaves once destroyed; both happen in <see cref="Apply"/>, the
/// frame's one join/leave point, so no loop ever sees its list change under it. Between two points a list may still
/// hold a component that died or went inactive: loops skip what is not <see cref="SceneObject.IsLive"/>. Scene
/// objects join at the same point, and leave already at the destroy flush that killed them.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly List<Component> joining = new();
    private readonly List<SceneObject> objects = new();
    private readonly List<SceneObject> joiningObjects = new();
    private bool anyDied;

    internal readonly List<Behaviour> Behaviours = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<Canvas> canvases = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<RigidBody> Bodies => bodies;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Join(Component c) => joining.Add(c);
    internal void JoinObject(SceneObject obj) => joiningObjects.Add(obj);

    // Every object in creation order: the joined ones, then those waiting (queries and scene staging see both).
    internal int ObjectCount => objects.Count + joiningObjects.Count;
    internal SceneObject ObjectAt(int index) => index < objects.Count ? objects[index] : joiningObjects[index - objects.Count];

    internal void RemoveDeadObjects() => RemoveDead(objects, joiningObjects);

    // Queries between two join points (a ray cast, the main camera) see the components still waiting to join.
    internal int JoiningCount => joining.Count;
    internal Component JoiningAt(int index) => joining[index];

    internal void NoteDeath() => anyDied = true;

    /// <summary>New components join in creation order; destroyed ones leave.</summary>
    internal void Apply()
    {
        if (anyDied)
        {
            anyDied = false;
            RemoveDead(Behaviours);
            RemoveDead(cameras);
            RemoveDead(colliders);
            RemoveDead(bodies);
            RemoveDead(renderers);
            RemoveDead(particles);
            RemoveDead(canvases);
        }
        if (joiningObjects.Count > 0)
        {
            foreach (var obj in joiningObjects) if (!obj.IsDestroyed) objects.Add(obj);
            joiningObjects.Clear();
        }
        if (joining.Count == 0) return;
        foreach (var c in joining)
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) Behaviours.Add(b);
            switch (c)
            {
                case Camera camera: cameras.Add(camera); break;
                case Collider collider: colliders.Add(collider); break;
                case RigidBody body: bodies.Add(body); break;
                case MeshRenderer renderer: renderers.Add(renderer); break;
                case ParticleSystem system: particles.Add(system); break;
                case Canvas canvas: canvases.Add(canvas); break;
            }
        }
        joining.Clear();
    }

    private static void RemoveDead<T>(params ReadOnlySpan<List<T>> lists) where T : EngineObject
    {
        // In place and without a delegate: deaths happen all through a game.
        foreach (var list in lists)
        {
            var kept = 0;
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsDestroyed) list[kept++] = list[i];
            list.RemoveRange(kept, list.Count - kept);
        }
    }
}
