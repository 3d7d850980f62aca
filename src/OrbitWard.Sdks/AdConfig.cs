namespace OrbitWard.Sdks;

/// <summary>How the simulated ad networks behave: fill, latency, the rewarded countdown, closing by themselves.</summary>
public sealed record AdConfig
{
    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;
    /// <summary>Mean seconds a load takes; each load draws between 0.6 and 1.4 times it.</summary>
    public double LoadSeconds { get; init; } = 0.5;
    /// <summary>The rewarded ad's countdown; the reward comes, and the ad may be closed, when it has run.</summary>
    public double RewardedSeconds { get; init; } = 5;
    /// <summary>A full-screen ad closes itself this long after it may be closed; null waits for the player.</summary>
    public double? AutoCloseSeconds { get; init; }

    /// <summary>The same settings with every value brought into its range.</summary>
    public AdConfig Sanitized() => this with
    {
        FillRate = double.IsFinite(FillRate) ? Math.Clamp(FillRate, 0, 1) : 1,
        LoadSeconds = double.IsFinite(LoadSeconds) && LoadSeconds >= 0 ? LoadSeconds : 0.5,
        RewardedSeconds = double.IsFinite(RewardedSeconds) && RewardedSeconds >= 0 ? RewardedSeconds : 5,
        AutoCloseSeconds = AutoCloseSeconds is { } a && double.IsFinite(a) && a >= 0 ? a : null,
    };
}
