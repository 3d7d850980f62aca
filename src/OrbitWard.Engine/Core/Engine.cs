namespace OrbitWard.Engine;

/// <summary>All engine state of one run. Tests make a fresh one each.</summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? threadCurrent;
    private static Engine? current;

    public static Engine? CurrentOrNull => threadCurrent ?? current;

    public Logger Logger { get; } = new();

    public void Dispose()
    {
        Logger.Dispose();
        if (current == this) current = null;
        if (threadCurrent == this) threadCurrent = null;
    }
}
