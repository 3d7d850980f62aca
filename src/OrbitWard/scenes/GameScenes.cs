using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The scenes of the build, each a builder that makes its objects with their designer values.</summary>
public static partial class GameScenes
{
    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add(GameApp.FirstScene, BuildSplashScene);
        AddScenes(catalog);
        return catalog;
    }

    static partial void AddScenes(SceneCatalog catalog);

    private static void BuildSplashScene()
    {
        new SceneObject("SplashRoot");
    }
}
