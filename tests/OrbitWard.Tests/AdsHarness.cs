using OrbitWard.Engine;
using OrbitWard.Sdks;

namespace OrbitWard.Tests;

/// <summary>
/// A run with the game's ad components: either booted into the game or in a bare scene that holds only the ad
/// components (no game manager). Settings go in as the data folder's settings.json.
/// </summary>
public sealed class AdsHarness : IDisposable
{
    public const string AdsOnlyScene = "AdsOnly";

    public AdsHarness(string adsSettings = "{}", int seed = 1, string analytics = "{}")
    {
        Game = new GameFixture(seed, settingsJson: $"{{\"ads\": {adsSettings}, \"analytics\": {analytics}}}");
    }

    public GameFixture Game { get; }
    public GameEngine Engine => Game.Engine;
    public HeadlessHost Host => Game.Host;
    public GameSdks Sdks => Engine.Game.Sdks;
    public AdStage Stage => Sdks.Host.Stage;
    public AdmobCalling Admob => AdmobCalling._instance!;
    public MaxMediation Mediation => MaxMediation.Instance!;

    /// <summary>A scene of only the two run-wide ad components, so a reward finds no game manager.</summary>
    public void BootAdsOnly(bool withMediation = true)
    {
        Engine.Scenes.Catalog.Add(AdsOnlyScene, scene => AdComponents.Create(scene, withMediation));
        Engine.Scenes.LoadNow(AdsOnlyScene);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 6000) => Host.RunUntil(condition, maxFrames);

    /// <summary>Frames until the mediation SDK has started and both full-screen ads are ready.</summary>
    public void WaitForMediationAds()
    {
        Assert.True(RunUntil(() => Mediation.isReadyInterstitial() && Mediation.HasRewarded()), "the mediated ads never loaded");
    }

    public int CountCalls(string call) => Sdks.Mediation.CallLog.Count(c => c == call);

    public void Dispose() => Game.Dispose();
}
