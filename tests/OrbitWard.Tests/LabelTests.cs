/*
 * Compares the words on screen with what the game does: the sound switch, the app-open card, the
 * coins at game over and the note shown when no browser opens. Menu tests reach their scene
 * through MenuFlow, game-over tests use GameSceneHarness, and the card test uses AdsHarness.
 * TextsUnder gathers label texts for the first two.
 */
using OrbitWard.Engine;
using OrbitWard.Sdks;

namespace OrbitWard.Tests;

/// <summary>What the screens say is true of what the game does.</summary>
public class LabelTests
{
    /// <summary>
    /// Inactive labels are included, so a wrong word on a hidden label is found too.
    /// </summary>
    private static string[] TextsUnder(Component root) =>
        root.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text).ToArray();

    [Fact]
    public void The_switch_that_silences_every_sound_is_labelled_sound()
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        flow.ReachScene(GameSettings.GAME_SCENE);
        var toggle = GameSceneController.singleton!.musicToggle!;
        Assert.Contains("Sound", TextsUnder(toggle));
        Assert.DoesNotContain("Music", TextsUnder(toggle));
    }

    [Fact]
    public void The_app_open_card_greets_a_first_start_and_a_return_alike()
    {
        using var ads = new AdsHarness();
        ads.BootAdsOnly(withMediation: false);
        ads.Admob.ShowAppOpenAdIfAvailable();
        Assert.True(ads.RunUntil(() => ads.Stage.Current is { Format: FullScreenFormat.AppOpen } && ads.Sdks.Cards.CardVisible));
        ads.Host.RunFrame();
        var texts = TextsUnder(ads.Sdks.Cards.CardCanvas!);
        Assert.Contains("WELCOME \u00B7 sample", texts);
        Assert.DoesNotContain(texts, t => t.Contains("BACK") || t.Contains("return"));
    }

    /// <summary>
    /// The first number is this game's score and the second the balance after it is added: 1205
    /// coins and a score of 35 show +35 and 1,240. The other rows cover a game without points and
    /// the thousands separators on both numbers.
    /// </summary>
    [Theory]
    [InlineData(1205, 35, "+35 \u00B7 1,240")]
    [InlineData(0, 0, "+0 \u00B7 0")]
    [InlineData(999_990, 12_345, "+12,345 \u00B7 1,012,335")]
    public void Game_over_shows_this_games_coins_beside_the_balance(int before, int score, string shown)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        // The old balance has to be in the store before the game ends, because the score is added
        // to it then.
        h.Game.Store.SetInt("TotalCoins", before);
        h.Manager.AddScore(score);
        // Passing the current number of lives ends the game in one call, whatever the starting
        // count is.
        h.Manager.LoseLife(h.Manager.numberOfLives);
        h.Host.RunFrame();
        Assert.Equal(shown, h.Game.Engine.FindFirst<CoinBalanceText>()!.coinsText!.Text);
    }

    [Theory]
    [InlineData(nameof(GameSceneController.rateButton))]
    [InlineData(nameof(GameSceneController.moreGamesButton))]
    [InlineData(nameof(GameSceneController.kelvaPromo))]
    public void A_store_page_with_no_browser_to_open_it_says_so_on_screen(string button)
    {
        using var flow = new MenuFlow(settingsJson: MenuFlow.NoAds);
        flow.ReachScene(GameSettings.GAME_SCENE);
        var note = GameSceneController.singleton!.screenNote!;
        Assert.False(note.SceneObject.ActiveSelf);

        // An opener that returns false stands for a page that could not be opened, which is what
        // brings up the note.
        flow.Game.Engine.Application.UrlOpener = _ => false;       // no opener on this desktop
        flow.Click(button);
        Assert.True(note.SceneObject.ActiveSelf);
        Assert.Equal(ScreenNote.NoBrowser, note.text!.Text);
        // The note hides itself after its own seconds; the extra 0.1 carries the clock just past
        // that point.
        flow.Host.RunFor(note.seconds + 0.1);
        Assert.False(note.SceneObject.ActiveSelf);

        // With a browser there is nothing to say.
        flow.Game.Engine.Application.UrlOpener = _ => true;
        flow.Click(button);
        Assert.False(note.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_game_over_rate_button_with_no_browser_says_so_too()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        h.Game.Engine.Application.UrlOpener = _ => false;
        h.Manager.LoseLife(h.Manager.numberOfLives);
        h.Host.RunFrame();
        h.Ui.UIButton_Rate();
        Assert.True(h.Ui.screenNote!.SceneObject.ActiveSelf);
    }
}
