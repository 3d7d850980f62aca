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

    public static double? DefaultAutoClose(GameEngine engine) => DefaultAutoClose(engine.Clock);

    public static double? DefaultAutoClose(IClock clock) => clock is ManualClock ? 1 : null;

    /// <summary>One setting the run cannot use as given: the value given, the warning that names it, and the value used instead.</summary>
    public sealed record Problem(string Key, JsonNode? Given, string Warning, JsonNode Used)
    {
        /// <summary>The key and what it was given, for one line; a secret's value is never shown, only its kind.</summary>
        public string Described
        {
            get
            {
                if (SecretKeys.Any(k => Key == "ads." + k)) return $"{Key} (not text)";
                var text = Given?.ToJsonString() ?? "null";
                return $"{Key} ({(text.Length > 40 ? text[..40] + "…" : text)})";
            }
        }
    }

    /// <summary>The settings as the game uses them, each warning on the log.</summary>
    public static AdSettings Read(GameEngine engine)
    {
        var problems = new List<Problem>();
        var settings = Check(engine.Settings, DefaultAutoClose(engine), problems);
        foreach (var problem in problems) Log.Warning(problem.Warning);
        return settings;
    }

    /// <summary>
    /// The one rule for what a run can use: the settings as the game uses them, and every value it could not use (with
    /// what it used instead) added to <paramref name="problems"/>. A recording writes the used values, and a replay whose
    /// settings have a problem was written by no recorder.
    /// </summary>
    public static AdSettings Check(EngineSettings s, double? autoCloseFallback, List<Problem> problems)
    {
        Group(s, "ads", problems);
        Group(s, "analytics", problems);
        var ads = new AdConfig
        {
            FillRate = Number(s, "ads.fillRate", 1, 0, 1, problems),
            LoadSeconds = Number(s, "ads.loadSeconds", 0.5, 0, 600, problems),
            RewardedSeconds = Number(s, "ads.rewardedSeconds", 5, 0, 600, problems),
            AutoCloseSeconds = AutoClose(s, autoCloseFallback, problems),
        };
        return new AdSettings
        {
            Ads = ads,
            SdkKey = Text(s, "ads.sdkKey", problems),
            BannerAdUnitId = Text(s, "ads.bannerAdUnitId", problems),
            InterstitialAdUnitId = Text(s, "ads.interstitialAdUnitId", problems),
            RewardedAdUnitId = Text(s, "ads.rewardedAdUnitId", problems),
            AppOpenAdUnitId = Text(s, "ads.appOpenAdUnitId", problems),
            TopBannerAdUnitId = Text(s, "ads.topBannerAdUnitId", problems),
            MediumBannerAdUnitId = Text(s, "ads.mediumBannerAdUnitId", problems),
            Dependencies = Status(s, "analytics.dependencies", problems),
        };
    }

    // A group given as something else holds no setting: every one in it takes its default.
    private static void Group(EngineSettings s, string key, List<Problem> problems)
    {
        if (s.Find(key) is { } node and not JsonObject)
            problems.Add(new Problem(key, node, $"The setting {key} must be a group of settings; its settings take their defaults.", new JsonObject()));
    }

    private static double Number(EngineSettings s, string key, double fallback, double min, double max, List<Problem> problems)
    {
        if (!s.Has(key)) return fallback;
        var d = s.GetDoubleOrNull(key);
        if (d is null || d < min || d > max)
        {
            problems.Add(new Problem(key, s.Find(key), $"The setting {key} must be a number from {min} to {max}; using {fallback}.", JsonValue.Create(fallback)));
            return fallback;
        }
        return d.Value;
    }

    private static double? AutoClose(EngineSettings s, double? fallback, List<Problem> problems)
    {
        const string key = AutoCloseKey;
        if (!s.Has(key)) return fallback;
        if (string.Equals(s.GetStringOrNull(key), "none", StringComparison.OrdinalIgnoreCase)) return null;
        var d = s.GetDoubleOrNull(key);
        if (d is null || d < 0)
        {
            problems.Add(new Problem(key, s.Find(key),
                $"The setting {key} must be a number of seconds from 0 up, or \"none\"; using {(fallback is { } f ? f + " s" : "none")}.",
                fallback is { } seconds ? JsonValue.Create(seconds) : JsonValue.Create("none")));
            return fallback;
        }
        return d;
    }

    private static string Text(EngineSettings s, string key, List<Problem> problems)
    {
        var text = s.GetStringOrNull(key);
        if (text is null && s.Has(key)) problems.Add(new Problem(key, s.Find(key), $"The setting {key} must be text; it is left empty.", JsonValue.Create("")));
        return text ?? "";
    }

    private static DependencyStatus Status(EngineSettings s, string key, List<Problem> problems)
    {
        var text = s.GetStringOrNull(key);
        if (text is null)
        {
            if (s.Has(key))
                problems.Add(new Problem(key, s.Find(key), $"The setting {key} must be text (\"available\" or a missing dependency); using available.", JsonValue.Create("available")));
            return DependencyStatus.Available;
        }
        if (Enum.TryParse<DependencyStatus>(text, ignoreCase: true, out var status) && Enum.IsDefined(status)) return status;
        problems.Add(new Problem(key, s.Find(key), $"The setting {key} names no dependency status ({text}); the check reports {DependencyStatus.UnavailableOther}.",
            JsonValue.Create("unavailableOther")));
        return DependencyStatus.UnavailableOther;
    }
}
