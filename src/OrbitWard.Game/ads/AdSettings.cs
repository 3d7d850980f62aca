using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Sdks;
using OrbitWard.Sdks.Analytics;

namespace OrbitWard;

/// <summary>
/// The "ads" and "analytics" settings. Keys and ad unit identifiers are secrets of the publisher: read here, never
/// logged. A value of the wrong kind or out of range is named in one warning and replaced by its default.
/// </summary>
public sealed record AdSettings
{
    public required AdConfig Ads { get; init; }
    public string SdkKey { get; init; } = "";
    public string BannerAdUnitId { get; init; } = "";
    public string InterstitialAdUnitId { get; init; } = "";
    public string RewardedAdUnitId { get; init; } = "";
    public string AppOpenAdUnitId { get; init; } = "";
    public string TopBannerAdUnitId { get; init; } = "";
    public string MediumBannerAdUnitId { get; init; } = "";
    public DependencyStatus Dependencies { get; init; } = DependencyStatus.Available;

    /// <summary>Seconds a full-screen ad stays once it may be closed, where the settings say nothing: none in the
    /// window, 1 s on a manual clock (headless runs, tests), so unattended runs go on.</summary>
    public const string AutoCloseKey = "ads.autoCloseSeconds";

    /// <summary>The secrets among the settings, under "ads": what a replay must never carry.</summary>
    public static readonly string[] SecretKeys =
        ["sdkKey", "bannerAdUnitId", "interstitialAdUnitId", "rewardedAdUnitId", "appOpenAdUnitId", "topBannerAdUnitId", "mediumBannerAdUnitId"];

    public static double? DefaultAutoClose(GameEngine engine) => engine.Clock is ManualClock ? 1 : null;

    public static AdSettings Read(GameEngine engine)
    {
        var s = engine.Settings;
        var ads = new AdConfig
        {
            FillRate = Number(s, "ads.fillRate", 1, 0, 1),
            LoadSeconds = Number(s, "ads.loadSeconds", 0.5, 0, 600),
            RewardedSeconds = Number(s, "ads.rewardedSeconds", 5, 0, 600),
            AutoCloseSeconds = AutoClose(s, DefaultAutoClose(engine)),
        };
        return new AdSettings
        {
            Ads = ads,
            SdkKey = Text(s, "ads.sdkKey"),
            BannerAdUnitId = Text(s, "ads.bannerAdUnitId"),
            InterstitialAdUnitId = Text(s, "ads.interstitialAdUnitId"),
            RewardedAdUnitId = Text(s, "ads.rewardedAdUnitId"),
            AppOpenAdUnitId = Text(s, "ads.appOpenAdUnitId"),
            TopBannerAdUnitId = Text(s, "ads.topBannerAdUnitId"),
            MediumBannerAdUnitId = Text(s, "ads.mediumBannerAdUnitId"),
            Dependencies = Status(s, "analytics.dependencies"),
        };
    }

    private static double Number(EngineSettings s, string key, double fallback, double min, double max)
    {
        if (!s.Has(key)) return fallback;
        var d = s.GetDoubleOrNull(key);
        if (d is null || d < min || d > max)
        {
            Log.Warning($"The setting {key} must be a number from {min} to {max}; using {fallback}.");
            return fallback;
        }
        return d.Value;
    }

    private static double? AutoClose(EngineSettings s, double? fallback)
    {
        const string key = AutoCloseKey;
        if (!s.Has(key)) return fallback;
        if (string.Equals(s.GetStringOrNull(key), "none", StringComparison.OrdinalIgnoreCase)) return null;
        var d = s.GetDoubleOrNull(key);
        if (d is null || d < 0)
        {
            Log.Warning($"The setting {key} must be a number of seconds from 0 up, or \"none\"; using {(fallback is { } f ? f + " s" : "none")}.");
            return fallback;
        }
        return d;
    }

    private static string Text(EngineSettings s, string key)
    {
        var text = s.GetStringOrNull(key);
        if (text is null && s.Has(key)) Log.Warning($"The setting {key} must be text; it is left empty.");
        return text ?? "";
    }

    private static DependencyStatus Status(EngineSettings s, string key)
    {
        var text = s.GetStringOrNull(key);
        if (text is null)
        {
            if (s.Has(key)) Log.Warning($"The setting {key} must be text (\"available\" or a missing dependency); using available.");
            return DependencyStatus.Available;
        }
        if (Enum.TryParse<DependencyStatus>(text, ignoreCase: true, out var status) && Enum.IsDefined(status)) return status;
        Log.Warning($"The setting {key} names no dependency status ({text}); the check reports {DependencyStatus.UnavailableOther}.");
        return DependencyStatus.UnavailableOther;
    }
}
