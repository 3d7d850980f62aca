/*
 * Plays short games in a harness and checks which figures reach the store and the statistics page.
 * PlayAGame gives a game with known counts, and LoseLife with all remaining lives brings the game
 * over that writes them. The tests then read the figures back with PlayerStatistics.Read, while
 * some put JSON under the statistics key first to start from known or unreadable data. The last
 * test goes through the menus instead and reads the page's labels.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

/// <summary>The player's statistics: counted in play, written with the game's own game-over keys, shown on their page.</summary>
public sealed class StatisticsTests
{
    /// <summary>
    /// Launch and tap share this point, so a tap one frame after the launch still meets the rock.
    /// </summary>
    private static readonly Vector3 Spot = new(2f, 3f, 0f);

    /// <summary>A game with three rocks stopped, one power-up taken and two lives lost, 20 s long.</summary>
    private static void PlayAGame(GameSceneHarness h, int livesLeftToLose = int.MaxValue)
    {
        for (var i = 0; i < 3; i++)
        {
            h.LaunchRock(Spot);
            h.Host.RunFrame();
            h.TapAt(Spot);
            h.Host.RunFor(0.6);
        }
        h.PickUp(PowerUpType.DOUBLE_SCORE);
        h.Manager.LoseLife(2);
        // Tops the game up to 20 s however long the rocks took: after 1.9 s of play, 18.1 s more
        // are run. The expected seconds rest on this.
        h.Host.RunFor(20 - h.Manager.GameSeconds);
        // By default the smaller number is the lives that are left, so this call ends the game: 2
        // lost above and 3 here make the 5 the tests expect.
        h.Manager.LoseLife(Math.Min(livesLeftToLose, h.Manager.numberOfLives));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_over_writes_the_statistics_with_the_coins_and_the_high_score_in_one_save(bool newHighscore)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        // 1000 lies far above the 15 points this game makes, so the stored high score must stand.
        if (!newHighscore) SaveSystemManager.SetHighscore(1000);
        SelextionManager.planet = 2;
        PlayAGame(h);
        Assert.True(h.Manager.gameOver);
        // Checked before anything else can save, so the game over itself must have written
        // everything out.
        Assert.False(h.Game.Store.HasUnsavedChanges);
        // Taken before the reopening, to be compared with what the store holds afterwards.
        var score = h.Manager.score;
        Assert.Equal(15, score);   // three rocks at 5, each stopped before the double score began

        // Killed right after: all of it is there, in step.
        h.Game.Reopen();
        var stats = PlayerStatistics.Read(h.Game.Engine);
        Assert.Equal(score, h.Game.Store.GetInt("TotalCoins"));
        Assert.Equal(newHighscore ? score : 1000, SaveSystemManager.GetHighscore());
        Assert.Equal(3, stats.RocksStopped);
        Assert.Equal(1, stats.PowerUpsTaken);
        Assert.Equal(5, stats.LivesLost);
        Assert.Equal(20, stats.SecondsPlayed);
        Assert.Equal(20, stats.LongestGameSeconds);
        // Planet 2 is the third place of the list, counted from zero; the other planets keep 0.
        Assert.Equal([0, 0, score, 0, 0, 0], stats.BestByPlanet);
    }

    /// <summary>
    /// The second game over must add only the 10 s since the first: 20 + 10 = 30. Adding the whole
    /// game again would give 50, and treating the continuation as a new game would leave the
    /// longest at 20.
    /// </summary>
    [Fact]
    public void A_continued_game_adds_only_what_came_after_and_counts_as_one_longest_game()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        PlayAGame(h);
        h.Manager.ContinueGame();
        h.Host.RunFor(10);
        h.Manager.LoseLife(h.Manager.numberOfLives);

        var stats = PlayerStatistics.Read(h.Game.Engine);
        Assert.Equal(3, stats.RocksStopped);
        Assert.Equal(5 + GameManager.ContinueLives, stats.LivesLost);
        Assert.Equal(30, stats.SecondsPlayed);
        Assert.Equal(30, stats.LongestGameSeconds);
    }

    /// <summary>
    /// The stored 100 s grow by 5 + 5 to 110; with the pause counted they would be 140. The game
    /// lasted 10 s, so the longest stays at 90.
    /// </summary>
    [Fact]
    public void Paused_time_is_not_played_time_and_a_shorter_game_leaves_the_longest_as_it_was()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.Game.Store.SetString(PlayerStatistics.STATS, """{ "SecondsPlayed": 100, "LongestGameSeconds": 90 }""");
        h.Host.RunFor(5);
        h.Manager.Pause();
        h.Host.RunFor(30);
        h.Manager.Resume();
        h.Host.RunFor(5);
        h.Manager.LoseLife(h.Manager.numberOfLives);

        var stats = PlayerStatistics.Read(h.Game.Engine);
        Assert.Equal(110, stats.SecondsPlayed);
        Assert.Equal(90, stats.LongestGameSeconds);
    }

    /// <summary>
    /// The first text is no JSON at all; the second is valid JSON but a list where an object is
    /// needed. Both must read as zeros with an error logged, and not throw.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    public void Unreadable_statistics_are_kept_aside_and_counting_starts_again(string text)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.Game.Store.SetString(PlayerStatistics.STATS, text);
        Assert.Equal(0, PlayerStatistics.Read(h.Game.Engine).LivesLost);
        Assert.Contains(h.Game.Logs, e => e.Level == LogLevel.Error && e.Text.StartsWith("The statistics under OrbitWard.Stats are not readable", StringComparison.Ordinal));

        h.Manager.LoseLife(h.Manager.numberOfLives);
        // The game over writes new statistics under the usual key, so the old text must by then
        // stand unchanged under the second one, or it would be lost.
        Assert.Equal(text, h.Game.Store.GetString(PlayerStatistics.UNREADABLE));
        Assert.Equal(5, PlayerStatistics.Read(h.Game.Engine).LivesLost);
    }

    [Fact]
    public void The_page_shows_every_figure_with_the_game_s_number_grouping()
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        flow.Game.Store.SetString(PlayerStatistics.STATS,
            """{ "BestByPlanet": [1250, 0, 40, 0, 0, 7], "RocksStopped": 12345, "PowerUpsTaken": 321, "LivesLost": 1002, "SecondsPlayed": 11239, "LongestGameSeconds": 725 }""");
        flow.ReachScene(GameSettings.GAME_SCENE);
        // Added before the page is opened, so that its labels are filled with the final count.
        for (var i = 0; i < 1234; i++) SaveSystemManager.AddGamesPlayedPlayerData(1);
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        flow.Click(SettingsPages.Statistics + "Button");

        var p = GameSceneController.singleton!.settingsPages!;
        Assert.Equal("1,234", p.gamesPlayedValue!.Text);
        // The overall best is the separately stored high score, which is not set here; it is not
        // worked out from the 1,250 in the planets' list.
        Assert.Equal("0", p.bestValue!.Text);
        Assert.Equal("12,345", p.rocksValue!.Text);
        Assert.Equal("321", p.powerUpsValue!.Text);
        Assert.Equal("1,002", p.livesLostValue!.Text);
        // 11239 s are 3 × 3600 + 7 × 60 + 19. Below an hour the hours are left out: 725 s are 12 ×
        // 60 + 5, shown as 12:05.
        Assert.Equal("3:07:19", p.timePlayedValue!.Text);
        Assert.Equal("12:05", p.longestValue!.Text);
        Assert.Equal(["1,250", "0", "40", "0", "0", "7"], p.planetBestValues.Select(l => l!.Text));
    }
}
