using System.CommandLine;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Engine.Raylib;

namespace OrbitWard;

/// <summary>
/// A run of the game: a replay played back, or the game itself, headless or in the window, on its data folder (held
/// by one copy at a time) with its recording, saved however it ends.
/// </summary>
internal static class GameRun
{
    /// <summary>Why a file named on the command line could not be read, in words rather than the runtime's.</summary>
    internal static string ReadProblem(Exception e, string path) => e switch
    {
        _ when Directory.Exists(path) => "it is a folder; name the script file in it",
        FileNotFoundException or DirectoryNotFoundException => "there is no such file",
        UnauthorizedAccessException => "it may not be read (permission denied)",
        _ => e.Message,
    };

    public static int Run(ParseResult parse, CommandLineOptions line)
    {
        if (parse.GetValue(line.Replay) is { } replayFile)
            return parse.GetValue(line.Window)
                ? GameReplayWindow.Run(replayFile.FullName, Console.Out, Console.Error, parse.GetValue(line.Seconds))
                : GameReplays.RunHeadless(replayFile.FullName, Console.Out, Console.Error);
        GameAudio.RenderEffectsInBackground();
        string? homeNote = null;
        string folder;
        try { folder = parse.GetValue(line.DataDir)?.FullName ?? GameApp.DefaultDataFolder(out homeNote); }
        catch (DataFolderUnknownException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        List<ScriptEvent>? script = null;
        if (parse.GetValue(line.Input) is { } inputFile)
        {
            try { script = InputScript.Load(inputFile.FullName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InputScriptException)
            {
                Console.Error.WriteLine(e is InputScriptException ? e.Message : $"Cannot read the input script {inputFile.FullName}: {ReadProblem(e, inputFile.FullName)}");
                return 2;
            }
        }
        var headless = parse.GetValue(line.Headless);
        var seconds = parse.GetValue(line.Seconds);
        if (DataFolderGuard.NotAFolder(folder) is { } notAFolder)
        {
            Console.Error.WriteLine(notAFolder);
            return 1;
        }
        // Held until the process ends, however it ends.
        if (!DataFolderGuard.TryTake(folder, out var folderLock))
        {
            Console.Error.WriteLine(DataFolderGuard.AlreadyRunning(folder));
            if (!headless) RefusalWindow.Show(DataFolderGuard.AlreadyRunning(folder), seconds ?? 10, script);
            return DataFolderGuard.AlreadyRunningExitCode;
        }
        using var heldLock = folderLock;
        IClock clock = headless ? new ManualClock() : new StopwatchClock();
        // A run without a seed draws one, so its replay can draw the same numbers.
        var seed = parse.GetValue(line.Seed) ?? Random.Shared.Next();
        Logger? earlyLog = null;
        EngineSettings? settings = null;
        GameEngine MakeEngine() => GameApp.CreateEngine(new EngineOptions
        {
            DataFolder = folder,
            LogFileName = GameApp.LogFileName,
            Seed = seed,
            // A long game must not keep every log line in memory; only tests read the capture.
            CaptureLog = false,
            Clock = clock,
            Logger = earlyLog,
            Settings = settings,
            SettingsDefaults = DesktopPreferences.SettingsLayer(),
        });
        // The window opens first, its first picture on screen before the engine, store and recording are made: all it
        // reads is the graphics settings. Its log lines wait for the engine's log file. The engine (its store, its
        // settings, the desktop's preferences) is made on a worker meanwhile: the two need nothing of each other,
        // and the first frame waits for both.
        Task<GameEngine>? making = null;
        OpenedWindow? opened = null;
        WindowUnavailableException? noDisplay = null;
        if (!headless)
        {
            earlyLog = new Logger { Capture = false, HoldUntilFileOpens = true };
            GameApp.PrepareAhead(earlyLog);
            settings = EngineSettings.Load(EngineSettings.DefaultFiles(folder), earlyLog);
            var multisampling = GraphicsSettings.TryParse(parse.GetValue(line.Multisampling), out var chosen) ? chosen : GraphicsSettings.Read(settings, earlyLog);
            making = Task.Run(MakeEngine);
            var design = new EngineOptions();
            try { opened = OpenedWindow.Open(GameApp.Title, design.ScreenWidth, design.ScreenHeight, multisampling, clock, earlyLog); }
            catch (WindowUnavailableException e) { noDisplay = e; }
        }
        // A fault making the engine comes out here as itself, as it would have on this thread.
        using var engine = making?.GetAwaiter().GetResult() ?? MakeEngine();
        engine.MakeCurrent();
        Log.Info($"OrbitWard started; data folder {folder}");
        if (heldLock?.Warning is { } lockWarning) Log.Warning(lockWarning);
        if (homeNote is not null) Log.Warning(homeNote);
        var recording = GameReplays.StartRecording(engine, folder, seed, parse.GetValue(line.Scene));
        using var signals = QuitSignals.Listen(engine);
        // A fault on another thread ends the process; the player's pending writes are saved first all the same.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Not the Log facade: that follows the engine of the current thread, and this is another one.
            if (e.ExceptionObject is Exception fault) engine.Logger.Error("OrbitWard stopped after a fault", fault);
            else engine.Logger.Error($"OrbitWard stopped after a fault: {e.ExceptionObject}");
            engine.Store.Save();
        };
        var noWindow = false;
        var ran = GameApp.RunGuarded(engine, () =>
        {
            if (headless)
            {
                var host = new HeadlessHost(engine, script);
                GameApp.Boot(engine, parse.GetValue(line.Scene));
                if (seconds is { } s) host.RunFor(s);
                else while (!engine.Application.QuitRequested) host.RunFrame();
            }
            else
            {
                if (noDisplay is not null)
                {
                    Log.Error(noDisplay.Message);
                    noWindow = true;
                }
                else new WindowHost(engine, GameApp.Title, script, seconds) { Icon = GameIcon.Make(GameIcon.WindowSize), Opened = opened }
                    .Run(() => GameApp.Boot(engine, parse.GetValue(line.Scene)));
            }
        });
        // Pending SDK work (analytics batches) goes out after a fault too.
        GameSdks.FlushOnQuit(engine);
        // The recording ends with the run, faulted or not: it is how a fault is found again.
        recording?.Finish();
        if (!ran || noWindow) return 1;
        Log.Info("OrbitWard quit normally.");
        return 0;
    }
}
