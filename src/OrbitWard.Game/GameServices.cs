using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// What the game's composition root (<see cref="GameApp.CreateEngine"/>) builds with each engine: the SDKs, the pooled
/// templates and each subsystem's run state. The one route to them is <c>engine.Game</c>; a run starts from fresh
/// ones, so nothing of the game outlives its engine.
/// </summary>
public sealed class GameServices : IDisposable
{
    private readonly GameSdks? sdks;
    private readonly GameTemplates? templates;

    private GameServices(GameEngine engine, GameSdks? sdks, GameTemplates? templates)
    {
        this.sdks = sdks;
        this.templates = templates;
        Language = new LanguageState(engine);
    }

    /// <summary>The services of a whole game run: SDKs and templates made for <paramref name="engine"/>.</summary>
    internal static GameServices Compose(GameEngine engine)
    {
        var services = new GameServices(engine, new GameSdks(engine), new GameTemplates(engine));
        engine.Services = services;
        return services;
    }

    /// <summary>
    /// The engine's services. An engine the composition root did not make (a test's bare engine) gets run state alone
    /// on first use; asking it for SDKs or templates is then a wiring fault, said plainly.
    /// </summary>
    internal static GameServices Of(GameEngine engine)
    {
        if (engine.Services is GameServices services) return services;
        if (engine.Services is not null) throw new InvalidOperationException($"This engine's services are a {engine.Services.GetType().Name}, not the game's.");
        services = new GameServices(engine, null, null);
        engine.Services = services;
        return services;
    }

    public GameSdks Sdks => sdks ?? throw NotComposed(nameof(GameSdks));
    internal GameTemplates Templates => templates ?? throw NotComposed(nameof(GameTemplates));

    internal GameplayRunState Gameplay { get; } = new();
    internal PlanetChoice Selection { get; } = new();
    internal AdRunState Ads { get; } = new();
    internal PlayerSettingsState Settings { get; } = new();
    internal LanguageState Language { get; }
    /// <summary>A settings page to open when the main menu starts again (a language change rebuilds it).</summary>
    internal string? ReopenSettingsPage { get; set; }

    /// <summary>With the engine: what the analytics writer holds reaches the file before the data folder may go.</summary>
    public void Dispose() => sdks?.Dispose();

    private static InvalidOperationException NotComposed(string what) =>
        new($"This run has no {what}: the engine was not made by the game's composition root.");
}

/// <summary>The route from an engine to the game's services.</summary>
public static class GameServicesOfEngine
{
    extension(GameEngine engine)
    {
        /// <summary>The game's services of this engine: SDKs, templates, run state.</summary>
        public GameServices Game => GameServices.Of(engine);
    }
}
