using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Sdks.Mediation;

namespace OrbitWard;

/// <summary>
/// Drives the ad-mediation SDK: consent, key and start-up; one interstitial and one rewarded ad kept loaded, with
/// an exponential back-off after failed loads; the reward continues the game; and the app-open hold-back flag
/// raised and lowered around its own full-screen ads. The banner side is in MaxMediation.Banner.cs.
/// </summary>
public sealed partial class MaxMediation : Behaviour
{
    /// <summary>The first live copy; later copies remove their component.</summary>
    public static MaxMediation? Instance => CurrentRun.Get<MaxMediation>();

    // Designer settings: the scene builder sets them from settings.json (AdComponents); they are never logged.
    public string MaxSdkKey = "";
    public string BannerAdUnitId = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";

    private int interstitialRetryAttempt;
    private int rewardedRetryAttempt;

    private MediationSdk Sdk => Engine.Game.Sdks.Mediation;

    /// <summary>How often each ad was asked for, whether or not one was ready.</summary>
    public int InterstitialRequests { get; private set; }
    public int RewardedAdRequests { get; private set; }

    internal int InterstitialRetryAttempt => interstitialRetryAttempt;
    internal int RewardedRetryAttempt => rewardedRetryAttempt;

    protected override void Awake()
    {
        Screen.SleepTimeout = ScreenState.NeverSleep;
        if (!Engine.RunWide.Claim(this))
        {
            DestroyImmediate(this);
            return;
        }
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void Start()
    {
        try
        {
            var sdk = Sdk;
            sdk.SetHasUserConsent(Store.GetInt(SaveSystemManager.PERSONLIZED_ADS, 0) == 1);
            sdk.SetSdkKey(MaxSdkKey);
            sdk.InitializeSdk();
            sdk.Initialized += _ =>
            {
                InitializeInterstitialAds();
                InitializeRewardedAds();
            };
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    // ---- interstitial ----------------------------------------------------------------------------

    public void InitializeInterstitialAds()
    {
        try
        {
            var sdk = Sdk;
            sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
            sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
            sdk.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
            sdk.InterstitialHidden += OnInterstitialDismissedEvent;
            sdk.InterstitialRevenuePaid += OnInterstitialRevenuePaidEvent;
            LoadInterstitial();
        }
        catch (Exception e)
        {
            Log.Info("zorbel: " + e.Message);
        }
    }

    public void LoadInterstitial() => Guarded(() => Sdk.LoadInterstitial(InterstitialAdUnitId));

    public bool isReadyInterstitial() => Sdk.IsInterstitialReady(InterstitialAdUnitId);

    public void ShowInterstitial()
    {
        InterstitialRequests++;
        Sdk.ShowInterstitial(InterstitialAdUnitId, null, null);
        SetAppOpenDelay(true);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, MediationAdInfo adInfo) => interstitialRetryAttempt = 0;

    private void OnInterstitialFailedEvent(string adUnitId, MediationError errorInfo) =>
        Guarded(() => RetryLater(ref interstitialRetryAttempt, nameof(LoadInterstitial)));

    private void InterstitialFailedToDisplayEvent(string adUnitId, MediationError errorInfo, MediationAdInfo adInfo)
    {
        LoadInterstitial();
        SetAppOpenDelay(false);
    }

    private void OnInterstitialDismissedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        LoadInterstitial();
        SetAppOpenDelay(false);
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, MediationAdInfo adInfo) => Log.Info("Interstitial revenue paid");

    // ---- rewarded --------------------------------------------------------------------------------

    public void InitializeRewardedAds()
    {
        try
        {
            var sdk = Sdk;
            sdk.RewardedLoaded += OnRewardedAdLoadedEvent;
            sdk.RewardedLoadFailed += OnRewardedAdFailedEvent;
            sdk.RewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
            sdk.RewardedDisplayed += OnRewardedAdDisplayedEvent;
            sdk.RewardedClicked += OnRewardedAdClickedEvent;
            sdk.RewardedHidden += OnRewardedAdDismissedEvent;
            sdk.RewardedRewardReceived += OnRewardedAdReceivedRewardEvent;
            sdk.RewardedRevenuePaid += OnRewardedAdRevenuePaidEvent;
            LoadRewardedAd();
        }
        catch (Exception e)
        {
            Log.Info("zorbel: " + e.Message);
        }
    }

    public void LoadRewardedAd() => Guarded(() => Sdk.LoadRewardedAd(RewardedAdUnitId));

    public bool HasRewarded() => Sdk.IsRewardedAdReady(RewardedAdUnitId);

    public void ShowRewardedAd()
    {
        RewardedAdRequests++;
        if (!Sdk.IsRewardedAdReady(RewardedAdUnitId)) return;
        SetAppOpenDelay(true);
        Sdk.ShowRewardedAd(RewardedAdUnitId, null, null);
    }

    public void ResetAppOpen() => SetAppOpenDelay(false);

    private void OnRewardedAdLoadedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedAdFailedEvent(string adUnitId, MediationError errorInfo) => Guarded(() =>
    {
        Log.Info("Rewarded ad failed to load with error code: " + CodeName(errorInfo.Code));
        RetryLater(ref rewardedRetryAttempt, nameof(LoadRewardedAd));
    });

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, MediationError errorInfo, MediationAdInfo adInfo)
    {
        Log.Info("Rewarded ad failed to display with error code: " + CodeName(errorInfo.Code));
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        Log.Info("Rewarded ad displayed");
        SetAppOpenDelay(true);
    }

    private void OnRewardedAdClickedEvent(string adUnitId, MediationAdInfo adInfo) => Log.Info("Rewarded ad clicked");

    private void OnRewardedAdDismissedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        Log.Info("Rewarded ad dismissed");
        LoadRewardedAd();
        Invoke(nameof(ResetAppOpen), 1f);
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, MediationReward reward, MediationAdInfo adInfo)
    {
        try
        {
            // Whatever game manager exists by now: the retry may have reloaded the game scene meanwhile.
            var manager = GameManager.singleton;
            if (!manager.IsAlive())
            {
                // Play again has left the game for the loading screen: the next game gets the lives.
                keptReward = true;
                Log.Info(RewardKept);
                return;
            }
            manager.ContinueGame();
            Log.Info("Rewarded ad received reward");
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    internal const string RewardKept = "There is no game manager yet; the reward goes to the next game.";

    // One earned reward at most waits for a game manager whose game has started.
    private bool keptReward;

    internal bool HasKeptReward => keptReward;

    protected override void Update()
    {
        if (!keptReward) return;
        var manager = GameManager.singleton;
        if (!manager.IsAlive() || !manager.GameStarted || manager.gameOver) return;
        keptReward = false;
        try
        {
            manager.AddRewardLives();
            Log.Info("Rewarded ad received reward");
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, MediationAdInfo adInfo) { }

    // ---- shared ----------------------------------------------------------------------------------

    // A failed load is tried again later, each consecutive failure waiting longer (RetryDelay).
    private void RetryLater(ref int attempt, string load)
    {
        attempt++;
        Invoke(load, RetryDelay(attempt));
    }

    // An SDK call that throws costs one info line, never the game.
    private static void Guarded(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Info(e.Message); }
    }

    /// <summary>2, 4, 8, 16, 32, then 64 seconds for the sixth and every later consecutive failure.</summary>
    internal static float RetryDelay(int attempt) => MathF.Pow(2, Math.Min(6, attempt));

    /// <summary>The error code's name, or its number when the value has none.</summary>
    internal static string CodeName(MediationErrorCode code) =>
        Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The app-open component is expected to exist; without it there is nothing to hold back.
    private static void SetAppOpenDelay(bool raised)
    {
        if (AdmobCalling._instance.IsAlive()) AdmobCalling._instance.AppOpenDelay = raised;
    }
}
