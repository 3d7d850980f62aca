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

    public void ShowInterstitial() => Log.Info("Ads: ShowInterstitial requested");
    public void ShowRewardedAd() => Log.Info("Ads: ShowRewardedAd requested");

    internal static void ResetStatics() => Instance = null;
}
