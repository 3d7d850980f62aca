namespace OrbitWard.Engine;

/// <summary>
/// The components that take part in frame steps and drawing, in typed lists. A component joins when it is added to
/// an object outside a template and leaves once destroyed; both happen in <see cref="Apply"/>, the frame's one
/// join/leave point, so no loop ever sees its list change under it. Between two points a list may still hold a
/// component that died or went inactive: loops skip what is not <see cref="SceneObject.IsLive"/>.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly List<Component> joining = new();
    private bool anyDied;

    internal readonly List<Behaviour> Behaviours = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleSystem> particles = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<RigidBody> Bodies => bodies;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    internal void Join(Component c) => joining.Add(c);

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
            }
        }
        joining.Clear();
    }

    private static void RemoveDead<T>(List<T> list) where T : Component
    {
        // In place and without a delegate: deaths happen all through a game.
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }
}
