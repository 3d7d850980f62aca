using System.CommandLine;
using OrbitWard;
using OrbitWard.Engine;

var dataDirOption = new Option<DirectoryInfo?>("--data-dir")
{
    Description = "Folder for the saved data and the log (default: $XDG_DATA_HOME/orbitward or ~/.local/share/orbitward)",
    Recursive = true,
};
var seedOption = new Option<int?>("--seed") { Description = "Seed for the random numbers, for a repeatable run" };
var headlessOption = new Option<bool>("--headless") { Description = "Run without a window on a manual clock, as fast as possible" };
var secondsOption = new Option<double?>("--seconds") { Description = "Stop after this many seconds of real game time, then quit normally" };
var inputOption = new Option<FileInfo?>("--input") { Description = "Scripted input: lines '<seconds> tap <x> <y>', 'click <name>', 'key back', 'pause', 'resume', 'screenshot <file.png>', 'quit'" };
var sceneOption = new Option<string?>("--scene") { Description = "Start at this scene once the run-wide objects exist (development)" };
// Replays: every run is recorded into the data folder's replays/; these play one back.
var replayOption = new Option<FileInfo?>("--replay") { Description = "Play a recorded run back headless at full speed (a line per game over, then a summary)" };
var windowOption = new Option<bool>("--window") { Description = "With --replay: play it back in the window in real time (Space pauses, F fast-forwards)" };

secondsOption.Validators.Add(r =>
{
    if (r.GetValueOrDefault<double?>() is { } s && (!double.IsFinite(s) || s <= 0)) r.AddError("--seconds must be a positive number.");
});

var root = new RootCommand("OrbitWard: tap the rocks before they reach your planet.")
{
    dataDirOption, seedOption, headlessOption, secondsOption, inputOption, sceneOption, replayOption, windowOption,
};
root.Validators.Add(r =>
{
    if (r.GetValue(windowOption) && r.GetValue(replayOption) is null) r.AddError("--window goes with --replay FILE.");
});

var dump = new Command("dump", "Print the saved data as one JSON object (key to integer or text)");
var storeCommand = new Command("store", "Read the saved data") { dump };
root.Subcommands.Add(storeCommand);

var iconsFolder = new Argument<DirectoryInfo>("folder") { Description = "Where to write SIZExSIZE/apps/io.orbitward.OrbitWard.png" };
var icons = new Command("icons", "Write the game's icon as PNG files in the icon-theme layout, for a desktop entry") { iconsFolder };
root.Subcommands.Add(icons);
icons.SetAction(parse =>
{
    var folder = parse.GetRequiredValue(iconsFolder).FullName;
    try
    {
        foreach (var size in GameIcon.DesktopSizes)
        {
            var dir = Path.Combine(folder, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, GameApp.AppId + ".png");
            PngFile.Write(GameIcon.Make(size), file);
            Console.Out.WriteLine(file);
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Cannot write the icons to {folder}: {e.Message}");
        return 1;
    }
    return 0;
});

dump.SetAction(parse =>
{
    var folder = parse.GetValue(dataDirOption)?.FullName ?? GameApp.DefaultDataFolder();
    using var store = KeyValueStore.Open(folder, () => DateTime.UtcNow);   // no engine here: names a moved-aside file only
    Console.Out.WriteLine(store.DumpJson());
    return 0;
});

root.SetAction(parse =>
{
    if (parse.GetValue(replayOption) is { } replayFile)
        return parse.GetValue(windowOption)
            ? GameReplayWindow.Run(replayFile.FullName, Console.Out, Console.Error)
            : GameReplays.RunHeadless(replayFile.FullName, Console.Out, Console.Error);
    var folder = parse.GetValue(dataDirOption)?.FullName ?? GameApp.DefaultDataFolder();
    List<ScriptEvent>? script = null;
    if (parse.GetValue(inputOption) is { } inputFile)
    {
        try { script = InputScript.Parse(File.ReadAllText(inputFile.FullName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InputScriptException)
        {
            Console.Error.WriteLine(e is InputScriptException ? e.Message : $"Cannot read the input script {inputFile.FullName}: {e.Message}");
            return 2;
        }
    }
    var headless = parse.GetValue(headlessOption);
    var seconds = parse.GetValue(secondsOption);
    var options = new EngineOptions
    {
        DataFolder = folder,
        // A run without a seed draws one, so its replay can draw the same numbers.
        Seed = parse.GetValue(seedOption) ?? Random.Shared.Next(),
        Clock = headless ? new ManualClock() : new StopwatchClock(),
    };
    using var engine = GameApp.CreateEngine(options);
    Log.Info($"OrbitWard started; data folder {folder}");
    var recording = GameReplays.StartRecording(engine, folder, options.Seed.Value, parse.GetValue(sceneOption));
    if (headless)
    {
        var host = new HeadlessHost(engine, script);
        GameApp.Boot(engine, parse.GetValue(sceneOption));
        if (seconds is { } s) host.RunFor(s);
        else while (!engine.Application.QuitRequested) host.Step1();
        host.Shutdown();
    }
    else
    {
        var host = new WindowHost(engine, GameApp.Title, script, seconds) { Icon = GameIcon.Make(GameIcon.WindowSize) };
        try { host.Run(() => GameApp.Boot(engine, parse.GetValue(sceneOption))); }
        catch (WindowUnavailableException e)
        {
            Log.Error(e.Message);
            return 1;
        }
    }
    GameSdks.FlushOnQuit(engine);
    recording?.Finish();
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
return result.Invoke();
