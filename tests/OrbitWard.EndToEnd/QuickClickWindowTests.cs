/*
 * Checks that a mouse click with no hold between press and release still works the play button. A
 * headless engine first tells where the button lies, then the real game runs in a window on a
 * virtual display and is clicked through xdotool. The game's log file shows when each scene has
 * loaded.
 */
using System.Globalization;
using OrbitWard.Engine;

namespace OrbitWard.EndToEnd;

[Collection("window")]
public sealed class QuickClickWindowTests : IDisposable
{
    private readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    [WindowFact("xdotool", "openbox")]
    public void One_plain_click_with_no_hold_presses_play_and_reaches_the_planet_selection()
    {
        PixelRect play;
        using (var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false }))
        {
            GameApp.Boot(engine, GameSettings.GAME_SCENE);
            new HeadlessHost(engine).RunFor(1);
            // These coordinates are later used inside the real window, so the headless layout has
            // to match the window's.
            play = engine.Ui.Locate(nameof(GameSceneController.UIButton_PlayButton)) ?? throw new InvalidOperationException("no play button");
        }
        var folder = GameProcess.TempFolder();
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ads": { "fillRate": 0 } }""");
        var log = Path.Combine(folder, "orbitward.log");
        // The log file can be read while the game runs; the output tasks below finish only when
        // its pipes close.
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";

        using var desktop = new DesktopSession(display.Name);
        desktop.StartWindowManager();
        using var game = GameProcess.Start(["--data-dir", folder, "--seconds", "90"], display.Name);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = desktop.WaitForWindow("OrbitWard", TimeSpan.FromSeconds(60));
            Assert.True(window != "", "no window appeared: " + Log());
            Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Scene loaded: MainMenu"), TimeSpan.FromSeconds(60)), "no menu:\n" + Log());
            // The menu's fade-in is over well before this.
            Thread.Sleep(3000);

            // Press and release at once, as a touchpad tap or a touch screen does: both land inside one frame.
            var c = play.Center;
            desktop.XDoTool("mousemove", "--window", window, ((int)c.X).ToString(CultureInfo.InvariantCulture), ((int)c.Y).ToString(CultureInfo.InvariantCulture),
                "click", "1");

            // The click is sent once and only waited for, since a retry would hide a missed one.
            Assert.True(DesktopSession.WaitFor(() => Log().Contains("[info] Scene loaded: PlanetSelection"), TimeSpan.FromSeconds(20)),
                "one quick click on play did nothing:\n" + Log());
        }
        finally
        {
            // Killing comes first, because reading the results waits until the game's pipes have
            // closed.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            _ = stdout.Result + stderr.Result;
        }
    }
}
