/*
 * Tests the input script from text to effect: parsing lines into events ordered by time, refusing
 * bad lines and unsuitable files, and delivering the events to a running engine. The parsing tests
 * look at the events or the exception message alone. The delivery tests hand parsed events to a
 * headless host and step it with RunFrame, reading the engine's input state after each frame,
 * since a press shows only in the frame that receives it. The file tests use real temporary files,
 * devices and FIFOs.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public class InputScriptTests
{
    [Fact]
    public void Parses_every_action_and_orders_by_time()
    {
        // The tap stands first in the text but is due at 2.5, so it must come out second, after
        // the click at 1. The comment and the blank line yield no events.
        var events = InputScript.Parse("""
            # a comment
            2.5 tap 100 200
            1 click demoButton

            3 key back
            4 pause
            5 resume
            6 screenshot shots/a.png
            7 quit
            """);
        Assert.Equal(
            new[] { ScriptAction.Click, ScriptAction.Tap, ScriptAction.KeyBack, ScriptAction.Pause, ScriptAction.Resume, ScriptAction.Screenshot, ScriptAction.Quit },
            events.Select(e => e.Action));
        Assert.Equal(new Vector2(100, 200), events[1].Position);
        Assert.Equal("demoButton", events[0].Argument);
        Assert.Equal("shots/a.png", events[5].Argument);
    }

    /// <summary>
    /// The tap row expects an empty Argument because a tap's numbers go into Position. In the last
    /// row the first line is a comment and gives nothing, while the hash ending "demoButton#" stays
    /// part of the name.
    /// </summary>
    [Theory]
    [InlineData("1.5 tap 270 480          # window pixels, (0, 0) at the top-left", "tap", "")]
    [InlineData("6 screenshot shot#2.png  #kept in the name, a comment after a space", "screenshot", "shot#2.png")]
    [InlineData("\t# a whole line\n2 click demoButton#", "click", "demoButton#")]
    public void A_hash_after_a_space_begins_a_comment_and_one_inside_a_word_is_kept(string text, string action, string argument)
    {
        var e = Assert.Single(InputScript.Parse(text));
        Assert.Equal(action, e.Action.ToString().ToLowerInvariant());
        Assert.Equal(argument, e.Argument);
    }

    /// <summary>
    /// A null key means that only the back flag is raised and no Key is reported, as for "key
    /// back". Backspace raises both. Digits are written bare, so "7" gives Key.D7.
    /// </summary>
    [Theory]
    [InlineData("key escape", Key.Escape, false)]
    [InlineData("key Backspace", Key.Backspace, true)]
    [InlineData("key space", Key.Space, false)]
    [InlineData("key p", Key.P, false)]
    [InlineData("key m", Key.M, false)]
    [InlineData("key back", null, true)]
    [InlineData("key F11", Key.F11, false)]
    [InlineData("key z", Key.Z, false)]
    [InlineData("key 7", Key.D7, false)]
    public void Every_bound_key_has_its_own_name_and_backspace_is_the_back_key(string line, Key? key, bool back)
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false });
        var host = new HeadlessHost(engine, InputScript.Parse("0.1 " + line));
        var keys = new HashSet<Key>();
        var backSeen = false;
        // Twelve frames at 60 a second cover 0.2 seconds, enough to pass the event at 0.1.
        for (var i = 0; i < 12; i++)
        {
            host.RunFrame();
            // Scans the whole enum, so a script key that also raised a wrong Key would fail the
            // comparison below.
            foreach (var k in Enum.GetValues<Key>()) if (engine.Input.KeyPressed(k)) keys.Add(k);
            backSeen |= engine.Input.BackKeyPressed;
        }
        Assert.Equal(key is { } expected ? [expected] : Array.Empty<Key>(), keys);
        Assert.Equal(back, backSeen);
    }

    [Theory]
    [InlineData("pad a", PadButton.A)]
    [InlineData("pad B", PadButton.B)]
    [InlineData("pad start", PadButton.Start)]
    [InlineData("pad back", PadButton.Back)]
    [InlineData("pad up", PadButton.Up)]
    [InlineData("pad right", PadButton.Right)]
    public void Pad_buttons_are_named_as_scripts_write_them(string line, PadButton button)
    {
        var e = InputScript.Parse("1 " + line).Single();
        Assert.Equal(ScriptAction.Pad, e.Action);
        // Argument holds the enum's own spelling whatever case the script used: "pad up" is stored
        // as "Up".
        Assert.Equal(button.ToString(), e.Argument);
    }

    [Fact]
    public void A_scripted_pad_presses_once_plugs_itself_in_and_its_stick_holds_until_changed()
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false });
        // Both buttons are due at the same moment, so neither may displace the other. The stick is
        // set at 0.2 and changed only at 0.5.
        var host = new HeadlessHost(engine, InputScript.Parse("0.1 pad a\n0.1 pad start\n0.2 pad stick 0.5 -1\n0.5 pad stick 0 0"));
        var aFrames = 0;
        var startFrames = 0;
        var sticks = new List<System.Numerics.Vector2>();
        while (engine.Time.WallTime < 0.6)
        {
            host.RunFrame();
            if (engine.Input.PadPressed(PadButton.A)) aFrames++;
            if (engine.Input.PadPressed(PadButton.Start)) startFrames++;
            sticks.Add(engine.Input.PadStick);
        }
        Assert.Equal(1, aFrames);
        Assert.Equal(1, startFrames);
        Assert.True(engine.Input.PadConnected);
        Assert.Equal(InputDevice.Pad, engine.Input.LastUsed);
        // Index 24 is a frame near 0.4 seconds, well after the stick was set and before it is
        // reset, so the value must have been held without a new event.
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1f), sticks[(int)(0.4 * 60)]);
        Assert.Equal(System.Numerics.Vector2.Zero, sticks[^1]);
    }

    [Theory]
    [InlineData("1 pad z", "line 1", "pad button")]
    [InlineData("1 pad", "line 1", "takes 1 argument")]
    [InlineData("1 pad stick 0.5", "line 1", "takes 3 arguments")]
    [InlineData("1 pad stick 2 0", "line 1", "-1 to 1")]
    [InlineData("1 pad stick NaN 0", "line 1", "-1 to 1")]
    [InlineData("soon tap 1 2", "line 1", "time")]
    [InlineData("-1 quit", "line 1", "time")]
    [InlineData("1", "line 1", "action is missing")]
    [InlineData("1 tap 5", "line 1", "takes 2 arguments")]
    [InlineData("1 tap x y", "line 1", "two numbers")]
    [InlineData("1 key pagedown", "line 1", "back")]
    [InlineData("1 key d3", "line 1", "back")]
    [InlineData("1 key 12", "line 1", "back")]
    [InlineData("1 key p,m", "line 1", "back")]
    [InlineData("1 screenshot shot.jpg", "line 1", ".png")]
    [InlineData("1 quit\n2 jump", "line 2", "unknown action \"jump\"")]
    public void A_bad_line_is_an_error_naming_the_line(string text, string line, string why)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Contains(line, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("1 \u001b[2J\u0007\u0000\uFFFD\uFFFD", "\\u001b[2J\\u0007\\u0000\\ufffd\\ufffd")]
    [InlineData("1 fly \"away\"", "\"1 fly \\\"away\\\"\"")]
    public void A_bad_line_is_quoted_escaped_so_junk_never_reaches_the_terminal(string line, string quoted)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line));
        Assert.Contains(quoted, e.Message);
        // Holds for the entire message, not just the quoted part, so a line break may not appear
        // in it either.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void Overlong_lines_and_scripts_are_refused_with_a_short_quote()
    {
        var name = new string('x', 100_000);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"1 quit\n2 click {name}"));
        Assert.Contains("line 2", e.Message);
        // "2 click " is 8 characters, and with the 100,000 of the name that makes 100008. The
        // message reports the full length although its quote is cut short.
        Assert.Contains("100008 characters", e.Message);
        Assert.True(e.Message.Length < 300, e.Message);

        var file = Path.Combine(Path.GetTempPath(), $"orbitward-script-{Guid.NewGuid():N}.txt");
        try
        {
            // SetLength gives the file its size without writing any content, one byte above the
            // limit, so this is the smallest file that must be refused.
            using (var big = File.Create(file)) big.SetLength(InputScript.MaxScriptBytes + 1);
            var refused = Assert.Throws<InputScriptException>(() => InputScript.Load(file));
            Assert.Contains("refused", refused.Message);
        }
        finally { File.Delete(file); }
    }

    // A device by its path, or a FIFO with no writer made in the folder.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string SpecialFile(string what, string folder)
    {
        if (what.StartsWith('/')) return what;
        var path = Path.Combine(folder, "script");
        // Waiting for mkfifo to end makes sure the FIFO exists before the path is used.
        System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        return path;
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("/dev/null")]   // a size of 0, as an empty file has: only its type tells it apart
    [InlineData("a FIFO with no writer")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task What_is_not_a_regular_file_is_refused_unread(string what)
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-script-").FullName;
        try
        {
            var path = SpecialFile(what, folder);

            // Bounded so that a regression fails here instead of hanging the run (a FIFO) or filling memory (a device).
            var refused = await Assert.ThrowsAsync<InputScriptException>(() => Task.Run(() => InputScript.Load(path)).WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.StartsWith($"Cannot read the input script {path}: it is empty or not a regular file; ", refused.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Counterpart of the refusals above: a size of 0 is fine when the file is a regular one, and a
    /// link is judged by its target.
    /// </summary>
    [Theory]
    [InlineData("an empty file")]
    [InlineData("a link to an empty file")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_empty_script_file_is_an_empty_script(string what)
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-script-").FullName;
        try
        {
            var file = Path.Combine(folder, "empty.txt");
            File.WriteAllBytes(file, []);
            var path = file;
            // The assignment inside the call turns path into the link while file remains its
            // target; without a link both name the same file.
            if (what == "a link to an empty file") File.CreateSymbolicLink(path = Path.Combine(folder, "script"), file);

            Assert.Empty(InputScript.Load(path));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Calls the reader directly, without going through InputScript.Load, so the refusal has to
    /// come from the read itself. It is a plain IOException carrying only the reason, without the
    /// path that Load's message adds.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("a FIFO with no writer")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_special_file_put_in_place_after_the_check_is_still_refused_unread(string what)
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-script-").FullName;
        try
        {
            var path = SpecialFile(what, folder);

            // The read itself asks what it opened: without that a FIFO hangs the open and /dev/zero fills the buffer.
            var refused = await Assert.ThrowsAsync<IOException>(() => Task.Run(() => RegularFile.ReadAll(path, InputScript.MaxScriptBytes)).WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Equal("it is empty or not a regular file", refused.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Scripted_events_reach_the_engine_at_their_time()
    {
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false });
        var host = new HeadlessHost(engine, InputScript.Parse("0.5 tap 10 20\n1 pause\n2 quit"));
        // A negative value means not pressed yet, so only the first press is recorded.
        var pressedAt = -1.0;
        // Script times are the clock's, which goes on while the application is paused.
        while (!engine.Application.QuitRequested && engine.Time.WallTime < 10)
        {
            host.RunFrame();
            if (engine.Input.PointerPressed && pressedAt < 0) pressedAt = engine.Time.WallTime;
        }
        // A frame lasts about 0.017 seconds, so the press must come in the first frame at or after
        // 0.5. The small tolerance below allows for rounding in the summed frame times.
        Assert.True(pressedAt is >= 0.5 - 1e-6 and <= 0.52, $"pressed at {pressedAt}");
        Assert.True(engine.Application.IsPaused);
        Assert.True(engine.Application.QuitRequested);
        // The pause at 1 is never lifted, so reaching the quit on time shows that script time does
        // not stop with the application.
        Assert.True(engine.Time.WallTime is >= 2.0 - 1e-6 and <= 2.02, $"quit at {engine.Time.WallTime}");
    }
}
