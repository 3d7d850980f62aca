using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The first game of a fresh install starts with a hint of what to do; it goes at the first tap or after a few seconds.
/// </summary>
public sealed class FirstGameHint : Behaviour
{
    public const float DefaultSeconds = 5f;
    public LayoutRect? tutorialPanel;
    public float seconds = DefaultSeconds;

    private double shownUntil;

    protected override void Start()
    {
        // The game has started (and counted itself) by now: the controller starts before the HUD.
        var first = SaveSystemManager.GetNumberOfGamesPlayed() <= 1;
        shownUntil = Time.RealTime + seconds;
        tutorialPanel?.SceneObject.SetActive(first);
        if (!first) Enabled = false;
    }

    protected override void Update()
    {
        if (tutorialPanel is null || !tutorialPanel.SceneObject.ActiveSelf) { Enabled = false; return; }
        if (Input.PointerPressed || Time.RealTime >= shownUntil)
        {
            tutorialPanel.SceneObject.SetActive(false);
            Enabled = false;
        }
    }
}
