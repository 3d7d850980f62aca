using OrbitWard.Engine;
using OrbitWard.Sdks.Ads;

namespace OrbitWard;

/// <summary>
/// The current run's long-lived objects, as the game's singletons and statics reach them: each static name is a
/// one-line forwarder here, so nothing of the game outlives its run's engine.
/// </summary>
internal static class CurrentRun
{
    /// <summary>The current run's object of a type; null with no run.</summary>
    public static T? Get<T>() where T : class => GameEngine.CurrentOrNull?.RunWide.Get<T>();

    public static RunWideObjects Objects => GameEngine.Current.RunWide;

    public static GameRunState State => Objects.State<GameRunState>();
}

/// <summary>The game's plain state that outlives scenes; a new run starts from these values.</summary>
internal sealed class GameRunState
{
    /// <summary>The game is paused (<see cref="GameManager.paused"/>).</summary>
    public bool Paused;
    /// <summary>The chosen planet (<see cref="SelextionManager.planet"/>).</summary>
    public int Planet;
    /// <summary>Which planets are unlocked (<see cref="SelextionManager.unlock_planets"/>).</summary>
    public int[] UnlockPlanets = new int[6];
    /// <summary>The first app-open ad of the run was shown.</summary>
    public bool AppOpenShownOnce;
    /// <summary>The medium banner's view (<see cref="AdmobCalling.bannerView"/>).</summary>
    public BannerView? MediumBanner;
}
