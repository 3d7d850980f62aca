using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>
/// The build from its first scene, driven as a player would: widgets clicked by name, frames of the manual clock
/// until a scene has loaded (and started) or a condition holds.
/// </summary>
public sealed class MenuFlow : IDisposable
{
    /// <summary>Settings under which no ad ever fills: the game's own behaviour, frame by frame, with no ad halting it.</summary>
    public const string NoAds = """{ "ads": { "fillRate": 0 } }""";

    public MenuFlow(int seed = 1, int coins = 0, string? settingsJson = null)
    {
        Game = new GameFixture(seed, settingsJson: settingsJson);
        if (coins != 0)
        {
            Game.Store.SetInt("TotalCoins", coins);
            Game.Store.Save();
        }
        Game.Boot();
    }

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public string Scene => Game.Engine.Scenes.ActiveSceneName;

    /// <summary>Waits out a full-screen ad (they close by themselves here), then presses the named widget and runs the frame that sees the press.</summary>
    public void Click(string name)
    {
        var stage = Game.Engine.Game.Sdks.Host.Stage;
        Assert.True(Host.RunUntil(() => stage.Current is not { IsOpen: true }, 60 * 10), "a full-screen ad stayed up");
        Assert.True(Host.Click(name), $"no widget named {name} in {Scene}");
        Host.RunFrame();
    }

    /// <summary>Frames until the scene is active and its objects have started.</summary>
    public void ReachScene(string name, double maxSeconds = 20)
    {
        Assert.True(Host.RunUntil(() => Scene == name, (int)(maxSeconds * 60)), $"still in {Scene}, waiting for {name}");
        Host.RunFrame();
    }

    /// <summary>The scene names of the "Scene loaded" lines, in order.</summary>
    public List<string> ScenesLoaded() =>
        Game.LogTexts(LogLevel.Info).Where(t => t.StartsWith("Scene loaded: ")).Select(t => t["Scene loaded: ".Length..]).ToList();

    public bool Shown(string name) => Game.Engine.Ui.Locate(name) is not null;

    /// <summary>A window of this size showing the scene, loaded now and drawn once (its layout done).</summary>
    public void ShowAt(string scene, int width, int height)
    {
        Game.Engine.Screen.Resize(width, height);
        Game.Engine.Scenes.LoadNow(scene);
        Host.RunFrame();
    }

    public void Dispose() => Game.Dispose();
}
