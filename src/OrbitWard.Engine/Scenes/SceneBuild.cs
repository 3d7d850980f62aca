namespace OrbitWard.Engine;

/// <summary>
/// What a scene builder is handed: the engine it builds for, and the parts of it a builder reaches for most. The
/// engine is also current while the builder runs, so objects made without a parent join this engine's scene.
/// </summary>
public sealed class SceneBuild
{
    internal SceneBuild(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }
    /// <summary>The scene being built.</summary>
    public string Name { get; }
    public UiSystem Ui => Engine.Ui;
    /// <summary>Light, ambient and background of the scene's 3D picture.</summary>
    public RenderSettings Render => Engine.Render;
    public RunWideObjects RunWide => Engine.RunWide;
}
