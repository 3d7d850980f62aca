namespace OrbitWard.Engine;

public sealed partial class GameEngine
{
    /// <summary>Ray casts, rigid bodies and trigger contacts of this run.</summary>
    public PhysicsWorld Physics { get; private set; } = null!;

    /// <summary>Light, ambient and background of the 3D picture.</summary>
    public RenderSettings Render { get; private set; } = null!;

    partial void InitWorldSystems()
    {
        Physics = new PhysicsWorld(this);
        Render = new RenderSettings();
        PhysicsStep = Physics.Step;
    }
}
