using System.Globalization;
using System.Numerics;

namespace OrbitWard.Engine;

public enum ScriptAction { Tap, Click, KeyBack, Pause, Resume, Screenshot, Quit, Key, Pad, PadStick }

/// <summary>One scripted input at a time in real seconds from start.</summary>
public sealed record ScriptEvent(double Seconds, ScriptAction Action, Vector2 Position = default, string Argument = "", int Line = 0);

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted input, one event per line: "&lt;seconds&gt; tap &lt;x&gt; &lt;y&gt;", "&lt;seconds&gt; click &lt;objectName&gt;",
/// "&lt;seconds&gt; key back|&lt;key&gt;" (a <see cref="Key"/>'s name in lower case: escape, backspace, space, p, m, f11, a, 0, ...),
/// "&lt;seconds&gt; pad a|b|x|y|start|back|up|down|left|right" (a press and release of a pad button; up to right are
/// the d-pad), "&lt;seconds&gt; pad stick &lt;x&gt; &lt;y&gt;" (the left stick, each axis -1..1 with y down, held until the next), "&lt;seconds&gt; pause", "&lt;seconds&gt; resume", "&lt;seconds&gt; screenshot &lt;file.png&gt;",
/// "&lt;seconds&gt; quit". Blank lines are ignored, and a # at a line's start or after a space begins a comment to the
/// line's end (a # inside a word, as in a file name, is kept).
/// </summary>
public static class InputScript
{
    /// <summary>Scripts past this are refused before they are read: a script is typed by hand, not megabytes of data.</summary>
    public const long MaxScriptBytes = 1024 * 1024;
    /// <summary>No event needs a longer line (a widget name, a file path); longer ones are refused unread.</summary>
    public const int MaxLineLength = 1024;
    /// <summary>How much of a bad line a message quotes.</summary>
    public const int QuoteLength = 60;

    /// <summary>
    /// Reads and parses a script file. Only a regular file of up to <see cref="MaxScriptBytes"/> is read: a FIFO or a
    /// device (/dev/zero, /dev/urandom) is refused unread, and a file growing while read stops at the bound.
    /// </summary>
    public static List<ScriptEvent> Load(string path)
    {
        // A missing file or a folder fails to open below, with the system's own reason for the caller to word.
        if (File.Exists(path) && RegularFile.Refusal(path, MaxScriptBytes) is { } refusal)
            throw new InputScriptException($"Cannot read the input script {path}: {refusal}; anything but a text file of at most {MaxScriptBytes} bytes is refused.");
        using var text = new StreamReader(new MemoryStream(RegularFile.ReadAll(path, MaxScriptBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(text.ReadToEnd());
    }

    public static List<ScriptEvent> Parse(string text)
    {
        if (text.Length > MaxScriptBytes)
            throw new InputScriptException($"The input script is {text.Length} characters; scripts over {MaxScriptBytes} are refused.");
        var events = new List<ScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var whole = lines[i].Trim();
            var line = WithoutComment(whole).TrimEnd();
            if (line.Length == 0) continue;
            if (whole.Length > MaxLineLength)
                throw new InputScriptException($"Input script line {i + 1}: the line is {whole.Length} characters long; lines over {MaxLineLength} are refused: {Quote(whole)}");
            events.Add(ParseLine(line, i + 1));
        }
        // Stable: events at the same time keep their file order.
        return events.OrderBy(e => e.Seconds).ToList();
    }

    private static string WithoutComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>
    /// A line as messages show it: in quotation marks, at most <see cref="QuoteLength"/> characters, with
    /// control and non-printing characters (binary junk, terminal escapes) written as \u codes.
    /// </summary>
    public static string Quote(string line)
    {
        var text = new System.Text.StringBuilder(QuoteLength + 16).Append('"');
        var shown = 0;
        foreach (var c in line)
        {
            if (shown == QuoteLength) { text.Append("\"… (").Append(line.Length).Append(" characters)"); return text.ToString(); }
            if (c is '"' or '\\') text.Append('\\').Append(c);
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
                text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
            shown++;
        }
        return text.Append('"').ToString();
    }

    private static ScriptEvent ParseLine(string line, int number)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        InputScriptException Bad(string why) => new($"Input script line {number}: {why}: {Quote(line)}");

        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
            throw Bad("the time must be a number of seconds, 0 or more");
        if (parts.Length < 2) throw Bad("an action is missing after the time");

        var action = parts[1].ToLowerInvariant();
        void Arity(int n)
        {
            if (parts.Length != n) throw Bad($"'{action}' takes {n - 2} argument{(n - 2 == 1 ? "" : "s")}");
        }

        switch (action)
        {
            case "tap":
                Arity(4);
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                    !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(x) || !float.IsFinite(y))
                    throw Bad("tap needs two numbers, x and y in window pixels");
                return new ScriptEvent(seconds, ScriptAction.Tap, new Vector2(x, y), Line: number);
            case "click":
                Arity(3);
                return new ScriptEvent(seconds, ScriptAction.Click, Argument: parts[2], Line: number);
            case "key":
                Arity(3);
                if (string.Equals(parts[2], "back", StringComparison.OrdinalIgnoreCase)) return new ScriptEvent(seconds, ScriptAction.KeyBack, Line: number);
                if (KeyNamed(parts[2]) is not { } key)
                    throw Bad("a key is 'back' or a key's name: escape, backspace, space, enter, tab, up, down, left, right, a to z, 0 to 9, f1 to f12");
                return new ScriptEvent(seconds, ScriptAction.Key, Argument: key.ToString(), Line: number);
            case "pad":
                if (parts.Length >= 3 && string.Equals(parts[2], "stick", StringComparison.OrdinalIgnoreCase))
                {
                    Arity(5);
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var sx) ||
                        !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var sy) ||
                        !(sx is >= -1f and <= 1f) || !(sy is >= -1f and <= 1f))
                        throw Bad("pad stick needs two numbers from -1 to 1, x to the right and y down");
                    return new ScriptEvent(seconds, ScriptAction.PadStick, new Vector2(sx, sy), Line: number);
                }
                Arity(3);
                if (PadButtonNamed(parts[2]) is not { } button)
                    throw Bad("a pad button is a, b, x, y, start, back, up, down, left or right, or 'stick x y'");
                return new ScriptEvent(seconds, ScriptAction.Pad, Argument: button.ToString(), Line: number);
            case "pause":
                Arity(2);
                return new ScriptEvent(seconds, ScriptAction.Pause, Line: number);
            case "resume":
                Arity(2);
                return new ScriptEvent(seconds, ScriptAction.Resume, Line: number);
            case "screenshot":
                Arity(3);
                if (!parts[2].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw Bad("a screenshot file must end in .png");
                return new ScriptEvent(seconds, ScriptAction.Screenshot, Argument: parts[2], Line: number);
            case "quit":
                Arity(2);
                return new ScriptEvent(seconds, ScriptAction.Quit, Line: number);
            default:
                throw Bad($"unknown action {Quote(parts[1])} (tap, click, key, pad, pause, resume, screenshot, quit)");
        }
    }

    /// <summary>The pad button a script names: a <see cref="PadButton"/>'s name in any case.</summary>
    public static PadButton? PadButtonNamed(string name)
    {
        if (name.Length == 0 || !name.All(char.IsAsciiLetter)) return null;
        return Enum.TryParse<PadButton>(name, ignoreCase: true, out var button) && Enum.IsDefined(button) ? button : null;
    }

    /// <summary>The key a script names: a <see cref="Key"/>'s name in any case, or a digit for D0 to D9.</summary>
    public static Key? KeyNamed(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        // Only a key's own name: enum parsing also takes numbers ("12"), lists ("p,m") and the digit keys' inner names ("d3").
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)) return null;
        if (name.Length == 2 && (name[0] is 'd' or 'D') && char.IsAsciiDigit(name[1])) return null;
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) ? key : null;
    }
}

/// <summary>Feeds scripted events into an engine as their time comes (both hosts use it).</summary>
public sealed class ScriptPlayer
{
    private readonly List<ScriptEvent> events;
    private int next;

    public ScriptPlayer(IEnumerable<ScriptEvent> events) => this.events = events.OrderBy(e => e.Seconds).ToList();

    public bool Finished => next >= events.Count;

    /// <summary>Taps the centre of the named widget; false when there is none.</summary>
    public static bool TapWidget(GameEngine engine, string objectName)
    {
        if (engine.Ui.Locate(objectName) is not { } rect) return false;
        engine.Input.FeedTap(rect.Center);
        return true;
    }

    /// <summary>Applies every event due at or before the given real time; screenshots go to the callback.</summary>
    public void Apply(GameEngine engine, double realSeconds, Action<string>? screenshot)
    {
        while (next < events.Count && events[next].Seconds <= realSeconds + 1e-9)
        {
            var e = events[next++];
            switch (e.Action)
            {
                case ScriptAction.Tap:
                    engine.Input.FeedTap(e.Position);
                    break;
                case ScriptAction.Click:
                    if (!TapWidget(engine, e.Argument)) engine.Logger.Warning($"Input script line {e.Line}: no widget named {InputScript.Quote(e.Argument)} to click.");
                    break;
                case ScriptAction.KeyBack:
                    engine.Input.FeedBackTap();
                    break;
                case ScriptAction.Key:
                    var key = Enum.Parse<Key>(e.Argument);
                    engine.Input.FeedKeyPress(key);
                    // Backspace is the back key, in a script as in the window.
                    if (key == Key.Backspace) engine.Input.FeedBackTap();
                    break;
                case ScriptAction.Pad:
                    // A pad that is pressed is plugged in.
                    engine.Input.PadConnected = true;
                    engine.Input.FeedPadPress(Enum.Parse<PadButton>(e.Argument));
                    break;
                case ScriptAction.PadStick:
                    engine.Input.PadConnected = true;
                    engine.Input.FeedPadStick(e.Position);
                    break;
                case ScriptAction.Pause:
                    engine.Application.SetPaused(true);
                    break;
                case ScriptAction.Resume:
                    engine.Application.SetPaused(false);
                    break;
                case ScriptAction.Screenshot:
                    if (screenshot is null) engine.Logger.Info($"Input script line {e.Line}: screenshots are taken in the window only.");
                    else screenshot(e.Argument);
                    break;
                case ScriptAction.Quit:
                    engine.Application.Quit();
                    break;
            }
        }
    }
}
