using OrbitWard.Engine;

namespace OrbitWard.Tests;

public class GameSceneControllerTests
{
    [Fact]
    public void The_scene_start_shows_the_HUD_and_starts_a_game_with_the_game_music()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);

        Assert.True(h.PanelShown(h.Ui.gameHUDPanel));
        Assert.False(h.PanelShown(h.Ui.gameOverPanel));
        Assert.False(h.Ui.PausePanel!.ActiveSelf);
        Assert.Equal("0", h.Ui.scoreText!.Text);
        Assert.Equal("Lives: 5", h.Ui.livesText!.Text);
        Assert.Same(SoundManager.singleton!.gameBackgroundMusic, SoundManager.singleton.backgroundAudioSource!.Clip);
        Assert.Equal(1, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(ScreenState.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void The_pause_and_resume_buttons_pause_and_resume_the_game()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);

        Assert.True(h.Host.Click(nameof(GameManager.Pause)));
        h.Host.Step1();
        Assert.True(GameManager.paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(h.Game.Logged("Ads: ShowInterstitial requested"));

        Assert.True(h.Host.Click(nameof(GameManager.Resume)));
        h.Host.Step1();
        Assert.False(GameManager.paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(h.Ui.PausePanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(GameManager.RetryGame))]
    [InlineData(nameof(GameManager.GoToHomeScreen))]
    public void After_a_game_over_retry_and_home_lead_back_into_a_fresh_game(string button)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var first = h.Manager;
        first.AddScore(15);
        first.LoseLife(5);
        h.Host.Step1();

        Assert.True(h.Host.Click(button));
        Assert.True(h.Host.RunUntil(() => GameManager.singleton.IsAlive() && GameManager.singleton != first && Scenes.ActiveSceneName == GameScene.Name, 60 * 10));
        h.Host.Step1();

        var fresh = GameManager.singleton!;
        Assert.False(first.IsAlive());
        Assert.False(fresh.gameOver);
        Assert.Equal(0, fresh.score);
        Assert.Equal(5, fresh.numberOfLives);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(15, SaveSystemManager.GetHighscore());
        Assert.Equal(15, h.Coins);
    }

    [Fact]
    public void A_second_controller_in_the_scene_removes_itself()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var copy = new SceneObject("copy").AddComponent<GameSceneController>();

        Assert.False(copy.IsAlive());
        Assert.Same(h.Ui, GameSceneController.singleton);
    }
}
