using OrbitWard.Engine;
using OrbitWard.Engine.Raylib;

namespace OrbitWard;

/// <summary>A copy refused because another holds the data folder says why in a window, not only on a console nobody sees.</summary>
internal static class RefusalWindow
{
    public static void Show(string message, double seconds, IEnumerable<ScriptEvent>? script)
    {
        using var engine = AlreadyRunningScene.CreateEngine(message, new StopwatchClock());
        try { new WindowHost(engine, GameApp.Title, script, seconds) { Icon = GameIcon.Make(GameIcon.WindowSize) }.Run(() => engine.Scenes.LoadNow(AlreadyRunningScene.Name)); }
        catch (WindowUnavailableException) { }   // stderr has said it already
    }
}
