using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>What scene buttons call to reach the ads; it forwards to the two ad components and adds nothing.</summary>
public sealed class CallAds : Behaviour
{
    public void AdmobShowBanner()
    {
        MaxMediation.Instance!.ShowBanner();
        AdmobCalling._instance!.ShowBottomAdmobBanner_High();
    }

    public void HideBaner() => AdmobCalling._instance!.HideBottomAdmobBanner_High();

    public void AdMobSecondBanner() => AdmobCalling._instance!.ShowMediumBanner();

    public void HideSecondBanner() => AdmobCalling._instance!.HideMediumBanner();

    public void AdMobShowIntestetial() => MaxMediation.Instance!.ShowInterstitial();

    public void AdMobRewarded() => MaxMediation.Instance!.ShowRewardedAd();

    public void AdMobRewardedInterstitial() => MaxMediation.Instance!.ShowRewardedAd();

    public void AppOpenAd() => AdmobCalling._instance!.ShowAppOpenAdIfAvailable();
}
