/*
 * Reads the current engine's screen state, where Width and Height are the window's size and
 * Picture is a rectangle of its own.
 */
namespace OrbitWard.Engine.Facades;

/// <summary>Static facade over the current engine's screen.</summary>
public static class Screen
{
    private static ScreenState State => GameEngine.Current.Screen;
    public static int Width => State.WindowWidth;
    public static int Height => State.WindowHeight;
    public static PixelRect Picture => State.Picture;
    public static int SleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }
}
