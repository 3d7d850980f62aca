using System.Collections;
using System.Globalization;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// The user interface of a scene: in "MainMenu" the settings panel, the preference-driven sections and the quit
/// confirmation; in "PlanetSelection" the back key; in "GameScene" the HUD, the pause panel reached by the back key,
/// the game-over panel with its buttons, and the start of the game when the scene starts.
/// </summary>
public partial class GameSceneController : Behaviour
{
    public static GameSceneController? singleton => CurrentRun.Get<GameSceneController>();

    public CustomUIPanel? currentPanel;
    public SceneObject? PausePanel;
    public SceneObject? QuitPanel;
    public CustomUIPanel? mainMenuPanel;
    public Button? rateButton;
    public Button? moreGamesButton;
    public Button? noadsButton;
    public CustomUIPanel? settingsPanel;
    public Toggle? musicToggle;
    public LayoutRect? contactUsHolder;
    public Label? contactUsText;
    public LayoutRect? numberOfGamesPlayedHolder;
    public Label? numberOfGamesPlayedText;
    public LayoutRect? tutorialPanel;
    public CustomUIPanel? gameHUDPanel;
    public Label? livesText;
    public Label? scoreText;
    public CustomUIPanel? gameOverPanel;
    public Label? scoreObtainedText;
    public Label? highScoreText;
    public LayoutRect? newHighscoreText;
    public Button? continueButton;
    public bool letUserChooseTheSamePanel;
    /// <summary>Says on screen what a button could not do (no browser for a store page).</summary>
    public ScreenNote? screenNote;
    /// <summary>The settings' further pages over the first one (main menu only).</summary>
    public SettingsPages? settingsPages;
    public bool enablePanelsTransitions = true;

    internal const string SoundStateMissing = "We have tried to set the sound state but the sound manager is null.";
    internal const string PreferencesMissingForStorePage = "You don't have the game preferences singleton in this scene. Please make sure that you start from the SplashScene. We will use the default settings from GameSettings class.";

    private static bool InScene(string name) => Scenes.ActiveSceneName == name;

    protected override void Awake()
    {
        if (InScene(SceneNames.GameScene)) Log.Info("hide banner");
        if (!Engine.RunWide.Claim(this)) DestroyImmediate(SceneObject);
    }

    protected override void Start()
    {
        Screen.SleepTimeout = ScreenState.NeverSleep;
        Time.TimeScale = 1f;
        InitializeUI();

        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlayBackgroundMusic(SoundManager.singleton.menuBackgroundMusic);
        else Log.Warning(SoundManager.MissingWarning);

        if (InScene(SceneNames.GameScene))
        {
            GameManager.singleton?.StartGame(false);
            if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.buttonClickSound);
        }
    }

    /// <summary>Sets up the panels and sections for the active scene; also run when the scene starts.</summary>
    public void InitializeUI()
    {
        if (InScene(SceneNames.GameScene) && gameHUDPanel?.panelContainer is { } hud)
        {
            if (FadeScreenManager.singleton.IsAlive()) Log.Info("banner hided");
            hud.SceneObject.SetActive(true);
            currentPanel = gameHUDPanel;
        }
        settingsPanel?.panelContainer?.SceneObject.SetActive(false);
        gameOverPanel?.panelContainer?.SceneObject.SetActive(false);

        var preferences = GamePreferences.singleton;
        if (preferences.IsAlive())
        {
            if (InScene(GameSettings.GAME_SCENE)) ApplyPreferencesToMainMenu(preferences);
        }
        else
        {
            Log.Warning("We have tried to initialize the user interfaces based on your preferences, but you didn't start from the splash scene or you didn't create a GamePreferences.\nWe will use default settings.");
        }

        if (numberOfGamesPlayedText is not null)
            numberOfGamesPlayedText.Text = " " + SaveSystemManager.GetNumberOfGamesPlayed().ToString(CultureInfo.InvariantCulture);
        // Matching the stored state is no change of it: the toggle's handler would store it again.
        if (SoundManager.singleton.IsAlive()) musicToggle?.SetIsOnWithoutNotify(SoundManager.singleton.musicState);
    }

    private void ApplyPreferencesToMainMenu(GamePreferences preferences)
    {
        Log.Info("show banner");
        if (rateButton is not null) rateButton.SceneObject.SetActive(preferences.ENABLE_RATE_BUTTON);
        else Log.Error("Rate button is null. Please set it in the inspector.");

        if (moreGamesButton is not null) moreGamesButton.SceneObject.SetActive(preferences.ENABLE_MORE_GAMES_BUTTON);
        else Log.Error("More games button is null. Please set it in the inspector");

        if (contactUsHolder is not null)
        {
            contactUsHolder.SceneObject.SetActive(preferences.ENABLE_SETTINGS_CONTACT_SECTION);
            if (contactUsText is not null) contactUsText.Text = preferences.SETTINGS_CONTACT_EMAIL;
            else Log.Error("Contact us email text is null. Set it in inspector.");
        }
        else Log.Error("Contact email rect transform is null. Please set it in the inspector");

        Log.Info("You have set the game preferences. We will set the UI based on them.");

        if (numberOfGamesPlayedHolder is not null) numberOfGamesPlayedHolder.SceneObject.SetActive(preferences.ENABLE_GAMES_PLAYED_SECTION);
        else Log.Error("Number of games played text is null. Please set it in the inspector.");
    }

    // Texts are built only here, when the value changes, never per frame.
    public void UpdateScoreText(int score)
    {
        scoreText?.SetNumber("", score);
    }

    public void UpdateLivesText(int numberOfLives)
    {
        livesText?.SetNumber(T("game.lives"), numberOfLives);
    }

    public void UpdateGameOverPanel(int scoreObtained, int highscore, bool newHighscore)
    {
        if (scoreObtainedText is not null) scoreObtainedText.Text = scoreObtained.ToString(CultureInfo.InvariantCulture);
        if (highScoreText is not null) highScoreText.Text = highscore.ToString(CultureInfo.InvariantCulture);
        newHighscoreText?.SceneObject.SetActive(newHighscore);
        if (rateButton is not null) rateButton.Interactable = Utilities.CheckIfInternetConnection();
        if (GamePreferences.singleton.IsAlive())
        {
            rateButton?.SceneObject.SetActive(GamePreferences.singleton.ENABLE_RATE_BUTTON);
        }
        else
        {
            Log.Error("We couldn't find the GamePreferences. Either you didn't start from the SplashScene, where it initializes, either you didn't create one.\nWe will use our default values.");
        }
        // A continue comes only through the rewarded ad; the button never shows.
        continueButton?.SceneObject.SetActive(false);
        if (gameOverPanel is not null) ActivatePanel(gameOverPanel);
    }

    public void ActivateGameHudPanel() => ActivatePanel(gameHUDPanel);

    // The back key acts on every frame it is held, not only on its press (the pad's Back is a press). Escape and the
    // pad's B close what is on top, and where nothing is, they are the back key.
    protected override void Update()
    {
        var back = Input.BackKeyHeld || Input.PadPressed(PadButton.Back);
        if ((Input.KeyPressed(Key.Escape) || Input.PadPressed(PadButton.B)) && !CloseWhatIsOnTop()) back = true;
        if (!back) return;
        var scene = Scenes.ActiveSceneName;
        if (scene == SceneNames.GameScene)
        {
            // Only the panel: the game runs on behind it until its resume button is pressed.
            MaxMediation.Instance?.ShowInterstitial();
            PausePanel?.SetActive(true);
        }
        else if (scene == SceneNames.PlanetSelection)
        {
            MaxMediation.Instance?.ShowInterstitial();
            Scenes.Load(GameSettings.GAME_SCENE);
        }
        else if (scene == GameSettings.GAME_SCENE)
        {
            MaxMediation.Instance?.ShowInterstitial();
            QuitPanel?.SetActive(true);
        }
    }

    /// <summary>Presses the dismissing button of the topmost dialog; false when no dialog is up.</summary>
    private bool CloseWhatIsOnTop()
    {
        // In a game the keyboard shortcuts give Escape and B to the pause panel's resume or the HUD's pause button.
        if (InScene(SceneNames.GameScene)) return true;
        if (InScene(GameSettings.GAME_SCENE))
        {
            // Topmost first: the quit confirmation can open over the settings.
            if (QuitPanel is { ActiveSelf: true })
            {
                No();
                return true;
            }
            if (settingsPages is not null && settingsPages.CloseTopPage()) return true;
            if (controlsPanel is { IsLive: true })
            {
                UIButton_CloseControls();
                return true;
            }
            if (settingsPanel?.panelContainer is { } settings && settings.SceneObject.ActiveSelf)
            {
                UIButton_GoToMainMenuPanel();
                return true;
            }
        }
        if (InScene(SceneNames.PlanetSelection) && Scenes.FindFirst<SelextionManager>() is { notenough.ActiveSelf: true } selection)
        {
            selection.OnclickOkButton();
            return true;
        }
        return false;
    }

    public void UIToggle_SetMusicState()
    {
        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.UpdateMusicState(musicToggle is { IsOn: true });
        else Log.Warning(SoundStateMissing);
    }

    public void UIButton_Rate()
    {
        PlayClickSound();
        OpenStorePage(static p => p.URL_ANDROID_GAME, GameSettings.URL_ANDROID_GAME);
    }

    public void UIButton_MoreGames()
    {
        PlayClickSound();
        OpenStorePage(static p => p.URL_ANDROID_MORE_GAMES, GameSettings.URL_ANDROID_MORE_GAMES);
    }

    private void OpenStorePage(Func<GamePreferences, string> fromPreferences, string fallback)
    {
        if (GamePreferences.singleton.IsAlive())
        {
            OpenOrSay(fromPreferences(GamePreferences.singleton));
        }
        else
        {
            Log.Error(PreferencesMissingForStorePage);
            OpenOrSay(fallback);
        }
    }

    // The log says why; the player is told on screen that nothing opened.
    private void OpenOrSay(string url)
    {
        if (!Application.OpenUrl(url)) screenNote?.Show(GameText.T("note.noBrowser"));
    }

    public void UIButton_PlayButton() => LoadThroughOverlay(SceneNames.PlanetSelection);

    // The overlay of this scene; one left from the last scene (before this one has started) is gone with it.
    private static void LoadThroughOverlay(string sceneName)
    {
        if (LoadingLevel.loading.IsAlive()) LoadingLevel.loading.LoadLEvel(sceneName);
        else Scenes.Load(sceneName);
    }

    public void UIButton_HomeButton()
    {
        AdmobCalling._instance?.ShowBottomAdmobBanner_High();
        AdmobCalling._instance?.HideMediumBanner();
        LeaveTheGame();
        LoadThroughOverlay(GameSettings.GAME_SCENE);
    }

    public void UIButton_RetryButton()
    {
        AdmobCalling._instance?.HideMediumBanner();
        MaxMediation.Instance?.ShowRewardedAd();
        LeaveTheGame();
        GameManager.singleton?.RetryGame();
    }

    /// <summary>Does nothing: a game is continued only by the reward of the rewarded ad.</summary>
    public void UIButton_ContinueButton() { }

    /// <summary>Shows the settings on top of the menu; the current panel stays what it was.</summary>
    public void UIButton_GoToSettings()
    {
        settingsPanel?.panelContainer?.SceneObject.SetActive(true);
        Log.Info("settingClicked");
        PlayClickSound();
    }

    public void UIButton_GoToMainMenuPanel()
    {
        settingsPanel?.panelContainer?.SceneObject.SetActive(false);
        PlayClickSound();
        MaxMediation.Instance?.ShowInterstitial();
    }

    public void kelvaPromo() => OpenPromotedGame(0);
    public void dornaPromo() => OpenPromotedGame(1);
    public void orvikPromo() => OpenPromotedGame(2);

    private void OpenPromotedGame(int index)
    {
        if (StorePages.PromotedGameDetails(index) is { } url) OpenOrSay(url);
    }

    /// <summary>The quit confirmation's yes: the run ends normally (the host saves on the way out).</summary>
    public void Yes()
    {
        Application.Quit();
        MaxMediation.Instance?.ShowInterstitial();
    }

    public void No() => QuitPanel?.SetActive(false);

    // Not started by anything in the game; kept for scenes that want a delayed start.
    private IEnumerator startgame()
    {
        yield return new WaitScaled(5f);
        if (!InScene(SceneNames.GameScene)) yield break;
        GameManager.singleton?.StartGame(false);
        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.buttonClickSound);
    }

    // A game can end while paused (a slow-down ending behind the pause panel lets rocks fly); the next scene
    // must not start frozen or silent.
    private static void LeaveTheGame()
    {
        Time.TimeScale = 1f;
        GameManager.paused = false;
        AudioListener.Volume = 1f;
    }

    private static void PlayClickSound()
    {
        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.buttonClickSound);
        else Log.Warning(SoundManager.MissingWarning);
    }
}
