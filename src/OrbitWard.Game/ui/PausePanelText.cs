using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// Keeps the pause panel truthful about the game behind it: the pause button stops the game, but the back key only
/// shows the panel while the game runs on.
/// </summary>
public sealed class PausePanelText : Behaviour
{
    public Label? title;
    public Label? hint;
    public Image? dim;
    public const string PausedTitle = "PAUSED", PausedHint = "The rocks will wait.";
    public const string RunningTitle = "GAME ON", RunningHint = "The rocks keep coming!";
    public float pausedDim = 0.62f, runningDim = 0.35f;

    private int state = -1;

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        var paused = GameManager.paused ? 1 : 0;
        if (!force && paused == state) return;
        state = paused;
        if (title is not null) title.Text = T(paused == 1 ? "pause.title" : "pause.runningTitle");
        if (hint is not null) hint.Text = T(paused == 1 ? "pause.hint" : "pause.runningHint");
        // A running game stays in view behind a lighter dim.
        if (dim is not null) dim.Alpha = paused == 1 ? pausedDim : runningDim;
    }
}
