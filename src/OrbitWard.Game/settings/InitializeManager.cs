using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// First-run defaults, written while the splash scene is created (before any scene-start step, so the
/// sound manager finds a stored sound state). Present keys are left untouched, whatever their value.
/// </summary>
public sealed class InitializeManager : Behaviour
{
    protected override void Awake()
    {
        if (!Store.HasKey(GameSettings.SOUND_STATE_PP)) InitializeSoundState();
        if (!Store.HasKey(GameSettings.PLAYER_STATS_PP)) SaveSystemManager.InitializePlayerData();
    }

    private void InitializeSoundState()
    {
        Store.SetInt(GameSettings.SOUND_STATE_PP, 1);
        Store.Save();
        Log.Info("Initialized sound state. Sound state: " + Store.GetInt(GameSettings.SOUND_STATE_PP).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
