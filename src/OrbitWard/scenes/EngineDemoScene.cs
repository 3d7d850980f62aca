namespace OrbitWard;

/// <summary>A look check of the engine: a planet, tumbling rocks, particles and a UI canvas.</summary>
public static partial class EngineDemoScene
{
    public const string Name = "EngineDemo";

    public static void Build()
    {
        BuildWorld();
        BuildCanvas();
    }
}
