using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// Lives for the whole run beside the sound manager: names the run's language in the log, puts the window in fullscreen when the player left it so, and
/// keeps the window's own fullscreen key (F11) as the player's choice too, so the next start opens the same way.
/// </summary>
public sealed class PlayerSettingsKeeper : Behaviour
{
    private bool shown;

    protected override void Awake()
    {
        if (!Engine.RunWide.Claim(this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        SceneObject.KeepAcrossSceneLoads();
        var language = Engine.Game.Language.Code;
        Engine.Logger.Info($"Language: {language}{(PlayerSettings.ChosenLanguage(Engine) is null ? " (the desktop's)" : "")}");
        Engine.Screen.Fullscreen = PlayerSettings.Fullscreen(Engine);
        shown = Engine.Screen.Fullscreen;
    }

    protected override void Update()
    {
        var now = Engine.Screen.Fullscreen;
        if (now == shown) return;
        shown = now;
        PlayerSettings.SetFullscreen(Engine, now);
    }
}
