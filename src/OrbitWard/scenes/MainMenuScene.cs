using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The main menu; a placeholder until the menus arrive.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// GameScenes.Catalog registers this menu under the GAME_SCENE setting; the scene where rocks
    /// are tapped is registered under GameScene.Name instead.
    /// </summary>
    public static string Name => GameSettings.GAME_SCENE;

    public static void Build()
    {
        GameScene.MainCamera();
        GameScene.SetLight(GameEngine.Current.Render);
        var planet = GamePlanets.Build(PlanetLooks.EarthLike);
        planet.SetActive(true);
        new SceneObject("MainMenu").AddComponent<MainMenuPlaceholder>();
        var canvas = Ui.CreateCanvas("Canvas");
        var title = Ui.CreateLabel(canvas, "titleText", "OrbitWard", 150, bold: true).Place(Anchor.Top, new Vector2(0, -260), new Vector2(1000, 190));
        title.ShadowColor = new Color(0, 0, 0, 0.5f);
        title.ShadowOffset = new Vector2(0, 8);
        Ui.CreateLabel(canvas, "tapToPlayText", "Tap to play", 64, Ui.Theme.Text, bold: true).Place(Anchor.Bottom, new Vector2(0, 300), new Vector2(900, 100));
    }
}

/// <summary>
/// Placeholder main menu until the menus arrive: shows "Tap to play" and goes to the game on a tap or
/// after a few seconds, so a run without input still reaches a game.
/// </summary>
public sealed class MainMenuPlaceholder : Behaviour
{
    public float secondsBeforeAutoPlay = 3f;
    private double startedAt;
    private bool leaving;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        startedAt = Time.RealTime;
    }

    protected override void Update()
    {
        if (leaving) return;
        // A short grace period, so the tap that pressed "home" does not start a game at once.
        var waited = Time.RealTime - startedAt;
        if ((Input.PointerPressed && waited > 0.3) || waited >= secondsBeforeAutoPlay)
        {
            leaving = true;
            Scenes.Load(LoadingScene.Name);
        }
    }
}
