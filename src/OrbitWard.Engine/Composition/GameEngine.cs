using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>All engine state of one run: clock, scenes, routines, tweens, store, input, log. Tests make a fresh one each.</summary>
public sealed class GameEngine : IDisposable
{
    public const float MaxDeltaTime = 0.1f;

    // Per thread: parallel tests each run their own engine and never see another's.
    [ThreadStatic] private static GameEngine? current;

    private bool disposed;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Logger = Options.Logger ?? new Logger();
        Logger.EchoToConsole = Options.EchoLogToConsole;
        Logger.Capture = Options.CaptureLog;
        Clock = Options.Clock ?? new ManualClock();
        Time = new TimeState(Clock);
        Rand = new Rand(Options.Seed);
        Input = new InputState();
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Application = new ApplicationState(this, Options.NetworkReachable);
        Dispatcher = new MainThreadDispatcher(Logger);
        World = new ObjectWorld(this, Registry);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderSettings();
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        if (Options.DataFolder is not null)
        {
            Logger.OpenFile(Path.Combine(Options.DataFolder, Options.LogFileName));
            Store = KeyValueStore.Open(Options.DataFolder, Options.WallClock, Logger);
            Settings = Options.Settings ?? EngineSettings.Load(EngineSettings.DefaultFiles(Options.DataFolder), Logger);
        }
        else
        {
            Store = KeyValueStore.InMemory(Logger);
            Settings = Options.Settings ?? EngineSettings.Empty();
        }
        if (Options.SettingsDefaults is { } defaults) Settings = Settings.OverDefaults(defaults);
        MakeCurrent();
    }

    /// <summary>The engine of this run. Game code reaches it through the static facades.</summary>
    public static GameEngine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");
    public static GameEngine? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public Logger Logger { get; }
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
    /// <summary>The objects of this run: creation, waking, the destroy queue and the queries.</summary>
    public ObjectWorld World { get; }
    public LayerNames Layers { get; } = new();
    /// <summary>The run's long-lived objects: the game's singletons.</summary>
    public RunWideObjects RunWide { get; } = new();
    /// <summary>
    /// The typed object the game's composition root builds with the engine (its SDKs, templates and run state); the
    /// engine only holds it, and disposes it with itself when it is disposable.
    /// </summary>
    public object? Services { get; set; }
    public long FrameCount => Time.FrameCount;

    /// <summary>Makes this engine the one the static facades of this thread point at.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Makes this engine current until the returned scope is disposed, then gives the thread back the engine it had:
    /// work done for this engine (a scene it builds) reaches this engine even when another one is current.
    /// </summary>
    public CurrentEngineScope MakeCurrentWhile() => new(this);

    /// <summary>The engine made current for a while; disposing it restores the one before.</summary>
    public readonly struct CurrentEngineScope : IDisposable
    {
        private readonly GameEngine? previous;

        internal CurrentEngineScope(GameEngine engine)
        {
            previous = current;
            current = engine;
        }

        public void Dispose() => current = previous;
    }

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
            World.RunStarts();
            World.RunUpdates();
            Routines.Step();                      // timed routines and delayed calls
            Tweens.Step();
            Physics.Step();                       // trigger entries
        }
        World.FlushDestroyed();                   // objects leave here, even while paused (an overlay's button)
        if (!halted)
        {
            Scenes.AfterFrame();                  // a requested load, background loads
            World.FlushDestroyed();
        }
        Audio.Step();
        Store.RetryIfDue(now);                    // writes another program kept from the file, never waited for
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

    private void TickPlatformServices(double now)
    {
        for (var i = 0; i < platformServices.Count; i++)
        {
            try { platformServices[i].Tick(now); }
            catch (Exception e) { Logger.Error($"Platform service {platformServices[i].GetType().Name} failed", e); }
        }
    }

    // The object world's queries, where game code and tests reach them most.
    public SceneObject Instantiate(Template template) => World.Instantiate(template);
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent) =>
        World.Instantiate(template, position, rotation, parent);
    public SceneObject Instantiate(SceneObject prototype, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(prototype, position, rotation, parent);
    public T? FindFirst<T>() where T : class => World.FindFirst<T>();
    public List<T> FindAll<T>() where T : class => World.FindAll<T>();
    public SceneObject? FindObject(string name) => World.FindObject(name);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        (Services as IDisposable)?.Dispose();
        RunWide.Dispose();
        Store.Dispose();
        Logger.Dispose();
        if (current == this) current = null;
    }
}
