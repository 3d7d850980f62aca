using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>Placeholder for the ad SDK's component until the advertising issue replaces it: it only logs what it is asked.</summary>
public sealed class AdmobCalling : Behaviour
{
    /// <summary>The most recently enabled copy: the latest instance wins.</summary>
    public static AdmobCalling? _instance;

    protected override void OnEnable()
    {
        SceneObject.KeepAcrossSceneLoads();
        _instance = this;
    }

    /// <summary>What the banners would show now, so callers can be checked without a real SDK.</summary>
    public bool TopBannerShown { get; private set; }
    public bool MediumBannerShown { get; private set; }

    public void ShowBottomAdmobBanner_High()
    {
        TopBannerShown = true;
        Log.Info("Ads: ShowBottomAdmobBanner_High requested");
    }

    public void ShowMediumBanner()
    {
        MediumBannerShown = true;
        Log.Info("Ads: ShowMediumBanner requested");
    }

    public void HideMediumBanner()
    {
        MediumBannerShown = false;
        Log.Info("Ads: HideMediumBanner requested");
    }

    internal static void ResetStatics() => _instance = null;
}
