using System.CommandLine;
using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The program's options, with the checks that make a mistyped value a parse error rather than a fault.</summary>
internal sealed class CommandLineOptions
{
    // The script's keys: the back key, then the keys the game binds; any other key is named the same way.
    private static readonly Key[] BoundKeys = [Key.Space, Key.P, Key.M, Key.Escape, Key.Backspace];
    private static readonly string ScriptKeys = string.Join("|", new[] { "back" }.Concat(BoundKeys.Select(k => k.ToString().ToLowerInvariant())));

    // An option's one value as typed ("" when it has none), for the parsers and checks below.
    private static string Token(System.CommandLine.Parsing.SymbolResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : "";

    public readonly Option<DirectoryInfo?> DataDir = new("--data-dir")
    {
        Description = "Folder for the saved data and the log (default: $XDG_DATA_HOME/orbitward or ~/.local/share/orbitward)",
        Recursive = true,
        CustomParser = r =>
        {
            var token = Token(r);
            if (token.Trim().Length > 0 && token.IndexOf('\0') < 0) return new DirectoryInfo(token);
            r.AddError($"--data-dir needs the name of a folder, not '{token}'.");
            return null;
        },
    };
    public readonly Option<int?> Seed = new("--seed")
    {
        Description = "Seed for the random numbers, for a repeatable run",
        CustomParser = r =>
        {
            var token = Token(r);
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) return seed;
            r.AddError($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not '{token}'.");
            return null;
        },
    };
    public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window on a manual clock, as fast as possible" };
    public readonly Option<double?> Seconds = new("--seconds")
    {
        Description = "Stop after this many seconds of real game time, then quit normally",
        // Our own parse: a failed conversion must be a parse error, never an exception thrown at the validator.
        CustomParser = r =>
        {
            var token = Token(r);
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0) return s;
            r.AddError($"--seconds must be a positive number of seconds, not '{token}'.");
            return null;
        },
    };
    public readonly Option<FileInfo?> Input = new("--input")
    {
        Description = $"Scripted input, a line per event: '<seconds> tap <x> <y>' (window pixels), 'click <widget name>', 'key {ScriptKeys}', " +
            "'pad a|b|x|y|start|back|up|down|left|right' (a pad button; up to right are the d-pad), 'pad stick <x> <y>' (the left stick, -1..1, y down, held until the next), " +
            "'pause', 'resume', 'screenshot <file.png>', 'quit'; any other key by its name too ('key f11', 'key a', 'key 0'); " +
            "a # after a space starts a comment",
    };
    public readonly Option<string?> Multisampling = new("--multisampling")
    {
        Description = "Window multisampling: auto (off for a software renderer), 4x or off; overrides graphics.multisampling in settings.json",
    };
    public readonly Option<string?> Scene = new("--scene")
    {
        Description = $"Start at this scene once the run-wide objects exist (development): {string.Join(", ", GameApp.BuildCatalog().Names)}",
    };
    // Replays: every run is recorded into the data folder's replays/; these play one back.
    public readonly Option<FileInfo?> Replay = new("--replay") { Description = "Play a recorded run back headless at full speed (a line per game over, then a summary)" };
    public readonly Option<bool> Window = new("--window") { Description = "With --replay: play it back in the window in real time (Space pauses, F fast-forwards)" };

    public CommandLineOptions()
    {
        Multisampling.Validators.Add(r =>
        {
            var text = Token(r);
            if (!GraphicsSettings.TryParse(text, out _)) r.AddError($"--multisampling must be auto, 4x or off, not '{text}'.");
        });
        Scene.Validators.Add(r =>
        {
            var name = Token(r);
            var catalog = GameApp.BuildCatalog();
            if (!catalog.Contains(name)) r.AddError($"There is no scene named '{name}'; the scenes are {string.Join(", ", catalog.Names)}.");
        });
    }

    /// <summary>The whole command line: the game's run as the root action, and the store and icons commands.</summary>
    public RootCommand CreateRoot()
    {
        var root = new RootCommand("OrbitWard: tap the rocks before they reach your planet.")
        {
            DataDir, Seed, Headless, Seconds, Input, Scene, Replay, Window, Multisampling,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(Window) && r.GetValue(Replay) is null) r.AddError("--window goes with --replay FILE.");
        });
        root.Subcommands.Add(StoreDumpCommand.Create(this));
        root.Subcommands.Add(IconsCommand.Create());
        root.SetAction(parse => GameRun.Run(parse, this));
        return root;
    }
}
