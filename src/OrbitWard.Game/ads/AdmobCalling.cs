/*
 * Requests ads from the ad SDK and decides when they may appear. Enabling the component starts the
 * SDK, whose callback requests both banners; the app-open ad is not loaded there but through
 * ShowAppOpenAdIfAvailable, which schedules a load when it has no usable ad. The first successful
 * load of a run tries to show its ad at once, while later ones keep theirs until the application
 * resumes or a caller asks. The first-show flag and the medium banner's view belong to the run,
 * the held ad and the top banner's view to the component.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Sdks.Ads;

namespace OrbitWard;

/// <summary>
/// Drives the ad SDK: the app-open ad (shown after its first load and on resume, never when 4 hours old, held back
/// while <see cref="AppOpenDelay"/> is raised), the top banner and the medium banner.
/// </summary>
public sealed class AdmobCalling : Behaviour
{
    /// <summary>
    /// The limit is exclusive: an ad loaded at 10:00 may be shown at 13:59, but at 14:00 its age is
    /// no longer less than 4 hours and a new load is scheduled instead.
    /// </summary>
    private static readonly TimeSpan AppOpenExpiry = TimeSpan.FromHours(4);

    private BannerView? bannerViewBottom_High;
    // Designer settings: the scene builder sets the ad units from settings.json (AdComponents); they are never logged.
    public string BottomBannerId_High = "";
    private bool bottomBannerEventsAttatched_High;
    /// <summary>The most recently enabled copy: the latest instance wins.</summary>
    public static AdmobCalling? _instance { get => CurrentRun.Get<AdmobCalling>(); set => CurrentRun.Set(value); }
    /// <summary>
    /// The app-open ad in hand; closing it or failing to present it sets this back to null, so the
    /// same ad is not offered again.
    /// </summary>
    private AppOpenAd? ad;
    private bool isShowingAd;
    public string AppOpenId = "";
    public AdOrientation screenOrientation = AdOrientation.Portrait;
    /// <summary>
    /// True once the first automatic show has been tried. It is kept with the run, so a component
    /// made later does not repeat it.
    /// </summary>
    private static bool isShowFirstTime { get => CurrentRun.Services.Ads.AppOpenShownOnce; set => CurrentRun.Services.Ads.AppOpenShownOnce = value; }
    private DateTime loadTime;
    /// <summary>While raised, no app-open ad is shown.</summary>
    public bool AppOpenDelay;
    public string MediumBannerKey = "";
    /// <summary>
    /// Held by the run and not by this instance, so the view can outlive the component that
    /// requested it.
    /// </summary>
    public static BannerView? bannerView { get => CurrentRun.Services.Ads.MediumBanner; set => CurrentRun.Services.Ads.MediumBanner = value; }
    private bool banner;

    private AdSdk Sdk => Engine.Game.Sdks.Ads;

    /// <summary>What the callers last asked of each banner (shown or hidden); it is on screen once its ad has loaded.</summary>
    public bool TopBannerShown { get; private set; }
    public bool MediumBannerShown { get; private set; }

    internal AppOpenAd? HeldAd => ad;
    internal bool IsShowingAd => isShowingAd;
    internal BannerView? TopBannerView => bannerViewBottom_High;
    internal DateTime LoadTime => loadTime;

    protected override void OnEnable()
    {
        SceneObject.KeepAcrossSceneLoads();
        _instance = this;
        Sdk.Initialize(_ =>
        {
            // The top banner request has no catch of its own: if it throws, the medium banner
            // request after it is skipped and the message is logged here.
            try
            {
                RequestBottomBanner_High();
                RequestMediumBanner();
            }
            catch (Exception e)
            {
                Log.Info("Initialize fail : " + e.Message);
            }
        });
    }

    // ---- app-open ad -----------------------------------------------------------------------------

    public void LoadOpenApp()
    {
        var request = new AdRequest.Builder().Build();
        Sdk.LoadAppOpenAd(AppOpenId, screenOrientation, request, (appOpenAd, error) =>
        {
            // A failed load leaves any ad already held, and its load time, as they were.
            if (error is not null || appOpenAd is null)
            {
                Log.Info(string.Format("Failed to load the ad. (reason: {0})", error?.GetMessage()));
                return;
            }
            ad = appOpenAd;
            loadTime = Time.UtcNow;
            // Only the first load of the run shows its ad by itself. The flag goes up before the
            // attempt, whatever comes of it, so later loads just store their ad.
            if (!isShowFirstTime)
            {
                isShowFirstTime = true;
                ShowAppOpenAdIfAvailable();
            }
        });
    }

    /// <summary>True while the held ad is fresh: held, and loaded less than 4 hours ago by the engine's clock.</summary>
    public bool IsAppOpenAdTimedOut => ad is not null && (Time.UtcNow - loadTime).TotalHours < AppOpenExpiry.TotalHours;

    public void ShowAppOpenAdIfAvailable()
    {
        // With no ad, an expired one or one already on screen there is nothing to show, so a load
        // is scheduled for a second later and the call ends.
        if (ad is null || isShowingAd || !IsAppOpenAdTimedOut)
        {
            Invoke(nameof(LoadOpenApp), 1f);
            return;
        }
        ad.OnAdFullScreenContentClosed += HandleAdDidDismissFullScreenContent;
        ad.OnAdFullScreenContentFailed += HandleAdFailedToPresentFullScreenContent;
        ad.OnAdFullScreenContentOpened += HandleAdDidPresentFullScreenContent;
        ad.OnAdImpressionRecorded += HandleAdDidRecordImpression;
        ad.OnAdPaid += HandlePaidEvent;
        if (AppOpenDelay) return;
        // Raised before Show, so that a resume or a second call arriving meanwhile finds the way
        // already barred; the delay method lowers it again through the 5-second Invoke.
        AppOpenDelay = true;
        ad.Show();
        Invoke(nameof(delay), 5f);
    }

    /// <summary>
    /// Reached by name through Invoke, so it has to stay callable without arguments.
    /// </summary>
    public void delay() => AppOpenDelay = false;

    protected override void OnApplicationPause(bool paused)
    {
        // A resume while AppOpenDelay is raised is ignored altogether: it neither shows an ad nor
        // schedules a load.
        if (!paused && !AppOpenDelay) ShowAppOpenAdIfAvailable();
    }

    private void HandleAdDidDismissFullScreenContent()
    {
        // The shown ad is spent, so its replacement is fetched now. The first-show flag is already
        // up, so the new ad waits for the next resume or call.
        ad = null;
        isShowingAd = false;
        Invoke(nameof(LoadOpenApp), 1f);
    }

    private void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        Log.Info(string.Format("Failed to present the ad (reason: {0})", error.GetMessage()));
        // Dropping the ad makes the next ShowAppOpenAdIfAvailable find none and schedule a load.
        ad = null;
    }

    private void HandleAdDidPresentFullScreenContent() => isShowingAd = true;

    private void HandleAdDidRecordImpression() => Log.Info("Recorded ad impression");

    /// <summary>
    /// Formatted with the invariant culture, so the amount reads the same in the log whatever the
    /// machine's language.
    /// </summary>
    private void HandlePaidEvent(AdValue value) =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));

    // ---- top banner ------------------------------------------------------------------------------

    public void RequestBottomBanner_High()
    {
        bannerViewBottom_High = Sdk.CreateBannerView(BottomBannerId_High, AdSize.SmartBanner, AdPosition.Top);
        if (!bottomBannerEventsAttatched_High)
        {
            bannerViewBottom_High.OnBannerAdLoaded += HandleOnAdLoadedBottom_High;
            bannerViewBottom_High.OnBannerAdLoadFailed += HandleOnAdFailedToLoadBottom_High;
            bannerViewBottom_High.OnAdFullScreenContentOpened += HandleOnAdOpenedBottom_High;
            bannerViewBottom_High.OnAdFullScreenContentClosed += HandleOnAdClosedBottom_High;
            bottomBannerEventsAttatched_High = true;
        }
        bannerViewBottom_High.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>
    /// True as soon as a view exists, whether or not its ad has loaded.
    /// </summary>
    public bool IsBottomAdmobBannerLoaded_High() => bannerViewBottom_High is not null;

    public void ShowBottomAdmobBanner_High()
    {
        TopBannerShown = true;
        // Before the SDK's callback has made a view there is nothing to show, so one is requested
        // here.
        if (bannerViewBottom_High is not null) bannerViewBottom_High.Show();
        else RequestBottomBanner_High();
    }

    public void HideBottomAdmobBanner_High()
    {
        TopBannerShown = false;
        bannerViewBottom_High?.Hide();
    }

    private void HandleOnAdLoadedBottom_High() => Log.Info("HandleAdLoaded event received");

    private void HandleOnAdFailedToLoadBottom_High(LoadAdError error)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: ");
        RequestBottomBanner_High();
    }

    private void HandleOnAdOpenedBottom_High() => Log.Info("HandleAdOpened event received");

    private void HandleOnAdClosedBottom_High()
    {
        Log.Info("HandleAdClosed event received");
        RequestBottomBanner_High();
    }

    // ---- medium banner ---------------------------------------------------------------------------

    public void RequestMediumBanner()
    {
        // Failures are caught and logged here, so callers never see an exception from this
        // request, unlike the top banner's.
        try
        {
            bannerView = Sdk.CreateBannerView(MediumBannerKey, AdSize.MediumRectangle, AdPosition.BottomRight);
            if (!banner)
            {
                banner = true;
                bannerView.OnBannerAdLoaded += HandleOnAdLoaded;
                bannerView.OnBannerAdLoadFailed += HandleOnAdFailedToLoad;
                bannerView.OnAdFullScreenContentOpened += HandleOnAdOpened;
                bannerView.OnAdFullScreenContentClosed += HandleOnAdClosed;
            }
            bannerView.LoadAd(new AdRequest.Builder().Build());
            // Hidden from the start, so the banner stays off the screen until ShowMediumBanner is
            // called.
            bannerView.Hide();
        }
        catch (Exception e)
        {
            Log.Info(Logger.Describe(e));
        }
    }

    public void ShowMediumBanner()
    {
        // Recorded before the attempt, so the wish stands even when there is no view yet and the
        // call below only logs.
        MediumBannerShown = true;
        try { NeedMediumBanner().Show(); }
        catch (Exception e) { Log.Info(Logger.Describe(e)); }
    }

    public void HideMediumBanner()
    {
        MediumBannerShown = false;
        try { NeedMediumBanner().Hide(); }
        catch (Exception e) { Log.Info(Logger.Describe(e)); }
    }

    public void DestoryMediumBanner()
    {
        try { NeedMediumBanner().Destroy(); }
        catch (Exception e) { Log.Info(Logger.Describe(e)); }
    }

    /// <summary>
    /// Turns a missing view into an exception with a clear message. The show, hide and destroy
    /// methods catch it, so calling them too early costs a log entry and not a crash.
    /// </summary>
    private static BannerView NeedMediumBanner() =>
        bannerView ?? throw new InvalidOperationException("There is no medium banner view yet: the ad SDK has not started.");

    private void HandleOnAdLoaded() => Log.Info("tavik Handle banner HandleAdLoaded event received");
    private void HandleOnAdFailedToLoad(LoadAdError error) => Log.Info("tavik Handle banner HandleFailedToReceiveAd event received with message: ");
    private void HandleOnAdOpened() => Log.Info("tavik Handle banner HandleAdOpened event received");
    private void HandleOnAdClosed() => Log.Info("tavik Handle banner HandleAdClosed event received");
}
