using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// The settings' further pages, opened from the first page (the sound switch, contact, games played) and shown over
/// it, one at a time: Sound (music and effects volumes), Controls, Display (fullscreen, calm screen), Language and
/// Statistics. Escape closes the page on top, then the settings themselves. Each change is kept at once.
/// </summary>
public sealed class SettingsPages : Behaviour
{
    public const string Sound = "soundPage", Controls = "controlsPage", Display = "displayPage", Language = "languagePage", Statistics = "statisticsPage";
    /// <summary>The pages in the first page's order; the button that opens one is named after it ("soundPageButton").</summary>
    public static readonly string[] Order = [Sound, Controls, Display, Language, Statistics];

    public SceneObject?[] pages = new SceneObject?[Order.Length];
    public Slider? musicSlider, effectsSlider;
    public Label? musicValue, effectsValue, soundOffNote;
    public Toggle? fullscreenToggle, calmScreenToggle;
    public Label? gamesPlayedValue, bestValue, rocksValue, powerUpsValue, livesLostValue, timePlayedValue, longestValue;
    public Label?[] planetBestValues = [];

    /// <summary>The page shown now, or null on the first page.</summary>
    public string? OpenPage { get; private set; }

    /// <summary>The settings' first page, over which the pages open; they close with it.</summary>
    public SceneObject? firstPage;

    protected override void Start()
    {
        // A language chosen here rebuilt the menu: the player goes on where they were.
        var services = Engine.Game;
        if (services.ReopenSettingsPage is { } reopen)
        {
            services.ReopenSettingsPage = null;
            firstPage?.SetActive(true);
            Show(reopen, sound: false);
        }
    }

    // The settings open on their first page: a page left open when they closed is closed with them.
    protected override void Update()
    {
        if (OpenPage is null) return;
        // A page may close by a button of its own (the controls page's).
        var open = pages[Array.IndexOf(Order, OpenPage)];
        if (open is null || !open.ActiveSelf) OpenPage = null;
        if (firstPage is null || firstPage.ActiveInHierarchy) return;
        foreach (var page in pages) page?.SetActive(false);
        OpenPage = null;
    }

    public void UIButton_OpenPage(string name) => Show(name, sound: true);

    /// <summary>Closes the page on top; false when none is open (Escape then closes the settings).</summary>
    public bool CloseTopPage()
    {
        if (OpenPage is null) return false;
        var i = Array.IndexOf(Order, OpenPage);
        if (i >= 0) pages[i]?.SetActive(false);
        OpenPage = null;
        PlayClick();
        return true;
    }

    public void UIButton_ClosePage() => CloseTopPage();

    private void Show(string name, bool sound)
    {
        var index = Array.IndexOf(Order, name);
        if (index < 0 || pages[index] is not { } page)
        {
            Log.Warning($"There is no settings page {name}.");
            return;
        }
        for (var i = 0; i < pages.Length; i++)
            if (i != index) pages[i]?.SetActive(false);
        Refresh(name);
        page.SetActive(true);
        OpenPage = name;
        Log.Info("Settings page: " + name);
        if (sound) PlayClick();
    }

    private void Refresh(string name)
    {
        switch (name)
        {
            case Sound:
                musicSlider?.SetValueWithoutNotify(PlayerSettings.MusicVolume(Engine));
                effectsSlider?.SetValueWithoutNotify(PlayerSettings.EffectsVolume(Engine));
                ShowVolumes();
                break;
            case Display:
                fullscreenToggle?.SetIsOnWithoutNotify(Engine.Screen.Fullscreen);
                calmScreenToggle?.SetIsOnWithoutNotify(PlayerSettings.CalmScreen(Engine));
                break;
            case Statistics:
                ShowStatistics();
                break;
        }
    }

    // ---- Sound ----

    /// <summary>Heard while dragging: the level changes at once, and is kept when the drag ends.</summary>
    public void OnMusicVolume(float value)
    {
        PlayerSettings.SetMusicVolume(Engine, (int)value, save: false);
        ShowVolumes();
    }

    public void OnEffectsVolume(float value)
    {
        PlayerSettings.SetEffectsVolume(Engine, (int)value, save: false);
        ShowVolumes();
    }

    public void OnMusicVolumeKept(float value) => PlayerSettings.SetMusicVolume(Engine, (int)value, save: true);

    // The click that follows lets the player hear the new effects level.
    public void OnEffectsVolumeKept(float value)
    {
        PlayerSettings.SetEffectsVolume(Engine, (int)value, save: true);
        PlayClick();
    }

    private void ShowVolumes()
    {
        if (musicValue is not null) musicValue.Text = T("sound.percent", PlayerSettings.MusicVolume(Engine));
        if (effectsValue is not null) effectsValue.Text = T("sound.percent", PlayerSettings.EffectsVolume(Engine));
        // A level at 0 is no switch; with every sound off the levels wait, and the page says so.
        var on = SoundManager.singleton is { musicState: true };
        soundOffNote?.SceneObject.SetActive(!on);
    }

    // ---- Display ----

    public void OnFullscreen(bool on) => PlayerSettings.SetFullscreen(Engine, on);

    public void OnCalmScreen(bool on) => PlayerSettings.SetCalmScreen(Engine, on);

    // ---- Language ----

    /// <summary>Chooses a language (null: the desktop's) and rebuilds the menu in it, this page open again.</summary>
    public void ChooseLanguage(string? code)
    {
        PlayClick();
        PlayerSettings.SetLanguage(Engine, code);
        Engine.Game.ReopenSettingsPage = Language;
        Scenes.Load(GameSettings.GAME_SCENE);
    }

    // ---- Statistics ----

    private void ShowStatistics()
    {
        var stats = PlayerStatistics.Read(Engine);
        Set(gamesPlayedValue, Number(SaveSystemManager.GetNumberOfGamesPlayed()));
        Set(bestValue, Number(SaveSystemManager.GetHighscore()));
        Set(rocksValue, Number(stats.RocksStopped));
        Set(powerUpsValue, Number(stats.PowerUpsTaken));
        Set(livesLostValue, Number(stats.LivesLost));
        Set(timePlayedValue, Duration(stats.SecondsPlayed));
        Set(longestValue, Duration(stats.LongestGameSeconds));
        for (var i = 0; i < planetBestValues.Length && i < stats.BestByPlanet.Length; i++) Set(planetBestValues[i], Number(stats.BestByPlanet[i]));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static void PlayClick()
    {
        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.buttonClickSound);
        else Log.Warning(SoundManager.MissingWarning);
    }
}
