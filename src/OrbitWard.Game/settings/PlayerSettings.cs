using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The player's own settings, under keys of their own beside the game's: the music and effects volumes, the calm
/// screen, fullscreen and the language. Each change is saved at once, so it survives the process being killed right
/// after. A value the store holds that makes no sense (a volume of 250, a language we do not have) is reported once
/// and read as the default; the store keeps it as it is until the player chooses again.
/// </summary>
public static class PlayerSettings
{
    /// <summary>Music volume in per cent, 0..100 (absent: 100). Silence of every sound stays the sound state's.</summary>
    public const string MUSIC_VOLUME = "OrbitWard.MusicVolume";
    /// <summary>Effects volume in per cent, 0..100 (absent: 100).</summary>
    public const string EFFECTS_VOLUME = "OrbitWard.EffectsVolume";
    /// <summary>1 = no camera shake and no red flash; 0 = the full show; absent: what the desktop prefers.</summary>
    public const string CALM_SCREEN = "OrbitWard.CalmScreen";
    /// <summary>1 = fullscreen at start; absent or 0: a window.</summary>
    public const string FULLSCREEN = "OrbitWard.Fullscreen";
    /// <summary>A language code of <see cref="GameText.Languages"/>; absent: the desktop's language.</summary>
    public const string LANGUAGE = "OrbitWard.Language";

    public const int DefaultVolume = 100;
    /// <summary>What one key press or pad step moves a volume by.</summary>
    public const int VolumeStep = 10;

    /// <summary>Settings keys the desktop's preferences arrive under (the program reads the desktop, a replay its header).</summary>
    public const string DesktopLanguageSetting = "desktop.language", DesktopReduceMotionSetting = "desktop.reduceMotion";
    /// <summary>A language that overrides every other choice (layout checks: "qps" is the pseudo-language).</summary>
    public const string LanguageSetting = "ui.language";

    public static int MusicVolume(GameEngine engine) => Volume(engine, MUSIC_VOLUME);
    public static int EffectsVolume(GameEngine engine) => Volume(engine, EFFECTS_VOLUME);

    public static void SetMusicVolume(GameEngine engine, int percent, bool save) => SetVolume(engine, MUSIC_VOLUME, percent, save);
    public static void SetEffectsVolume(GameEngine engine, int percent, bool save) => SetVolume(engine, EFFECTS_VOLUME, percent, save);

    private static int Volume(GameEngine engine, string key)
    {
        var store = engine.Store;
        if (!store.HasKey(key)) return DefaultVolume;
        var text = store.GetString(key, "");
        var v = store.GetInt(key, int.MinValue);
        if (v == int.MinValue || text.Length > 0 || v is < 0 or > 100)
        {
            WarnOnce(engine, key, $"is not a volume from 0 to 100; it plays at {DefaultVolume} % until one is chosen.");
            return DefaultVolume;
        }
        return v;
    }

    private static void SetVolume(GameEngine engine, string key, int percent, bool save)
    {
        engine.Store.SetInt(key, Math.Clamp(percent, 0, 100));
        if (save) Save(engine);
        SoundManager.singleton?.ApplyVolumes();
    }

    /// <summary>The calm screen as chosen, or as the desktop prefers when the player has not chosen.</summary>
    public static bool CalmScreen(GameEngine engine)
    {
        var store = engine.Store;
        if (store.HasKey(CALM_SCREEN))
        {
            var v = store.GetInt(CALM_SCREEN, -1);
            if (v is 0 or 1) return v == 1;
            WarnOnce(engine, CALM_SCREEN, "is neither 0 nor 1; the desktop's preference stands until one is chosen.");
        }
        return engine.Settings.GetBool(DesktopReduceMotionSetting, false);
    }

    public static void SetCalmScreen(GameEngine engine, bool calm)
    {
        engine.Store.SetInt(CALM_SCREEN, calm ? 1 : 0);
        Save(engine);
    }

    public static bool Fullscreen(GameEngine engine) => engine.Store.GetInt(FULLSCREEN, 0) == 1;

    public static void SetFullscreen(GameEngine engine, bool on)
    {
        engine.Screen.Fullscreen = on;
        if (Fullscreen(engine) == on && engine.Store.HasKey(FULLSCREEN)) return;
        engine.Store.SetInt(FULLSCREEN, on ? 1 : 0);
        Save(engine);
    }

    /// <summary>The language the player chose, or null to follow the desktop.</summary>
    public static string? ChosenLanguage(GameEngine engine)
    {
        var store = engine.Store;
        if (!store.HasKey(LANGUAGE)) return null;
        var stored = store.GetString(LANGUAGE, "");
        var known = GameText.Known(stored);
        if (known is null || known == GameText.Pseudo)
            WarnOnce(engine, LANGUAGE, "is not a language of the game; the desktop's language stands until one is chosen.");
        return known == GameText.Pseudo ? null : known;
    }

    /// <summary>The language of the run: the layout override, else the player's choice, else the desktop's, else English.</summary>
    public static string ResolveLanguage(GameEngine engine) =>
        GameText.Known(engine.Settings.GetStringOrNull(LanguageSetting))
        ?? ChosenLanguage(engine)
        ?? GameText.Known(engine.Settings.GetStringOrNull(DesktopLanguageSetting))
        ?? GameText.English;

    /// <summary>Chooses a language (null: follow the desktop again) and makes it the run's.</summary>
    public static void SetLanguage(GameEngine engine, string? code)
    {
        var known = GameText.Known(code);
        if (known is null || known == GameText.Pseudo) engine.Store.DeleteKey(LANGUAGE);
        else engine.Store.SetString(LANGUAGE, known);
        Save(engine);
        engine.Game.Language.Code = ResolveLanguage(engine);
        engine.Logger.Info($"Language: {engine.Game.Language.Code}{(known is null ? " (the desktop's)" : "")}");
    }

    // Apart from the readers, so they make no closure on the way to a good value: the calm screen is read at every hit.
    private static void WarnOnce(GameEngine engine, string key, string problem)
    {
        if (engine.Game.Settings.FirstTime(key)) engine.Logger.Warning($"The stored {key} ({Describe(engine.Store, key)}) {problem}");
    }

    private static void Save(GameEngine engine)
    {
        if (!engine.Store.Save())
            engine.Logger.Warning("The player's settings could not be saved; the change stays pending for the next save.");
    }

    private static string Describe(KeyValueStore store, string key)
    {
        var text = store.GetString(key, "\0");
        return text != "\0" ? "\"" + text + "\"" : store.GetInt(key).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The run's settings state: which odd stored values were reported already.</summary>
internal sealed class PlayerSettingsState
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>True the first time a key is asked about in this run.</summary>
    public bool FirstTime(string key) => reported.Add(key);
}

/// <summary>The run's language, resolved on first use.</summary>
internal sealed class LanguageState
{
    private readonly GameEngine engine;
    private string? code;

    public LanguageState(GameEngine engine) => this.engine = engine;

    public string Code
    {
        get => code ??= PlayerSettings.ResolveLanguage(engine);
        set => code = value;
    }
}
