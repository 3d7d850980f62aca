using OrbitWard.Engine;

namespace OrbitWard;

public static partial class GameScene
{
    /// <summary>The HUD, the pause panel and the game-over panel, with the controller that drives them.</summary>
    private static void BuildCanvas(GameSceneController ui, GameManager manager)
    {
        var canvas = new SceneObject("Canvas");
        ui.enablePanelsTransitions = false;

        var hud = Panel(canvas, "gameHUDPanel");
        ui.gameHUDPanel = new CustomUIPanel { panelContainer = hud };
        ui.currentPanel = ui.gameHUDPanel;
        ui.scoreText = Text(hud.SceneObject, nameof(GameSceneController.scoreText), "0");
        ui.livesText = Text(hud.SceneObject, nameof(GameSceneController.livesText), "Lives: 5");
        ButtonNamed(hud.SceneObject, nameof(GameManager.Pause), () => GameManager.singleton?.Pause());

        var pause = Panel(canvas, nameof(GameSceneController.PausePanel));
        pause.SceneObject.SetActive(false);
        ui.PausePanel = pause.SceneObject;
        manager.pausepanel = pause.SceneObject;
        ButtonNamed(pause.SceneObject, nameof(GameManager.Resume), () => GameManager.singleton?.Resume());

        var over = Panel(canvas, "gameOverPanel");
        over.SceneObject.SetActive(false);
        ui.gameOverPanel = new CustomUIPanel { panelContainer = over };
        ui.scoreObtainedText = Text(over.SceneObject, nameof(GameSceneController.scoreObtainedText), "0");
        ui.highScoreText = Text(over.SceneObject, nameof(GameSceneController.highScoreText), "0");
        var marker = new SceneObject(nameof(GameSceneController.newHighscoreText), over.Transform);
        ui.newHighscoreText = marker.AddComponent<LayoutRect>();
        ui.rateButton = ButtonNamed(over.SceneObject, nameof(GameSceneController.rateButton), () => { });
        ButtonNamed(over.SceneObject, nameof(GameManager.GoToHomeScreen), () => GameManager.singleton?.GoToHomeScreen());
        ButtonNamed(over.SceneObject, nameof(GameManager.RetryGame), () => GameManager.singleton?.RetryGame());
        ui.continueButton = ButtonNamed(over.SceneObject, nameof(GameSceneController.continueButton), () => { });
        ui.continueButton.SceneObject.SetActive(false);
    }

    private static void BuildMainMenuCanvas()
    {
        var canvas = new SceneObject("Canvas");
        Text(canvas, "tapToPlayText", "Tap to play");
    }

    private static LayoutRect Panel(SceneObject canvas, string name) => new SceneObject(name, canvas.Transform).AddComponent<LayoutRect>();

    private static Label Text(SceneObject parent, string name, string text)
    {
        var label = new SceneObject(name, parent.Transform).AddComponent<Label>();
        label.Text = text;
        return label;
    }

    private static Button ButtonNamed(SceneObject parent, string name, Action onClick)
    {
        var button = new SceneObject(name, parent.Transform).AddComponent<Button>();
        button.Clicked += onClick;
        return button;
    }
}
