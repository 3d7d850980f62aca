using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// Drives one game in "GameScene": set-up checks, pools, taps, score, lives, game over, continue, pause and
/// the ways out. Spawning and progression live in GameManager.Spawning.cs, power-ups in GameManager.PowerUps.cs.
/// </summary>
public partial class GameManager : Behaviour
{
    public static GameManager? singleton => CurrentRun.Get<GameManager>();

    public List<PoolObject?> destroyableObjects = new();
    public int destroyableObjectLayerMask;
    public float maxDistanceToRaycast = 200f;
    public SceneObject?[] planets = Array.Empty<SceneObject?>();
    public SceneObject? pausepanel;
    public float spawnBoxDistanceFromCamera = 15f;
    public float spawnBoxSize = 3f;
    public bool enableProgression = true;
    public float minTimeBetweenObstacles = 0.5f;
    public float maxTimeBetweenObstacles = 3f;
    public float currentTimeBetweenObstacles;
    /// <summary>Real seconds the game's first launch waits at least (0: the drawn wait alone).</summary>
    public float firstLaunchDelay;
    /// <summary>Seconds of scaled time from the longest to the shortest interval bound.</summary>
    public float progressionDuration = 1f;
    public bool useDefaultProgressionCurve = true;
    public AnimationCurve? progressionCurve;
    public List<PoolObject?> powerUps = new();
    public bool enablePowerUps = true;
    public float minTimeBetweenPowerUps = 5f;
    public float maxTimeBetweenPowerUps = 10f;
    public bool isDoubleScoreOn;
    public bool isSlowDownTimeOn;
    public RoutineHandle? doubleScorePowerUpCoroutine;
    public RoutineHandle? slowDownTimePowerUpCoroutine;
    public Camera? mainCamera;
    public int score;
    public int numberOfLives = 5;
    public bool everythingSet;
    public bool gameOver;
    public bool continuedGame;
    public RoutineHandle? obstaclesSpawnCoroutine;
    public RoutineHandle? powerUpsSpawnCoroutine;
    public RoutineHandle? progressionCoroutine;
    public Target? target;
    public float shakeDuration = 0.2f;
    public float shakeStrength = 1f;
    public int shakeVibrato = 15;
    public float shakeRandomness = 90f;
    public int numberOfDestroyableObjectsToInitialize = 3;
    public int numberOfPowerUpsToInitialize = 1;

    /// <summary>The game is paused; outlives the scene, read by the spawn loops.</summary>
    public static bool paused { get => CurrentRun.Services.Gameplay.Paused; set => CurrentRun.Services.Gameplay.Paused = value; }

    protected override void Awake()
    {
        if (Scenes.ActiveSceneName != SceneNames.GameScene)
        {
            Log.Info("mainmenu");
            Log.Info("MainMenu");
            return;
        }

        ActivateChosenPlanet();

        if (!Engine.RunWide.Claim(this))
        {
            // The first game manager of the scene stays; a copy takes no part in the game.
            DestroyImmediate(SceneObject);
            return;
        }
        everythingSet = true;

        if (!mainCamera.IsAlive())
        {
            Log.Warning("You didn't set the main camera. We are trying to get the main camera of the scene.");
            mainCamera = Camera.Main;
            if (!mainCamera.IsAlive())
            {
                everythingSet = false;
                Log.Error("We couldn't find a camera.");
            }
        }

        RemoveEmptyEntries(destroyableObjects, "Destroyable object: ");
        if (destroyableObjects.Count == 0)
        {
            Log.Error("Please make sure that you set the list of destroyable objects.");
            everythingSet = false;
        }

        if (enablePowerUps)
        {
            RemoveEmptyEntries(powerUps, "PowerUp object: ");
            if (powerUps.Count == 0)
            {
                Log.Error("Please make sure that you set the list of power ups, or switch power ups off.");
                everythingSet = false;
            }
        }

        if (numberOfLives <= 0)
        {
            Log.Warning("You set the number of lives to 0. Are you sure about that? The player will always lose.");
            everythingSet = false;
        }

        if (!target.IsAlive())
        {
            Log.Warning("You didn't set the target in the inspector. We will automatically take a Target present in your scene.");
            target = Scenes.FindFirst<Target>();
            if (!target.IsAlive())
            {
                Log.Warning("You don't have a target in the scene. The game will be automatically finished.");
                everythingSet = false;
            }
        }

        SetPoolManager();
    }

    private void ActivateChosenPlanet()
    {
        var index = SelextionManager.planet;
        if (index < 0 || index >= planets.Length || !planets[index].IsAlive())
        {
            Log.Warning($"There is no planet {index} in this scene; the game shows the planets as they are.");
            return;
        }
        planets[index]!.SetActive(true);
    }

    // An empty entry is removed and the one that moves into its place is examined next.
    private static void RemoveEmptyEntries(List<PoolObject?> list, string label)
    {
        for (var i = 0; i < list.Count;)
        {
            if (list[i].IsAlive()) { i++; continue; }
            Log.Warning(label + i + " is null.");
            list.RemoveAt(i);
        }
    }

    private void SetPoolManager()
    {
        if (!PoolManager.singleton.IsAlive())
            new SceneObject("PoolManager").AddComponent<PoolManager>();
        foreach (var entry in destroyableObjects)
            if (entry.IsAlive()) PoolManager.singleton!.AddObjectToPoolDictionary(entry, numberOfDestroyableObjectsToInitialize);
        // Power-up templates are pooled even with power-ups switched off.
        foreach (var entry in powerUps)
            if (entry.IsAlive()) PoolManager.singleton!.AddObjectToPoolDictionary(entry, numberOfPowerUpsToInitialize);
    }

    protected override void Start()
    {
        AdmobCalling._instance?.HideMediumBanner();
        if (!everythingSet) GameOver();
    }

    /// <summary>Starts a game; <paramref name="forced"/> changes nothing.</summary>
    public void StartGame(bool forced)
    {
        SaveSystemManager.AddGamesPlayedPlayerData(1);
        GameStarted = true;

        // Each routine runs its first step here, before the fields below are reset.
        obstaclesSpawnCoroutine = StartRoutine(SpawnDestroyableObjectsConstantly());
        if (enablePowerUps) powerUpsSpawnCoroutine = StartRoutine(SpawnPowerUpsConstantly());
        if (enableProgression) progressionCoroutine = StartRoutine(ApplyProgression());

        gameOver = false;
        continuedGame = false;
        score = 0;
        currentTimeBetweenObstacles = maxTimeBetweenObstacles;

        // Lives are not reset: every game is a fresh load of the scene with the designer's number.
        GameSceneController.singleton?.UpdateScoreText(0);
        GameSceneController.singleton?.UpdateLivesText(numberOfLives);

        Time.TimeScale = 1f;

        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlayBackgroundMusic(SoundManager.singleton.gameBackgroundMusic);
        else Log.Warning(SoundManager.MissingWarning);
    }

    // Taps count while paused, by design; after the game is over they do nothing.
    protected override void Update()
    {
        CountPlayTime();
        if (Input.PointerPressed) TapAt(Input.PointerPosition);
    }

    /// <summary>A tap at a window point: the pointer's, or the pad reticle's.</summary>
    public void TapAt(Vector2 windowPoint)
    {
        if (gameOver || !mainCamera.IsAlive()) return;
        var ray = mainCamera.ScreenPointToRay(windowPoint);
        if (Physics.RayCast(ray, maxDistanceToRaycast, destroyableObjectLayerMask, out var hit))
            HitObject(hit.Transform);
    }

    private void HitObject(Transform hitReference)
    {
        var hitObject = hitReference.SceneObject;
        if (hitObject.CompareTag(GameSettings.DESTROYABLE_OBJECT_TAG))
        {
            var destroyable = hitObject.GetComponent<DestroyableObject>();
            if (destroyable is null)
            {
                Log.Warning("Object: " + hitObject.Name + " doesn't have a DestroyableObject componenet attached on it.");
            }
            else if (destroyable.canBeClicked)
            {
                AddScore(isDoubleScoreOn ? 10 : 5);
                rocksStopped++;
                destroyable.DisableClickableObject();
                if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.clickOnDestroyObjectSound);
            }
        }

        if (hitObject.CompareTag(GameSettings.POWERUP_TAG))
        {
            var powerUp = hitObject.GetComponent<PowerUp>();
            if (powerUp is null)
            {
                Log.Warning("Powerup: " + hitObject.Name + " doesn't have a PowerUp componenet attached on it.");
            }
            else if (powerUp.canBeClicked)
            {
                ActivatePowerUp(powerUp.powerUpType, powerUp.powerUpDuration);
                powerUpsTaken++;
                powerUp.DisableClickableObject();
                if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.clickOnPowerUp);
            }
        }

        ShakeCamera(1f);
    }

    /// <summary>The camera shake of a hit; an obstacle striking the planet shakes it harder.</summary>
    internal void ShakeCamera(float strength)
    {
        // The calm screen keeps the camera still.
        if (!mainCamera.IsAlive() || PlayerSettings.CalmScreen(Engine)) return;
        // Unscaled, so the shake plays in full while time is slowed down or stands still.
        mainCamera.Transform.ShakeRotation(shakeDuration * MathF.Sqrt(strength), new Vector3(shakeStrength * strength), shakeVibrato, shakeRandomness, fadeOut: true)
            .SetUnscaled();
    }

    public void AddScore(int amount)
    {
        score += amount;
        if (GameSceneController.singleton.IsAlive()) GameSceneController.singleton.UpdateScoreText(score);
        else Log.Error("Couldn't find GameplayUIController. We won't update the text");
    }

    public void LoseLife(int amount)
    {
        if (!gameOver && numberOfLives > 0 && amount > 0) livesLost += Math.Min(amount, numberOfLives);
        numberOfLives -= amount;
        if (numberOfLives <= 0)
        {
            numberOfLives = 0;
            GameOver();
        }
        if (GameSceneController.singleton.IsAlive()) GameSceneController.singleton.UpdateLivesText(numberOfLives);
        else Log.Error("Couldn't find GameplayUIController. We won't update the text");
    }

    public void HitTarget() => LoseLife(1);

    public void GameOver()
    {
        // At the first game over the loops end by themselves; after a continue everything stops here.
        if (continuedGame) StopAllRoutines();

        Time.TimeScale = 0f;
        gameOver = true;

        AdmobCalling._instance?.ShowMediumBanner();

        var highscore = SaveSystemManager.GetHighscore();

        // Paid at every game over: a continued game pays its whole final score again.
        SaveSystemManager.AddTotalCoins(score);

        // Strictly beaten: equalling the high score is no new one.
        var newHighscore = score > highscore;
        // The player's statistics wait for the save below, with the coins and the high score.
        if (GameStarted) StageStatistics();
        if (newHighscore)
        {
            SaveSystemManager.SetHighscore(score);
            highscore = score;
        }
        else if (GameStarted && !Store.Save())
        {
            Log.Warning("The game's statistics could not be saved; they stay pending for the next save.");
        }

        GameSceneController.singleton?.UpdateGameOverPanel(score, highscore, newHighscore);

        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlaySoundFX(SoundManager.singleton.gameOverSound);
        else Log.Warning(SoundManager.MissingWarning);
    }

    /// <summary>True from <see cref="StartGame"/> on: a reward kept for the next game waits for this.</summary>
    public bool GameStarted { get; private set; }

    /// <summary>The lives a continue gives.</summary>
    public const int ContinueLives = 2;

    /// <summary>
    /// A reward earned while no game was there (play again reloads the game): this game gets a continue's lives,
    /// and nothing else of it changes.
    /// </summary>
    public void AddRewardLives()
    {
        numberOfLives += ContinueLives;
        GameSceneController.singleton?.UpdateLivesText(numberOfLives);
    }

    /// <summary>The reward of the rewarded ad: the lost game goes on once, with two more lives.</summary>
    public void ContinueGame()
    {
        AdmobCalling._instance?.HideMediumBanner();
        if (continuedGame) return;

        gameOver = false;
        continuedGame = true;

        StopPowerUpRoutines();

        // The old obstacle loop is not stopped: it ends at its next wake-up if it saw the game over.
        obstaclesSpawnCoroutine = StartRoutine(SpawnDestroyableObjectsConstantly());

        numberOfLives += ContinueLives;
        var ui = GameSceneController.singleton;
        if (ui.IsAlive())
        {
            ui.UpdateLivesText(numberOfLives);
            ui.ActivatePanel(ui.gameHUDPanel);
        }

        foreach (var template in destroyableObjects)
            if (template.IsAlive()) PoolManager.singleton?.DisablePoolObjectList(template);

        Time.TimeScale = 1f;
    }

    public void Pause()
    {
        Time.TimeScale = 0f;
        paused = true;
        pausepanel?.SetActive(true);
        AudioListener.Volume = 0f;
        AdmobCalling._instance?.ShowMediumBanner();
        MaxMediation.Instance?.ShowInterstitial();
    }

    public void Resume()
    {
        AdmobCalling._instance?.HideMediumBanner();
        Time.TimeScale = 1f;
        paused = false;
        pausepanel?.SetActive(false);
        AudioListener.Volume = 1f;
    }

    public void GoToMenu()
    {
        paused = false;
        FadeIntoMainMenu();
    }

    public void GoToHomeScreen()
    {
        AdmobCalling._instance?.ShowBottomAdmobBanner_High();
        AdmobCalling._instance?.HideMediumBanner();
        FadeIntoMainMenu();
    }

    private static void FadeIntoMainMenu()
    {
        if (FadeScreenManager.singleton.IsAlive()) FadeScreenManager.singleton.FadeIntoScene(GameSettings.GAME_SCENE, false);
        else Scenes.Load(GameSettings.GAME_SCENE);
    }

    public void RetryGame()
    {
        AdmobCalling._instance?.HideMediumBanner();
        Log.Info("done here");
        Scenes.Load(SceneNames.Loading);
    }
}
