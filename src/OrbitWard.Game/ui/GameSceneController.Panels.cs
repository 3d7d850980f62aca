using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

public partial class GameSceneController
{
    /// <summary>
    /// Makes <paramref name="nextPanel"/> the shown and current panel and hides the current one: at once, or with
    /// transitions as a two-stage slide on unscaled time (the current panel leaves toward its side, then the next
    /// one arrives from its own side). Returns at once; a slide completes on its own.
    /// </summary>
    public void ActivatePanel(CustomUIPanel? nextPanel)
    {
        if (nextPanel is null) return;
        if (!letUserChooseTheSamePanel && ReferenceEquals(nextPanel, currentPanel)) return;
        if (nextPanel.panelContainer is null)
        {
            Log.Error("You didn't set the panel that you want to go to. Set it in inspector (Settings Panel, Main Menu Panel or Level Select Panel");
            return;
        }

        if (!enablePanelsTransitions)
        {
            currentPanel?.panelContainer?.SceneObject.SetActive(false);
            nextPanel.panelContainer.SceneObject.SetActive(true);
            Log.Info("comehere");
            currentPanel = nextPanel;
            return;
        }

        var (nextPanel_anchorMinOutOfScreen, nextPanel_anchorMaxOutOfScreen) = OffScreenAnchors(nextPanel.transitionType);
        var next = nextPanel.panelContainer;
        var sequence = Tweens.Sequence().SetUnscaled();

        // Without a current panel there is nothing to slide out: the arriving stage starts at once.
        if (currentPanel?.panelContainer is { } leaving)
        {
            var (leaveMin, leaveMax) = OffScreenAnchors(currentPanel.transitionType);
            sequence.Append(leaving.AnchorMaxTo(leaveMax, currentPanel.transitionDuration).SetEase(currentPanel.transitionEase));
            sequence.Join(leaving.AnchorMinTo(leaveMin, currentPanel.transitionDuration).SetEase(currentPanel.transitionEase)
                .OnComplete(() => Midpoint(nextPanel, nextPanel_anchorMinOutOfScreen, nextPanel_anchorMaxOutOfScreen)));
        }
        else
        {
            Midpoint(nextPanel, nextPanel_anchorMinOutOfScreen, nextPanel_anchorMaxOutOfScreen);
        }
        sequence.Append(next.AnchorMaxTo(Vector2.One, nextPanel.transitionDuration).SetEase(nextPanel.transitionEase));
        sequence.Join(next.AnchorMinTo(Vector2.Zero, nextPanel.transitionDuration).SetEase(nextPanel.transitionEase));
        Log.Info("comehere2");
    }

    // The swap in the middle of a slide: the arriving panel waits off screen on its own side, then takes over.
    private void Midpoint(CustomUIPanel nextPanel, Vector2 anchorMinOutOfScreen, Vector2 anchorMaxOutOfScreen)
    {
        var container = nextPanel.panelContainer!;
        container.AnchorMax = anchorMaxOutOfScreen;
        container.AnchorMin = anchorMinOutOfScreen;
        currentPanel?.panelContainer?.SceneObject.SetActive(false);
        container.SceneObject.SetActive(true);
        currentPanel = nextPanel;
    }

    /// <summary>Where a panel of this type waits before it enters and goes when it leaves (anchor min, anchor max).</summary>
    public static (Vector2 min, Vector2 max) OffScreenAnchors(TransitionType type) => type switch
    {
        TransitionType.FROM_RIGHT_TO_LEFT => (new Vector2(1, 0), new Vector2(2, 1)),
        TransitionType.FROM_LEFT_TO_RIGHT => (new Vector2(-1, 0), new Vector2(0, 1)),
        TransitionType.FROM_DOWN_TO_UP => (new Vector2(0, -1), new Vector2(1, 0)),
        _ => (new Vector2(0, 1), new Vector2(1, 2)),
    };
}
