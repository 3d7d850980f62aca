/*
 * Runs the real game in a window on a virtual display and judges it from outside, by its exit
 * code, output, log file and screenshots. The tests without a mouse let it run to its end, by a
 * timed input script or for a given number of seconds. The others start it, find its window and
 * act on it through xdotool until the log, or the end of the process, shows the effect. Where a
 * click must hit a widget, a headless engine is run first to learn the position. A separate class
 * checks which display variables a child process is given.
 */
using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

[Collection("window")]
public sealed class WindowTests : IDisposable
{
    // xUnit makes a new instance for every test, so every test has a display of its own.
    private readonly VirtualDisplay display = new();

    /// <summary>
    /// xUnit calls this after each test, passed or failed, so the display server ends with the test
    /// that started it.
    /// </summary>
    public void Dispose() => display.Dispose();

    [WindowFact]
    public void The_window_opens_draws_a_frame_and_quits_normally()
    {
        var folder = GameProcess.TempFolder();
        var shot = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "script.txt");
        // Each script line is a time and an action; the quit comes after the screenshot, which has
        // to be on disk when the game ends.
        File.WriteAllText(script, $"1 screenshot {shot}\n1.5 quit\n");

        var result = GameProcess.Run(["--input", script, "--data-dir", folder], display.Name);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("[info] OrbitWard quit normally.", result.Stdout);
        // Length throws when the file is missing, so this line fails both for no picture at all
        // and for a file of 1000 bytes or fewer.
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot should hold a picture");
        // One frame-rate summary at quit, saying what it counts, not two figures that read as one.
        var summary = Assert.Single(result.Stdout.Split('\n'), l => l.Contains("a second"));
        // Anchored at both ends, with only digits and dots allowed in the figures: a decimal comma
        // or extra text on the line fails the match.
        Assert.Matches(@"^\[info\] Window: [0-9.]+ s since the first game frame: \d+ game frames \([0-9.]+ a second\) and \d+ pictures drawn \([0-9.]+ a second; none while the window stands still\)\.$", summary);
        Assert.DoesNotContain("Average frame rate", result.Stdout);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_one_error_line_and_the_game_plays_on_quietly()
    {
        var folder = GameProcess.TempFolder();
        var shot = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "script.txt");
        // Neither bad path can be created, whatever rights the user has: /dev/null is a device and
        // blocker a plain file, so no x.png fits beneath them. A folder without write permission
        // would not do, since root may write there all the same.
        var blocked = Path.Combine(folder, "blocker", "x.png");
        File.WriteAllText(Path.Combine(folder, "blocker"), "a file where a folder should be");
        File.WriteAllText(script, $"0.5 screenshot /dev/null/x.png\n0.6 screenshot {blocked}\n1 screenshot {shot}\n1.5 quit\n");

        var result = GameProcess.Run(["--input", script, "--data-dir", folder], display.Name);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var lines = result.Stdout.Split('\n');
        // Index pairs each line with its position, so that the check further down can look at the
        // line right after an error.
        var errors = lines.Index().Where(l => l.Item.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("[error] Could not save the screenshot to /dev/null/x.png", errors[0].Item);
        Assert.StartsWith($"[error] Could not save the screenshot to {blocked}", errors[1].Item);
        // One line each, no stack trace after it (the console shows no message's later lines; the log file has them).
        Assert.All(errors, e => Assert.False(e.Index + 1 < lines.Length && lines[e.Index + 1].StartsWith("   at ", StringComparison.Ordinal), lines[e.Index + 1]));
        Assert.DoesNotContain("   at ", result.Stderr);
        Assert.True(new FileInfo(shot).Length > 1000, "the game should play on and take the next screenshot");
        Assert.Contains("[info] OrbitWard quit normally.", result.Stdout);
        // Nothing but our own lines: the sound library's probing stays off the terminal.
        Assert.True(result.Stderr.Trim() == "", result.Stderr);
        Assert.Contains("[info] First picture drawn", result.Stdout);
    }

    [WindowFact]
    public void Multisampling_follows_the_setting_and_auto_is_off_for_the_virtual_displays_software_renderer()
    {
        var folder = GameProcess.TempFolder();
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"graphics\": { \"multisampling\": \"4x\" } }");

        var fromSettings = GameProcess.Run(["--seconds", "1", "--data-dir", folder], display.Name);
        // The command line has to win over the 4x in settings.json, which all three runs share.
        // LP_NUM_THREADS is removed because a value inherited from whoever runs the tests would
        // count as the player's own choice.
        var auto = GameProcess.Run(["--seconds", "1", "--data-dir", folder, "--multisampling", "auto"], display.Name, configure: p => p.Environment.Remove("LP_NUM_THREADS"));
        var oneThread = GameProcess.Run(["--seconds", "1", "--data-dir", folder], display.Name, configure: p => p.Environment["LP_NUM_THREADS"] = "1");

        Assert.True(fromSettings.ExitCode == 0 && auto.ExitCode == 0 && oneThread.ExitCode == 0, fromSettings.Stdout + auto.Stdout + oneThread.Stdout);
        Assert.Contains("; multisampling 4x (set to 4x)", fromSettings.Stdout);
        Assert.Matches(@"Graphics: .*; multisampling off \(auto: ", auto.Stdout);
        // The software renderer gets a few threads unless the player's environment names a count.
        var cores = Math.Min(Environment.ProcessorCount, 4);
        // On a machine with 16 cores this expects 4 threads, on one with 2 cores it expects 2.
        Assert.Contains($"; software renderer threads: {cores} (the game's choice; LP_NUM_THREADS sets it).", auto.Stdout);
        Assert.Contains("; software renderer threads: 1 (LP_NUM_THREADS).", oneThread.Stdout);
        // The window opens before the engine: its lines reach the log file all the same, ahead of the engine's own.
        var log = File.ReadAllText(Path.Combine(folder, GameApp.LogFileName));
        // Three runs have used this folder. The first and the last were both set to 4x, so the
        // line is expected whether a start appends to the log or begins it anew.
        Assert.Contains("; multisampling 4x (set to 4x)", log);
        // The lower bound matters: IndexOf gives -1 for a missing line, which would otherwise pass
        // as being ahead. If the engine's line is the missing one, no position is below -1 and the
        // check fails as well.
        Assert.True(log.IndexOf("[info] First picture drawn", StringComparison.Ordinal) is >= 0 and var at
            && at < log.IndexOf("[info] OrbitWard started", StringComparison.Ordinal), log);
    }

    [WindowFact("xdotool", "openbox")]
    public void Minimising_pauses_and_restoring_resumes_and_closing_the_window_quits_normally()
    {
        var folder = GameProcess.TempFolder();
        var log = Path.Combine(folder, "orbitward.log");
        // Empty until the game has created its log, so the waits below can start polling at once.
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        using var desktop = new DesktopSession(display.Name);
        // Minimising, activating and Alt+F4 are all requests that the window manager carries out,
        // so it is started before the game.
        desktop.StartWindowManager();
        using var game = GameProcess.Start(["--data-dir", folder], display.Name);
        // Both streams are read from the start, since a child blocks once a redirected pipe is
        // full. The results are taken only after the game has exited, when the streams come to
        // their end.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            // On a loaded machine the window manager may not have taken the window over yet; ask again.
            Assert.True(DesktopSession.Retry(() => desktop.XDoTool("windowminimize", window), () => Log().Contains("[info] Application paused.")), Log());
            Assert.True(DesktopSession.Retry(() => desktop.XDoTool("windowactivate", window), () => Log().Contains("[info] Application resumed.")), Log());
            // Alt+F4 asks the window manager to close it politely, as the title bar's close button does; a busy window
            // manager may need asking again.
            Assert.True(DesktopSession.Retry(() => desktop.XDoTool("windowactivate", "--sync", window, "key", "alt+F4"), () => game.HasExited),
                "closing the window should end the game: " + Log());
            Assert.True(game.ExitCode == 0, stdout.Result + stderr.Result);
            Assert.Contains("[info] OrbitWard quit normally.", stdout.Result);
        }
        finally
        {
            // Disposing a Process does not end it, so without this a failed assertion would leave
            // the game running.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [WindowFact("xdotool")]
    public void A_real_held_mouse_click_presses_the_demo_button()
    {
        // Where the button settles, from the same layout run headless.
        PixelRect button;
        using (var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false }))
        {
            var host = new HeadlessHost(engine);
            GameApp.Boot(engine, EngineDemoScene.Name);
            host.RunFor(5);
            // A missing button stops the test here, by name, and not later as a click that hits
            // nothing.
            button = engine.Ui.Locate("demoButton") ?? throw new InvalidOperationException("no demoButton");
        }

        var folder = GameProcess.TempFolder();
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        using var desktop = new DesktopSession(display.Name);
        using var game = GameProcess.Start(["--scene", EngineDemoScene.Name, "--data-dir", folder], display.Name);
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            // The headless centre is used unscaled as a position inside the window, which holds
            // only while both layouts have the same size. The cast drops the fraction, so a centre
            // at 270.5 becomes 270, and the invariant culture keeps the digits plain for xdotool.
            var x = ((int)button.Center.X).ToString(CultureInfo.InvariantCulture);
            var y = ((int)button.Center.Y).ToString(CultureInfo.InvariantCulture);
            // Held across frames, as a slow click is: the press and the release each in a frame of its own.
            Assert.True(DesktopSession.Retry(
                () => desktop.XDoTool("mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.15", "mouseup", "1"),
                () => Log().Contains("[info] demoButton clicked")), Log());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [WindowFact("xdotool")]
    public void The_app_open_ad_holds_the_game_until_a_real_click_on_its_close_button()
    {
        // Where the close button stands, from the same card shown headless.
        PixelRect close;
        // The card must stand where the real game will put it, so the headless engine is given the
        // settings from the default files.
        var shipped = EngineSettings.Load(EngineSettings.DefaultFiles(null));
        using (var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Settings = shipped }))
        {
            var host = new HeadlessHost(engine);
            // No scene is named, just as the real run below passes no --scene: both take the
            // ordinary start, on which the ad appears.
            GameApp.Boot(engine, null);
            // The limit turns an ad that never comes into an exception instead of an endless loop.
            // The extra frame after it lets the card be laid out before its button is looked up.
            if (!host.RunUntil(() => engine.Game.Sdks.Host.Stage.Current is not null, 60 * 20)) throw new InvalidOperationException("no app-open ad headless");
            host.RunFrame();
            close = engine.Ui.Locate(AdCards.CloseButtonName) ?? throw new InvalidOperationException("no close button");
        }

        var folder = GameProcess.TempFolder();
        var log = Path.Combine(folder, "orbitward.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        using var desktop = new DesktopSession(display.Name);
        using var game = GameProcess.Start(["--data-dir", folder], display.Name);
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            // Nothing minimises the window here; the pause is the sign that the ad is up and that
            // there is a close button to click.
            Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Application paused."), TimeSpan.FromSeconds(60)), Log());
            Assert.DoesNotContain("Recorded ad impression", Log());     // held until the ad is closed
            var x = ((int)close.Center.X).ToString(CultureInfo.InvariantCulture);
            var y = ((int)close.Center.Y).ToString(CultureInfo.InvariantCulture);
            Assert.True(DesktopSession.Retry(
                () => desktop.XDoTool("mousemove", "--window", window, x, y, "click", "1"),
                () => Log().Contains("[info] Recorded ad impression")), Log());
            // Read once, so that both positions compared below come from the same text while the
            // game goes on writing.
            var text = Log();
            Assert.True(text.IndexOf("[info] Application resumed.", StringComparison.Ordinal) < text.IndexOf("[info] Recorded ad impression", StringComparison.Ordinal), text);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}

public class ChildDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":42")]
    public void A_child_sees_only_the_display_it_is_given_never_the_sessions(string? display)
    {
        // The process is never started; only its environment is looked at, so this test needs
        // neither a display nor any installed program.
        var info = new System.Diagnostics.ProcessStartInfo("true");
        // Session values are planted so that the outcome does not depend on the machine: where
        // neither variable is set, a failure to remove them would go unnoticed.
        info.Environment["DISPLAY"] = ":0";
        info.Environment["WAYLAND_DISPLAY"] = "wayland-0";

        WindowTestNeeds.UseDisplay(info, display);

        // For null the variable must be gone altogether, and for :42 it must have replaced the
        // planted :0.
        Assert.Equal(display, info.Environment.TryGetValue("DISPLAY", out var d) ? d : null);
        Assert.False(info.Environment.ContainsKey("WAYLAND_DISPLAY"));
    }
}
