/*
 * Plays the game from outside, clicking controls by name and waiting for scenes, then reads the
 * results from static state, the key-value store and the text on screen. One test walks a whole
 * round from the logos back to the menu, the other leaves the planet selection and returns to it.
 * Each step needs the scene the step before it reached, so the order of clicks is part of the
 * test.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public class FlowTests
{
    [Fact]
    public void A_player_goes_from_the_logos_through_the_menu_and_the_selection_into_a_game_on_a_bought_planet_and_home_again()
    {
        using var flow = new MenuFlow(coins: 400);

        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.Click(nameof(GameSceneController.UIButton_GoToSettings));
        Assert.True(flow.Shown(nameof(GameSceneController.musicToggle)));
        flow.Click(nameof(GameSceneController.musicToggle));
        // The click is checked in the running sound manager and in the store. The last assertion
        // of the test then finds the toggle off in the menu that was loaded anew.
        Assert.False(SoundManager.singleton!.musicState);
        Assert.Equal(0, flow.Game.Store.GetInt("SOUND_STATE_PP"));
        flow.Click(nameof(GameSceneController.UIButton_GoToMainMenuPanel));
        Assert.False(flow.Shown(nameof(GameSceneController.musicToggle)));

        flow.Click(nameof(GameSceneController.UIButton_PlayButton));
        flow.ReachScene(PlanetSelectionScene.Name);
        Assert.Equal("400", flow.Game.Engine.FindFirst<SelextionManager>()!.cashtext!.Text);
        flow.Click(nameof(SelextionManager.onClickRight));
        flow.Click(nameof(SelextionManager.OnClickUnlockbtn));
        // The price comes from the scene's own table, so it may change freely as long as 400 coins
        // still cover it.
        Assert.Equal(400 - PlanetSelectionScene.Prices[1], flow.Game.Store.GetInt("TotalCoins"));
        Assert.Equal(1, flow.Game.Store.GetInt("planet2"));
        flow.Click(nameof(SelextionManager.OnclickSelect));

        flow.ReachScene(LoadingScene.Name);
        flow.ReachScene(GameScene.Name);
        // The static index carries the choice across two scene loads. Of the six planets just the
        // one at index 1 may be active.
        Assert.Equal(1, SelextionManager.planet);
        var planets = GameManager.singleton!.planets;
        Assert.Equal([false, true, false, false, false, false], planets.Select(p => p!.ActiveSelf));

        flow.Click(nameof(GameManager.Pause));
        Assert.True(GameManager.paused);
        flow.Click(nameof(GameManager.Resume));
        Assert.False(GameManager.paused);

        // Nobody defends the planet: the rocks end the game, and the game-over card slides in.
        Assert.True(flow.Host.RunUntil(() => GameManager.singleton!.gameOver, 60 * 180));
        Assert.True(flow.Host.RunUntil(() => flow.Shown(nameof(GameSceneController.UIButton_HomeButton)), 120));
        flow.Click(nameof(GameSceneController.UIButton_HomeButton));
        flow.ReachScene(GameSettings.GAME_SCENE);

        // Opening the settings adds no entry, because they are a panel inside MainMenu and not a
        // scene.
        Assert.Equal(["SplashScene", "MainMenu", "PlanetSelection", "Loading", "GameScene", "MainMenu"], flow.ScenesLoaded());
        Assert.Equal(1, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(" 1", GameSceneController.singleton!.numberOfGamesPlayedText!.Text);
        Assert.False(GameSceneController.singleton.musicToggle!.IsOn);
    }

    [Fact]
    public void Back_from_the_selection_and_select_again_keeps_the_planet_browsed_to()
    {
        using var flow = new MenuFlow();
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.Click(nameof(GameSceneController.UIButton_PlayButton));
        flow.ReachScene(PlanetSelectionScene.Name);
        flow.Click(nameof(SelextionManager.onClickRight));
        flow.Click(nameof(SelextionManager.onClickRight));
        flow.Click(nameof(SelextionManager.Onclickback));
        flow.ReachScene(GameSettings.GAME_SCENE);
        flow.Click(nameof(GameSceneController.UIButton_PlayButton));
        flow.ReachScene(PlanetSelectionScene.Name);

        var selection = flow.Game.Engine.FindFirst<SelextionManager>()!;
        // Browsing alone moves the index, with no purchase needed. Planet 2 is still locked, so
        // its price and the unlock button show and the select button stays hidden.
        Assert.Equal(2, SelextionManager.planet);
        Assert.True(selection.planets[2]!.ActiveSelf);
        Assert.Equal(PlanetSelectionScene.Prices[2].ToString(), selection.pricetext!.Text);
        Assert.True(flow.Shown(nameof(SelextionManager.OnClickUnlockbtn)));
        Assert.False(flow.Shown(nameof(SelextionManager.OnclickSelect)));
    }
}
