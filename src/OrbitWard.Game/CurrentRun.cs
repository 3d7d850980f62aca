using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The current run, as the game's static names (<c>singleton</c>, <c>Instance</c>, <c>_instance</c>, <c>planet</c>,
/// <c>unlock_planets</c>, <c>paused</c>, …) reach it: each is a one-line forwarder through here, so nothing of the game
/// outlives its run's engine. Code with an engine at hand (a component's <c>Engine</c>, a builder's scene) uses that.
/// </summary>
internal static class CurrentRun
{
    /// <summary>The current run's singleton of a type; null with no run.</summary>
    public static T? Get<T>() where T : class => GameEngine.CurrentOrNull?.RunWide.Get<T>();

    public static void Set<T>(T? value) where T : class => GameEngine.Current.RunWide.Set(value);

    public static GameServices Services => GameEngine.Current.Game;
}
