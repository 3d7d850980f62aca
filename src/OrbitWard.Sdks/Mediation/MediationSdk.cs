/*
 * Simulates an ad-mediation network: loads succeed or fail on a seeded random draw, and filled ads
 * carry an invented network name and revenue. Full-screen ads go through Load, IsReady and Show,
 * which share one state per format and ad unit; banners live as slots on the host's stage, keyed
 * by ad unit. A request fixes its outcome when it is made, waits out a latency through
 * Host.Schedule, then hops through Host.Post to raise its event. InitializeSdk needs a key first,
 * and a full-screen load that completes before initialisation does is reported as failed.
 */
namespace OrbitWard.Sdks.Mediation;

/// <summary>Why a mediated ad did not load or show. The numbers are the network's own.</summary>
public enum MediationErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    NetworkTimeout = -1001,
    AdNotReady = -24,
    FullScreenAdAlreadyShowing = -23,
    NotInitialized = -5201,
    InvalidAdUnit = -5603,
}

public sealed record MediationError(MediationErrorCode Code, string Message);

/// <summary>Which network filled an ad and what it paid.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string NetworkName, double Revenue);

public sealed record MediationReward(string Label, int Amount);

/// <summary>Given to the ready callback; the game does not read it.</summary>
public sealed record MediationConfiguration(bool ConsentGiven, int AdUnitCount);

/// <summary>
/// The ad-mediation SDK: consent and SDK key, then initialise; interstitial and rewarded ads by ad unit, and banners.
/// Calls return nothing (except the readiness questions); every outcome comes later as a notification on the main
/// thread.
/// </summary>
public sealed class MediationSdk : AdNetworkSdk
{
    public const string SourceName = "mediation";
    private static readonly string[] Networks = ["Sample Exchange", "Sample Bidding", "Sample House Ads"];

    // Call names per format, made once: the game asks for readiness every frame.
    private static readonly string[] ReadyCalls = Named("ready? ");
    private static readonly string[] LoadCalls = Named("load ");
    private static readonly string[] ShowCalls = Named("show ");

    // Keyed without making a text: readiness is asked every frame.
    private readonly Dictionary<(FullScreenFormat Format, string AdUnit), UnitState> units = new();
    private readonly Dictionary<string, BannerSlot> banners = new();
    /// <summary>
    /// True from an accepted InitializeSdk call until its callback runs, so a second call in that
    /// gap cannot start another callback.
    /// </summary>
    private bool initializing;

    public MediationSdk(SdkHost host, AdConfig config) : base(host, config, 0x3D1A, SourceName) { }

    public bool HasUserConsent { get; private set; }
    public bool IsInitialized { get; private set; }
    internal string? SdkKey { get; private set; }

    public event Action<MediationConfiguration>? Initialized;

    public event Action<string, MediationAdInfo>? InterstitialLoaded;
    public event Action<string, MediationError>? InterstitialLoadFailed;
    public event Action<string, MediationError, MediationAdInfo>? InterstitialDisplayFailed;
    public event Action<string, MediationAdInfo>? InterstitialDisplayed;
    public event Action<string, MediationAdInfo>? InterstitialClicked;
    public event Action<string, MediationAdInfo>? InterstitialHidden;
    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    public event Action<string, MediationAdInfo>? RewardedLoaded;
    public event Action<string, MediationError>? RewardedLoadFailed;
    public event Action<string, MediationError, MediationAdInfo>? RewardedDisplayFailed;
    public event Action<string, MediationAdInfo>? RewardedDisplayed;
    public event Action<string, MediationAdInfo>? RewardedClicked;
    public event Action<string, MediationAdInfo>? RewardedHidden;
    public event Action<string, MediationReward, MediationAdInfo>? RewardedRewardReceived;
    public event Action<string, MediationAdInfo>? RewardedRevenuePaid;

    public event Action<string, MediationAdInfo>? BannerLoaded;
    public event Action<string, MediationError>? BannerLoadFailed;
    public event Action<string, MediationAdInfo>? BannerClicked;
    public event Action<string, MediationAdInfo>? BannerRevenuePaid;

    public void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        Called(consent ? "consent yes" : "consent no");
    }

    public void SetSdkKey(string sdkKey)
    {
        SdkKey = sdkKey;
        Called("sdk key");
    }

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows once. Without an SDK key it refuses.</summary>
    public void InitializeSdk()
    {
        Called("initialize");
        // Checked ahead of the repeat guard, so a blank key throws even when the SDK is already
        // running.
        if (string.IsNullOrWhiteSpace(SdkKey)) throw new InvalidOperationException("The mediation SDK cannot start: no SDK key is set.");
        if (initializing || IsInitialized) return;
        initializing = true;
        var latency = Latency();
        // Consent is copied here: a SetHasUserConsent call made while the start is pending does
        // not change what Initialized delivers.
        var configuration = new MediationConfiguration(HasUserConsent, 0);
        Host.Schedule(latency, () => Host.Post(() =>
        {
            // Set before the event is raised, so a handler that loads ads straight away finds the
            // SDK initialised.
            IsInitialized = true;
            initializing = false;
            Initialized?.Invoke(configuration);
        }));
    }

    // ---- interstitial and rewarded -----------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, FullScreenFormat.Interstitial);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, FullScreenFormat.Interstitial);
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, FullScreenFormat.Interstitial);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, FullScreenFormat.Rewarded);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, FullScreenFormat.Rewarded);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, FullScreenFormat.Rewarded);

    /// <summary>
    /// Creates the state on first use and never removes it. Pending loads hold on to the object, so
    /// replacing an entry would make their result land where IsReady and Show no longer look.
    /// Callers rule out an empty ad unit first.
    /// </summary>
    private UnitState Unit(string adUnitId, FullScreenFormat format)
    {
        if (!units.TryGetValue((format, adUnitId), out var state)) units[(format, adUnitId)] = state = new UnitState();
        return state;
    }

    private bool IsReady(string adUnitId, FullScreenFormat format)
    {
        Called(ReadyCalls[(int)format]);
        // Ready means loaded and not yet shown; an ad does not expire here. An empty ad unit
        // answers false without creating a state.
        return !string.IsNullOrEmpty(adUnitId) && Unit(adUnitId, format).Ready is not null;
    }

    private void Load(string adUnitId, FullScreenFormat format)
    {
        Called(LoadCalls[(int)format]);
        // This failure skips the latency and makes no random draw, so it does not shift the
        // outcomes of later loads in a seeded run.
        if (string.IsNullOrEmpty(adUnitId)) { PostLoadFailed(format, adUnitId ?? "", MediationErrorCode.InvalidAdUnit, "No ad unit was given."); return; }
        var state = Unit(adUnitId, format);
        // A repeated request is dropped with no event of its own; the pending one reports for
        // both. A load while an ad is already ready does go ahead: success replaces that ad,
        // failure leaves it ready.
        if (state.Loading) return;
        state.Loading = true;
        // Every draw happens at the request, in call order, so a seeded run repeats.
        var latency = Latency();
        // With a fill rate of 0.9, a draw of 0.42 fills the request and a draw of 0.95 ends in
        // NoFill.
        var filled = Random.NextDouble() < Config.FillRate;
        var info = NewInfo(adUnitId);
        var creative = SampleCreatives.Pick(Random);
        var initialized = IsInitialized;
        Host.Schedule(latency, () => Host.Post(() =>
        {
            // Cleared before any event is raised, so a failure handler can call Load again at once
            // without being dropped as a repeat.
            state.Loading = false;
            // What counts is being initialised by completion, not at the request. If both start
            // together and initialising takes 0.3 s, a load taking 0.5 s can fill, while one
            // taking 0.2 s fails.
            if (!initialized && !IsInitialized) { RaiseLoadFailed(format, adUnitId, new(MediationErrorCode.NotInitialized, "The SDK has not finished initialising.")); return; }
            if (!filled) { RaiseLoadFailed(format, adUnitId, new(MediationErrorCode.NoFill, "No ad to show right now.")); return; }
            // Stored before the loaded event, so its handler can show the ad immediately.
            state.Ready = new ReadyAd(info, creative);
            if (format == FullScreenFormat.Rewarded) RewardedLoaded?.Invoke(adUnitId, info);
            else InterstitialLoaded?.Invoke(adUnitId, info);
        }));
    }

    private void PostLoadFailed(FullScreenFormat format, string adUnitId, MediationErrorCode code, string message)
    {
        var error = new MediationError(code, message);
        Host.Post(() => RaiseLoadFailed(format, adUnitId, error));
    }

    private void RaiseLoadFailed(FullScreenFormat format, string adUnitId, MediationError error)
    {
        if (format == FullScreenFormat.Rewarded) RewardedLoadFailed?.Invoke(adUnitId, error);
        else InterstitialLoadFailed?.Invoke(adUnitId, error);
    }

    private void Show(string adUnitId, FullScreenFormat format)
    {
        Called(ShowCalls[(int)format]);
        var rewarded = format == FullScreenFormat.Rewarded;
        var state = string.IsNullOrEmpty(adUnitId) ? null : Unit(adUnitId, format);
        // An empty ad unit and a unit with nothing loaded both end here. The failure event still
        // needs an ad info, so NewInfo makes one up, which uses up random draws.
        if (state?.Ready is not { } ready)
        {
            PostDisplayFailed(rewarded, adUnitId ?? "", new(MediationErrorCode.AdNotReady, "No ad is loaded for this ad unit."), NewInfo(adUnitId ?? ""));
            return;
        }
        // Only rewarded ads get a countdown; an interstitial passes 0. The handlers are attached
        // before TryPresent so that nothing the ad raises once on stage is missed.
        var ad = new FullScreenAd(Host.Stage, format, SourceName, ready.Creative, rewarded ? Config.RewardedSeconds : 0, Config.AutoCloseSeconds);
        var info = ready.Info;
        ad.OnClosed = _ => Host.Post(() => { if (rewarded) RewardedHidden?.Invoke(adUnitId, info); else InterstitialHidden?.Invoke(adUnitId, info); });
        ad.OnClicked = _ => Host.Post(() => { if (rewarded) RewardedClicked?.Invoke(adUnitId, info); else InterstitialClicked?.Invoke(adUnitId, info); });
        if (rewarded)
        {
            var reward = new MediationReward("continue", 1);
            // The reward hangs on the countdown ending, not on the ad closing; RewardedHidden is
            // raised separately by OnClosed.
            ad.OnCountdownEnded = _ => Host.Post(() => RewardedRewardReceived?.Invoke(adUnitId, reward, info));
        }
        if (!Host.Stage.TryPresent(ad))
        {
            // The ready ad stays for a later show.
            PostDisplayFailed(rewarded, adUnitId!, new(MediationErrorCode.FullScreenAdAlreadyShowing, "Another full-screen ad is on screen."), info);
            return;
        }
        // Emptied only after the stage accepted the ad, so one load serves one show. It also
        // happens before the events are posted: clearing later could wipe an ad loaded by one of
        // their handlers.
        state.Ready = null;
        Host.Post(() =>
        {
            if (rewarded) RewardedDisplayed?.Invoke(adUnitId!, info);
            else InterstitialDisplayed?.Invoke(adUnitId!, info);
        });
        Host.Post(() =>
        {
            if (rewarded) RewardedRevenuePaid?.Invoke(adUnitId!, info);
            else InterstitialRevenuePaid?.Invoke(adUnitId!, info);
        });
    }

    private void PostDisplayFailed(bool rewarded, string adUnitId, MediationError error, MediationAdInfo info) =>
        Host.Post(() =>
        {
            if (rewarded) RewardedDisplayFailed?.Invoke(adUnitId, error, info);
            else InterstitialDisplayFailed?.Invoke(adUnitId, error, info);
        });

    // ---- banner ------------------------------------------------------------------------------

    /// <summary>Creates (and starts loading) the banner of an ad unit; it stays hidden until shown.</summary>
    public void CreateBanner(string adUnitId, BannerPlacement placement)
    {
        Called("create banner");
        if (string.IsNullOrEmpty(adUnitId)) throw new ArgumentException("No ad unit was given for the banner.", nameof(adUnitId));
        // The replaced banner may still have a load pending; destroying its slot is what silences
        // that load when it completes.
        if (banners.Remove(adUnitId, out var old)) old.Destroy();
        var slot = Host.Stage.AddBanner(new BannerSlot(Host.Stage, SourceName, adUnitId, placement, 320, 50, fullWidth: false, showing: false));
        banners[adUnitId] = slot;
        var latency = Latency();
        var filled = Random.NextDouble() < Config.FillRate;
        var info = NewInfo(adUnitId);
        var creative = SampleCreatives.Pick(Random);
        slot.OnClicked = _ => Host.Post(() => BannerClicked?.Invoke(adUnitId, info));
        Host.Schedule(latency, () => Host.Post(() =>
        {
            if (slot.Destroyed) return;
            // The failed slot stays registered but empty. Show and hide still find it, yet only
            // another CreateBanner starts a new load.
            if (!filled) { BannerLoadFailed?.Invoke(adUnitId, new(MediationErrorCode.NoFill, "No ad to show right now.")); return; }
            slot.SetLoaded(creative);
            BannerLoaded?.Invoke(adUnitId, info);
            // Banner revenue is reported once per successful load, whether or not the banner is
            // showing; full-screen ads report theirs on display.
            BannerRevenuePaid?.Invoke(adUnitId, info);
        }));
    }

    public void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a)
    {
        // Channels are held within 0 to 1, so 1.2 becomes 1 and -0.1 becomes 0. A unit without a
        // banner is ignored.
        if (banners.TryGetValue(adUnitId, out var slot)) slot.Background = (Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1), Math.Clamp(a, 0, 1));
    }

    /// <summary>Shows the banner once it has loaded; a banner never created stays absent.</summary>
    public void ShowBanner(string adUnitId)
    {
        Called("show banner");
        // A null ad unit is looked up as an empty one, which CreateBanner refuses as a key, so
        // nothing is found and the call has no effect.
        if (banners.TryGetValue(adUnitId ?? "", out var slot)) slot.SetShowing(true);
    }

    public void HideBanner(string adUnitId)
    {
        Called("hide banner");
        // Hiding keeps the slot and its ad, so a later ShowBanner needs no new load.
        if (banners.TryGetValue(adUnitId ?? "", out var slot)) slot.SetShowing(false);
    }

    internal BannerSlot? FindBanner(string adUnitId) => banners.GetValueOrDefault(adUnitId);

    /// <summary>
    /// Callers index the result by the format's numeric value, so the enum's values must run from 0
    /// without gaps.
    /// </summary>
    private static string[] Named(string prefix) => Enum.GetValues<FullScreenFormat>().Select(f => prefix + f).ToArray();

    /// <summary>
    /// Draws the network first and the revenue second; swapping them would change what a seeded run
    /// produces. Revenue is rounded to six decimals, so 0.01234567 becomes 0.012346.
    /// </summary>
    private MediationAdInfo NewInfo(string adUnitId) =>
        new(adUnitId, Networks[Random.Index(Networks.Length)], Math.Round(Random.Range(0.0005, 0.02), 6));

    private sealed class UnitState
    {
        public bool Loading;
        public ReadyAd? Ready;
    }

    /// <summary>
    /// Keeps the info announced at load together with its creative, so the display, click, hide and
    /// revenue events name the same network and amount.
    /// </summary>
    private sealed record ReadyAd(MediationAdInfo Info, AdCreative Creative);
}
