using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The designer's switches and addresses, placed in the splash scene. The first instance is published
/// and survives loads; every later copy removes its scene object at once.
/// </summary>
public sealed class GamePreferences : Behaviour
{
    public static GamePreferences? singleton => CurrentRun.Get<GamePreferences>();

    /// <summary>No behaviour depends on it: the game-over panel hides its continue button in every case.</summary>
    public bool ENABLE_END_OF_LEVEL_KORU_ADS = true;
    /// <summary>Not read.</summary>
    public int SHOW_ADS_AFTER_NUMBER_OF_GAMES = 3;
    /// <summary>Not read.</summary>
    public bool ENABLE_CONTINUE_GAME_REWARDED_AD = true;
    public bool ENABLE_RATE_BUTTON = true;
    public string URL_ANDROID_GAME = GameSettings.URL_ANDROID_GAME;
    public bool ENABLE_MORE_GAMES_BUTTON = true;
    public string URL_ANDROID_MORE_GAMES = GameSettings.URL_ANDROID_MORE_GAMES;
    public bool ENABLE_SETTINGS_CONTACT_SECTION = true;
    public string SETTINGS_CONTACT_EMAIL = "";
    public bool ENABLE_GAMES_PLAYED_SECTION = true;

    protected override void Awake()
    {
        if (Engine.RunWide.Claim(this))
        {
            SceneObject.KeepAcrossSceneLoads();
            return;
        }
        Log.Warning("It looks like you have more than one GamePreferences in one scene. Take care because we will delete until them we have only one.");
        DestroyImmediate(SceneObject);
    }
}
