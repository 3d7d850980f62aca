namespace OrbitWard.Engine;

/// <summary>Loads scenes: at once (after the current frame) or in the background.</summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes to reach 0.9; the scene is built halfway.</summary>
    public const int BackgroundFrames = 8;

    private readonly GameEngine engine;
    private string? pendingLoad;
    private readonly List<LoadOperation> backgroundLoads = new();
    private Scene? buildTarget;
    private bool buildingTemplate;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene("");
    }

    public SceneCatalog Catalog { get; set; } = new();
    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Raised after a new scene's creation steps and before its scene-start steps.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Loads the scene after the current frame; the current scene's objects are destroyed then.</summary>
    public void Load(string name)
    {
        if (!Catalog.Contains(name))
        {
            engine.Logger.Error($"Scene '{name}' couldn't be loaded because it is not in the scene catalog.");
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Loads now, inside this call (hosts use it for the first scene; tests for set-up).</summary>
    public void LoadNow(string name)
    {
        var builder = Catalog.Find(name);
        if (builder is null)
        {
            engine.Logger.Error($"Scene '{name}' couldn't be loaded because it is not in the scene catalog.");
            return;
        }
        engine.World.DestroySceneObjects();
        var scene = new Scene(name);
        ActiveScene = scene;
        engine.World.BeginBuild();
        var previous = buildTarget;
        buildTarget = scene;
        using (engine.MakeCurrentWhile())
        {
            try { builder(new SceneBuild(engine, name)); }
            catch (Exception e) { engine.Logger.Error($"Building scene {name} failed", e); }
            finally
            {
                buildTarget = previous;
                engine.World.EndBuild();
            }
            Activated(name);
        }
    }

    // Every scene that becomes active says so once: scripts, tests and bug reports follow a run by these lines.
    private void Activated(string name)
    {
        engine.Logger.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(name);
    }

    public LoadOperation LoadInBackground(string name)
    {
        var op = new LoadOperation(name);
        if (!Catalog.Contains(name))
        {
            engine.Logger.Error($"Scene '{name}' couldn't be loaded because it is not in the scene catalog.");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        backgroundLoads.Add(op);
        return op;
    }

    internal (ObjectHome, Scene?) HomeForNewObject()
    {
        if (buildingTemplate) return (ObjectHome.Template, null);
        if (buildTarget is not null && buildTarget != ActiveScene) return (ObjectHome.Staging, buildTarget);
        return (ObjectHome.Scene, ActiveScene);
    }

    internal T BuildTemplate<T>(Func<T> build)
    {
        var was = buildingTemplate;
        buildingTemplate = true;
        try { return build(); }
        finally { buildingTemplate = was; }
    }

    /// <summary>End-of-frame scene work: a requested load, then background loads advance.</summary>
    internal void AfterFrame()
    {
        if (pendingLoad is not null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            LoadNow(name);
        }
        if (backgroundLoads.Count == 0) return;
        // Loads started by a scene-loaded handler join now and first advance in the next frame.
        var count = backgroundLoads.Count;
        for (var i = 0; i < count; i++) AdvanceBackground(backgroundLoads[i]);
        backgroundLoads.RemoveAll(op => op.IsDone);
    }

    private void AdvanceBackground(LoadOperation op)
    {
        op.FramesRun++;
        if (op.Staged is null && op.FramesRun >= BackgroundFrames / 2) Stage(op);
        op.Progress = Math.Min(0.9f, 0.9f * op.FramesRun / BackgroundFrames);
        if (op.FramesRun < BackgroundFrames || !op.AllowActivation) return;

        engine.World.DestroySceneObjects();
        ActiveScene = op.StagedScene!;
        op.Staged!.RemoveAll(root => root.IsDestroyed);
        foreach (var root in op.Staged) root.SetHomeRecursive(ObjectHome.Scene, ActiveScene);
        engine.World.WakeObjects(op.Staged);
        Activated(op.SceneName);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private void Stage(LoadOperation op)
    {
        var scene = new Scene(op.SceneName);
        var before = engine.World.Objects.Count;
        var previous = buildTarget;
        buildTarget = scene;
        using (engine.MakeCurrentWhile())
        {
            try { Catalog.Find(op.SceneName)!(new SceneBuild(engine, op.SceneName)); }
            catch (Exception e) { engine.Logger.Error($"Building scene {op.SceneName} failed", e); }
            finally { buildTarget = previous; }
        }
        op.StagedScene = scene;
        op.Staged = new List<SceneObject>();
        for (var i = before; i < engine.World.Objects.Count; i++)
        {
            var obj = engine.World.Objects[i];
            if (obj.Scene == scene && obj.Transform.Parent is null) op.Staged.Add(obj);
        }
    }
}
