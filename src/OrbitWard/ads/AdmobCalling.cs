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

    public void ShowBottomAdmobBanner_High() => Log.Info("Ads: ShowBottomAdmobBanner_High requested");
    public void ShowMediumBanner() => Log.Info("Ads: ShowMediumBanner requested");
    public void HideMediumBanner() => Log.Info("Ads: HideMediumBanner requested");
    public void HideBottomAdmobBanner_High() => Log.Info("Ads: HideBottomAdmobBanner_High requested");
    public void ShowAppOpenAdIfAvailable() => Log.Info("Ads: ShowAppOpenAdIfAvailable requested");

    internal static void ResetStatics() => _instance = null;
}
