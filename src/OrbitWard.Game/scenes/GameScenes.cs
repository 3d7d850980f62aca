using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The scenes of the build, each a builder that makes its objects with their designer values.</summary>
public static class GameScenes
{
    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add(GameApp.FirstScene, SplashScene.Build);
        catalog.Add(MainMenuScene.Name, MainMenuScene.Build);
        catalog.Add(PlanetSelectionScene.Name, PlanetSelectionScene.Build);
        catalog.Add(LoadingScene.Name, LoadingScene.Build);
        catalog.Add(GameScene.Name, GameScene.Build);
        catalog.Add(EngineDemoScene.Name, EngineDemoScene.Build);
        return catalog;
    }
}
