using System.Runtime.InteropServices;

namespace OrbitWard.Engine;

/// <summary>
/// The polite requests to end a process (SIGTERM from `kill` or a shutdown, SIGINT from Ctrl+C in a terminal, SIGHUP
/// from a logout or a closed terminal) take the same path as closing the window: the frame loop ends and the run quits
/// normally, saving the store and finishing the replay. A second request while that is under way is not held back.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Polite = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly GameEngine engine;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int asked;

    private QuitSignals(GameEngine engine)
    {
        this.engine = engine;
        foreach (var signal in Polite)
        {
            // SIGHUP has no meaning on Windows, where the runtime maps only the console's close and Ctrl+C.
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Takes the signals into <paramref name="engine"/>'s quit path until disposed.</summary>
    public static QuitSignals Listen(GameEngine engine) => new(engine);

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref asked, 1) == 1) return;   // the second one ends the process as the system would
        context.Cancel = true;
        // Not the Log facade: this is the signal's thread, where no engine is current.
        engine.Logger.Info($"Asked to quit ({context.Signal}); quitting normally.");
        engine.Application.Quit();
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
