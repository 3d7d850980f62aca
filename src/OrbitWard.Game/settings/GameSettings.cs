namespace OrbitWard;

/// <summary>
/// Fixed names every scene and subsystem must agree on, and fallback web addresses. Plain static values
/// filled once by the type initialiser (not compile-time constants), never assigned afterwards.
/// </summary>
public static class GameSettings
{
    /// <summary>Where the splash sequence and the menu buttons lead: the main menu, despite the name.</summary>
    public static readonly string GAME_SCENE = SceneNames.MainMenu;

    public static readonly string DESTROYABLE_OBJECT_TAG = "DestroyableObject";
    public static readonly string POWERUP_TAG = "PowerUp";
    public static readonly string TARGET_TAG = "Target";
    public static readonly string CLICKABLE_OBJECT_LAYER = "DestroyableObjectLayer";

    // Placeholder store pages; the real ones are settings of the deployment.
    public static readonly string URL_ANDROID_GAME = "https://store.orbitward.example/android/orbitward";
    public static readonly string URL_IOS_GAME = "https://store.orbitward.example/ios/orbitward";
    public static readonly string URL_WP_GAME = "https://store.orbitward.example/wp/orbitward";
    public static readonly string URL_WINDOWS_GAME = "https://store.orbitward.example/windows/orbitward";
    public static readonly string URL_WEBGL_GAME = "https://store.orbitward.example/webgl/orbitward";
    public static readonly string URL_MAC_GAME = "https://store.orbitward.example/mac/orbitward";

    public static readonly string URL_ANDROID_MORE_GAMES = "https://store.orbitward.example/android/more-games";
    public static readonly string URL_IOS_MORE_GAMES = "https://store.orbitward.example/ios/more-games";
    public static readonly string URL_WP_MORE_GAMES = "https://store.orbitward.example/wp/more-games";
    public static readonly string URL_WEBGL_MORE_GAMES = "https://store.orbitward.example/webgl/more-games";
    public static readonly string URL_MAC_MORE_GAMES = "https://store.orbitward.example/mac/more-games";
    public static readonly string URL_WINDOWS_MORE_GAMES = "https://store.orbitward.example/windows/more-games";

    /// <summary>A store key nothing uses.</summary>
    public static readonly string LEVEL_DATA_PP = "LEVEL_DATA_PP";
    /// <summary>Store key of the sound state: 1 on, 0 off.</summary>
    public static readonly string SOUND_STATE_PP = "SOUND_STATE_PP";
    /// <summary>Store key of the player-data text.</summary>
    public static readonly string PLAYER_STATS_PP = "PLAYER_STATS_PP";

    /// <summary>Not read.</summary>
    public static readonly int SHOW_ADS_AFTER_NUMBER_OF_GAMES = 3;
}
