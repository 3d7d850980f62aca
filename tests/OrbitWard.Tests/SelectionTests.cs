/*
 * Plays the planet selection scene through its manager's own click methods and checks what it
 * shows, stores and logs. Every test calls Open first, which seeds the coins and the static planet
 * index, boots the scene and runs one frame; later clicks act on the manager it returns. Purchases
 * are checked in the store as well as on the labels, since the store is what the next run reads.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class SelectionTests : IDisposable
{
    private readonly GameFixture game = new();
    private SelextionManager selection = null!;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Coins and planet are set before the boot, so the scene comes up with them, and the frame
    /// lets the labels fill. It can be called again after a reopen and then replaces the manager
    /// held in the field.
    /// </summary>
    private SelextionManager Open(int coins = 0, int planet = 0)
    {
        game.Store.SetInt("TotalCoins", coins);
        SelextionManager.planet = planet;
        game.Boot(PlanetSelectionScene.Name);
        game.Host.RunFrame();
        return selection = game.Engine.FindFirst<SelextionManager>()!;
    }

    private bool Shown(SceneObject? o) => o!.ActiveSelf;

    [Fact]
    public void A_fresh_install_owns_the_first_planet_only_and_shows_no_coins()
    {
        Open();
        Assert.Equal("Owned", selection.pricetext!.Text);
        Assert.True(Shown(selection.select_btn));
        Assert.False(Shown(selection.unlock_btn));
        Assert.Equal("0", selection.cashtext!.Text);
        Assert.Equal([1, 0, 0, 0, 0, 0], SelextionManager.unlock_planets);

        // Steps right through planets 1 to 5. None is owned, so each shows its price and the buy
        // button in place of select, with only its own picture active.
        for (var i = 1; i < 6; i++)
        {
            selection.onClickRight();
            game.Host.RunFrame();
            Assert.Equal(selection.price[i].ToString(), selection.pricetext.Text);
            Assert.True(Shown(selection.unlock_btn));
            Assert.False(Shown(selection.select_btn));
            Assert.Equal(Enumerable.Range(0, 6).Select(k => k == i), selection.planets.Select(p => p!.ActiveSelf));
        }
    }

    /// <summary>
    /// The balance must exceed the price, so equality is refused and the shortfall is price -
    /// balance + 1. With a price of 100, a balance of 99 lacks 100 - 99 + 1 = 2 and 100 lacks 1,
    /// while 101 buys and leaves 1.
    /// </summary>
    [Theory]
    [InlineData(99, false, 99, "You need 2 more coins")]
    [InlineData(100, false, 100, "You need 1 more coin")]
    [InlineData(101, true, 1, null)]
    [InlineData(0, false, 0, "You need 101 more coins")]
    public void Buying_needs_more_coins_than_the_price_and_a_refusal_says_how_many_are_missing(int balance, bool bought, int balanceAfter, string? missing)
    {
        Open(balance, planet: 1);
        selection.price[1] = 100;
        var before = game.LogTexts(LogLevel.Info).Count;

        selection.OnClickUnlockbtn();
        game.Host.RunFrame();

        Assert.Equal(balanceAfter, game.Store.GetInt("TotalCoins"));
        Assert.Equal(bought ? 1 : 0, game.Store.GetInt("planet2"));
        Assert.Equal(bought, Shown(selection.select_btn));
        Assert.Equal(!bought, Shown(selection.notenough));
        Assert.Equal(bought ? "Owned" : "100", selection.pricetext!.Text);
        Assert.Equal(balanceAfter.ToString(), selection.cashtext!.Text);
        // Looks only at new info lines made up of digits: a purchase logs the price and then the
        // new balance, a refusal just the unchanged balance.
        Assert.Equal(bought ? ["100", balanceAfter.ToString()] : [balance.ToString()], game.LogTexts(LogLevel.Info).Skip(before).Where(t => t.All(char.IsAsciiDigit)));

        if (!bought)
        {
            // The line is shown and hidden with the panel: it is part of it.
            Assert.Equal(missing, selection.notenoughText!.Text);
            Assert.True(selection.notenoughText.SceneObject.ActiveInHierarchy);
            selection.OnclickOkButton();
            Assert.False(Shown(selection.notenough));
            Assert.False(selection.notenoughText.SceneObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_fourth_planet_is_stored_under_the_key_without_a_digit_and_stays_bought_in_the_next_run()
    {
        Open(5000, planet: 3);
        selection.OnClickUnlockbtn();
        // Saved explicitly before the reopen, so that the second run finds the purchase in the
        // store. The coins are seeded afresh there and prove nothing.
        game.Store.Save();
        Assert.Equal(1, game.Store.GetInt("planet"));
        Assert.False(game.Store.HasKey("planet4"));

        game.Reopen();
        Open(5000, planet: 3);
        Assert.Equal(1, SelextionManager.unlock_planets[3]);
        Assert.Equal("Owned", selection.pricetext!.Text);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_planet_index_past_the_keys_takes_no_coins(int index)
    {
        Open(5000);
        // A seventh price and a stray index: nothing could be unlocked, so nothing may be paid.
        selection.price = [.. selection.price, 10];
        // Set after opening, so the scene itself starts on a valid planet and only the purchase
        // meets the index. With 6, the added seventh price of 10 is affordable, so the refusal
        // cannot come from a lack of coins.
        SelextionManager.planet = index;

        selection.OnClickUnlockbtn();
        game.Store.Save();

        Assert.Equal(5000, game.Store.GetInt("TotalCoins"));
        Assert.Single(game.LogTexts(LogLevel.Warning), $"There is no planet {index} to unlock; no coins were taken.");
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(2, true, true)]
    [InlineData(5, true, false)]
    public void Browsing_buttons_hide_at_the_ends(int planet, bool left, bool next)
    {
        Open(planet: planet);
        Assert.Equal((left, next), (Shown(selection.LeftBtn), Shown(selection.nextBtn)));
    }

    /// <summary>
    /// Calls the click methods directly, as the button that would wrap is hidden at each end: right
    /// from 5 gives 0, and left from there gives 5 again.
    /// </summary>
    [Fact]
    public void Browsing_wraps_at_both_ends()
    {
        Open(planet: 5);
        selection.onClickRight();
        Assert.Equal(0, SelextionManager.planet);
        selection.onClickLeft();
        Assert.Equal(5, SelextionManager.planet);
        Assert.True(game.Logged("5"));
        Assert.True(selection.planets[5]!.ActiveSelf);
    }

    [Fact]
    public void A_negative_balance_shows_zero_and_an_unchanged_text_is_not_rebuilt()
    {
        Open(-40);
        Assert.Equal("0", selection.cashtext!.Text);
        var cash = selection.cashtext.Text;
        var price = selection.pricetext!.Text;

        game.Host.RunFrames(10);

        // Same compares references, not contents: after ten frames the labels must still hold the
        // very same string objects, so an equal but newly built string fails.
        Assert.Same(cash, selection.cashtext.Text);
        Assert.Same(price, selection.pricetext.Text);
    }

    [Fact]
    public void Select_chooses_the_shown_planet_and_goes_through_the_loading_screen_and_back_goes_home_without_an_ad()
    {
        Open(planet: 0);
        selection.OnclickSelect();
        game.Host.RunFrame();
        Assert.Equal(LoadingScene.Name, game.Engine.Scenes.ActiveSceneName);

        game.Engine.Scenes.LoadNow(PlanetSelectionScene.Name);
        game.Host.RunFrame();
        // Counted just before going back, so requests made earlier, on the way through the loading
        // screen, do not matter.
        var ads = MaxMediation.Instance!.InterstitialRequests;
        game.Engine.FindFirst<SelextionManager>()!.Onclickback();
        game.Host.RunFrame();
        Assert.Equal(GameSettings.GAME_SCENE, game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(ads, MaxMediation.Instance!.InterstitialRequests);
    }
}
