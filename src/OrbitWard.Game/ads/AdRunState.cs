using OrbitWard.Sdks.Ads;

namespace OrbitWard;

/// <summary>The ad components' state that outlives scenes; a new run starts from these values.</summary>
internal sealed class AdRunState
{
    /// <summary>The first app-open ad of the run was shown.</summary>
    public bool AppOpenShownOnce;
    /// <summary>The medium banner's view (<see cref="AdmobCalling.bannerView"/>).</summary>
    public BannerView? MediumBanner;
}
