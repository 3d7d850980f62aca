using System.Runtime.CompilerServices;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>The walks of docs/ by keys alone and by a pad alone, run as scripts from the first logo.</summary>
public class FlowWalkTests
{
    private static string Docs([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "docs"));

    /// <summary>Runs a walk headless (seed 3, no ad fills, no pointer ever) and returns its fixture, still open.</summary>
    private static (GameFixture Game, double GameOverAt, string? Hint) Walk(string file, double seconds)
    {
        var game = new GameFixture(seed: 3, settingsJson: MenuFlow.NoAds);
        var host = new HeadlessHost(game.Engine, InputScript.Load(Path.Combine(Docs(), file)));
        game.Boot();
        var gameOverAt = -1.0;
        string? hint = null;
        while (host.Clock.RealSeconds < seconds && !game.Engine.Application.QuitRequested)
        {
            host.RunFrame();
            if (gameOverAt < 0 && GameManager.singleton is { gameOver: true }) gameOverAt = host.Clock.RealSeconds;
            if (hint is null && game.Engine.FindFirst<FirstGameHint>() is { tutorialPanel.SceneObject.IsLive: true } shown) hint = shown.tutorialText!.Text;
        }
        return (game, gameOverAt, hint);
    }

    [Theory]
    // Interstitials: three loading screens, closing the settings and the pause; the pad's walk adds its Back in the menu.
    // The first game's hint names the way the player came in.
    [InlineData("flow-keys.txt", 5, FirstGameHint.KeysHint)]
    [InlineData("flow-pad.txt", 6, FirstGameHint.PadHint)]
    public void The_whole_flow_walks_without_a_pointer(string file, int interstitials, string hint)
    {
        var (game, gameOverAt, shownHint) = Walk(file, 45);
        using var _ = game;
        var scenes = game.LogTexts(LogLevel.Info).Where(t => t.StartsWith("Scene loaded: ")).Select(t => t["Scene loaded: ".Length..]);
        Assert.Equal(["SplashScene", "MainMenu", "PlanetSelection", "Loading", "GameScene", "MainMenu"], scenes);
        Assert.Equal(0, game.Store.GetInt(GameSettings.SOUND_STATE_PP));              // the settings' switch, by key
        Assert.Equal(1, game.CountLogs("settingClicked"));
        Assert.Equal(0, SelextionManager.planet);                                       // browsed there and back
        Assert.Equal(interstitials, MaxMediation.Instance!.InterstitialRequests);
        Assert.Equal(1, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.True(gameOverAt is > 20 and < 37, $"the game ended at {gameOverAt} s, not before the walk's home step");
        Assert.False(GameSceneController.singleton!.QuitPanel!.ActiveSelf);
        Assert.Equal(hint, shownHint);
        Assert.DoesNotContain(game.Logs, l => l.Level == LogLevel.Error);
    }
}
