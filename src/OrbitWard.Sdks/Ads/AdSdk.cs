namespace OrbitWard.Sdks.Ads;

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum AdOrientation { Portrait, Landscape }

/// <summary>A banner size in density-independent pixels; the smart size spans the screen's width.</summary>
public readonly record struct AdSize(int Width, int Height, bool FullWidth = false)
{
    public static AdSize SmartBanner { get; } = new(320, 50, FullWidth: true);
    public static AdSize MediumRectangle { get; } = new(300, 250);
}

/// <summary>A request to load an ad; the game sends it with no options.</summary>
public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public sealed record AdError(int Code, string Message)
{
    public string GetMessage() => Message;
}

public sealed record LoadAdError(int Code, string Message)
{
    public const int NoFill = 3;
    public const int NotInitialized = 7;
    public const int InvalidRequest = 1;
    public string GetMessage() => Message;
}

/// <summary>What an ad earned: value in millionths of the currency unit.</summary>
public sealed record AdValue(string CurrencyCode, long Value);

public sealed record InitializationStatus(bool Ready);

/// <summary>
/// The ad SDK: initialise with a callback; app-open ads and banner views. Every callback and notification reaches
/// the game on the main thread.
/// </summary>
public sealed class AdSdk : AdNetworkSdk
{
    public const string SourceName = "ads";

    private readonly Dictionary<string, BannerView> viewsByUnit = new();
    private bool initializeRequested;

    public AdSdk(SdkHost host, AdConfig config) : base(host, config, 0x5A7E, SourceName) { }

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the SDK; the callback runs once, on the main thread.</summary>
    public void Initialize(Action<InitializationStatus> onInitialized)
    {
        if (initializeRequested) return;
        initializeRequested = true;
        var host = Host;
        host.Schedule(Latency(), () => host.Post(() =>
        {
            IsInitialized = true;
            onInitialized?.Invoke(new InitializationStatus(true));
        }));
    }

    public void LoadAppOpenAd(string adUnitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var random = Random;
        var latency = Latency();
        var filled = random.NextDouble() < Config.FillRate;
        var creative = SampleCreatives.Pick(random);
        var value = new AdValue("USD", (long)random.Range(500, 20000));
        var host = Host;
        host.Schedule(latency, () => host.Post(() =>
        {
            if (string.IsNullOrEmpty(adUnitId)) callback(null, new LoadAdError(LoadAdError.InvalidRequest, "The ad unit is empty."));
            else if (!IsInitialized) callback(null, new LoadAdError(LoadAdError.NotInitialized, "The ad SDK has not started yet."));
            else if (!filled) callback(null, new LoadAdError(LoadAdError.NoFill, "No fill."));
            else callback(new AppOpenAd(this, creative, value), null);
        }));
    }

    /// <summary>A banner view for an ad unit; a newer view of the same ad unit takes the older one's place on screen.</summary>
    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Called(Calls.CreateBannerView[(int)position]);
        if (viewsByUnit.Remove(adUnitId ?? "", out var old)) old.Retire();
        var view = new BannerView(this, adUnitId ?? "", size, position);
        viewsByUnit[adUnitId ?? ""] = view;
        return view;
    }

    internal void Forget(BannerView view)
    {
        if (viewsByUnit.TryGetValue(view.AdUnitId, out var current) && ReferenceEquals(current, view)) viewsByUnit.Remove(view.AdUnitId);
    }

    /// <summary>The call names with a position in them, made once: banners are shown and hidden all through a run.</summary>
    internal static class Calls
    {
        public static readonly string[] CreateBannerView = Named("create banner view ");
        public static readonly string[] ShowBanner = Named("show banner ");
        public static readonly string[] HideBanner = Named("hide banner ");

        private static string[] Named(string prefix) => Enum.GetValues<AdPosition>().Select(p => prefix + p).ToArray();
    }
}

/// <summary>A loaded app-open ad, shown at most once.</summary>
public sealed class AppOpenAd
{
    private readonly AdSdk sdk;
    private readonly AdCreative creative;
    private readonly AdValue value;
    private bool shown;

    internal AppOpenAd(AdSdk sdk, AdCreative creative, AdValue value)
    {
        this.sdk = sdk;
        this.creative = creative;
        this.value = value;
    }

    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;

    public void Show()
    {
        var host = sdk.Host;
        sdk.Called("show app open");
        if (shown)
        {
            host.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "This ad has already been shown.")));
            return;
        }
        var ad = new FullScreenAd(host.Stage, FullScreenFormat.AppOpen, AdSdk.SourceName, creative, 0, sdk.Config.AutoCloseSeconds);
        ad.OnClosed = _ => host.Post(() => OnAdFullScreenContentClosed?.Invoke());
        if (!host.Stage.TryPresent(ad))
        {
            host.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(2, "Another full-screen ad is on screen.")));
            return;
        }
        shown = true;
        host.Post(() => OnAdFullScreenContentOpened?.Invoke());
        host.Post(() => OnAdImpressionRecorded?.Invoke());
        host.Post(() => OnAdPaid?.Invoke(value));
    }
}

/// <summary>
/// A banner view: load a request into it; once loaded it shows itself unless hidden. Show, hide and destroy work at
/// any time; a destroyed view stays destroyed.
/// </summary>
public sealed class BannerView
{
    private readonly AdSdk sdk;
    private readonly BannerSlot slot;
    private bool loading;

    internal BannerView(AdSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        slot = sdk.Host.Stage.AddBanner(new BannerSlot(sdk.Host.Stage, AdSdk.SourceName, adUnitId, ToPlacement(position), size.Width, size.Height, size.FullWidth, showing: true));
        slot.OnClicked = _ =>
        {
            // A sample ad has no landing page: the user is "back" at once.
            sdk.Host.Post(() => OnAdFullScreenContentOpened?.Invoke());
            sdk.Host.Post(() => OnAdFullScreenContentClosed?.Invoke());
        };
    }

    internal string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed => slot.Destroyed;
    /// <summary>Whether the player can see it now.</summary>
    public bool IsVisible => slot.Visible;
    internal BannerSlot Slot => slot;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) throw new InvalidOperationException("The banner view has been destroyed.");
        if (loading) return;
        loading = true;
        var random = sdk.Random;
        var latency = sdk.Latency();
        var filled = random.NextDouble() < sdk.Config.FillRate;
        var creative = SampleCreatives.Pick(random);
        var host = sdk.Host;
        host.Schedule(latency, () => host.Post(() =>
        {
            loading = false;
            if (IsDestroyed) return;
            if (!filled) { OnBannerAdLoadFailed?.Invoke(new LoadAdError(LoadAdError.NoFill, "No fill.")); return; }
            slot.SetLoaded(creative);
            OnBannerAdLoaded?.Invoke();
        }));
    }

    public void Show()
    {
        sdk.Called(AdSdk.Calls.ShowBanner[(int)Position]);
        if (IsDestroyed) throw new InvalidOperationException("The banner view has been destroyed.");
        slot.SetShowing(true);
    }

    public void Hide()
    {
        sdk.Called(AdSdk.Calls.HideBanner[(int)Position]);
        if (IsDestroyed) throw new InvalidOperationException("The banner view has been destroyed.");
        slot.SetShowing(false);
    }

    public void Destroy()
    {
        slot.Destroy();
        sdk.Forget(this);
    }

    internal void Retire() => slot.Destroy();

    private static BannerPlacement ToPlacement(AdPosition position) => position switch
    {
        AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => position == AdPosition.TopLeft ? BannerPlacement.TopLeft : BannerPlacement.Top,
        AdPosition.BottomRight => BannerPlacement.BottomRight,
        _ => BannerPlacement.Bottom,
    };
}
