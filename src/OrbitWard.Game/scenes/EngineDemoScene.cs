using OrbitWard.Engine;
namespace OrbitWard;

/// <summary>A look check of the engine: a planet, tumbling rocks, particles and a UI canvas.</summary>
public static partial class EngineDemoScene
{
    public const string Name = SceneNames.EngineDemo;

    public static void Build(SceneBuild scene)
    {
        BuildWorld();
        BuildCanvas();
    }
}
