/*
 * Passes reads and calls on to the state of whichever engine GameEngine.Current returns at that
 * moment, so no engine is remembered between calls.
 */
namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's application state.</summary>
public static class Application
{
    private static ApplicationState State => GameEngine.Current.Application;
    public static bool IsPaused => State.IsPaused;
    public static NetworkReachability InternetReachability => State.InternetReachability;
    public static bool OpenUrl(string url) => State.OpenUrl(url);
    public static void Quit() => State.Quit();
}
