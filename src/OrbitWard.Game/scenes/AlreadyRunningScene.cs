using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// The one scene of a copy refused because another holds the data folder: it says why in a window, so a copy started
/// from a desktop menu does not just vanish.
/// </summary>
public static class AlreadyRunningScene
{
    public const string Name = "AlreadyRunning";

    /// <summary>An engine with no data folder (it writes nothing anywhere) whose one scene shows <paramref name="message"/>.</summary>
    public static GameEngine CreateEngine(string message, IClock clock)
    {
        var engine = new GameEngine(new EngineOptions { Clock = clock, EchoLogToConsole = false });
        engine.Scenes.Catalog = new SceneCatalog().Add(Name, scene =>
        {
            MenuLook.SpaceCamera(scene);
            var canvas = Ui.CreateCanvas("Canvas");
            MenuLook.Title(canvas, "alreadyRunningTitle", T("running.title"), 90, new Vector2(0, -300));
            Ui.CreateLabel(canvas, "alreadyRunningText", message, 44, Ui.Theme.Text).Place(Anchor.Center, Vector2.Zero, new Vector2(900, 500));
        });
        return engine;
    }
}
