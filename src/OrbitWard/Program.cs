using System.Globalization;
using System.CommandLine;
using OrbitWard;
using OrbitWard.Engine;
using OrbitWard.Engine.Raylib;
using OrbitWard.Engine.Facades;

var dataDirOption = new Option<DirectoryInfo?>("--data-dir")
{
    Description = "Folder for the saved data and the log (default: $XDG_DATA_HOME/orbitward or ~/.local/share/orbitward)",
    Recursive = true,
};
var seedOption = new Option<int?>("--seed") { Description = "Seed for the random numbers, for a repeatable run" };
var headlessOption = new Option<bool>("--headless") { Description = "Run without a window on a manual clock, as fast as possible" };
var secondsOption = new Option<double?>("--seconds")
{
    Description = "Stop after this many seconds of real game time, then quit normally",
    // Our own parse: a failed conversion must be a parse error, never an exception thrown at the validator.
    CustomParser = r =>
    {
        var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0) return s;
        r.AddError($"--seconds must be a positive number of seconds, not '{token}'.");
        return null;
    },
};
// The script's keys: the back key, then the keys the game binds; any other key is named the same way.
Key[] boundKeys = [Key.Space, Key.P, Key.M, Key.Escape, Key.Backspace];
var scriptKeys = string.Join("|", new[] { "back" }.Concat(boundKeys.Select(k => k.ToString().ToLowerInvariant())));
var inputOption = new Option<FileInfo?>("--input")
{
    Description = $"Scripted input, a line per event: '<seconds> tap <x> <y>' (window pixels), 'click <widget name>', 'key {scriptKeys}', " +
        "'pause', 'resume', 'screenshot <file.png>', 'quit'; any other key by its name too ('key f11', 'key a', 'key 0'); " +
        "a # after a space starts a comment",
};
var multisamplingOption = new Option<string?>("--multisampling")
{
    Description = "Window multisampling: auto (off for a software renderer), 4x or off; overrides graphics.multisampling in settings.json",
};
multisamplingOption.Validators.Add(r =>
{
    var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
    if (!GraphicsSettings.TryParse(text, out _)) r.AddError($"--multisampling must be auto, 4x or off, not '{text}'.");
});
var sceneOption = new Option<string?>("--scene")
{
    Description = $"Start at this scene once the run-wide objects exist (development): {string.Join(", ", GameApp.BuildCatalog().Names)}",
};
// Replays: every run is recorded into the data folder's replays/; these play one back.
var replayOption = new Option<FileInfo?>("--replay") { Description = "Play a recorded run back headless at full speed (a line per game over, then a summary)" };
var windowOption = new Option<bool>("--window") { Description = "With --replay: play it back in the window in real time (Space pauses, F fast-forwards)" };

sceneOption.Validators.Add(r =>
{
    var name = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
    var catalog = GameApp.BuildCatalog();
    if (!catalog.Contains(name)) r.AddError($"There is no scene named '{name}'; the scenes are {string.Join(", ", catalog.Names)}.");
});

var root = new RootCommand("OrbitWard: tap the rocks before they reach your planet.")
{
    dataDirOption, seedOption, headlessOption, secondsOption, inputOption, sceneOption, replayOption, windowOption, multisamplingOption,
};
root.Validators.Add(r =>
{
    if (r.GetValue(windowOption) && r.GetValue(replayOption) is null) r.AddError("--window goes with --replay FILE.");
});

var dump = new Command("dump", "Print the saved data as one JSON object (key to integer or text)");
var storeCommand = new Command("store", "Read the saved data") { dump };
root.Subcommands.Add(storeCommand);

var iconsTarget = new Argument<FileSystemInfo>("target")
{
    Description = "A folder to write SIZExSIZE/apps/io.orbitward.OrbitWard.png into, or a file ending in .ico (Windows) or .icns (macOS)",
};
var icons = new Command("icons", "Write the game's icon: PNG files in the icon-theme layout for a desktop entry, or one .ico or .icns file") { iconsTarget };
root.Subcommands.Add(icons);
icons.SetAction(parse =>
{
    var target = parse.GetRequiredValue(iconsTarget).FullName;
    try
    {
        var packed = Path.GetExtension(target).ToLowerInvariant() switch
        {
            ".ico" => IconFiles.Ico(),
            ".icns" => IconFiles.Icns(),
            _ => null,
        };
        if (packed is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target + ".tmp", packed);
            File.Move(target + ".tmp", target, overwrite: true);
            Console.Out.WriteLine(target);
            return 0;
        }
        foreach (var size in GameIcon.DesktopSizes)
        {
            var dir = Path.Combine(target, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, GameApp.AppId + ".png");
            PngFile.Write(GameIcon.Make(size), file);
            Console.Out.WriteLine(file);
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Cannot write the icons to {target}: {e.Message}");
        return 1;
    }
    return 0;
});

// Only reads: the JSON alone on standard output, every message on standard error.
dump.SetAction(parse =>
{
    var folder = parse.GetValue(dataDirOption)?.FullName ?? GameApp.DefaultDataFolder();
    if (DataFolderGuard.NotAFolder(folder) is { } notAFolder)
    {
        Console.Error.WriteLine(notAFolder);
        return 1;
    }
    using var store = KeyValueStore.OpenForReading(folder, out var problem, out var skipped);
    if (store is null)
    {
        Console.Error.WriteLine(problem);
        return 1;
    }
    if (skipped.Count > 0) Console.Error.WriteLine($"Skipped {skipped.Count} unreadable entries: {string.Join(", ", skipped)}.");
    Console.Out.WriteLine(store.DumpJson());
    return 0;
});

root.SetAction(parse =>
{
    if (parse.GetValue(replayOption) is { } replayFile)
        return parse.GetValue(windowOption)
            ? GameReplayWindow.Run(replayFile.FullName, Console.Out, Console.Error, parse.GetValue(secondsOption))
            : GameReplays.RunHeadless(replayFile.FullName, Console.Out, Console.Error);
    GameAudio.RenderEffectsInBackground();
    var folder = parse.GetValue(dataDirOption)?.FullName ?? GameApp.DefaultDataFolder();
    List<ScriptEvent>? script = null;
    if (parse.GetValue(inputOption) is { } inputFile)
    {
        try { script = InputScript.Load(inputFile.FullName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InputScriptException)
        {
            Console.Error.WriteLine(e is InputScriptException ? e.Message : $"Cannot read the input script {inputFile.FullName}: {e.Message}");
            return 2;
        }
    }
    var headless = parse.GetValue(headlessOption);
    var seconds = parse.GetValue(secondsOption);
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
    // The window opens first, its first picture on screen before the engine, store and recording are made: all it
    // reads is the graphics settings. Its log lines wait for the engine's log file.
    Logger? earlyLog = null;
    EngineSettings? settings = null;
    OpenedWindow? opened = null;
    WindowUnavailableException? noDisplay = null;
    if (!headless)
    {
        earlyLog = new Logger { Capture = false, HoldUntilFileOpens = true };
        settings = EngineSettings.Load(EngineSettings.DefaultFiles(folder), earlyLog);
        var multisampling = GraphicsSettings.TryParse(parse.GetValue(multisamplingOption), out var chosen) ? chosen : GraphicsSettings.Read(settings, earlyLog);
        var design = new EngineOptions();
        try { opened = OpenedWindow.Open(GameApp.Title, design.ScreenWidth, design.ScreenHeight, multisampling, clock, earlyLog); }
        catch (WindowUnavailableException e) { noDisplay = e; }
    }
    var options = new EngineOptions
    {
        DataFolder = folder,
        LogFileName = GameApp.LogFileName,
        // A run without a seed draws one, so its replay can draw the same numbers.
        Seed = parse.GetValue(seedOption) ?? Random.Shared.Next(),
        // A long game must not keep every log line in memory; only tests read the capture.
        CaptureLog = false,
        Clock = clock,
        Logger = earlyLog,
        Settings = settings,
    };
    using var engine = GameApp.CreateEngine(options);
    Log.Info($"OrbitWard started; data folder {folder}");
    var recording = GameReplays.StartRecording(engine, folder, options.Seed.Value, parse.GetValue(sceneOption));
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
            GameApp.Boot(engine, parse.GetValue(sceneOption));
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
                .Run(() => GameApp.Boot(engine, parse.GetValue(sceneOption)));
        }
    });
    // Pending SDK work (analytics batches) goes out after a fault too.
    GameSdks.FlushOnQuit(engine);
    // The recording ends with the run, faulted or not: it is how a fault is found again.
    recording?.Finish();
    if (!ran || noWindow) return 1;
    Log.Info("OrbitWard quit normally.");
    return 0;
});

var result = root.Parse(args);
if (result.Errors.Count > 0)
{
    foreach (var error in result.Errors) Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });

