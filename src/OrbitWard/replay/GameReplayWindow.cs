/*
 * Loads a recorded run, plays it through a WindowHost and writes the outcome to the output. The
 * exit code is 2 when the file cannot be loaded and 1 when the player reports a divergence. It is
 * 0 otherwise, which includes a window closed before the recording ended.
 */
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>`--replay FILE --window`: the recorded run in the window, in real time, on a scratch copy of its store.</summary>
public static class GameReplayWindow
{
    public static int Run(string path, TextWriter output, TextWriter errors)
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
            var host = new WindowHost(engine, $"{GameApp.Title} replay", null, null) { Playback = new WindowReplayPlayback(player), Icon = GameIcon.Make(GameIcon.WindowSize) };
            host.Run(() => { });
            // A divergence takes priority over the finished and closed-early messages, since it
            // also decides the exit code below.
            if (player.Divergence is { } d) output.WriteLine(d.ToString());
            else output.WriteLine(player.Finished
                ? $"Replay done: {player.NextFrame} frames, {observer.Games} game{(observer.Games == 1 ? "" : "s")}; it matches the recording."
                : $"Replay closed at frame {player.NextFrame} of {file.FrameCount}.");
            return player.Divergence is null ? 0 : 1;
        }
        finally
        {
            // The player is disposed when the try block ends, so it goes before the engine it was
            // built on.
            engine.Dispose();
            scratch.Dispose();
        }
    }
}
