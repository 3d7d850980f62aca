using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>
/// A real game of "GameScene" on the headless host, played by a tapper: every few frames it taps one rock or
/// power-up in flight (in turn), so the run holds launches, taps, power-ups, camera shakes, shrinks and arrivals.
/// Lives are endless, so the game never ends while it is measured. The tapper itself allocates nothing.
/// </summary>
public sealed class PlayDriver : IDisposable
{
    public const int TapEveryFrames = 12;

    private readonly List<ClickableObject> clickables = new();
    private int frame;
    private int nextPick;

    /// <param name="dataFolder">Where the run keeps its store and replays; null keeps nothing.</param>
    /// <param name="endlessLives">False plays with the game's own lives, so a recording of it replays exactly.</param>
    public PlayDriver(int seed = 7, string? dataFolder = null, bool endlessLives = true)
    {
        Engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, CaptureLog = false, Seed = seed, DataFolder = dataFolder });
        Host = new HeadlessHost(Engine);
        if (dataFolder is not null) Recording = GameReplays.StartRecording(Engine, dataFolder, seed, GameScene.Name);
        GameApp.Boot(Engine, GameScene.Name);
        Host.RunFrame();
        if (endlessLives) Manager.numberOfLives = int.MaxValue / 2;
    }

    /// <summary>The run's replay when it was given a data folder.</summary>
    public RunRecording? Recording { get; }

    public GameEngine Engine { get; }
    public HeadlessHost Host { get; }
    public GameManager Manager => GameManager.singleton!;

    /// <summary>Plays until the pools hold every instance the game needs and each path ran once.</summary>
    public void WarmUp(int frames = 60 * 120)
    {
        for (var i = 0; i < frames; i++) Step();
        CollectClickables();
    }

    public void Step()
    {
        if (++frame % TapEveryFrames == 0) TapOne();
        Host.RunFrame();
    }

    private void CollectClickables()
    {
        clickables.Clear();
        foreach (var list in PoolManager.singleton!.poolDictionary.Values)
            foreach (var pooled in list)
                if (pooled.SceneObject.GetComponent<ClickableObject>() is { } c) clickables.Add(c);
    }

    private void TapOne()
    {
        if (clickables.Count == 0) CollectClickables();
        var camera = Manager.mainCamera;
        if (camera is null) return;
        for (var tried = 0; tried < clickables.Count; tried++)
        {
            var c = clickables[nextPick++ % clickables.Count];
            if (!c.canBeClicked || !c.SceneObject.ActiveInHierarchy) continue;
            Host.Tap(camera.WorldToScreenPoint(c.Transform.Position));
            return;
        }
    }

    public void Dispose()
    {
        Recording?.Finish();
        Engine.Dispose();
    }
}
