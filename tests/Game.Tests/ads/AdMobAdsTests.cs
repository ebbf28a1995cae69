/*
 * Exercises the ad adapter against a simulated ad network: which unit each request asks for, which
 * ad gets shown, how banners sit and hide, and how rewards and paid values are reported. Each test
 * builds its own AdNetworkFixture and gets the adapter from f.Build, with switches and unit
 * identifiers set in the callbacks passed to it. A request or show takes effect over later frames,
 * so a test runs f.Settle or f.Wait before it reads the request log, f.Net.Showing or the banner
 * strips. Some state, such as RewardGranted and isPortrait, is reached through static members and
 * not through the fixture.
 */
using Haulage.Game.Services;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Analytics;
using Haulage.Game.Tests.Ads.Network;

namespace Haulage.Game.Tests.Ads;

public sealed class AdMobAdsTests
{
    /// <summary>
    /// Replaces the settings of one format on top of the deterministic ones. Whatever a caller
    /// leaves out of its AdFormatSettings takes that type's own default.
    /// </summary>
    static AdNetworkSettings Settings(AdFormat format, AdFormatSettings s) => AdNetworkSettings.Deterministic().With(format, s);

    /// <summary>
    /// Counts requests since the fixture was built, so a first load plus one reload gives 2. The
    /// match is on the whole name: "unit/rewarded" does not count "unit/rewarded-inter".
    /// </summary>
    static int Requests(AdNetworkFixture f, string unit) => Array.FindAll(f.Net.RequestedUnits, u => u == unit).Length;

    [Fact]
    public void In_test_mode_every_unit_uses_the_networks_test_unit()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build(manager: m => { m.TestMode = true; m.ShowHighbannerEcpm = true; });
        Assert.Equal(TestAdUnits.RewardedInterstitial, ads._RewardedInterController!.AdUnitId);
        Assert.Equal(TestAdUnits.Rewarded, ads._RewardedAdController!.AdUnitId);
        Assert.Equal(TestAdUnits.Banner, ads._BannerAdController!.AdUnitId);
        Assert.Equal(TestAdUnits.Banner, ads._RectBannerAdController!._adUnitId);
        Assert.Equal(TestAdUnits.Banner, ads._RectInterAdControllerLeft!._adUnitId);
        Assert.Equal(TestAdUnits.Banner, ads._RectInterAdControllerRight!._adUnitId);
        foreach (var tier in new[] { ads._InterstialController, ads._InterstialController1, ads._InterstialController2, ads._InterstialLoopController })
            Assert.Equal(TestAdUnits.Interstitial, tier!.AdUnitId);
        Assert.Equal(TestAdUnits.AppOpen, ads._adUnitId);
        // The other identifiers are read as soon as Build returns; the one for _adUnitIdForBanner
        // is read only after the banners have been requested.
        ads.RequestBanners();
        Assert.Equal(TestAdUnits.Banner, ads._adUnitIdForBanner);
        f.Settle();
        // Configured units start with "unit/", so a single such name in the log would mean that a
        // request got past test mode. The log also holds what was requested while building.
        Assert.DoesNotContain(f.Net.RequestedUnits, u => u.StartsWith("unit/", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_high_eCPM_the_high_tiers_are_never_loaded_or_counted()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build();
        ads.RecheckCall();
        ads.requestInterAd();
        f.Settle();
        // Counts cannot be negative, so a sum of zero means that neither high tier was asked.
        Assert.Equal(0, Requests(f, "unit/inter1") + Requests(f, "unit/inter2"));
        Assert.Equal(1, Requests(f, "unit/inter0"));

        // high tiers that hold ads are ignored while the switch is off
        ads._InterstialController!.DestroyAd();
        ads._InterstialController2!.LoadAd();
        f.Settle();
        // Tier 2 has to hold an ad here, or the false below would prove nothing: with tier 0
        // destroyed, there might be no ad to ignore.
        Assert.True(ads._InterstialController2.IsAvailable);
        Assert.False(ads.isInterAvailable());
    }

    [Fact]
    public void With_high_eCPM_and_no_fill_the_waterfall_asks_tier_1_after_7_s_and_tier_0_after_14_s()
    {
        // A fill rate of 0 makes interstitial loads come back empty, which is what drives the
        // waterfall down from tier to tier.
        using var f = new AdNetworkFixture(Settings(AdFormat.Interstitial, new AdFormatSettings { FillRate = 0 }));
        var ads = f.Build(manager: m => m.ShowHighEcpm = true);
        ads.requestInterAd();
        f.Settle();
        Assert.Equal(1, Requests(f, "unit/inter2"));
        // The waits straddle each step: 6.8 s is still short of 7, 0.4 s more makes 7.2, and a
        // further 7 s makes 14.2, just past the second step at 14.
        f.Wait(6.8);
        Assert.Equal(0, Requests(f, "unit/inter1"));
        f.Wait(0.4);
        Assert.Equal(1, Requests(f, "unit/inter1"));
        Assert.Equal(0, Requests(f, "unit/inter0"));
        f.Wait(7);
        Assert.Equal(1, Requests(f, "unit/inter0"));
    }

    /// <summary>
    /// In the first row all three tiers hold ads, yet tier 0 is shown because the high tiers are
    /// switched off. With the switch on, tier 2 wins, and tier 1 takes its place once tier 2 is
    /// left empty.
    /// </summary>
    [Theory]
    [InlineData(false, false, "shwing_interid_0", "unit/inter0")]
    [InlineData(true, false, "shwing_interid_2", "unit/inter2")]
    [InlineData(true, true, "shwing_interid_1", "unit/inter1")]
    public void The_interstitial_shown_is_the_highest_tier_holding_an_ad_and_its_tier_is_logged(
        bool highEcpm, bool tier2Empty, string logged, string shownUnit)
    {
        using var f = new AdNetworkFixture();
        f.Engine.CreateObject("Analytics").AddComponent<KEPAnalyticsManager>();
        var ads = f.Build(manager: m => m.ShowHighEcpm = highEcpm);
        // The tiers are loaded directly because requestInterAd asks them one after another, while
        // this test needs several to hold an ad at the same time.
        ads._InterstialController!.LoadAd();
        ads._InterstialController1!.LoadAd();
        if (!tier2Empty) ads._InterstialController2!.LoadAd();
        f.Settle();
        Assert.True(ads.isInterAvailable());
        ads.ShowInterAd();
        f.Settle();
        Assert.Equal(shownUnit, f.Net.Showing?.AdUnitId);
        Assert.True(AdMobAds.IsActivityChangedbyAdsShow);
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, r => r.Kind == "event" && r.Name == logged);
    }

    [Fact]
    public void A_closed_interstitial_reloads_its_unit()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build();
        ads.requestInterAd();
        f.Settle();
        ads.ShowInterAd();
        f.Settle();
        f.TapClose();
        // One request is the test's own and the second is the reload after closing. No Settle
        // follows TapClose, so the reload must be both requested and filled by the time it
        // returns.
        Assert.Equal(2, Requests(f, "unit/inter0"));
        Assert.True(ads.isInterAvailable());
    }

    // ---- banners -------------------------------------------------------------------------

    [Fact]
    public void The_standard_banner_shows_at_its_position_hides_and_comes_back()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build();
        f.Manager!.RequestBannerAds();
        f.Settle();
        var view = ads._BannerAdController!.View!;
        var strip = f.Overlay.StripOf(view)!;
        Assert.True(strip.ActiveInHierarchy);
        // A 728 by 90 banner centered on the 1280 wide canvas starts at (1280 - 728) / 2 = 276. Y
        // runs downward, so 630 + 90 = 720 is the bottom edge.
        Assert.Equal(new RectF(276, 630, 728, 90), strip.GetComponent<UiRect>()!.CanvasRect);

        // The same strip object is checked after hiding and after showing, so the banner has to
        // come back on the strip it had.
        f.Manager.hideBanner();
        f.Settle();
        Assert.False(strip.ActiveInHierarchy);
        f.Manager.showBanners();
        f.Settle();
        Assert.True(strip.ActiveInHierarchy);
    }

    /// <summary>
    /// Full width leaves no room for a left or right corner, so BottomLeft becomes Bottom and
    /// TopRight becomes Top. The center has no edge to collapse toward; null in that row stands for
    /// no view at all.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.BottomLeft, AdPosition.Bottom, "bottom")]
    [InlineData(AdPosition.TopRight, AdPosition.Top, "top")]
    [InlineData(AdPosition.Center, null, null)]
    public void A_full_width_banner_sits_at_its_edge_collapsing_toward_it_and_has_no_view_at_the_center(
        AdPosition configured, AdPosition? placed, string? collapsible)
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build(adapter: a => a.bannerfullWidth = true, ids: c => c.Admob_bannerPosition = configured);
        ads.RequestBanners();
        f.Settle();
        var view = ads._BannerAdController!.View;
        // With no view there is no strip or request to inspect, so the center row ends here, after
        // checking that the unit was not asked for either.
        if (placed == null)
        {
            Assert.Null(view);
            Assert.Equal(0, Requests(f, "unit/banner"));
            return;
        }
        Assert.Equal(placed, view!.Position);
        Assert.Equal(collapsible, view.LastRequest!.Extras["collapsible"]);
        var r = f.Overlay.StripOf(view)!.GetComponent<UiRect>()!.CanvasRect;
        Assert.Equal(1280, r.W);
        // Y is 0 at the top edge; at the bottom it is 630, as for the standard banner.
        Assert.Equal(placed == AdPosition.Top ? 0 : 630, r.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_high_eCPM_banner_replaces_the_standard_one_and_falls_back_to_it_when_it_does_not_fill(bool highFills)
    {
        using var f = new AdNetworkFixture();
        // an empty unit identifier never fills
        var ads = f.Build(manager: m => m.ShowHighbannerEcpm = true, ids: c => c.Admob_BannerHighID = highFills ? "unit/banner-high" : "");
        // The standard banner is put on screen first, so that there is something for the high one
        // to replace or leave in place.
        ads._BannerAdController!.LoadAd();
        f.Settle();
        var standard = f.Overlay.StripOf(ads._BannerAdController.View!)!;
        Assert.True(standard.ActiveInHierarchy);

        ads.RequestBanners();
        f.Settle();
        Assert.Equal(highFills, ads.isHighEcpmbanneravailable);
        // When the high banner does not fill it may have no strip; the null then counts as not
        // visible in the next check.
        var high = f.Overlay.StripOf(ads._bannerView!);
        Assert.Equal(highFills, high?.ActiveInHierarchy ?? false);
        // Together with the check above, this requires exactly one of the two banners to be
        // visible in either row, never both and never none.
        Assert.Equal(!highFills, standard.ActiveInHierarchy);
    }

    // ---- rewarded delivery -------------------------------------------------------------------

    sealed class Callbacks
    {
        /// <summary>
        /// Keeps value and thread together in call order, so one comparison with a list of pairs
        /// checks the count, the value and the thread.
        /// </summary>
        public readonly List<(bool Value, bool OnMain)> Calls = new();
    }

    /// <summary>
    /// Takes over the manager's completion callback and returns the list it fills. Call it before
    /// the ad is shown, or an early reward would go unrecorded. The thread is looked up when the
    /// callback runs, not when it is set.
    /// </summary>
    static Callbacks Offer(AdNetworkFixture f)
    {
        var c = new Callbacks();
        f.Manager!.tmpOnRewardedComplete = v => c.Calls.Add((v, f.Engine.Executor.IsMainThread));
        return c;
    }

    [Fact]
    public void An_earned_reward_calls_back_once_with_true_on_the_main_thread_the_frame_after_it_is_earned()
    {
        using var f = new AdNetworkFixture(Settings(AdFormat.Rewarded, new AdFormatSettings { CountdownSeconds = 2 }));
        var ads = f.Build();
        ads.requestRewardedVideo();
        f.Settle();
        var calls = Offer(f);
        ads.ShowRewardedAd();
        // The countdown is 2 s: after 1.5 s nothing is earned yet, and 1 s more makes 2.5 s,
        // enough for the reward and for the frame that delivers it.
        f.Wait(1.5);
        Assert.Empty(calls.Calls);
        f.Wait(1);
        // The ad is still open at this point, so the reward does not wait for it to be closed; the
        // check after TapClose then shows that closing does not deliver it again.
        Assert.Equal(new[] { (true, true) }, calls.Calls);
        f.TapClose();
        Assert.Single(calls.Calls);
        // the unit reloads for the next offer
        Assert.True(ads.isRewardedAvailable());
        Assert.Equal(2, Requests(f, "unit/rewarded"));
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_reward_calls_nothing_and_reloads()
    {
        using var f = new AdNetworkFixture(Settings(AdFormat.Rewarded, new AdFormatSettings { CountdownSeconds = 5 }));
        var ads = f.Build();
        ads.requestRewardedVideo();
        f.Settle();
        var calls = Offer(f);
        ads.ShowRewardedAd();
        // Closes the ad 2 s into a 5 s countdown, before the reward is earned.
        f.Wait(2);
        f.TapClose();
        // Gives a late callback a second to turn up before the list is required to be empty.
        f.Wait(1);
        Assert.Empty(calls.Calls);
        Assert.Equal(2, Requests(f, "unit/rewarded"));
        // A flag left set here would pay out in a later frame, since setting RewardGranted is
        // enough to trigger the callback.
        Assert.False(AdMobAds.RewardGranted);
    }

    [Fact]
    public void With_no_fill_a_rewarded_request_shows_nothing_and_calls_nothing()
    {
        var settings = AdNetworkSettings.Deterministic().WithAll(s => s with { FillRate = 0 });
        using var f = new AdNetworkFixture(settings);
        var ads = f.Build();
        ads.requestRewardedVideo();
        f.Settle();
        var calls = Offer(f);
        // Building and requesting may already have asked for this unit, so the test compares with
        // the count just before the show. The one extra request is then the show's own doing, as
        // it found nothing to offer.
        int before = Requests(f, "unit/rewarded-inter");
        ads.ShowRewardedAd();
        f.Wait(1);
        Assert.Null(f.Net.Showing);
        Assert.Empty(calls.Calls);
        Assert.Equal(before + 1, Requests(f, "unit/rewarded-inter"));
    }

    [Fact]
    public void A_rewarded_interstitial_stands_in_when_no_rewarded_ad_is_held()
    {
        // Only the rewarded format is kept from filling, so the rewarded interstitial can still
        // load.
        var settings = AdNetworkSettings.Deterministic().With(AdFormat.Rewarded, new AdFormatSettings { FillRate = 0 });
        using var f = new AdNetworkFixture(settings);
        var ads = f.Build();
        ads.requestRewardedVideo();
        f.Settle();
        Assert.False(ads.isRewardedAvailable());
        Assert.True(ads.isRewardedInterAvailable());
        var calls = Offer(f);
        ads.ShowRewardedAd();
        f.Wait(0.5);
        Assert.Equal(AdFormat.RewardedInterstitial, f.Net.Showing!.Format);
        // The reward has arrived within half a second and while the ad is still showing, through
        // the same callback as for an ordinary rewarded ad.
        Assert.Equal(new[] { (true, true) }, calls.Calls);
    }

    [Fact]
    public void Two_rewards_landing_in_one_frame_are_delivered_as_one_call()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build();
        var calls = Offer(f);
        // Both grants are queued before a frame runs, so they land in the same update.
        // RewardGranted is a flag and not a counter: setting it twice leaves it as setting it once
        // does, hence one call. No ad is needed for this.
        f.Net.ExecuteInUpdate(AdMobAdsTestHooks.Grant);
        f.Net.ExecuteInUpdate(AdMobAdsTestHooks.Grant);
        // Two frames, because delivery comes the frame after the grant.
        f.Host.Step(2);
        Assert.Single(calls.Calls);
    }

    // ---- the ad-activity window and app-open ads ---------------------------------------------

    [Fact]
    public void The_ad_activity_window_closes_2_s_after_the_player_is_back_from_the_ad()
    {
        using var f = new AdNetworkFixture(Settings(AdFormat.Interstitial, new AdFormatSettings { CountdownSeconds = 1 }));
        var ads = f.Build();
        ads.requestInterAd();
        f.Settle();
        ads.ShowInterAd();
        // 5 s with the ad open is well over the window's 2 s, yet the window must still be open:
        // its time runs from the return to the game, not from the show.
        f.Wait(5);
        Assert.True(AdMobAds.IsActivityChangedbyAdsShow);
        f.TapClose();
        // 1.8 s after closing is just inside the 2 s; 0.5 s more makes 2.3 s, just outside.
        f.Wait(1.8);
        Assert.True(AdMobAds.IsActivityChangedbyAdsShow);
        f.Wait(0.5);
        Assert.False(AdMobAds.IsActivityChangedbyAdsShow);
        // The countdown is back at its full 2 s, ready for the next ad.
        Assert.Equal(2f, ads.timeRemaining);
    }

    [Fact]
    public void A_return_to_the_foreground_shows_the_app_open_ad_except_just_after_a_game_shown_ad()
    {
        using var f = new AdNetworkFixture();
        // a player who has answered the consent bar
        f.Engine.Store.SetInt(KEPAdsManager.GdprKey, KEPAdsManager.GdprAccepted);
        var ads = f.Build();
        // The test has requested nothing yet, so this ad was loaded during the build.
        Assert.True(ads.IsAppOpenAdAvailable);
        ads.requestInterAd();
        f.Settle();
        ads.ShowInterAd();
        f.Settle();
        f.TapClose();
        // 1 s after closing, the 2 s window is still open, so the return to the foreground below
        // must show nothing.
        f.Wait(1);
        f.Engine.Device.NotifyFocus(false);
        f.Engine.Device.NotifyFocus(true);
        f.Settle();
        Assert.Null(f.Net.Showing);

        // 2 s more makes at least 3 s since the ad closed. The window is shut, and the same loss
        // and return of focus now shows the app-open ad.
        f.Wait(2);
        f.Engine.Device.NotifyFocus(false);
        f.Engine.Device.NotifyFocus(true);
        f.Settle();
        Assert.Equal(AdFormat.AppOpen, f.Net.Showing?.Format);
        // An app-open ad does not open the ad-activity window itself; only the ads shown by the
        // game do so in these tests.
        Assert.False(AdMobAds.IsActivityChangedbyAdsShow);
    }

    [Fact]
    public void An_app_open_ad_older_than_4_hours_is_not_shown_and_is_replaced()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build();
        // Keeps the first ad at hand, to tell afterwards that it was destroyed and that the
        // adapter holds a different one.
        var stale = ads.appOpenAd!;
        f.Clock.Advance(TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
        // The ad is still held here; its age alone, 4 hours and 1 second, makes it unavailable.
        Assert.False(ads.IsAppOpenAdAvailable);
        // Asking to show the stale ad is what gets it replaced: nothing appears, the old ad goes,
        // and a fresh one is ready after the settle.
        ads.ShowAppOpenAd();
        f.Settle();
        Assert.Null(f.Net.Showing);
        Assert.True(stale.IsDestroyed);
        Assert.NotSame(stale, ads.appOpenAd);
        Assert.True(ads.IsAppOpenAdAvailable);
    }

    [Fact]
    public void Closing_an_app_open_ad_brings_back_the_banners_that_were_wanted()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build(adapter: a => a.LoadRectBannerAd = true);
        ads.RequestBanners();
        f.Settle();
        ads.ShowRectBanner();
        f.Settle();
        var banner = f.Overlay.StripOf(ads._BannerAdController!.View!)!;
        var rect = f.Overlay.StripOf(ads._RectBannerAdController!._bannerView!)!;
        // Both banners must be visible beforehand, or their absence under the app-open ad would
        // prove nothing.
        Assert.True(banner.ActiveInHierarchy && rect.ActiveInHierarchy);

        ads.ShowAppOpenAd();
        f.Settle();
        Assert.Equal(AdFormat.AppOpen, f.Net.Showing?.Format);
        // Neither may be visible: the negated "or" fails if even one of them stays.
        Assert.False(banner.ActiveInHierarchy || rect.ActiveInHierarchy);
        f.TapClose();
        Assert.True(banner.ActiveInHierarchy && rect.ActiveInHierarchy);
        Assert.True(ads.IsAppOpenAdAvailable);
    }

    // ---- rectangle units ------------------------------------------------------------------

    [Theory]
    [InlineData(false, AdPosition.BottomRight)]
    [InlineData(true, AdPosition.Center)]
    public void The_custom_panels_rectangles_load_hidden_and_show_by_number(bool portrait, AdPosition right)
    {
        using var f = new AdNetworkFixture();
        // This is a static switch, so both rows set it explicitly and do not rely on the value
        // another test left behind.
        KEPAdsManager.isPortrait = portrait;
        var ads = f.Build();
        ads.RequestMrecInter();
        f.Settle();
        Assert.True(ads.IsMrecInterAvailableLeft && ads.IsMrecInterAvailableRight);
        Assert.Equal(right, ads._RectInterAdControllerRight!._bannerPosition);
        Assert.Empty(f.Overlay.VisibleBanners());

        // The number selects what to show and is not a count: 2 brings up neither rectangle here,
        // while 1 shows the right one alone.
        ads.ShowMrecInter(2);
        f.Settle();
        Assert.Empty(f.Overlay.VisibleBanners());
        ads.ShowMrecInter(1);
        f.Settle();
        // The comparison is with the whole list of visible banners, so the left rectangle and the
        // standard banner must be hidden too.
        Assert.Equal(new[] { ads._RectInterAdControllerRight._bannerView }, f.Overlay.VisibleBanners());
        ads.HideMrecInter();
        f.Settle();
        // the panel's units go, and the standard banner the screens want comes back the frame after
        Assert.Equal(new[] { ads._BannerAdController!.View }, f.Overlay.VisibleBanners());
    }

    [Fact]
    public void A_rectangle_unit_given_a_new_view_destroys_the_old_one_so_only_the_new_one_shows()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build(adapter: a => a.LoadRectBannerAd = true);
        var rect = ads._RectBannerAdController!;
        rect.LoadAd();
        f.Settle();
        // Taken before CreateBannerView replaces the field, because the old view could not be
        // reached from the unit afterwards.
        var old = rect._bannerView!;
        rect.CreateBannerView();
        rect.LoadAd();
        ads.ShowRectBanner();
        f.Settle();
        Assert.True(old.IsDestroyed);
        // Filtered by format because a standard banner may be visible at the same time and is of
        // no concern here.
        Assert.Equal(new[] { rect._bannerView }, f.Overlay.VisibleBanners().Where(v => v.Format == AdFormat.MediumRectangle));
    }

    // ---- paid values ----------------------------------------------------------------------

    [Fact]
    public void Every_paid_ad_is_reported_with_its_format_number_and_eCPM()
    {
        // One fixed eCPM for the network lets every report be compared with the same exact value.
        using var f = new AdNetworkFixture(AdNetworkSettings.Deterministic(ecpmUsd: 1.5));
        var ads = f.Build(adapter: a => a.LoadRectBannerAd = true);
        ads.RequestBanners();                 // banner 5, rectangle 0
        f.Settle();
        ads.ShowRectBanner();
        f.Settle();
        ads.ShowAppOpenAd();                  // app-open 2
        f.Settle();
        f.TapClose();
        ads.requestInterAd();
        f.Settle();
        ads.ShowInterAd();                    // interstitial 3
        f.Settle();
        f.TapClose();
        ads.requestRewardedVideo();
        f.Settle();
        ads.ShowRewardedAd();                 // rewarded 1
        f.Settle();
        f.TapClose();
        // The rewarded unit has reloaded after its close, so its ad is thrown away to make the
        // next show fall back to the rewarded interstitial.
        ads._RewardedAdController!.DestroyAd();
        ads.ShowRewardedAd();                 // rewarded interstitial 6
        f.Settle();
        f.TapClose();

        var reports = f.Reports();
        // Reloaded banners or ads may report more than once and in any order, so only the set of
        // format numbers is compared. The checks after it still cover every report, repeats
        // included.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 6 }, reports.Select(r => r.Report!.AdType).Distinct().Order().ToArray());
        Assert.All(reports, r =>
        {
            Assert.Equal(1.5, r.Report!.Ecpm);
            Assert.Equal("USD", r.Report.Currency);
            Assert.Equal("admob", r.Report.MediationPlatform);
        });
    }
}

static class AdMobAdsTestHooks
{
    /// <summary>
    /// Sets the flag an earned reward would set, without showing an ad. As a method with no
    /// arguments it can be handed straight to ExecuteInUpdate.
    /// </summary>
    public static void Grant() => AdMobAds.RewardGranted = true;
}
