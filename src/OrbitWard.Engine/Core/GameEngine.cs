using System.Numerics;

namespace OrbitWard.Engine;

public sealed class EngineOptions
{
    /// <summary>Folder for the store and the log file; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    public bool EchoLogToConsole { get; init; } = true;
    /// <summary>Keep log lines in memory for tests to read; a game run turns it off so the heap does not grow with play.</summary>
    public bool CaptureLog { get; init; } = true;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>What network reachability reports; null asks the operating system.</summary>
    public bool? NetworkReachable { get; init; }
    /// <summary>The run's settings; null reads the shipped and the data folder's settings.json (none without a data folder).</summary>
    public EngineSettings? Settings { get; init; }
}

/// <summary>All engine state of one run: clock, scenes, routines, tweens, store, input, log. Tests make a fresh one each.</summary>
public sealed class GameEngine : IDisposable
{
    public const float MaxDeltaTime = 0.1f;

    // Per thread: parallel tests each run their own engine and never see another's.
    [ThreadStatic] private static GameEngine? current;

    private readonly List<EngineObject> destroyQueue = new();
    private int buildDepth;
    private readonly List<Component> awaitingBuild = new();
    // Set when an object is destroyed; the flush then takes dead objects out of the list the per-frame walks use.
    private bool objectsDied;
    private bool disposed;
    private int lastInstanceId;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Logger.EchoToConsole = Options.EchoLogToConsole;
        Logger.Capture = Options.CaptureLog;
        Clock = Options.Clock ?? new ManualClock();
        Time = new TimeState(Clock);
        Rand = new Rand(Options.Seed);
        Input = new InputState();
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Application = new ApplicationState(this, Options.NetworkReachable);
        Dispatcher = new MainThreadDispatcher(Logger);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
        Physics = new PhysicsWorld(this);
        Render = new RenderSettings();
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        if (Options.DataFolder is not null)
        {
            Logger.OpenFile(Path.Combine(Options.DataFolder, "orbitward.log"));
            Store = KeyValueStore.Open(Options.DataFolder, () => Time.UtcNow, Logger);
            Settings = Options.Settings ?? EngineSettings.Load(EngineSettings.DefaultFiles(Options.DataFolder), Logger);
        }
        else
        {
            Store = KeyValueStore.InMemory(Logger);
            Settings = Options.Settings ?? EngineSettings.Empty();
        }
    }

    /// <summary>The engine of this run. Game code reaches it through the static facades.</summary>
    public static GameEngine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");
    public static GameEngine? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public Logger Logger { get; } = new();
    public IClock Clock { get; }
    public TimeState Time { get; }
    public Rand Rand { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public KeyValueStore Store { get; }
    /// <summary>Ray casts, rigid bodies and trigger contacts of this run.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Light, ambient and background of the 3D picture.</summary>
    public RenderSettings Render { get; }
    /// <summary>Tweens and sequences, advanced after routines each frame.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>Canvases and widget presses.</summary>
    public UiSystem Ui { get; }
    /// <summary>Audio sources' state and the mixer.</summary>
    public AudioSystem Audio { get; }
    public EngineSettings Settings { get; }
    /// <summary>The components frame steps and drawing walk, joined and left at one point of the frame.</summary>
    public ComponentRegistry Registry { get; } = new();
    public LayerNames Layers { get; } = new();
    /// <summary>The run's long-lived objects: the game's singletons and the services its composition root builds.</summary>
    public RunWideObjects RunWide { get; } = new();
    public long FrameCount => Time.FrameCount;

    internal int NextInstanceId() => ++lastInstanceId;

    /// <summary>Makes this engine the one the static facades of this thread point at.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// One frame at the real time the host read once for it (seconds since the clock started). The host samples
    /// input before the frame and draws after it. While the application is paused the game stands still: only
    /// platform services and overlay widgets run, and notifications wait for the resume, which comes first.
    /// </summary>
    public void Frame(double now)
    {
        MakeCurrent();
        Recorder?.BeforeFrame(this, now);         // what the host gave this frame
        Time.BeginFrame(now, Application.PauseDue); // the one time every step sees; a halted game's clocks stand still
        Input.BeginFrame();                       // what the host sampled
        Registry.Apply();                         // components join and leave here only
        Application.DeliverPauseChanges();        // pause or resume, before anything that follows from it
        TickPlatformServices(now);                // ad and analytics services run even while paused
        var halted = Application.IsPaused;
        Ui.InputStep(overlaysOnly: halted);       // widget presses, before the game reads the pointer
        if (!halted)
        {
            Dispatcher.RunPending();              // notifications from other threads
            RunStarts();
            RunUpdates();
            Routines.Step();                      // timed routines and delayed calls
            Tweens.Step();
            Physics.Step();                       // trigger entries
        }
        FlushDestroyed();                         // objects leave here, between the loops
        if (!halted)
        {
            Scenes.AfterFrame();                  // a requested load, background loads
            FlushDestroyed();
        }
        Audio.Step();
        Recorder?.AfterFrame(this, now);          // checks a replay compares against
    }

    /// <summary>Writes down what each frame is given, so the run can be replayed; null records nothing.</summary>
    public ReplayRecorder? Recorder { get; set; }

    private readonly List<IPlatformService> platformServices = new();

    /// <summary>Adds a service ticked every frame, paused or not (an SDK's own clock work).</summary>
    public void AddPlatformService(IPlatformService service)
    {
        if (!platformServices.Contains(service)) platformServices.Add(service);
    }

    public void RemovePlatformService(IPlatformService service) => platformServices.Remove(service);

    private void TickPlatformServices(double now)
    {
        for (var i = 0; i < platformServices.Count; i++)
        {
            try { platformServices[i].Tick(now); }
            catch (Exception e) { Logger.Error($"Platform service {platformServices[i].GetType().Name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Makes a fresh copy of a template; its creation steps run inside this call.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build(ObjectHome.Scene);
            root.Transform.LocalPosition = position;
            root.Transform.LocalRotation = rotation;
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPosition: false);
        }
        finally
        {
            EndBuild();
        }
        return root;
    }

    /// <summary>Makes a fresh copy of the template a prototype object stands for.</summary>
    public SceneObject Instantiate(SceneObject prototype, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var template = prototype.SourceTemplate ?? throw new ArgumentException($"{prototype} was not made from a template.", nameof(prototype));
        return Instantiate(template, position, rotation, parent);
    }

    /// <summary>First living, active component of type T in the loaded scenes, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var obj in objects)
        {
            if (!obj.IsLive) continue;
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in objects)
        {
            if (!obj.IsLive) continue;
            foreach (var c in obj.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var obj in objects)
            if (obj.IsLive && obj.Name == name)
                return obj;
        return null;
    }

    // ---- objects and lifecycle -------------------------------------------------------------

    private readonly List<SceneObject> objects = new();
    internal ReadOnlyListView<SceneObject> Objects => new(objects);

    internal void RegisterObject(SceneObject obj) => objects.Add(obj);

    /// <summary>While building, new components wait; <see cref="EndBuild"/> wakes them all in creation order.</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        WakePending();
    }

    internal void WakePending()
    {
        if (buildDepth > 0) return;
        // Awaking may add more components; they join the same list and wake in order.
        for (var i = 0; i < awaitingBuild.Count; i++)
        {
            var c = awaitingBuild[i];
            if (!c.IsDestroyed && !c.Awoken && IsLive(c.SceneObject) && c.SceneObject.ActiveInHierarchy) Wake(c);
        }
        awaitingBuild.Clear();
    }

    private static bool IsLive(SceneObject obj) => obj.IsInLoadedScene;

    internal void OnComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (obj.Home != ObjectHome.Template) Registry.Join(c);
        if (!IsLive(obj)) return;
        if (buildDepth > 0) { awaitingBuild.Add(c); return; }
        if (obj.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        try { c.RunAwake(); }
        catch (Exception e) { ReportException(c, "Awake", e); }
        if (c is Behaviour b && !b.IsDestroyed) UpdateEnabledState(b);
    }

    internal void OnActivationChanged(Component c, bool nowActive)
    {
        if (c.IsDestroyed || !IsLive(c.SceneObject)) return;
        if (nowActive && !c.Awoken)
        {
            if (buildDepth > 0) { if (!awaitingBuild.Contains(c)) awaitingBuild.Add(c); }
            else Wake(c);
            return;
        }
        if (c.Awoken) c.RunEnabled(nowActive);
        if (c is Behaviour b && c.Awoken)
        {
            if (!nowActive) Routines.StopAll(b);
            UpdateEnabledState(b);
        }
    }

    internal void UpdateEnabledState(Behaviour b)
    {
        var should = b.Awoken && !b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy;
        try { b.SetEnabledState(should); }
        catch (Exception e) { ReportException(b, should ? "OnEnable" : "OnDisable", e); }
    }

    /// <summary>Moves a staged scene's objects into play and wakes them (used by background loads).</summary>
    internal void WakeObjects(List<SceneObject> roots)
    {
        BeginBuild();
        foreach (var root in roots) QueueSubtree(root);
        EndBuild();
    }

    private void QueueSubtree(SceneObject obj)
    {
        foreach (var c in obj.Components) if (!c.Awoken) awaitingBuild.Add(c);
        foreach (var child in obj.Transform.Children) QueueSubtree(child.SceneObject);
    }

    private void RunStarts()
    {
        var behaviours = Registry.Behaviours;
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.Started || !b.EnabledState || b.IsDestroyed) continue;
            b.Started = true;
            try { b.RunStart(); }
            catch (Exception e) { ReportException(b, "Start", e); }
        }
    }

    private void RunUpdates()
    {
        var behaviours = Registry.Behaviours;
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.HasUpdate || !b.Started || !b.EnabledState || b.IsDestroyed) continue;
            try { b.RunUpdate(); }
            catch (Exception e) { ReportException(b, "Update", e); }
        }
    }

    /// <summary>Calls a step of every living, enabled behaviour (pause notifications, trigger dispatch).</summary>
    internal void ForEachEnabledBehaviour(Action<Behaviour> step)
    {
        var behaviours = Registry.Behaviours;
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.EnabledState || b.IsDestroyed) continue;
            try { step(b); }
            catch (Exception e) { ReportException(b, "callback", e); }
        }
    }

    internal void ReportException(EngineObject source, string step, Exception e) =>
        Logger.Error($"{step} of {source} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    internal void MarkForDestroy(EngineObject target)
    {
        if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
    }

    private void FlushDestroyed()
    {
        RunQueuedDestroys();
        if (!objectsDied) return;
        objectsDied = false;
        objects.RemoveAll(o => o.IsDestroyed);
    }

    private void RunQueuedDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // Destroy steps may queue more; take them in the same flush.
        for (var i = 0; i < destroyQueue.Count; i++)
            if (!destroyQueue[i].IsDestroyed) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject obj:
                DestroySubtree(obj);
                obj.Transform.DetachForDestroy();
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroySubtree(SceneObject obj)
    {
        // Pooled snapshots: destroy steps may change the lists, and shots and rocks die all through a game.
        var children = obj.Transform.Children.Rent(out var childCount);
        try { for (var i = 0; i < childCount; i++) DestroySubtree(children[i].SceneObject); }
        finally { ReadOnlyListView<Transform>.Return(children, childCount); }
        var components = obj.Components.Rent(out var count);
        try { for (var i = 0; i < count; i++) DestroyComponent(components[i]); }
        finally { ReadOnlyListView<Component>.Return(components, count); }
        obj.IsDestroyed = true;
        objectsDied = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Routines.CancelInvokes(b, null);
            if (b.EnabledState)
            {
                try { b.SetEnabledState(false); }
                catch (Exception e) { ReportException(b, "OnDisable", e); }
            }
            if (b.Awoken)
            {
                try { b.RunOnDestroy(); }
                catch (Exception e) { ReportException(b, "OnDestroy", e); }
            }
        }
        c.RunDestroy();
        c.IsDestroyed = true;
        Registry.NoteDeath();
    }

    /// <summary>Destroys every object not marked to survive loads (a scene change).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var obj in objects.ToArray())
            if (!obj.IsDestroyed && obj.Home == ObjectHome.Scene && obj.Transform.Parent is null) DestroyNow(obj);
        RunQueuedDestroys();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RunWide.Dispose();
        Store.Dispose();
        Logger.Dispose();
        if (current == this) current = null;
    }
}

/// <summary>Work of the platform around the game that goes on while the application is paused.</summary>
public interface IPlatformService
{
    void Tick(double realSeconds);
}
