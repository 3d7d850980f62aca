namespace OrbitWard.Engine;

/// <summary>A scene load spread over frames. Progress holds at 0.9 while activation is held back.</summary>
public sealed class LoadOperation
{
    internal LoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>False keeps the built scene waiting at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;
    /// <summary>True when the scene name was unknown; such an operation is done at once and loads nothing.</summary>
    public bool Failed { get; internal set; }
    public event Action<LoadOperation>? Completed;

    internal int FramesRun;
    internal List<SceneObject>? Staged;
    internal Scene? StagedScene;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
