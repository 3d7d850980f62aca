using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The scenes of the build, each a builder that makes its objects with their designer values.</summary>
public static partial class GameScenes
{
    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add(GameApp.FirstScene, BuildSplashScene);
        catalog.Add(EngineDemoScene.Name, EngineDemoScene.Build);
        AddScenes(catalog);
        return catalog;
    }

    // The game's own scenes register here, from the game's scene files.
    static partial void AddScenes(SceneCatalog catalog);
}
