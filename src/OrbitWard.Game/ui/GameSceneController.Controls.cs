using OrbitWard.Engine;

namespace OrbitWard;

// The controls page: reached from the settings, over them; it closes back to them.
public partial class GameSceneController
{
    /// <summary>The page that lists the mouse and touch, the keys and the pad (hidden until opened).</summary>
    public SceneObject? controlsPanel;

    public void UIButton_GoToControls()
    {
        controlsPanel?.SetActive(true);
        PlayClickSound();
    }

    public void UIButton_CloseControls()
    {
        controlsPanel?.SetActive(false);
        PlayClickSound();
    }
}
