using System.Reflection;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>Recording every run into the data folder's replays, and playing a recording back headless.</summary>
public static class GameReplays
{
    /// <summary>The game's version as replays carry it (build metadata such as a commit id left out).</summary>
    public static string GameVersion { get; } = ReadGameVersion();

    private static string ReadGameVersion()
    {
        var assembly = typeof(GameReplays).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                      ?? assembly.GetName().Version?.ToString() ?? "0";
        var plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }

    /// <summary>
    /// Starts recording a fresh engine into the data folder's replays; null (with a warning) when the file
    /// cannot be made, since a recording must never stop the game.
    /// </summary>
    /// <param name="freeBytes">Room on the replays' disk; the real one unless a test stands in its own.</param>
    public static RunRecording? StartRecording(GameEngine engine, string dataFolder, int seed, string? startScene, Func<long?>? freeBytes = null)
    {
        var folder = ReplayKeeper.FolderOf(dataFolder);
        string path;
        FileStream stream;
        // The game's own folder of runs and best copies, pruned and replaced in: never written through a link.
        if (OwnFiles.MoveAsideIfLink(folder) is { } moved) Log.Warning(moved);
        try
        {
            path = ReplayKeeper.NextRunPath(folder);
            stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"This run is not recorded: the replays folder {folder} cannot be written ({e.Message}).");
            return null;
        }
        var header = new JsonObject
        {
            ["gameVersion"] = GameVersion,
            ["seed"] = seed,
            ["startScene"] = startScene,
            ["network"] = engine.Application.InternetReachability != NetworkReachability.NotReachable,
        };
        header["settings"] = SettingsAsPlayed(engine);
        var observer = new GameRunObserver();
        try
        {
            var recorder = ReplayRecorder.Start(engine, stream, header, observer, freeBytes ?? (() => FreeSpace.Available(folder)));
            return new RunRecording(engine, recorder, observer, folder, path);
        }
        catch (IOException e)
        {
            stream.Dispose();
            Log.Warning($"This run is not recorded: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The run's settings with the host-dependent defaults written in: a replay runs on a manual clock, where an
    /// unset full-screen ad close would default to the headless one and the replay would close ads the run did not.
    /// The SDK key and ad unit ids never leave settings.json: each is recorded as a stand-in that plays the same
    /// (empty stays empty, equal ids stay equal), since only whether it is set and which unit it names shape play.
    /// </summary>
    internal static JsonObject SettingsAsPlayed(GameEngine engine)
    {
        var settings = (JsonObject)JsonNode.Parse(engine.Settings.ToJson())!;
        // A value the run could not use is recorded as the one it used: the replay then plays what the run played,
        // and a replay holding such a value can be refused as no recorder's.
        var problems = new List<AdSettings.Problem>();
        AdSettings.Check(engine.Settings, AdSettings.DefaultAutoClose(engine), problems);
        foreach (var problem in problems) SetAt(settings, problem.Key, problem.Used.DeepClone());
        if (settings["ads"] is JsonObject secrets)
        {
            var standIns = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in AdSettings.SecretKeys)
            {
                if (secrets[key] is not JsonValue value || !value.TryGetValue(out string? text) || string.IsNullOrWhiteSpace(text)) continue;
                if (!standIns.TryGetValue(text, out var standIn)) standIns[text] = standIn = $"recorded-{standIns.Count + 1}";
                secrets[key] = standIn;
            }
        }
        if (!engine.Settings.Has(AdSettings.AutoCloseKey))
        {
            if (settings["ads"] is not JsonObject ads) settings["ads"] = ads = new JsonObject();
            ads["autoCloseSeconds"] = AdSettings.DefaultAutoClose(engine) is { } seconds ? JsonValue.Create(seconds) : JsonValue.Create("none");
        }
        return settings;
    }

    // Settings paths are dotted and the check names only values that stand, so each group on the way is there.
    private static void SetAt(JsonObject settings, string path, JsonNode value)
    {
        var parts = path.Split('.');
        var group = settings;
        foreach (var part in parts[..^1]) group = (JsonObject)group[part]!;
        group[parts[^1]] = value;
    }

    /// <summary>Reads a replay and checks it is this game's; a <see cref="ReplayFileException"/> says why not.</summary>
    public static ReplayFile Load(string path)
    {
        var file = ReplayFile.Load(path);
        if (file.GameVersion != GameVersion)
            throw new ReplayFileException($"This replay was recorded by OrbitWard {file.GameVersion}; this is {GameVersion}, which cannot replay it exactly.");
        // A run only ever starts in a scene of the game; another name would replay a run that never was.
        if (file.Header["startScene"]?.GetValue<string>() is { } scene && !GameApp.BuildCatalog().Contains(scene))
            throw new ReplayFileException($"The replay is damaged: it starts in a scene this game does not have ({scene}).");
        // The recorder writes the settings its run used, so a value no run could use was never recorded.
        var problems = new List<AdSettings.Problem>();
        AdSettings.Check(ReplayPlayer.SettingsFor(file), AdSettings.DefaultAutoClose(ReplayPlayer.ClockFor(file)), problems);
        if (problems.Count > 0)
            throw new ReplayFileException($"The replay is damaged: its settings hold what no run could use: {string.Join(", ", problems.Select(p => p.Described))}.");
        return file;
    }

    /// <summary>
    /// A fresh engine set up as the recorded run began: its seed, clock start, settings, network and a scratch
    /// copy of its store in a new temporary data folder (the caller disposes it). The game is booted.
    /// </summary>
    public static (GameEngine Engine, ReplayScratch Scratch) CreateReplayEngine(ReplayFile file, bool echoLog)
    {
        var scratch = ReplayScratch.Create();
        var engine = GameApp.CreateEngine(new EngineOptions
        {
            DataFolder = scratch.Path,
            LogFileName = GameApp.LogFileName,
            Seed = file.Seed,
            Clock = ReplayPlayer.ClockFor(file),
            Settings = ReplayPlayer.SettingsFor(file),
            EchoLogToConsole = echoLog,
            ScreenWidth = file.Header["designWidth"]?.GetValue<int>() ?? 540,
            ScreenHeight = file.Header["designHeight"]?.GetValue<int>() ?? 960,
            NetworkReachable = file.Header["network"]?.GetValue<bool>() ?? false,
        });
        // No desktop in a replay: addresses the run opened are noted, never handed to a browser again.
        engine.Application.UrlOpener = _ => true;
        ReplayPlayer.RestoreStore(engine, file);
        GameApp.Boot(engine, file.Header["startScene"]?.GetValue<string>());
        return (engine, scratch);
    }

    /// <summary>Plays a replay headless at full speed; lines for each game over and the summary go to the writer.</summary>
    public static ReplayOutcome PlayHeadless(ReplayFile file, TextWriter? output = null)
    {
        var (engine, scratch) = CreateReplayEngine(file, echoLog: false);
        try
        {
            var observer = new GameRunObserver();
            observer.GameOver = (score, high, coins) => output?.WriteLine($"Game over: score {score}, high score {high}, coins {coins}");
            using var player = new ReplayPlayer(engine, file, observer);
            while (player.Step()) { }
            engine.Store.Save();
            var outcome = new ReplayOutcome(player.NextFrame, observer.Games, observer.BestScore, SaveSystemManager.GetTotalCoins(),
                player.Divergence, engine.Store.Snapshot(), engine.Logger.Captured.ToList());
            output?.WriteLine(outcome.Summary);
            return outcome;
        }
        finally
        {
            engine.Dispose();
            scratch.Dispose();
        }
    }

    /// <summary>`--replay FILE`: 0 when the replay matches its recording, 1 when it diverges, 2 for a file it cannot play.</summary>
    public static int RunHeadless(string path, TextWriter output, TextWriter errors)
    {
        try
        {
            var outcome = PlayHeadless(Load(path), output);
            return outcome.Divergence is null ? 0 : 1;
        }
        catch (ReplayFileException e)
        {
            // Also a file changed under a replay that had checked it.
            errors.WriteLine($"Cannot replay {path}: {e.Message}");
            return 2;
        }
    }
}

/// <summary>What a headless replay ended with.</summary>
public sealed record ReplayOutcome(int Frames, int Games, int BestScore, int Coins, ReplayDivergence? Divergence,
    IReadOnlyDictionary<string, object> Store, IReadOnlyList<LogEntry> Logs)
{
    public string Summary => Divergence is { } d
        ? d.ToString()
        : $"Replay done: {Frames} frames, {Games} game{(Games == 1 ? "" : "s")}, best score {Math.Max(0, BestScore)}, coins {Coins}; it matches the recording.";
}

/// <summary>This run's recording; <see cref="Finish"/> at a normal quit writes its end and applies the keeping rule.</summary>
public sealed class RunRecording
{
    private readonly GameEngine engine;
    private readonly ReplayRecorder recorder;
    private readonly GameRunObserver observer;
    private readonly string folder;

    internal RunRecording(GameEngine engine, ReplayRecorder recorder, GameRunObserver observer, string folder, string path)
    {
        this.engine = engine;
        this.recorder = recorder;
        this.observer = observer;
        this.folder = folder;
        Path = path;
    }

    public string Path { get; }
    public ReplayRecorder Recorder => recorder;

    // A recording the disk cut short cannot be played back to the end; its bytes are better left to the saves.
    private void RemoveCutShort()
    {
        try
        {
            File.Delete(Path);
            engine.Logger.Info($"Removed the replay {Path}: the disk filled while it was recorded.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Logger.Warning($"Could not remove the replay {Path}, cut short by a full disk: {e.Message}");
        }
    }

    public void Finish()
    {
        var best = new JsonObject();
        foreach (var (planet, score) in observer.BestByPlanet) best[planet] = score;
        var trailer = new JsonObject { ["games"] = observer.Games, ["best"] = best };
        if (!recorder.Finish(engine, trailer))
        {
            if (recorder.CutShortByDisk) RemoveCutShort();
            return;
        }
        BestReplays.Keep(folder, Path, observer.BestByPlanet, engine.Logger);
        ReplayKeeper.Prune(folder, Path, engine.Logger);
    }
}
