using OrbitWard.Engine;
using OrbitWard.Engine.Raylib;

namespace OrbitWard;

/// <summary>`--replay FILE --window`: the recorded run in the window, in real time, on a scratch copy of its store.</summary>
public static class GameReplayWindow
{
    /// <param name="seconds">Closes the window after this many seconds of it (a measured load); null runs until closed.</param>
    public static int Run(string path, TextWriter output, TextWriter errors, double? seconds = null)
    {
        ReplayFile file;
        try { file = GameReplays.Load(path); }
        catch (ReplayFileException e)
        {
            errors.WriteLine($"Cannot replay {path}: {e.Message}");
            return 2;
        }
        var (engine, scratch) = GameReplays.CreateReplayEngine(file, echoLog: false);
        try
        {
            var observer = new GameRunObserver
            {
                GameOver = (score, high, coins) => output.WriteLine($"Game over: score {score}, high score {high}, coins {coins}"),
            };
            using var player = new ReplayPlayer(engine, file, observer);
            var host = new WindowHost(engine, $"{GameApp.Title} replay", null, seconds) { Playback = new WindowReplayPlayback(player), Icon = GameIcon.Make(GameIcon.WindowSize) };
            try { host.Run(() => { }); }
            catch (WindowUnavailableException e)
            {
                // No display: said as the game's own window run says it, and the replay file is left as it was.
                errors.WriteLine(e.Message);
                return 1;
            }
            if (host.FrameRate is { } fps) output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Drawn at {fps:F1} fps"));
            if (player.Divergence is { } d) output.WriteLine(d.ToString());
            else output.WriteLine(player.Finished
                ? $"Replay done: {player.NextFrame} frames, {observer.Games} game{(observer.Games == 1 ? "" : "s")}; it matches the recording."
                : $"Replay closed at frame {player.NextFrame} of {file.FrameCount}.");
            return player.Divergence is null ? 0 : 1;
        }
        finally
        {
            engine.Dispose();
            scratch.Dispose();
        }
    }
}
