using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The user interface of a scene. In "GameScene": the HUD (score, lives, pause), the pause panel reached by the
/// back key, the game-over panel with its buttons, and the start of the game when the scene starts.
/// </summary>
public partial class GameSceneController : Behaviour
{
    public static GameSceneController? singleton { get; private set; }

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
    public bool enablePanelsTransitions = true;

    internal static void ResetStatics() => singleton = null;

    protected override void Awake()
    {
        if (Scenes.ActiveSceneName == GameScene.Name) Log.Info("hide banner");
        if (!singleton.IsAlive()) singleton = this;
        else DestroyImmediate(SceneObject);
    }

    protected override void Start()
    {
        Screen.SleepTimeout = ScreenState.NeverSleep;
        Time.TimeScale = 1f;
        InitializeUI();

        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlayBackgroundMusic(SoundManager.singleton.menuBackgroundMusic);
        else Log.Warning(SoundManager.MissingWarning);

        if (Scenes.ActiveSceneName == GameScene.Name)
        {
            GameManager.singleton?.StartGame(false);
            if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.buttonClickSound);
        }
    }

    /// <summary>Sets up the panels for the active scene; also run when the scene starts.</summary>
    public void InitializeUI()
    {
        if (Scenes.ActiveSceneName == GameScene.Name && gameHUDPanel?.panelContainer is { } hud)
        {
            hud.SceneObject.SetActive(true);
            currentPanel = gameHUDPanel;
        }
        settingsPanel?.panelContainer?.SceneObject.SetActive(false);
        gameOverPanel?.panelContainer?.SceneObject.SetActive(false);

        if (!GamePreferences.singleton.IsAlive())
            Log.Warning("We have tried to initialize the user interfaces based on your preferences, but you didn't start from the splash scene or you didn't create a GamePreferences.\nWe will use default settings.");

        if (numberOfGamesPlayedText is not null) numberOfGamesPlayedText.Text = " " + SaveSystemManager.GetNumberOfGamesPlayed();
        if (SoundManager.singleton.IsAlive() && musicToggle is not null) musicToggle.IsOn = SoundManager.singleton.musicState;
    }

    // Texts are built only here, when the value changes, never per frame.
    public void UpdateScoreText(int score)
    {
        if (scoreText is not null) scoreText.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateLivesText(int numberOfLives)
    {
        if (livesText is not null) livesText.Text = "Lives: " + numberOfLives.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateGameOverPanel(int scoreObtained, int highscore, bool newHighscore)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (scoreObtainedText is not null) scoreObtainedText.Text = scoreObtained.ToString(invariant);
        if (highScoreText is not null) highScoreText.Text = highscore.ToString(invariant);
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

    /// <summary>Makes <paramref name="nextPanel"/> the shown panel and hides the current one.</summary>
    public void ActivatePanel(CustomUIPanel? nextPanel)
    {
        if (nextPanel is null) return;
        if (!letUserChooseTheSamePanel && ReferenceEquals(nextPanel, currentPanel)) return;
        if (nextPanel.panelContainer is null)
        {
            Log.Error("You didn't set the panel that you want to go to. Set it in inspector (Settings Panel, Main Menu Panel or Level Select Panel");
            return;
        }
        // Every switch is instant for now; the slides arrive with the panel transitions.
        currentPanel?.panelContainer?.SceneObject.SetActive(false);
        nextPanel.panelContainer.SceneObject.SetActive(true);
        Log.Info("comehere");
        currentPanel = nextPanel;
    }

    public void ActivateGameHudPanel() => ActivatePanel(gameHUDPanel);

    // Acts on every frame the key is held, not only on its press.
    protected override void Update()
    {
        if (!Input.BackKeyHeld) return;
        if (Scenes.ActiveSceneName == GameScene.Name)
        {
            // Only the panel: the game runs on behind it until its resume button is pressed.
            MaxMediation.Instance?.ShowInterstitial();
            PausePanel?.SetActive(true);
        }
    }

    public void UIButton_Rate()
    {
        PlayClickSound();
        if (GamePreferences.singleton.IsAlive())
        {
            Application.OpenUrl(GamePreferences.singleton.URL_ANDROID_GAME);
        }
        else
        {
            Log.Error("You don't have the game preferences singleton in this scene. Please make sure that you start from the SplashScene. We will use the default settings from GameSettings class.");
            Application.OpenUrl(GameSettings.URL_ANDROID_GAME);
        }
    }

    public void UIButton_HomeButton()
    {
        AdmobCalling._instance?.ShowBottomAdmobBanner_High();
        AdmobCalling._instance?.HideMediumBanner();
        LeaveTheGame();
        // Straight to the menu until the loading overlay exists.
        Scenes.Load(GameSettings.GAME_SCENE);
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
