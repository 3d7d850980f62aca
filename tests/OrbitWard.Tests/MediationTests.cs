/*
 * Checks the ad mediation against a simulated SDK: consent, retries after failed loads, rewarded
 * ads and their reward, interstitials and banners. Tests that need a running engine make their own
 * AdsHarness, whose JSON sets such things as fill rate, load time and ad length, and boot either
 * the ads alone or the game scene. They then run frames for a set time or until a condition holds,
 * and read the SDK's call log, the game's log and the flags. A rewarded ad has to be loaded before
 * it can be shown, so tests wait for the ads first. AppOpenDelay, which holds back the app-open
 * ad, is shared state that the shown ads raise and lower.
 */
using OrbitWard.Engine;
using OrbitWard.Sdks;

namespace OrbitWard.Tests;

public class MediationTests
{
    /// <summary>
    /// Of the values tried, 1 alone means yes. Nothing stored, 0 and an unexpected 2 all count as
    /// no.
    /// </summary>
    [Theory]
    [InlineData(null, "consent no")]
    [InlineData(0, "consent no")]
    [InlineData(2, "consent no")]
    [InlineData(1, "consent yes")]
    public void Consent_from_the_store_goes_to_the_SDK_before_the_key_and_the_start(int? stored, string expected)
    {
        using var ads = new AdsHarness();
        // Stored before the boot, because the consent is passed on during start-up. A null case
        // leaves the key absent instead of writing a value.
        if (stored is { } v) ads.Engine.Store.SetInt("PersonlizedAds", v);
        ads.BootAdsOnly();
        ads.Host.RunFrame();
        // Taking the first three calls pins the order as well as the content: any other call
        // before or between them fails the test.
        Assert.Equal([expected, "sdk key", "initialize"], ads.Sdks.Mediation.CallLog.Take(3));
        Assert.Equal(expected == "consent yes", ads.Sdks.Mediation.HasUserConsent);
    }

    /// <summary>
    /// The delay is 2 to the power of the attempt, with the exponent held at 6: attempt 5 gives 32
    /// and attempt 6 gives 64. Attempt 7 would be 128 without the cap, and 40 shows that a long run
    /// of failures stays at 64.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void Back_off_doubles_from_two_seconds_up_to_a_cap_of_64(int attempt, float seconds) =>
        Assert.Equal(seconds, MaxMediation.RetryDelay(attempt));

    [Fact]
    public void Failed_loads_retry_after_the_back_off_on_scaled_time_and_a_success_starts_it_again()
    {
        // No ad is ever filled and a load takes no time, so the time between two failures is the
        // back-off alone.
        using var ads = new AdsHarness("""{"fillRate": 0, "loadSeconds": 0}""");
        ads.BootAdsOnly();
        var failures = new List<double>();
        ads.Sdks.Mediation.RewardedLoadFailed += (_, _) => failures.Add(ads.Engine.Time.ScaledTime);
        // Eight failures have seven gaps between them, 2 + 4 + 8 + 16 + 32 + 64 + 64 = 190
        // seconds, which fits the limit of 300 seconds at 60 frames each.
        Assert.True(ads.RunUntil(() => failures.Count == 8, 60 * 300));
        // Rounding takes out the part of a frame by which a retry can come late.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], gaps);
        Assert.Equal(8, ads.Game.CountLogs("Rewarded ad failed to load with error code: NoFill"));
        // The interstitial keeps its own counter and logs nothing of its failures.
        Assert.Equal(8, ads.Mediation.InterstitialRetryAttempt);

        // A successful load resets the count: the next failure waits 2 s again.
        ads.Sdks.Mediation.Config = ads.Sdks.Mediation.Config with { FillRate = 1 };
        // The retry already waiting can be up to 64 seconds away, hence a limit of 70.
        Assert.True(ads.RunUntil(() => ads.Mediation.HasRewarded(), 60 * 70));
        Assert.Equal(0, ads.Mediation.RewardedRetryAttempt);
        ads.Sdks.Mediation.Config = ads.Sdks.Mediation.Config with { FillRate = 0 };
        ads.Mediation.ShowRewardedAd();                              // shown, closed, reloaded: that load fails
        // failures[8] is the reload after the closed ad and failures[9] its first retry, so their
        // distance is the first back-off after a success.
        Assert.True(ads.RunUntil(() => failures.Count == 10, 60 * 30));
        Assert.Equal(2, Math.Round(failures[9] - failures[8]));
    }

    [Fact]
    public void ShowRewardedAd_with_nothing_ready_changes_nothing()
    {
        using var ads = new AdsHarness("""{"fillRate": 0}""");
        ads.BootAdsOnly();
        ads.Host.RunFrames(3);
        // Both values are tried because one run could not tell a flag left alone from one set to
        // the value it already had.
        foreach (var flag in new[] { false, true })
        {
            ads.Admob.AppOpenDelay = flag;
            var calls = ads.Sdks.Mediation.CallLog.Count;
            var logs = ads.Game.Logs.Count;
            ads.Mediation.ShowRewardedAd();
            Assert.Equal(flag, ads.Admob.AppOpenDelay);
            Assert.Equal(["ready? Rewarded"], ads.Sdks.Mediation.CallLog.Skip(calls));   // asked, nothing loaded or shown
            Assert.Equal(logs, ads.Game.Logs.Count);
            Assert.Null(ads.Stage.Current);
        }
    }

    [Fact]
    public void A_watched_rewarded_ad_pauses_the_game_counts_down_and_continues_the_game()
    {
        using var ads = new AdsHarness("""{"autoCloseSeconds": "none", "rewardedSeconds": 5}""");
        ads.Game.Boot(GameScene.Name);
        ads.Admob.AppOpenDelay = true;                               // keep the app-open ad out of this test
        ads.WaitForMediationAds();
        var manager = GameManager.singleton!;
        // The game is ended first, so that the reward has a game to continue. The lives are read
        // after that and must grow by two.
        manager.GameOver();
        var lives = manager.numberOfLives;

        ads.Mediation.ShowRewardedAd();
        ads.Host.RunFrame();
        Assert.True(ads.Engine.Application.IsPaused);
        Assert.True(ads.Sdks.Cards.CardVisible);
        var scaled = ads.Engine.Time.ScaledTime;
        // 4.5 of the 5 seconds have run, so the click on the close button must do nothing. One
        // more second makes 5.5, and the same click then closes the ad.
        ads.Host.RunFor(4.5);
        ads.Host.Click(AdCards.CloseButtonName);                     // no close before the countdown has run
        ads.Host.RunFrame();
        Assert.True(ads.Sdks.Cards.CardVisible);
        Assert.True(manager.gameOver);
        ads.Host.RunFor(1);
        Assert.True(ads.Host.Click(AdCards.CloseButtonName));
        ads.Host.RunFrames(3);

        Assert.False(ads.Engine.Application.IsPaused);
        Assert.False(ads.Sdks.Cards.CardVisible);
        Assert.False(manager.gameOver);
        Assert.Equal(lives + 2, manager.numberOfLives);
        var texts = ads.Game.LogTexts(LogLevel.Info);
        // The game resumes before the ad's own notices are logged, and the reward comes before the
        // dismissal.
        var order = new[] { "Application resumed.", "Rewarded ad displayed", "Rewarded ad received reward", "Rewarded ad dismissed" }
            .Select(t => texts.IndexOf(t)).ToList();
        // IndexOf gives -1 for a missing line, and a missing first line would still leave the list
        // in order, so absence is ruled out before the order is checked.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        // The ad was up for about 5.5 seconds. Scaled time may grow by the few frames around
        // opening and closing, but not by the ad's length.
        Assert.True(ads.Engine.Time.ScaledTime - scaled < 0.2, "the game ran while the ad was up");
    }

    [Fact]
    public void The_rewarded_ad_of_play_again_stays_in_sight_over_the_loading_scene_and_its_fade_ends_after_the_close()
    {
        using var ads = new AdsHarness("""{"autoCloseSeconds": "none", "rewardedSeconds": 2}""");
        ads.Game.Boot(GameScene.Name);
        ads.Admob.AppOpenDelay = true;
        ads.WaitForMediationAds();
        GameManager.singleton!.GameOver();
        // Gives the game-over screen time to come up, so that its retry button can be clicked.
        ads.Host.RunFor(3);

        Assert.True(ads.Host.Click("UIButton_RetryButton"));
        ads.Host.RunFrames(3);

        // The loading scene came in under the ad; its fade-in belongs to the scene's canvas, not the ad's.
        Assert.Equal(LoadingScene.Name, ads.Engine.Scenes.ActiveSceneName);
        Assert.True(ads.Engine.Application.IsPaused);
        Assert.True(ads.Sdks.Cards.CardVisible);
        Assert.Null(ads.Sdks.Cards.CardCanvas!.GetComponentInChildren<FadeImageUI>(includeInactive: true));
        // Longer than the 2 seconds of the ad, so the close button works. The fade can then finish
        // once the game is no longer paused, within 600 frames.
        ads.Host.RunFor(2.5);
        Assert.True(ads.Host.Click(AdCards.CloseButtonName));
        Assert.True(ads.RunUntil(() => ads.Engine.FindFirst<FadeImageUI>() is null, 600), "the scene's fade never ended");
    }

    [Fact]
    public void A_reward_with_no_game_manager_is_kept_and_the_closed_ad_is_still_replaced()
    {
        using var ads = new AdsHarness();
        ads.BootAdsOnly();
        ads.WaitForMediationAds();
        // Counted before the show, so the one extra load is the replacement asked for after the
        // close, even though the reward could not be given.
        var loads = ads.CountCalls("load Rewarded");
        ads.Mediation.ShowRewardedAd();
        Assert.True(ads.Admob.AppOpenDelay);
        Assert.True(ads.RunUntil(() => ads.Game.Logged("Rewarded ad dismissed")));

        Assert.True(ads.Game.Logged(MaxMediation.RewardKept));
        Assert.True(ads.Mediation.HasKeptReward);
        Assert.False(ads.Game.Logged("Rewarded ad received reward"));
        Assert.Equal(loads + 1, ads.CountCalls("load Rewarded"));
        // Lowered one second of scaled time after the close, and not while time stands still.
        Assert.True(ads.Admob.AppOpenDelay);
        // Three seconds with the time scale at 0 must leave the flag up. With the scale back at 1,
        // 1.1 seconds are enough for the one-second delay to end.
        ads.Engine.Time.TimeScale = 0;
        ads.Host.RunFor(3);
        Assert.True(ads.Admob.AppOpenDelay);
        ads.Engine.Time.TimeScale = 1;
        ads.Host.RunFor(1.1);
        Assert.False(ads.Admob.AppOpenDelay);

        // A second reward before any game is still one reward.
        ads.WaitForMediationAds();
        ads.Mediation.ShowRewardedAd();
        Assert.True(ads.RunUntil(() => ads.Game.CountLogs("Rewarded ad dismissed") == 2));
        // The message is logged for each reward, but what is kept is a yes or no, so two rewards
        // do not add up.
        Assert.Equal(2, ads.Game.CountLogs(MaxMediation.RewardKept));
        Assert.True(ads.Mediation.HasKeptReward);

        // A game that is over from its start (its set-up failed) is no game to give it to: the reward waits on.
        var built = GameApp.BuildCatalog();
        // Copies the catalog scene by scene and swaps the game scene alone for one whose manager
        // begins with no lives, which makes the game over as soon as it starts.
        var catalog = new SceneCatalog();
        foreach (var name in built.Names)
            catalog.Add(name, name == GameScene.Name ? scene => GameScene.Build(scene, p => p.Manager.numberOfLives = 0) : built.Find(name)!);
        ads.Engine.Scenes.Catalog = catalog;
        ads.Engine.Scenes.LoadNow(GameScene.Name);
        ads.Host.RunFor(1);
        // Both flags are checked so that the reward is known to wait because the game is over, not
        // because it has yet to start.
        Assert.True(GameManager.singleton!.GameStarted && GameManager.singleton.gameOver);
        Assert.Equal(0, GameManager.singleton.numberOfLives);
        Assert.True(ads.Mediation.HasKeptReward);
        Assert.False(ads.Game.Logged("Rewarded ad received reward"));
    }

    [Fact]
    public void The_reward_of_play_again_goes_to_the_next_game_once_it_has_started_as_two_lives_and_nothing_else()
    {
        using var ads = new AdsHarness("""{"autoCloseSeconds": "none", "rewardedSeconds": 2}""");
        ads.Game.Boot(GameScene.Name);
        ads.Admob.AppOpenDelay = true;
        ads.WaitForMediationAds();
        var lost = GameManager.singleton!;
        // Read before the game is lost: the next game must begin with this number plus the
        // continue's lives.
        var designerLives = lost.numberOfLives;
        lost.GameOver();
        ads.Host.RunFor(3);

        Assert.True(ads.Host.Click("UIButton_RetryButton"));
        ads.Host.RunFor(2.5);
        Assert.True(ads.Host.Click(AdCards.CloseButtonName));
        Assert.True(ads.RunUntil(() => ads.Game.Logged("Rewarded ad dismissed")));
        // The ad is closed while the loading scene is up, so no running game can take the reward,
        // and it has to be kept across the next scene load.
        Assert.Equal(LoadingScene.Name, ads.Engine.Scenes.ActiveSceneName);
        Assert.True(ads.Mediation.HasKeptReward);
        Assert.False(ads.Game.Logged("Rewarded ad received reward"));

        // The loading screen's interstitial is closed as a player would.
        Assert.True(ads.RunUntil(() =>
        {
            if (ads.Sdks.Cards.CardVisible) ads.Host.Click(AdCards.CloseButtonName);
            return ads.Game.Logged("Rewarded ad received reward");
        }, 60 * 30), "the kept reward was never given");
        var next = GameManager.singleton!;
        Assert.NotSame(lost, next);
        Assert.True(next.GameStarted);
        Assert.Equal(designerLives + GameManager.ContinueLives, next.numberOfLives);
        Assert.False(next.continuedGame);                            // not a continue: its own game over ends it
        Assert.False(next.gameOver);
        Assert.False(ads.Mediation.HasKeptReward);
        var texts = ads.Game.LogTexts(LogLevel.Info);
        // The game scene is loaded twice here. The last load must come before the first reward
        // message, so the lives went to the new game and not to the lost one.
        Assert.True(texts.LastIndexOf("Scene loaded: GameScene") < texts.IndexOf("Rewarded ad received reward"));

        // Shown on the HUD: the text, every heart, and the pop-up.
        ads.Host.RunFrame();
        Assert.Equal("Lives: " + next.numberOfLives, GameSceneController.singleton!.livesText!.Text);
        var hearts = ads.Engine.FindFirst<LivesHearts>()!;
        // A heart counts if it is both active and in the full colour, so hidden hearts and those
        // in another colour are left out.
        Assert.Equal(next.numberOfLives, hearts.hearts.Count(h => h.SceneObject.ActiveSelf && h.Color == hearts.fullColor));
        Assert.True(hearts.gainPopup!.SceneObject.ActiveSelf);
        Assert.Equal("+2 lives", hearts.gainPopup.Text);

        // One obstacle loop, as in any game: nothing runs beside the loops its start began.
        Assert.True(next.obstaclesSpawnCoroutine!.IsRunning);
        // A loop that is null or has ended is not counted. If the manager's total were higher than
        // this, the reward would have started a routine beside the game's own loops.
        var started = new[] { next.obstaclesSpawnCoroutine, next.powerUpsSpawnCoroutine, next.progressionCoroutine }.Count(r => r is { IsRunning: true });
        Assert.Equal(started, ads.Engine.Routines.RunningCountOf(next));
        ads.Host.RunFor(2);
        Assert.False(hearts.gainPopup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Interstitials_raise_the_app_open_hold_back_and_lower_it_when_closed_or_not_shown()
    {
        using var ads = new AdsHarness("""{"fillRate": 0}""");
        ads.BootAdsOnly();
        // A first failed load proves that no interstitial is ready when the next line asks for
        // one.
        Assert.True(ads.RunUntil(() => ads.Mediation.InterstitialRetryAttempt > 0));
        ads.Mediation.ShowInterstitial();                            // none ready: still raised
        Assert.True(ads.Admob.AppOpenDelay);
        ads.Host.RunFrame();                                            // the failed-to-display notice lowers it
        Assert.False(ads.Admob.AppOpenDelay);
        Assert.False(ads.Engine.Application.IsPaused);

        ads.Sdks.Mediation.Config = ads.Sdks.Mediation.Config with { FillRate = 1 };
        // The limit of 80 seconds is above the longest back-off of 64, so the pending retry falls
        // inside it whatever the attempt.
        Assert.True(ads.RunUntil(() => ads.Mediation.isReadyInterstitial(), 60 * 80));
        ads.Mediation.ShowInterstitial();
        ads.Host.RunFrame();
        Assert.True(ads.Engine.Application.IsPaused);
        Assert.True(ads.Admob.AppOpenDelay);
        Assert.True(ads.RunUntil(() => !ads.Engine.Application.IsPaused));   // closes itself after 1 s here
        ads.Host.RunFrame();
        Assert.False(ads.Admob.AppOpenDelay);
        // Two shows were asked for but one ad was displayed, so revenue is logged once.
        Assert.Equal(1, ads.Game.CountLogs("Interstitial revenue paid"));
    }

    [Fact]
    public void A_second_copy_removes_its_component_and_the_first_stays()
    {
        using var ads = new AdsHarness();
        ads.BootAdsOnly();
        var first = ads.Mediation;
        // Both checks follow without a frame in between: the newcomer gives way as it is added,
        // and Instance keeps pointing to the first.
        var second = new SceneObject("late").AddComponent<MaxMediation>();
        Assert.Same(first, MaxMediation.Instance);
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void A_loaded_mediated_banner_is_shown_even_after_a_hide_and_a_failed_one_only_logs()
    {
        using var ads = new AdsHarness();
        ads.BootAdsOnly();
        ads.WaitForMediationAds();
        ads.Mediation.InitializeBannerAds();
        // The banner is made visible by its load, with no separate call to show it. For the same
        // reason the hide further down does not last: the banner loaded after it is visible again.
        Assert.True(ads.RunUntil(() => ads.Game.Logged("Banner ad loaded")));
        Assert.True(ads.Sdks.Mediation.FindBanner(ads.Mediation.BannerAdUnitId)!.Visible);
        ads.Mediation.HideBanner();
        Assert.False(ads.Sdks.Mediation.FindBanner(ads.Mediation.BannerAdUnitId)!.Visible);
        ads.Mediation.InitializeBannerAds();                         // a new banner: loaded, shown again
        Assert.True(ads.RunUntil(() => ads.Game.CountLogs("Banner ad loaded") >= 3));
        Assert.True(ads.Sdks.Mediation.FindBanner(ads.Mediation.BannerAdUnitId)!.Visible);
        Assert.Equal((0f, 0f, 0f, 1f), ads.Sdks.Mediation.FindBanner(ads.Mediation.BannerAdUnitId)!.Background);
    }
}
