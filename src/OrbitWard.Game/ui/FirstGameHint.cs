using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The first game of a fresh install starts with a hint of what to do, in the words of what the player used last
/// (pointer, keys or pad); it goes at the first tap (or the first hit by key or pad) or after a few seconds.
/// </summary>
public sealed class FirstGameHint : Behaviour
{
    public const float DefaultSeconds = 5f;
    public const string PointerHint = "Click the rocks before they hit your planet";
    public const string KeysHint = "Aim with the arrow keys, Enter hits the rocks";
    public const string PadHint = "Aim with the stick, A hits the rocks";
    public LayoutRect? tutorialPanel;
    public Label? tutorialText;
    public float seconds = DefaultSeconds;

    private double shownUntil;

    /// <summary>The hint in the run's language; the constants are its English.</summary>
    public static string HintFor(InputDevice device) => device switch
    {
        InputDevice.Keyboard => GameText.T("game.hintKeys"),
        InputDevice.Pad => GameText.T("game.hintPad"),
        _ => GameText.T("game.hint"),
    };

    protected override void Start()
    {
        // The game has started (and counted itself) by now: the controller starts before the HUD.
        var first = SaveSystemManager.GetNumberOfGamesPlayed() <= 1;
        shownUntil = Time.RealTime + seconds;
        tutorialPanel?.SceneObject.SetActive(first);
        if (!first) Enabled = false;
        else if (tutorialText is not null) tutorialText.Text = HintFor(Input.LastUsed);
    }

    protected override void Update()
    {
        if (tutorialPanel is null || !tutorialPanel.SceneObject.ActiveSelf) { Enabled = false; return; }
        if (Input.PointerPressed || Input.PadPressed(PadButton.A) || Input.KeyPressed(Key.Enter) || Time.RealTime >= shownUntil)
        {
            tutorialPanel.SceneObject.SetActive(false);
            Enabled = false;
        }
    }
}
