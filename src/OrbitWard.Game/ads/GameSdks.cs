using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Sdks;
using OrbitWard.Sdks.Ads;
using OrbitWard.Sdks.Analytics;
using OrbitWard.Sdks.Mediation;

namespace OrbitWard;

/// <summary>
/// The SDKs of one run, built with its engine by <see cref="GameApp.CreateEngine"/> and held in its run-wide
/// objects: they post to the engine's dispatcher, time themselves on its real-time clock, draw from a random source
/// seeded from the run's seed, and tick every frame, paused or not. Their ads are drawn by <see cref="AdCards"/>.
/// </summary>
public sealed class GameSdks : IPlatformService, IDisposable
{
    public const string AnalyticsFileName = "analytics.jsonl";

    internal GameSdks(GameEngine engine)
    {
        Settings = AdSettings.Read(engine);
        // Unseeded runs still need some seed; a seeded run gives the same ads every time.
        var seed = engine.Options.Seed ?? Random.Shared.Next();
        // The engine's own logger, not the facade: a failure may be reported from the analytics writer's thread,
        // where no engine is current.
        var logger = engine.Logger;
        Host = new SdkHost(new EnginePoster(engine), new EngineClock(engine), unchecked(seed ^ 0x0AD5EED))
        {
            Warn = text => logger.Write(LogLevel.Warning, text),
        };
        Mediation = new MediationSdk(Host, Settings.Ads);
        Ads = new AdSdk(Host, Settings.Ads);
        var file = engine.Options.DataFolder is { } folder ? Path.Combine(folder, AnalyticsFileName) : null;
        // Appended to all run long: a link there would have the events written wherever it points.
        if (file is not null && OwnFiles.MoveAsideIfLink(file) is { } moved) logger.Write(LogLevel.Warning, moved);
        Analytics = new AnalyticsSdk(Host, file, Settings.Dependencies);
        Cards = new AdCards(engine, Host.Stage);
        engine.AddPlatformService(this);
    }

    /// <summary>A normal quit: work still waiting (analytics events not yet written) is done now.</summary>
    public static void FlushOnQuit(GameEngine engine)
    {
        if (engine.Services is not GameServices services) return;
        var sdks = services.Sdks;
        sdks.Host.Flush();
        sdks.Analytics.Flush();
    }

    public AdSettings Settings { get; }
    public SdkHost Host { get; }
    public MediationSdk Mediation { get; }
    public AdSdk Ads { get; }
    public AnalyticsSdk Analytics { get; }
    public AdCards Cards { get; }

    public void Tick(double realSeconds)
    {
        Host.Tick(realSeconds);
        Cards.Refresh();
    }

    /// <summary>With the engine (through its services): what the analytics writer holds reaches the file before the data folder may go.</summary>
    public void Dispose() => Analytics.Flush();

    private sealed class EnginePoster(GameEngine engine) : IMainThreadPoster
    {
        public void Post(Action work) => engine.Dispatcher.Post(work);
    }

    private sealed class EngineClock(GameEngine engine) : ISdkClock
    {
        public double RealSeconds => engine.Time.WallTime;
        public DateTime UtcNow => engine.Time.UtcNow;
    }
}
