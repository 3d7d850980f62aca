namespace OrbitWard.Sdks;

public enum FullScreenFormat { Interstitial, Rewarded, AppOpen }

/// <summary>Where a banner stands on the screen.</summary>
public enum BannerPlacement { Top, TopLeft, Bottom, BottomRight }

/// <summary>An ad's picture content: made up by the SDKs, the same for the same seed.</summary>
public sealed record AdCreative(string Advertiser, string Headline, string Body, string CallToAction, int Hue);

internal static class SampleCreatives
{
    private static readonly AdCreative[] All =
    [
        new("Lumen Tea Co.", "Brew the stars", "Loose-leaf blends picked at night. Free shipping on your first tin.", "SHOP NOW", 28),
        new("Pebble Maps", "Never get lost again", "Offline trail maps for every hike, with elevation and water stops.", "INSTALL", 150),
        new("Kettle & Key", "Cozy puzzle rooms", "Fifty hand-made escape rooms. Play the first ten free.", "PLAY FREE", 265),
        new("Ferrow Bikes", "Ride the whole city", "Light folding bikes that fit under any desk.", "LEARN MORE", 200),
        new("Moss Meals", "Dinner in 12 minutes", "Fresh boxes with everything measured. Skip any week.", "ORDER", 100),
        new("Nimbus Notes", "Think in clouds", "A notebook that links your ideas as you write.", "TRY IT", 320),
    ];

    public static AdCreative Pick(SdkRandom random) => All[random.Index(All.Length)];
}

/// <summary>
/// A full-screen ad on screen. The game draws it and wires its close button to <see cref="Close"/>; a rewarded ad
/// can be closed only once its countdown has run, and grants its reward then.
/// </summary>
public sealed class FullScreenAd
{
    internal Action<FullScreenAd>? OnClosed, OnClicked, OnCountdownEnded;
    private readonly AdStage stage;

    internal FullScreenAd(AdStage stage, FullScreenFormat format, string source, AdCreative creative, double countdownSeconds, double? autoCloseSeconds)
    {
        this.stage = stage;
        Format = format;
        Source = source;
        Creative = creative;
        CountdownSeconds = Math.Max(0, countdownSeconds);
        AutoCloseSeconds = autoCloseSeconds;
    }

    public FullScreenFormat Format { get; }
    /// <summary>Which SDK shows it ("mediation" or "ads"); the card says so.</summary>
    public string Source { get; }
    public AdCreative Creative { get; }
    public double CountdownSeconds { get; }
    /// <summary>Seconds after the ad may be closed that it closes by itself; null waits for the player.</summary>
    public double? AutoCloseSeconds { get; }
    public double ShownAt { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool CountdownDone { get; private set; }

    /// <summary>Whole seconds left on the countdown, rounded up (what the card shows).</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, ShownAt + CountdownSeconds - stage.Now) - 1e-9);
    /// <summary>0 at the show, 1 when the countdown has run.</summary>
    public float Progress => CountdownSeconds <= 0 ? 1f : (float)Math.Clamp((stage.Now - ShownAt) / CountdownSeconds, 0, 1);
    public bool CanClose => IsOpen && (CountdownSeconds <= 0 || CountdownDone);

    /// <summary>The player closes the ad; refused (false) until it may be closed.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        stage.End(this);
        OnClosed?.Invoke(this);
        return true;
    }

    /// <summary>The player pressed the ad itself.</summary>
    public void Click()
    {
        if (IsOpen) OnClicked?.Invoke(this);
    }

    internal void Tick(double now)
    {
        if (!IsOpen) return;
        if (!CountdownDone && CountdownSeconds > 0 && now >= ShownAt + CountdownSeconds - 1e-9)
        {
            CountdownDone = true;
            OnCountdownEnded?.Invoke(this);
        }
        if (AutoCloseSeconds is { } auto && CanClose && now >= ShownAt + CountdownSeconds + auto - 1e-9) Close();
    }
}

/// <summary>A banner the SDKs manage; the game draws the visible ones.</summary>
public sealed class BannerSlot
{
    internal Action<BannerSlot>? OnClicked;
    private readonly AdStage stage;
    private bool loaded, showing, destroyed;

    internal BannerSlot(AdStage stage, string source, string adUnit, BannerPlacement placement, float widthDp, float heightDp, bool fullWidth, bool showing)
    {
        this.stage = stage;
        Source = source;
        AdUnit = adUnit;
        Placement = placement;
        WidthDp = widthDp;
        HeightDp = heightDp;
        FullWidth = fullWidth;
        this.showing = showing;
    }

    public string Source { get; }
    internal string AdUnit { get; }
    public BannerPlacement Placement { get; }
    public float WidthDp { get; }
    public float HeightDp { get; }
    /// <summary>Spans the screen's width whatever <see cref="WidthDp"/> says (the adaptive top banner).</summary>
    public bool FullWidth { get; }
    /// <summary>Red, green, blue, alpha from 0 to 1 behind the creative.</summary>
    public (float R, float G, float B, float A) Background { get; internal set; } = (0.08f, 0.09f, 0.14f, 1f);
    public AdCreative? Creative { get; private set; }
    public bool Visible => loaded && showing && !destroyed;
    public bool Destroyed => destroyed;

    public void Click()
    {
        if (Visible) OnClicked?.Invoke(this);
    }

    internal void SetLoaded(AdCreative creative) { Creative = creative; loaded = true; stage.Touch(); }
    internal void SetShowing(bool value) { if (showing != value) { showing = value; stage.Touch(); } }
    internal void Destroy() { if (!destroyed) { destroyed = true; stage.RemoveBanner(this); } }
}

/// <summary>
/// What the ads put over the game: at most one full-screen ad at a time (whichever SDK shows it) and the banners.
/// Start and end of a full-screen ad are raised on the main thread at once, so the game can pause under it.
/// </summary>
public sealed class AdStage
{
    private readonly ISdkClock clock;
    private readonly List<BannerSlot> banners = new();

    internal AdStage(ISdkClock clock) => this.clock = clock;

    public FullScreenAd? Current { get; private set; }
    public IReadOnlyList<BannerSlot> Banners => banners;
    /// <summary>Goes up on every change of a banner's visibility or content; a drawer redraws only then.</summary>
    public int Revision { get; private set; }
    /// <summary>The frame time of the last tick, which countdowns read.</summary>
    public double Now { get; private set; }

    public event Action<FullScreenAd>? FullScreenStarted;
    public event Action<FullScreenAd>? FullScreenEnded;

    internal bool TryPresent(FullScreenAd ad)
    {
        if (Current is not null) return false;
        Now = Math.Max(Now, clock.RealSeconds);
        ad.ShownAt = Now;
        ad.IsOpen = true;
        Current = ad;
        FullScreenStarted?.Invoke(ad);
        return true;
    }

    internal void End(FullScreenAd ad)
    {
        if (!ReferenceEquals(Current, ad)) return;
        ad.IsOpen = false;
        Current = null;
        FullScreenEnded?.Invoke(ad);
    }

    internal BannerSlot AddBanner(BannerSlot slot)
    {
        banners.Add(slot);
        Touch();
        return slot;
    }

    internal void RemoveBanner(BannerSlot slot)
    {
        banners.Remove(slot);
        Touch();
    }

    internal void Touch() => Revision++;

    internal void Tick(double now)
    {
        Now = now;
        Current?.Tick(now);
    }
}
