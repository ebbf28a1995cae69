/*
 * Checks the manager's start-up state and its interstitials that are asked for by game code,
 * counted and compulsory, along with the loading panel and the rectangle banner. Start-up has two
 * stages, creation and the later arrival of the fetched configuration, and tests of the first
 * stage pass waitForConfig: false to stop between them. The interstitial tests mostly begin with
 * WithInterstitialHeld, then call the manager and step frames through the loading sequence until
 * the network reports an ad on screen. The cool-down would refuse counted calls early in a
 * session, so tests that are not about it switch it off.
 */
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Tests.Ads;

public sealed class KEPAdsManagerTests
{
    [Fact]
    public void Creation_activates_the_adapter_keeps_the_screen_awake_and_stores_the_launch_markers()
    {
        using var f = AdsFixture.Start(waitForConfig: false);
        var m = f.Manager;
        Assert.True(m.isFromAwake);
        Assert.Same(m.Object.GetChild(0).GetComponent<AdMobAds>(), m.AdmobAdsContainer);
        Assert.True(f.Adapter.Object.ActiveInHierarchy);
        Assert.Equal(KEPAdsManager.NeverSleep, f.Engine.Device.SleepTimeout);
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, f.Engine.Store.GetInt("AppOpenPlayed", -1));
        Assert.Equal(0, f.Engine.Store.GetInt("AppOpenAdStart", -1));
        Assert.Equal(1, f.Engine.Store.GetInt("FTGItimer"));
        // the rectangle banner sits top left, so the loading panel uses its right-side layout
        Assert.Equal("ad_loading_right", f.LoadingPanel.GetComponent<UiImage>()!.Sprite);
        Assert.False(f.LoadingPanel.ActiveSelf);
    }

    /// <summary>
    /// The FTGItimer marker decides the case. Without it the cool-down is 10 from creation; with it
    /// the cool-down is 0 until the configuration sets 10. The marker is stored through prepare,
    /// which runs before boot, because the manager reads it while being created.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 0f)]
    public void Only_the_first_launch_keeps_the_cool_down_until_the_configuration_arrives(int previousLaunch, float coolDown)
    {
        using var f = AdsFixture.Start(prepare: s => { if (previousLaunch != 0) s.SetInt("FTGItimer", 1); }, waitForConfig: false);
        Assert.Equal(coolDown, f.Manager.CoolDownTime);
        f.WaitForConfig();
        Assert.Equal(10f, f.Manager.CoolDownTime);
    }

    /// <summary>
    /// The threshold itself counts as low memory: 3072 gives false and 3073 gives true.
    /// </summary>
    [Theory]
    [InlineData(3072, false)]
    [InlineData(3073, true)]
    [InlineData(2048, false)]
    public void A_device_with_no_more_memory_than_the_threshold_is_a_low_memory_device(int memoryMb, bool freeRam)
    {
        using var f = AdsFixture.Start(memoryMb: memoryMb, waitForConfig: false);
        Assert.Equal(freeRam, f.Manager.LoadInterRewarded_FreeRam);
        Assert.Equal(freeRam, f.Manager.interRewarded_AvailableRam);
    }

    [Fact]
    public void The_adapter_gets_the_fetched_switches_and_the_network_side_starts_once_the_configuration_is_applied()
    {
        using var f = AdsFixture.Start(waitForConfig: false);
        Assert.Equal(0, f.Engine.Store.GetInt("AppOpenAdStart"));
        f.WaitForConfig();
        // Applying the configuration only starts the loads; these frames deliver their results.
        f.Settle();
        Assert.True(f.Adapter.LoadBannerAd);
        Assert.False(f.Adapter.LoadRectBannerAd);
        Assert.True(f.Adapter.InterLoadRemote);
        Assert.True(f.Adapter.RewardedLoadRemote);
        // RecheckCall: the standard banner and the loop unit are preloaded, the app-open wait has begun
        Assert.True(f.Adapter._BannerAdController!.IsAvailable);
        Assert.True(f.Adapter._InterstialLoopController!.IsAvailable);
        // The counted unit is not preloaded, so tests that need it must request it themselves.
        Assert.False(f.Adapter._InterstialController!.IsAvailable);
        Assert.Equal(1, f.Engine.Store.GetInt("AppOpenAdStart"));
    }

    // ---- counted interstitial ----------------------------------------------------------------

    static AdsFixture WithInterstitialHeld(int showInterAfter)
    {
        var f = AdsFixture.Start();
        f.Manager.showInterAfter = showInterAfter;
        f.Manager.CoolDownAds = false;
        f.Manager.RequestInterAd();
        f.Settle();
        Assert.True(f.Adapter.isInterAvailable());
        return f;
    }

    /// <summary>
    /// The counter has to reach the threshold before a further call runs the sequence: with 1, the
    /// first call raises it to 1, and the second sets it back to 0 and starts.
    /// </summary>
    [Fact]
    public void With_the_default_threshold_every_second_counted_call_shows_an_interstitial_about_two_seconds_later()
    {
        using var f = WithInterstitialHeld(1);
        f.Manager.ShowInterstitial();
        Assert.Equal(1, f.Manager.interplayed);
        f.Frames(1);
        Assert.False(f.LoadingPanel.ActiveSelf);

        f.Manager.ShowInterstitial();
        Assert.Equal(0, f.Manager.interplayed);
        f.Frames(1);
        Assert.True(f.LoadingPanel.ActiveSelf);
        f.Run(1.5);
        // Nothing shows at about 1.5 s, but an ad is up by about 2.2 s. The counted sequence thus
        // takes roughly a second longer than the compulsory one.
        Assert.Null(f.Showing);
        f.Run(0.7);
        Assert.IsType<InterstitialAd>(f.Showing);
        Assert.True(AdMobAds.IsActivityChangedbyAdsShow);
    }

    [Fact]
    public void With_threshold_three_two_calls_only_load_the_third_does_nothing_and_the_fourth_runs_the_sequence()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.showInterAfter = 3;
        m.CoolDownAds = false;
        int loads = f.Network.Loads;
        m.ShowInterstitial();
        // The first load has to be delivered before the second call, or that call would not find
        // an ad held.
        f.Settle();
        Assert.Equal(loads + 1, f.Network.Loads);
        Assert.True(f.Adapter.isInterAvailable());
        m.ShowInterstitial();
        f.Settle();
        Assert.Equal(loads + 1, f.Network.Loads); // one is held, so no second load
        // This call brings the counter level with the threshold of 3; it takes one more to go past
        // it and reset the counter.
        m.ShowInterstitial();
        Assert.Equal(3, m.interplayed);
        f.Frames(1);
        Assert.False(f.LoadingPanel.ActiveSelf);
        m.ShowInterstitial();
        Assert.Equal(0, m.interplayed);
        f.Frames(1);
        Assert.True(f.LoadingPanel.ActiveSelf);
        f.Run(2.2);
        Assert.IsType<InterstitialAd>(f.Showing);
    }

    [Fact]
    public void A_counted_call_refused_by_the_cool_down_changes_nothing()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        Assert.True(f.Engine.Clock.GameTime < m.CoolDownTime);
        m.ShowInterstitial();
        m.ShowInterstitial();
        Assert.Equal(0, m.interplayed);
        // Despite its name, GetCoolDownStatus is true when the cool-down is over and an ad may
        // run.
        Assert.False(m.GetCoolDownStatus);
        // Some game time has already passed, so running the whole cool-down on top is sure to go
        // beyond it.
        f.Run(m.CoolDownTime);
        Assert.True(m.GetCoolDownStatus);
        m.ShowInterstitial();
        Assert.Equal(1, m.interplayed);
    }

    [Fact]
    public void With_no_ad_held_the_sequence_asks_for_a_load_behind_a_hidden_panel()
    {
        using var f = AdsFixture.Start(AdsFixture.Quiet().With(AdFormat.Interstitial, new AdFormatSettings { FillRate = 0 }));
        var m = f.Manager;
        m.CoolDownAds = false;
        m.ShowInterstitial();
        m.ShowInterstitial();
        // Read after both calls, so the one extra load below belongs to the sequence itself, about
        // a second in.
        int loads = f.Network.Loads;
        f.Frames(1);
        Assert.False(f.LoadingPanel.ActiveSelf);
        f.Run(1.1);
        Assert.Equal(loads + 1, f.Network.Loads);
        Assert.Null(f.Showing);
    }

    // ---- compulsory interstitial ------------------------------------------------------------

    [Fact]
    public void The_compulsory_interstitial_shows_about_a_second_after_the_call_and_can_restart_the_cool_down()
    {
        using var f = WithInterstitialHeld(1);
        var m = f.Manager;
        // The helper switched the cool-down off. It is turned on here with a time of 0, so that
        // the 25 seen afterwards can only come from delaybwads.
        m.CoolDownAds = true;
        m.CoolDownTime = 0;
        m.CoolDownAdAfterAd = true;
        m.delaybwads = 25;
        m.ShowInterCompulsory();
        f.Frames(1);
        Assert.True(f.LoadingPanel.ActiveSelf);
        f.Run(1.1);
        Assert.IsType<InterstitialAd>(f.Showing);
        Assert.Equal(25f, m.CoolDownTime);
        Assert.InRange(m.lastadTime, (float)f.Engine.Clock.GameTime - 0.2f, (float)f.Engine.Clock.GameTime);
        Assert.False(m.GetCoolDownStatus);
        // The test does not close the ad, so the panel has to go down by its own timing.
        f.Run(3);
        Assert.False(f.LoadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("ads off")]
    [InlineData("no interstitials")]
    public void The_compulsory_interstitial_does_nothing_when_it_may_not_run(string why)
    {
        // With an ad held and the cool-down off, only the condition set below can keep the ad
        // away.
        using var f = WithInterstitialHeld(1);
        var m = f.Manager;
        switch (why)
        {
            case "offline": f.Engine.Device.Reachability = NetworkReachability.NotReachable; break;
            case "ads off": m.allAds_off = true; break;
            case "no interstitials": m.admob_inter = false; break;
        }
        m.ShowInterCompulsory();
        f.Run(2);
        Assert.False(f.LoadingPanel.ActiveSelf);
        Assert.Null(f.Showing);
    }

    [Fact]
    public void Interstitials_refuse_to_run_before_creation_has_completed_and_say_so()
    {
        // Going by the other thresholds, 0 lets the first counted call run the sequence, so the
        // creation flag is what stops it.
        using var f = WithInterstitialHeld(0);
        var m = f.Manager;
        // The host is set to fail on logged errors, so the expected one has to be announced before
        // the calls that log it.
        f.Host.ExpectError(KEPAdsManager.NotCreatedError);
        m.isFromAwake = false;
        m.ShowInterCompulsory();
        m.ShowInterstitial();
        m.ShowInterstitial(AdsLocation.Gameplay);
        f.Run(2.5);
        Assert.Null(f.Showing);
        Assert.True(f.Engine.Log.Count(KEPAdsManager.NotCreatedError) >= 3);
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "LOAD SPLASH SCREEN ADMANAGER NOT WORKING...");
    }

    [Fact]
    public void Two_loading_sequences_each_hide_the_panel_at_their_own_end()
    {
        using var f = WithInterstitialHeld(1);
        int runs = 0;
        f.Manager.LoadingBeforeAds(() => runs++, true);
        f.Run(0.5);
        f.Manager.LoadingBeforeAds(() => runs++, true);
        // The first sequence started at 0 and runs its action at about 1 s; the second started at
        // 0.5 s and runs it at about 1.5 s. The checks at 1.1 s and 1.6 s therefore see one run
        // and then two.
        f.Run(0.6);
        Assert.Equal(1, runs);
        f.Run(0.5);
        Assert.Equal(2, runs);
        f.Run(2.5);
        Assert.False(f.LoadingPanel.ActiveSelf); // the first sequence's end
        // Passing false runs a sequence without bringing up the panel.
        f.Manager.LoadingBeforeAds(() => runs++, false);
        f.Frames(1);
        Assert.False(f.LoadingPanel.ActiveSelf);
    }

    [Fact]
    public void The_rectangle_banner_is_shown_and_hidden_through_the_adapter()
    {
        using var f = AdsFixture.Start();
        // The manager and the adapter each have a switch for this banner, and the fetched
        // configuration leaves the adapter's off, so both are turned on before the request.
        f.Manager.rect_banner = true;
        f.Adapter.LoadRectBannerAd = true;
        f.Manager.RequestBannerAds();
        f.Settle();
        f.Manager.ShowRectBannerAd();
        f.Settle();
        var rect = f.Adapter._RectBannerAdController!;
        Assert.True(f.Adapter.RectBannerAdActive);
        // The adapter's flag and the network's list of visible banners are both checked, so a flag
        // that changes without the screen following would be noticed.
        Assert.Contains(rect._bannerView!, f.Network.CurrentOverlay!.VisibleBanners());
        f.Manager.HideRectBannerAd();
        f.Settle();
        Assert.False(f.Adapter.RectBannerAdActive);
        Assert.DoesNotContain(rect._bannerView!, f.Network.CurrentOverlay!.VisibleBanners());
    }
}
