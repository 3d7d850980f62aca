/*
 * Creates the ad components for a scene build and copies the ad unit identifiers and the key from
 * the run's settings into them; without mediation, only the AdmobCalling one is made.
 */
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The two run-wide ad components, made with their designer values: the key and ad units from settings.json.</summary>
internal static class AdComponents
{
    public static void Create(SceneBuild scene, bool withMediation = true)
    {
        var settings = scene.Engine.Game.Sdks.Settings;
        var admob = new SceneObject(nameof(AdmobCalling)).AddComponent<AdmobCalling>();
        // The field says bottom, but AdmobCalling places this banner at the top, hence the top
        // banner's unit.
        admob.BottomBannerId_High = settings.TopBannerAdUnitId;
        admob.AppOpenId = settings.AppOpenAdUnitId;
        admob.MediumBannerKey = settings.MediumBannerAdUnitId;
        if (!withMediation) return;
        var mediation = new SceneObject(nameof(MaxMediation)).AddComponent<MaxMediation>();
        mediation.MaxSdkKey = settings.SdkKey;
        mediation.BannerAdUnitId = settings.BannerAdUnitId;
        mediation.InterstitialAdUnitId = settings.InterstitialAdUnitId;
        mediation.RewardedAdUnitId = settings.RewardedAdUnitId;
    }
}
