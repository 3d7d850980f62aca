/*
 * Drives the ad components against simulated SDKs and compares what they call, log and flag with
 * tables of expected traces. An action builds an AdsHarness, brings it to the wanted state, starts
 * a Timeline, performs the steps and returns the trace. The theory finds the action by its row's
 * name and filters the trace with Only before comparing. What happens before the Timeline is
 * created stays out of the trace, so the place where it is created decides what a row sees. The
 * facade and analytics tests use the same Timeline with their own comparisons, while the test
 * without SDKs reads the engine's log directly.
 */
using System.Reflection;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using OrbitWard.Sdks;

namespace OrbitWard.Tests;

/// <summary>
/// The exact lines, calls and flags of the ad components, in order: one table per component, each row an action
/// and the trace it must produce. A trace is the SDK calls and the log lines as one sequence, with the state a row
/// reads noted where it reads it; a row compares the entries its table speaks of.
/// </summary>
public class AdNotificationDetailTests
{
    /// <summary>SDK calls ("source: call") and log lines as one sequence, from its creation on.</summary>
    private sealed class Timeline
    {
        private readonly AdsHarness ads;
        private readonly List<string> entries = new();
        /// <summary>
        /// Index of the first log line not yet copied into entries. It starts at the current count,
        /// which leaves out what was logged before the Timeline existed.
        /// </summary>
        private int logsSeen;

        public Timeline(AdsHarness ads)
        {
            this.ads = ads;
            logsSeen = ads.Game.Logs.Count;
            // This assignment replaces the handler that was there, so the newest Timeline on a
            // harness is the one that records its calls.
            ads.Sdks.Host.OnCall = (source, name) =>
            {
                // Lines logged before this call have to go in first, or the call would appear
                // ahead of them.
                CatchUp();
                var call = $"{source}: {name}";
                // The call is recorded before Fault is asked, so a call that is made to fail still
                // shows in the trace. A null from Fault lets the call go on.
                entries.Add(call);
                return Fault?.Invoke(call);
            };
        }

        /// <summary>An error to raise inside a call, as the SDK would.</summary>
        public Func<string, Exception?>? Fault { get; set; }

        /// <summary>
        /// Places a state in the sequence at the moment it was read, after the lines logged up to
        /// then.
        /// </summary>
        public void Note(string state)
        {
            CatchUp();
            entries.Add(state);
        }

        /// <summary>
        /// Hands out the live list, not a copy, so later calls and notes would still be added to
        /// it.
        /// </summary>
        public List<string> Read()
        {
            CatchUp();
            return entries;
        }

        /// <summary>
        /// Log lines are fetched, not pushed: they enter the sequence at the next call, note or
        /// read. The order still holds because calls and notes both catch up before adding their
        /// own entry.
        /// </summary>
        private void CatchUp()
        {
            var logs = ads.Game.Logs;
            for (; logsSeen < logs.Count; logsSeen++) entries.Add(logs[logsSeen].Text);
        }
    }

    /// <summary>
    /// Keeps the entries that some row of the table expects, plus the extra ones, and drops the
    /// rest in silence. An entry expected in one row is therefore watched in the others too: a
    /// "mediation: show banner" in the trace of the failing banner breaks that row.
    /// </summary>
    private static List<string> Only(List<string> trace, TheoryData<string, string[]> table, params string[] alsoWatched)
    {
        var watched = table.SelectMany(row => (string[])row[1]!).Concat(alsoWatched).ToHashSet();
        return trace.Where(watched.Contains).ToList();
    }

    /// <summary>
    /// With nothing on the stage the pattern does not match null, so the answer is false.
    /// </summary>
    private static bool ShowingAppOpen(AdsHarness ads) => ads.Stage.Current is { Format: FullScreenFormat.AppOpen };

    // No app-open ad ever loads: it would come up on a resume after a full-screen ad and move the flag.
    private static AdsHarness WithoutAppOpenAds(string settings = "{}")
    {
        var ads = new AdsHarness(settings);
        // This concerns the direct ad SDK alone; mediation still fills as the settings say. It has
        // to be set before the boot, when the first ads are requested.
        ads.Sdks.Ads.Config = ads.Sdks.Ads.Config with { FillRate = 0 };
        return ads;
    }

    // ---- mediated full-screen ads --------------------------------------------------------------

    private static readonly Dictionary<string, Func<List<string>>> MediationActions = new()
    {
        ["the SDK is ready"] = () =>
        {
            using var ads = WithoutAppOpenAds();
            // Created before the boot, so that the loads started by the set-up are part of the
            // trace.
            var t = new Timeline(ads);
            ads.BootAdsOnly();
            Assert.True(ads.RunUntil(() => ads.CountCalls("load Rewarded") > 0));
            return t.Read();
        },
        ["a rewarded ad is displayed, clicked and closed"] = () =>
        {
            using var ads = WithoutAppOpenAds();
            ads.BootAdsOnly();
            ads.WaitForMediationAds();
            // The first loads are over by now, so the "load Rewarded" in this row is the one that
            // follows the dismissal.
            var t = new Timeline(ads);
            ads.Mediation.ShowRewardedAd();
            // No frame has run since the request, so a True here means that showing raises the
            // flag by itself.
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            ads.Admob.AppOpenDelay = false;                      // so that only the display can raise it again
            ads.Stage.Current!.Click();
            Assert.True(ads.RunUntil(() => ads.Game.Logged("Rewarded ad dismissed")));
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            // The flag is still up 0.9 s after the dismissal and down at 1.1 s, which places its
            // fall about one second after the ad closes.
            ads.Host.RunFor(0.9);
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            ads.Host.RunFor(0.2);
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            return t.Read();
        },
        ["a rewarded ad fails to display"] = () =>
        {
            using var ads = WithoutAppOpenAds("""{"fillRate": 0}""");
            ads.BootAdsOnly();
            // A retry count above 0 tells that a load has already failed, so there is certainly no
            // rewarded ad to show.
            Assert.True(ads.RunUntil(() => ads.Mediation.RewardedRetryAttempt > 0));
            // Raised by hand, so that the note at the end shows whether a failed display lowers
            // it. The row expects it to stay up.
            ads.Admob.AppOpenDelay = true;
            var t = new Timeline(ads);
            // Goes to the SDK directly, because the component's own method asks first whether an
            // ad is ready. This way a show without an ad reaches the failure handler.
            ads.Sdks.Mediation.ShowRewardedAd(ads.Mediation.RewardedAdUnitId);
            ads.Host.RunFrame();
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            return t.Read();
        },
        ["the reward of a game over"] = () =>
        {
            using var ads = new AdsHarness();
            ads.Game.Boot(GameScene.Name);
            // This harness does load app-open ads, unlike the other actions of this table; the
            // raised flag holds them back instead.
            ads.Admob.AppOpenDelay = true;
            ads.WaitForMediationAds();
            GameManager.singleton!.GameOver();
            // Lets the game over run its course before the Timeline starts, so its calls and lines
            // stay out of the trace.
            ads.Host.RunFor(3);
            var t = new Timeline(ads);
            ads.Mediation.ShowRewardedAd();
            Assert.True(ads.RunUntil(() => ads.Game.Logged("Rewarded ad dismissed")));
            return t.Read();
        },
        ["an interstitial is shown and closed"] = () =>
        {
            using var ads = WithoutAppOpenAds();
            ads.BootAdsOnly();
            ads.WaitForMediationAds();
            var t = new Timeline(ads);
            ads.Mediation.ShowInterstitial();
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            Assert.True(ads.RunUntil(() => ads.Stage.Current is null));
            // One frame after the close the flag is already down, where a rewarded ad keeps it up
            // for about a second longer.
            ads.Host.RunFrame();
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            // The next pause has one to show again.
            Assert.True(ads.RunUntil(ads.Mediation.isReadyInterstitial));
            return t.Read();
        },
        ["failed interstitial loads, then one loads"] = () =>
        {
            // With no fill and no loading time a load fails as soon as it is handled, so the retry
            // count climbs without waiting for the network to answer.
            using var ads = WithoutAppOpenAds("""{"fillRate": 0, "loadSeconds": 0}""");
            ads.BootAdsOnly();
            Assert.True(ads.RunUntil(() => ads.Mediation.InterstitialRetryAttempt >= 3, 60 * 60));
            // The next retry now finds an ad. The count was at least 3 before, so "retries 0"
            // shows that a successful load resets it.
            ads.Sdks.Mediation.Config = ads.Sdks.Mediation.Config with { FillRate = 1 };
            Assert.True(ads.RunUntil(ads.Mediation.isReadyInterstitial, 60 * 60));
            var t = new Timeline(ads);
            t.Note($"retries {ads.Mediation.InterstitialRetryAttempt}");
            return t.Read();
        },
        ["a second copy is created"] = () =>
        {
            using var ads = WithoutAppOpenAds();
            ads.BootAdsOnly();
            var t = new Timeline(ads);
            // A value other than the expected −1, so the note can tell that creating the copy sets
            // the timeout even though the copy does not stay.
            Screen.SleepTimeout = 30;
            var copy = new SceneObject("late").AddComponent<MaxMediation>();
            t.Note($"sleep {Screen.SleepTimeout}");
            // The duplicate removes its component but leaves the object it sat on, and both are
            // checked without a frame in between.
            t.Note($"copy's object {(copy.SceneObject.IsAlive() ? "kept" : "gone")}");
            t.Note($"copy's component {(copy.IsAlive() ? "kept" : "gone")}");
            return t.Read();
        },
    };

    /// <summary>
    /// The names must match the keys of MediationActions, or the lookup throws. The entries also
    /// serve as the watch list for the whole table, so adding one to a row makes the other rows
    /// sensitive to it.
    /// </summary>
    public static TheoryData<string, string[]> MediationRows => new()
    {
        { "the SDK is ready", ["mediation: load Interstitial", "mediation: load Rewarded"] },
        {
            "a rewarded ad is displayed, clicked and closed",
            ["mediation: ready? Rewarded", "mediation: show Rewarded", "flag True", "Rewarded ad displayed", "Rewarded ad clicked",
             "Rewarded ad dismissed", "mediation: load Rewarded", "flag True", "flag True", "flag False"]
        },
        {
            "a rewarded ad fails to display",
            ["mediation: show Rewarded", "Rewarded ad failed to display with error code: AdNotReady", "mediation: load Rewarded", "flag True"]
        },
        {
            "the reward of a game over",
            ["mediation: ready? Rewarded", "mediation: show Rewarded", "Rewarded ad displayed", "comehere2", "Rewarded ad received reward", "Rewarded ad dismissed", "mediation: load Rewarded"]
        },
        { "an interstitial is shown and closed", ["mediation: show Interstitial", "flag True", "mediation: load Interstitial", "flag False"] },
        { "failed interstitial loads, then one loads", ["retries 0"] },
        { "a second copy is created", ["sleep -1", "copy's object kept", "copy's component gone"] },
    };

    /// <summary>
    /// The extra entries include states that no row expects, such as "retries 1" and "copy's object
    /// gone". Watching them keeps the wrong state visible in the comparison, where the filter would
    /// otherwise drop it.
    /// </summary>
    [Theory]
    [MemberData(nameof(MediationRows))]
    public void Mediated_full_screen_ads_call_log_and_flag_exactly_this(string action, string[] expected) =>
        Assert.Equal(expected, Only(MediationActions[action](), MediationRows, "flag False", "retries 1", "copy's object gone", "copy's component kept"));

    // ---- the mediated banner -------------------------------------------------------------------

    private static readonly Dictionary<string, Func<List<string>>> BannerActions = new()
    {
        ["the banner is set up and clicked"] = () =>
        {
            using var ads = WithoutAppOpenAds();
            ads.BootAdsOnly();
            ads.WaitForMediationAds();
            var t = new Timeline(ads);
            ads.Mediation.InitializeBannerAds();
            // Found without running a frame, so the banner must exist as soon as
            // InitializeBannerAds returns.
            var banner = ads.Sdks.Mediation.FindBanner(ads.Mediation.BannerAdUnitId)!;
            t.Note($"at {banner.Placement}");
            // The component shows the banner after it has loaded, which is why the row has "Banner
            // ad loaded" ahead of the show call.
            Assert.True(ads.RunUntil(() => banner.Visible));
            // Gives the revenue notification a frame to arrive before the click, as the row
            // expects the two in that order.
            ads.Host.RunFrame();
            banner.Click();
            ads.Host.RunFrame();
            return t.Read();
        },
        ["the banner fails to load"] = () =>
        {
            using var ads = WithoutAppOpenAds("""{"fillRate": 0}""");
            ads.BootAdsOnly();
            // Waits for the SDK alone, since with a fill rate of 0 there would be no ads to wait
            // for.
            Assert.True(ads.RunUntil(() => ads.Sdks.Mediation.IsInitialized));
            var t = new Timeline(ads);
            ads.Mediation.InitializeBannerAds();
            t.Note($"at {ads.Sdks.Mediation.FindBanner(ads.Mediation.BannerAdUnitId)!.Placement}");
            // A fixed span instead of a wait for the failure: a second failure line or a show call
            // within it would also end up in the trace and break the row.
            ads.Host.RunFor(5);
            return t.Read();
        },
    };

    public static TheoryData<string, string[]> BannerRows => new()
    {
        {
            "the banner is set up and clicked",
            ["mediation: create banner", "at TopLeft", "Banner ad loaded", "mediation: show banner", "Banner ad revenue paid", "Banner ad clicked"]
        },
        { "the banner fails to load", ["mediation: create banner", "at TopLeft", "Banner ad failed to load with error code: NoFill"] },
    };

    [Theory]
    [MemberData(nameof(BannerRows))]
    public void The_mediated_banner_calls_and_logs_exactly_this(string action, string[] expected) =>
        Assert.Equal(expected, Only(BannerActions[action](), BannerRows));

    // ---- the app-open ad and the direct banners --------------------------------------------------

    /// <summary>Ads-only, no mediation: the first app-open ad shown and closed, the hold-back over, a second ad held.</summary>
    private static AdsHarness WithAppOpenAdHeld()
    {
        var ads = new AdsHarness();
        ads.BootAdsOnly(withMediation: false);
        ads.Admob.ShowAppOpenAdIfAvailable();
        Assert.True(ads.RunUntil(() => ShowingAppOpen(ads)));
        // All three conditions matter. The screen must be free, the flag must be down or the next
        // request would be held back, and a second ad must have arrived, or the request would lead
        // to a load instead of a show.
        Assert.True(ads.RunUntil(() => ads.Stage.Current is null && !ads.Admob.AppOpenDelay && ads.Admob.HeldAd is not null));
        return ads;
    }

    /// <summary>
    /// Reaches a private field by its name, so renaming isShowingAd makes GetField return null and
    /// this call throw.
    /// </summary>
    private static void SetShowingAd(AdmobCalling admob, bool value) =>
        typeof(AdmobCalling).GetField("isShowingAd", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(admob, value);

    private static readonly Dictionary<string, Func<List<string>>> AppOpenActions = new()
    {
        ["the ad SDK starts"] = () =>
        {
            using var ads = new AdsHarness();
            var t = new Timeline(ads);
            ads.BootAdsOnly(withMediation: false);
            // The medium banner view comes last, so its presence means that the set-up went
            // through. The field is static, and the wait counts on it being null when the run
            // starts.
            Assert.True(ads.RunUntil(() => AdmobCalling.bannerView is not null));
            return t.Read();
        },
        ["the ad SDK starts and the top banner view cannot be made"] = () =>
        {
            using var ads = new AdsHarness();
            // Raises the error in the creation of the top view and lets other calls pass. The
            // expected trace ends with the logged message: the medium view is not attempted.
            var t = new Timeline(ads) { Fault = call => call == "ads: create banner view Top" ? new InvalidOperationException("no room on the screen") : null };
            ads.BootAdsOnly(withMediation: false);
            // The medium view does not come in this run, so the wait goes by the SDK's own state.
            // The extra second leaves time for a late creation, which would break the row.
            Assert.True(ads.RunUntil(() => ads.Sdks.Ads.IsInitialized));
            ads.Host.RunFor(1);
            return t.Read();
        },
        ["an app-open ad is shown"] = () =>
        {
            using var ads = new AdsHarness();
            ads.BootAdsOnly(withMediation: false);
            Assert.True(ads.RunUntil(() => AdmobCalling.bannerView is not null));
            var t = new Timeline(ads);
            double shownAt = 0;
            // Fault serves as a hook here, not to fail anything: it notes the scaled time of the
            // show call and returns null.
            t.Fault = call =>
            {
                if (call == "ads: show app open") shownAt = ads.Engine.Time.ScaledTime;
                return null;
            };
            ads.Admob.ShowAppOpenAdIfAvailable();
            Assert.True(ads.RunUntil(() => ads.Admob.AppOpenDelay));
            Assert.True(ads.RunUntil(() => !ads.Admob.AppOpenDelay));
            // Measured in scaled time from the show call to the fall of the flag. Rounding to a
            // tenth absorbs the length of a single frame.
            t.Note($"held back {ads.Engine.Time.ScaledTime - shownAt:0.0} s");
            return t.Read();
        },
        ["an ad is held while one shows"] = () =>
        {
            using var ads = WithAppOpenAdHeld();
            var t = new Timeline(ads);
            // The held ad comes up; its notification that it is on screen is what marks it showing. Asked again
            // then, there is no second show but a load instead.
            ads.Admob.ShowAppOpenAdIfAvailable();
            var asked = false;
            // Attached before a frame runs, because the notification comes later than the request.
            // Handlers run in the order they were added, so this one follows those already on the
            // ad.
            ads.Admob.HeldAd!.OnAdFullScreenContentOpened += () =>
            {
                t.Note($"showing {ads.Admob.IsShowingAd}");
                // Asked from inside the notification, while the ad is up. A second "ads: show app
                // open" would appear in the trace, but the row has one, followed by a load that is
                // due.
                ads.Admob.ShowAppOpenAdIfAvailable();
                t.Note($"load due {ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp))}");
                asked = true;
            };
            Assert.True(ads.RunUntil(() => asked));
            return t.Read();
        },
        ["no ad is held"] = () =>
        {
            using var ads = new AdsHarness("""{"fillRate": 0}""");
            ads.BootAdsOnly(withMediation: false);
            Assert.True(ads.RunUntil(() => AdmobCalling.bannerView is not null));
            ads.Host.RunFor(3);                                  // the top banner's failure and its one new view are past
            var t = new Timeline(ads);
            ads.Admob.ShowAppOpenAdIfAvailable();
            // A load a second of scaled time later.
            ads.Host.RunFor(0.95);
            // After 0.95 s the load is still waiting; at 1.05 s it has gone out and is no longer
            // due.
            t.Note($"load due {ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp))}");
            ads.Host.RunFor(0.1);
            t.Note($"load due {ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp))}");
            return t.Read();
        },
        ["an ad fails to present"] = () =>
        {
            using var ads = WithAppOpenAdHeld();
            var blocker = new FullScreenAd(ads.Stage, FullScreenFormat.Interstitial, "test", new AdCreative("a", "b", "c", "d", 0), 0, null);
            // Puts another ad on the stage directly, past the components, so that the held ad is
            // refused.
            Assert.True(ads.Stage.TryPresent(blocker));
            var t = new Timeline(ads);
            ads.Admob.ShowAppOpenAdIfAvailable();
            // Set after the request, because a component that believes an ad is showing would
            // schedule a load instead of trying to show. The row expects it to be still true after
            // the failure.
            SetShowingAd(ads.Admob, true);
            // Closed before any frame runs, yet the row expects the refusal: it goes back to the
            // moment of the request, and the frames below deliver its notification.
            blocker.Close();
            ads.Host.RunFrames(3);
            t.Note($"ad held {ads.Admob.HeldAd is not null}");
            t.Note($"showing {ads.Admob.IsShowingAd}");
            t.Note($"flag {ads.Admob.AppOpenDelay}");
            // A failed presentation drops the ad and schedules no new load.
            t.Note($"load due {ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp))}");
            return t.Read();
        },
        ["an app-open ad fails to load"] = () =>
        {
            using var ads = new AdsHarness("""{"fillRate": 0}""");
            ads.BootAdsOnly(withMediation: false);
            Assert.True(ads.RunUntil(() => AdmobCalling.bannerView is not null));
            ads.Host.RunFor(3);                                  // the top banner's failure and its one new view are past
            var t = new Timeline(ads);
            ads.Admob.ShowAppOpenAdIfAvailable();
            // Three seconds cover the one-second wait before the load and the failure itself. The
            // note then shows that no further load has been scheduled.
            ads.Host.RunFor(3);
            t.Note($"load due {ads.Admob.IsInvoking(nameof(AdmobCalling.LoadOpenApp))}");
            return t.Read();
        },
        ["the top banner is opened and closed"] = () =>
        {
            using var ads = new AdsHarness();
            ads.BootAdsOnly(withMediation: false);
            Assert.True(ads.RunUntil(() => ads.Admob.TopBannerView is { IsVisible: true }));
            // Kept so that the view after the click can be compared with this one by reference.
            var first = ads.Admob.TopBannerView!;
            var t = new Timeline(ads);
            // One click brings both the opened and the closed notification, and closing makes the
            // component create a new top view.
            first.Slot.Click();
            ads.Host.RunFrame();
            t.Note($"new view {!ReferenceEquals(first, ads.Admob.TopBannerView)}");
            t.Note($"old view gone {first.IsDestroyed}");
            // Counts on the stage itself, so an old view left there beside the new one would give
            // 2.
            t.Note($"top banners {ads.Stage.Banners.Count(b => b.Placement == BannerPlacement.Top)}");
            return t.Read();
        },
    };

    /// <summary>
    /// The names must match the keys of AppOpenActions. "load due" tells whether LoadOpenApp is
    /// scheduled at that moment, not whether a load is running.
    /// </summary>
    public static TheoryData<string, string[]> AppOpenRows => new()
    {
        { "the ad SDK starts", ["ads: create banner view Top", "ads: create banner view BottomRight", "ads: hide banner BottomRight"] },
        { "the ad SDK starts and the top banner view cannot be made", ["ads: create banner view Top", "Initialize fail : no room on the screen"] },
        { "an app-open ad is shown", ["ads: show app open", "Recorded ad impression", "held back 5.0 s"] },
        { "an ad is held while one shows", ["ads: show app open", "showing True", "load due True", "Recorded ad impression"] },
        { "no ad is held", ["load due True", "load due False"] },
        {
            "an ad fails to present",
            ["ads: show app open", "Failed to present the ad (reason: Another full-screen ad is on screen.)", "ad held False", "showing True", "flag True", "load due False"]
        },
        { "an app-open ad fails to load", ["Failed to load the ad. (reason: No fill.)", "load due False"] },
        {
            "the top banner is opened and closed",
            ["HandleAdOpened event received", "HandleAdClosed event received", "ads: create banner view Top", "new view True", "old view gone True", "top banners 1"]
        },
    };

    /// <summary>
    /// States such as "ad held True", "showing False" and "flag False" are in no row and are
    /// watched here, so that they show up in a failed comparison instead of vanishing.
    /// </summary>
    [Theory]
    [MemberData(nameof(AppOpenRows))]
    public void The_app_open_ad_and_the_direct_banners_call_log_and_flag_exactly_this(string action, string[] expected) =>
        Assert.Equal(expected, Only(AppOpenActions[action](), AppOpenRows, "shown True", "load due False", "load due True", "flag True", "flag False", "showing False", "ad held True", "ads: show app open"));

    // ---- the facade ----------------------------------------------------------------------------

    private const string HeldBack = "AppOpenAd while held back";

    // (button, the calls it makes in order, what is on screen after it). The banners start as a run has them: the
    // top one up once loaded, the medium one down (put up first where the button takes it down).
    public static TheoryData<string, string[], string> FacadeRows => new()
    {
        { nameof(CallAds.AdmobShowBanner), ["mediation: show banner", "ads: show banner Top"], "top banner shown" },
        { nameof(CallAds.HideBaner), ["ads: hide banner Top"], "top banner hidden" },
        { nameof(CallAds.AdMobSecondBanner), ["ads: show banner BottomRight"], "medium banner shown" },
        { nameof(CallAds.HideSecondBanner), ["ads: hide banner BottomRight"], "medium banner hidden" },
        { nameof(CallAds.AdMobShowIntestetial), ["mediation: show Interstitial"], "Interstitial on screen" },
        { nameof(CallAds.AdMobRewarded), ["mediation: ready? Rewarded", "mediation: show Rewarded"], "Rewarded on screen" },
        { nameof(CallAds.AdMobRewardedInterstitial), ["mediation: ready? Rewarded", "mediation: show Rewarded"], "Rewarded on screen" },
        { nameof(CallAds.AppOpenAd), ["ads: show app open"], "AppOpen on screen" },
        { HeldBack, [], "nothing on screen" },
    };

    [Theory]
    [MemberData(nameof(FacadeRows))]
    public void Each_facade_button_makes_exactly_these_calls_in_order_and_shows_this(string button, string[] expected, string seen)
    {
        // HeldBack also begins with "AppOpenAd", so both app-open rows get the same set-up and
        // later the same button. The flag raised below is what separates them.
        var appOpen = button.StartsWith(nameof(CallAds.AppOpenAd));
        using var ads = appOpen ? WithAppOpenAdHeld() : new AdsHarness();
        if (!appOpen)
        {
            ads.BootAdsOnly();
            ads.WaitForMediationAds();
            // Waits until both direct banners exist, so that none of their own set-up calls fall
            // into the trace of the button.
            Assert.True(ads.RunUntil(() => ads.Admob.TopBannerView is { IsVisible: true } && AdmobCalling.bannerView is not null));
        }
        // The medium banner starts hidden, so hiding it would prove nothing unless it is put up
        // first. This happens before the Timeline starts and leaves no entry.
        if (button == nameof(CallAds.HideSecondBanner)) ads.Admob.ShowMediumBanner();
        if (button == HeldBack) ads.Admob.AppOpenDelay = true;
        var facade = new SceneObject("buttons").AddComponent<CallAds>();
        var t = new Timeline(ads);

        typeof(CallAds).GetMethod(appOpen ? nameof(CallAds.AppOpenAd) : button)!.Invoke(facade, null);
        ads.Host.RunFrame();

        // Takes all SDK calls instead of the watched ones, so one call too many fails the row. Log
        // lines are left out.
        Assert.Equal(expected, t.Read().Where(e => e.StartsWith("mediation: ") || e.StartsWith("ads: ")));
        // The first word of the expected text picks what to look at. Words other than "top" and
        // "medium" lead to the stage, where the format of the ad on screen is compared.
        var shown = seen.Split(' ')[0] switch
        {
            "top" => $"top banner {(ads.Admob.TopBannerView!.IsVisible ? "shown" : "hidden")}",
            "medium" => $"medium banner {(AdmobCalling.bannerView!.IsVisible ? "shown" : "hidden")}",
            _ => ads.Stage.Current is { } ad ? $"{ad.Format} on screen" : "nothing on screen",
        };
        Assert.Equal(seen, shown);
    }

    [Fact]
    public void Without_an_ad_sdk_to_reach_each_full_screen_kind_s_set_up_logs_its_error_after_its_mark()
    {
        // A run of the engine alone: no ad SDKs come with it, so reaching one fails inside the set-up.
        using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false });
        engine.Scenes.Catalog.Add("Bare", _ => { });
        engine.Scenes.LoadNow("Bare");
        var mediation = new SceneObject(nameof(MaxMediation)).AddComponent<MaxMediation>();
        // Taken after the component is created, so that what it logs on creation is not counted.
        var mark = engine.Logger.Captured.Count;
        string? failure = null;
        // Reaches the SDKs directly to learn the message of the failure, so the expected text
        // follows whatever the engine reports. The check for null below ensures that reaching them
        // does fail.
        try { _ = engine.Game.Sdks; }
        catch (Exception e) { failure = e.Message; }
        Assert.NotNull(failure);

        // Neither call may throw: the set-up has to catch the error and log it.
        mediation.InitializeInterstitialAds();
        mediation.InitializeRewardedAds();

        // Compares everything logged since the mark, so each kind must log exactly one line, with
        // the prefix ahead of the message.
        Assert.Equal(["zorbel: " + failure, "zorbel: " + failure], engine.Logger.Captured.Skip(mark).Select(l => l.Text));
    }

    // ---- analytics -----------------------------------------------------------------------------

    [Theory]
    [InlineData(nameof(FirebaseInitialize.PurchaseEvent), "analytics: event purchase")]
    [InlineData(nameof(FirebaseInitialize.ShareEvent), "analytics: event share")]
    public void A_purchase_or_share_event_that_fails_logs_the_error_s_message(string operation, string call)
    {
        using var ads = new AdsHarness();
        ads.BootAdsOnly();
        var analytics = new SceneObject("analytics").AddComponent<FirebaseInitialize>();
        // Fails the one call under test and lets others through.
        var t = new Timeline(ads) { Fault = c => c == call ? new InvalidOperationException("The analytics service is unreachable.") : null };

        // An error that escaped the method would come out of Invoke and fail the test here.
        typeof(FirebaseInitialize).GetMethod(operation)!.Invoke(analytics, null);

        // Compares the whole trace without a filter. That works because no frame runs after the
        // Timeline is created, so the other components add nothing.
        Assert.Equal([call, "The analytics service is unreachable."], t.Read());
        // The message is expected at Info level, not as an error.
        Assert.True(ads.Game.Logged("The analytics service is unreachable.", LogLevel.Info));
    }
}
