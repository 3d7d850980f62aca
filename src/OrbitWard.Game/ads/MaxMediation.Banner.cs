/*
 * Creates one banner through the mediation SDK and reacts to what the SDK reports about it.
 * InitializeBannerAds attaches the handlers and requests the banner; a load event then leads to
 * ShowBanner, while failures, clicks and revenue are only logged. The SDK calls are wrapped, so an
 * exception ends as a log line.
 */
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Sdks;
using OrbitWard.Sdks.Mediation;

namespace OrbitWard;

/// <summary>The mediated banner: created at the top-left on black, shown whenever it loads.</summary>
public sealed partial class MaxMediation
{
    public void InitializeBannerAds()
    {
        try
        {
            var sdk = Sdk;
            // The handlers go on before CreateBanner, so a load event raised during that call is
            // not missed.
            sdk.BannerLoaded += OnBannerAdLoadedEvent;
            sdk.BannerLoadFailed += OnBannerAdFailedEvent;
            sdk.BannerClicked += OnBannerAdClickedEvent;
            sdk.BannerRevenuePaid += OnBannerAdRevenuePaidEvent;
            sdk.CreateBanner(BannerAdUnitId, BannerPlacement.TopLeft);
            sdk.SetBannerBackgroundColor(BannerAdUnitId, 0f, 0f, 0f, 1f);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    public void ShowBanner() => Guarded(() => Sdk.ShowBanner(BannerAdUnitId));

    public void HideBanner() => Guarded(() => Sdk.HideBanner(BannerAdUnitId));

    /// <summary>
    /// Runs on each load event, so a banner hidden by HideBanner is shown again by the next one.
    /// </summary>
    private void OnBannerAdLoadedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        Log.Info("Banner ad loaded");
        ShowBanner();
    }

    private void OnBannerAdFailedEvent(string adUnitId, MediationError errorInfo) =>
        Log.Info("Banner ad failed to load with error code: " + CodeName(errorInfo.Code));

    private void OnBannerAdClickedEvent(string adUnitId, MediationAdInfo adInfo) => Log.Info("Banner ad clicked");

    private void OnBannerAdRevenuePaidEvent(string adUnitId, MediationAdInfo adInfo) => Log.Info("Banner ad revenue paid");
}
