/*
 * Drives app-open ads and the two banners through AdmobCalling, mostly in a scene that holds only
 * the ad components and no mediation. The app-open tests depend on three pieces of state: the ad
 * on the stage, the held ad and the AppOpenDelay flag. A resume shows an ad only while one is
 * held, is fresh enough and the flag is down. WithSecondAppOpenAdHeld brings a run to that point,
 * and PauseAndResume then plays the player leaving and returning. The banner tests compare a
 * view's own state with the card actually on screen.
 */
using OrbitWard.Engine;
using OrbitWard.Sdks;

namespace OrbitWard.Tests;

public class AppOpenAndBannerTests
{
    /// <summary>An ads-only run whose first app-open ad has been shown and closed, and a second one loaded and held.</summary>
    private static AdsHarness WithSecondAppOpenAdHeld()
    {
        // Default settings close a full-screen ad by itself after 1 s, so the first ad goes away
        // without a click.
        var ads = new AdsHarness();
        ads.BootAdsOnly(withMediation: false);
        ads.Admob.ShowAppOpenAdIfAvailable();                        // nothing held: a load in 1 s
        Assert.True(ads.RunUntil(() => ads.Stage.Current is { Format: FullScreenFormat.AppOpen }));
        Assert.True(ads.Engine.Application.IsPaused || ads.Stage.Current is not null);
        // All three conditions are needed before a test may resume: with the stage taken, the flag
        // raised or no ad held, a resume would not show the second ad.
        Assert.True(ads.RunUntil(() => ads.Stage.Current is null && !ads.Admob.AppOpenDelay && ads.Admob.HeldAd is not null));
        return ads;
    }

    /// <summary>
    /// Leaves and re-enters the game. The resume is handled in the frame after the flag changes, so
    /// each change gets a frame of its own.
    /// </summary>
    private static void PauseAndResume(AdsHarness ads)
    {
        ads.Engine.Application.SetPaused(true);
        ads.Host.RunFrame();
        ads.Engine.Application.SetPaused(false);
        ads.Host.RunFrame();
    }

    [Fact]
    public void A_run_s_first_start_shows_an_app_open_ad_over_the_splash()
    {
        using var ads = new AdsHarness();
        ads.Game.Boot();
        // Pins the starting point: the ad has to appear while the run begins on the splash, not
        // after a later scene has asked for it.
        Assert.Equal(SceneNames.SplashScene, ads.Engine.Scenes.ActiveSceneName);

        // Nothing is held yet: the splash's ask starts the first load, which is shown as soon as it arrives.
        Assert.True(ads.RunUntil(() => ads.Stage.Current is { Format: FullScreenFormat.AppOpen }, 60 * 10));
    }

    [Fact]
    public void The_first_load_of_a_run_is_shown_and_a_later_one_only_stored()
    {
        using var ads = WithSecondAppOpenAdHeld();
        var held = ads.Admob.HeldAd;
        // Ten seconds without a pause must neither show the second ad nor swap it for another one,
        // hence the check for the same reference below.
        ads.Host.RunFor(10);
        Assert.Null(ads.Stage.Current);
        Assert.Same(held, ads.Admob.HeldAd);
        // The one impression belongs to the first ad; loading and holding the second records none.
        Assert.Equal(1, ads.Game.CountLogs("Recorded ad impression"));
        Assert.Contains(ads.Game.LogTexts(LogLevel.Info), t => t.StartsWith("Received paid event. (currency: USD, value: ") && !t.EndsWith(")"));
    }

    /// <summary>
    /// The ages are 14,340 s and 14,400 s. The limit is exclusive, so an ad aged exactly four hours
    /// already counts as too old.
    /// </summary>
    [Theory]
    [InlineData(3 * 3600 + 59 * 60, true)]
    [InlineData(4 * 3600, false)]
    public void On_resume_an_ad_younger_than_four_hours_is_shown_and_an_older_one_reloaded(double age, bool shown)
    {
        using var ads = WithSecondAppOpenAdHeld();
        var held = ads.Admob.HeldAd;
        var loadedAt = ads.Admob.LoadTime;
        ads.Engine.Application.SetPaused(true);
        ads.Host.RunFrame();
        ads.Engine.Application.SetPaused(false);
        // The resume frame is the one at exactly the given age.
        ads.Host.RunFrame((loadedAt.AddSeconds(age) - ads.Engine.Time.UtcNow).TotalSeconds);
        // The frame above was given the whole remaining time as its length. This confirms that the
        // clock landed exactly on the age, without which the boundary row would prove nothing.
        Assert.Equal(loadedAt.AddSeconds(age), ads.Engine.Time.UtcNow);
        Assert.Equal(shown, ads.Stage.Current is not null);
        if (shown) return;
        // The reload is only scheduled at this point, which is why the old ad is still the held
        // one on the next line.
        Assert.True(ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp)));
        Assert.Same(held, ads.Admob.HeldAd);                         // kept until a newer one arrives
        Assert.True(ads.RunUntil(() => !ReferenceEquals(held, ads.Admob.HeldAd)));
        Assert.Null(ads.Stage.Current);                              // a later load is only stored
    }

    [Fact]
    public void A_raised_hold_back_keeps_the_ad_and_each_attach_adds_a_dismiss_handler()
    {
        using var ads = WithSecondAppOpenAdHeld();
        // Raises the flag by hand, with an ad held and fresh, so that the flag is the only thing
        // in the way of showing it.
        ads.Admob.AppOpenDelay = true;
        PauseAndResume(ads);                                         // resume while raised: nothing, not even a load
        Assert.False(ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp)));
        ads.Admob.ShowAppOpenAdIfAvailable();
        ads.Admob.ShowAppOpenAdIfAvailable();                        // handlers attached twice, nothing shown
        Assert.Null(ads.Stage.Current);
        Assert.False(ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp)));

        ads.Admob.AppOpenDelay = false;
        ads.Admob.ShowAppOpenAdIfAvailable();                        // third attach, and shown
        Assert.NotNull(ads.Stage.Current);
        // Taken after the show but before the close. Notifications wait until the game resumes, so
        // those of this ad are not yet in the count.
        var impressions = ads.Game.CountLogs("Recorded ad impression");
        Assert.True(ads.RunUntil(() => ads.Admob.HeldAd is null));  // closed by itself: dismissed
        // Handlers are attached before the flag is looked at, so the two blocked calls and the
        // successful one leave three sets on the same ad. Its single impression is therefore
        // logged three times.
        Assert.Equal(impressions + 3, ads.Game.CountLogs("Recorded ad impression"));
        // A resume within the 5 s after the show finds the flag raised and does nothing.
        Assert.True(ads.Admob.AppOpenDelay);
        PauseAndResume(ads);
        Assert.Null(ads.Stage.Current);
    }

    [Fact]
    public void The_app_open_ad_holds_the_game_until_closed_and_its_notifications_follow_the_resume()
    {
        // With automatic closing off, only the click below can end the ad, so the pause can be
        // watched for as long as the test likes.
        using var ads = new AdsHarness("""{"autoCloseSeconds": "none"}""");
        ads.BootAdsOnly(withMediation: false);
        ads.Admob.ShowAppOpenAdIfAvailable();
        Assert.True(ads.RunUntil(() => ads.Engine.Application.IsPaused));
        ads.Host.RunFor(30);                                          // real time passes; nothing is delivered
        Assert.True(ads.Engine.Application.IsPaused);
        Assert.False(ads.Game.Logged("Recorded ad impression"));
        Assert.True(ads.Host.Click(AdCards.CloseButtonName));
        // Gives the click, the resume and the notifications held back until then time to go
        // through before the state is read.
        ads.Host.RunFrames(2);
        Assert.False(ads.Engine.Application.IsPaused);
        var texts = ads.Game.LogTexts(LogLevel.Info);
        // Compares positions in the log: the impression has to stand after the line that reports
        // the resume.
        Assert.True(texts.IndexOf("Application resumed.") < texts.IndexOf("Recorded ad impression"));
        Assert.Null(ads.Admob.HeldAd);
        Assert.False(ads.Admob.IsShowingAd);
        // Dismissal drops the used ad and schedules the next load, so that a later resume can find
        // one.
        Assert.True(ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp)));
    }

    [Fact]
    public void Medium_banner_calls_before_the_SDK_starts_are_caught_and_it_stays_hidden_until_shown()
    {
        using var ads = new AdsHarness();
        ads.BootAdsOnly(withMediation: false);
        ads.Admob.ShowMediumBanner();
        ads.Admob.HideMediumBanner();
        // Without a view, show and hide each catch their exception and log it, so two calls make
        // two entries and neither breaks the caller.
        Assert.Equal(2, ads.Game.Logs.Count(l => l.Text.StartsWith("System.InvalidOperationException: There is no medium banner view yet")));

        Assert.True(ads.RunUntil(() => ads.Game.Logged("tavik Handle banner HandleAdLoaded event received")));
        // Two more seconds after the load show that, unlike the top banner, this one does not
        // appear by itself.
        ads.Host.RunFor(2);
        Assert.False(AdmobCalling.bannerView!.IsVisible);
        // The view's flag and the card on screen are checked separately, since a correct flag
        // alone does not prove that nothing is drawn.
        Assert.Null(ads.Sdks.Cards.VisibleBanner(BannerPlacement.BottomRight));
        ads.Admob.ShowMediumBanner();
        ads.Host.RunFrame();
        Assert.True(AdmobCalling.bannerView.IsVisible);
        Assert.NotNull(ads.Sdks.Cards.VisibleBanner(BannerPlacement.BottomRight));
        ads.Admob.HideMediumBanner();
        ads.Host.RunFrame();
        Assert.Null(ads.Sdks.Cards.VisibleBanner(BannerPlacement.BottomRight));
    }

    [Fact]
    public void The_top_banner_shows_itself_once_loaded_and_a_failed_first_view_is_replaced_once()
    {
        using (var ads = new AdsHarness())
        {
            ads.BootAdsOnly(withMediation: false);
            Assert.True(ads.RunUntil(() => ads.Game.Logged("HandleAdLoaded event received")));
            ads.Host.RunFrame();
            Assert.NotNull(ads.Sdks.Cards.VisibleBanner(BannerPlacement.Top));
            ads.Admob.HideBottomAdmobBanner_High();
            ads.Host.RunFrame();
            Assert.Null(ads.Sdks.Cards.VisibleBanner(BannerPlacement.Top));
        }
        // With a fill rate of 0 the replacement view cannot load either, which is what could start
        // an endless chain of new views.
        using (var ads = new AdsHarness("""{"fillRate": 0}"""))
        {
            ads.BootAdsOnly(withMediation: false);
            Assert.True(ads.RunUntil(() => ads.Game.Logged("HandleFailedToReceiveAd event received with message: ")));
            // Read after the frame that logged the failure, so this is the replacement. The same
            // reference and a single log entry 5 s later show that its own failure creates no
            // third view.
            var second = ads.Admob.TopBannerView;
            ads.Host.RunFor(5);
            Assert.Equal(1, ads.Game.CountLogs("HandleFailedToReceiveAd event received with message: "));
            Assert.Same(second, ads.Admob.TopBannerView);
        }
    }

    [Fact]
    public void Showing_the_top_banner_before_any_view_exists_creates_one_and_hiding_then_hides_it()
    {
        using var ads = new AdsHarness();
        ads.BootAdsOnly(withMediation: false);
        Assert.Null(ads.Admob.TopBannerView);
        ads.Admob.HideBottomAdmobBanner_High();                      // no view: nothing, no failure
        ads.Admob.ShowBottomAdmobBanner_High();
        var view = ads.Admob.TopBannerView;
        Assert.NotNull(view);
        // Hidden before a frame has run. A top banner shows itself once loaded, so the hide has to
        // outlast the 2 s that follow.
        ads.Admob.HideBottomAdmobBanner_High();
        ads.Host.RunFor(2);
        Assert.False(view.IsVisible);
    }
}
