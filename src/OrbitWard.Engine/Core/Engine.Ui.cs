namespace OrbitWard.Engine;

public sealed partial class GameEngine
{
    /// <summary>Tweens and sequences, advanced after routines each frame.</summary>
    public TweenRunner Tweens { get; private set; } = null!;
    /// <summary>Canvases and widget presses.</summary>
    public UiSystem Ui { get; private set; } = null!;
    /// <summary>Audio sources' state and the mixer.</summary>
    public AudioSystem Audio { get; private set; } = null!;

    partial void InitUiSystems()
    {
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        TweenStep = Tweens.Step;
        UiInputStep = Ui.InputStep;
        AudioStep = Audio.Step;
        WidgetLocator = Ui.Locate;
    }
}
