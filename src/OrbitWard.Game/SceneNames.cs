namespace OrbitWard;

/// <summary>
/// The names of the game's scenes, in one place: the catalog, the components that load scenes and the scripts all
/// use these. (The menu's is "MainMenu", which the settings also know as <see cref="GameSettings.GAME_SCENE"/>.)
/// </summary>
public static class SceneNames
{
    public const string SplashScene = "SplashScene";
    public const string MainMenu = "MainMenu";
    public const string PlanetSelection = "PlanetSelection";
    public const string Loading = "Loading";
    public const string GameScene = "GameScene";
    public const string EngineDemo = "EngineDemo";
}
