using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>Placeholder for the ad-mediation component until the advertising issue replaces it: it only logs what it is asked.</summary>
public sealed class MaxMediation : Behaviour
{
    /// <summary>The first live copy; later copies remove their component.</summary>
    public static MaxMediation? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance.IsAlive())
        {
            DestroyImmediate(this);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
    }

    /// <summary>How often each ad was asked for, so callers can be checked without a real SDK.</summary>
    public int InterstitialRequests { get; private set; }
    public int RewardedAdRequests { get; private set; }

    public void ShowInterstitial()
    {
        InterstitialRequests++;
        Log.Info("Ads: ShowInterstitial requested");
    }

    public void ShowRewardedAd()
    {
        RewardedAdRequests++;
        Log.Info("Ads: ShowRewardedAd requested");
    }

    internal static void ResetStatics() => Instance = null;
}
