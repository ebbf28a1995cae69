/*
 * Checks the game's own ad panel, which takes the place of network interstitials and rewarded ads
 * when the device has little memory. LowMemory starts the game at the memory threshold with the
 * panel switched on; a test then shortens the countdown if needed, opens the panel through the
 * manager and runs real time forward. While the panel is open the time scale is 0, so the
 * countdown and the reward depend on the real-time clock and not on game time. Closing the panel
 * sets the time scale to 1.
 */
using Haulage.Engine;
using Haulage.Game.Ads;

namespace Haulage.Game.Tests.Ads;

/// <summary>The in-house panel on a low-memory device: layouts, countdown texts, the frozen game and the reward.</summary>
public sealed class CustomAdPanelTests
{
    /// <summary>
    /// Stands for the game code that asked for a reward and notes when it was paid. An empty list
    /// means it was not paid, and two entries would mean it was paid twice.
    /// </summary>
    sealed class Offer
    {
        public readonly List<double> At = new();
        /// <summary>
        /// The clock is passed as a function so that it is read at the moment of the call and not
        /// when the offer is made.
        /// </summary>
        public readonly Func<double> Now;
        public Offer(Func<double> now) => Now = now;
        public void Complete(bool state) { Assert.True(state); At.Add(Now()); }
    }

    /// <summary>A device at exactly the memory threshold counts as low-memory; the custom interstitial switched on.</summary>
    static AdsFixture LowMemory()
    {
        var f = AdsFixture.Start(memoryMb: 3072);
        f.Manager.showCustom_InterAdForceOn = true;
        // Makes sure the device really counts as low on memory, since otherwise the tests would go
        // on with network ads.
        Assert.False(f.Manager.LoadInterRewarded_FreeRam);
        return f;
    }

    /// <summary>
    /// Gives false for a missing object, and also for one that is active itself but sits under a
    /// hidden parent.
    /// </summary>
    static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    [Fact]
    public void An_interstitial_counts_down_in_real_time_with_the_game_frozen_and_then_offers_the_close_button()
    {
        using var f = LowMemory();
        var m = f.Manager;
        m.showcustominterADTime = 3;
        m.ShowInterCompulsory();
        f.Frames(1);
        Assert.True(Shown(m.CustomAdPanel_Parent));
        Assert.True(Shown(m.CustomLandScapeAdPanel));
        Assert.False(Shown(m.CustomPortraitAdPanel));
        Assert.False(Shown(m.CustomAdPanel_Closebtn));
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.Equal("Ad Close in 3", m.CustomAdTimer!.Text);
        // The game time is noted with the panel already open, so it should not have moved when the
        // countdown ends.
        double game = f.Engine.Clock.GameTime;
        f.Run(1);
        Assert.Equal("Ad Close in 2", m.CustomAdTimer.Text);
        f.Run(1);
        Assert.Equal("Ad Close in 1", m.CustomAdTimer.Text);
        // The extra tenth takes the total to 3.1 s, safely past the end of the 3 s countdown.
        f.Run(1.1);
        Assert.Equal("Close Ad!", m.CustomAdTimer.Text);
        Assert.True(Shown(m.CustomAdPanel_Closebtn));
        Assert.Equal(game, f.Engine.Clock.GameTime, 3);
        // no network interstitial went up beside it
        Assert.Null(f.Showing);

        m.CustomAdCloseBtn();
        f.Frames(1);
        Assert.False(Shown(m.CustomAdPanel_Parent));
        // The timer's own switch is checked here, because under the hidden parent it would count
        // as not shown in any case.
        Assert.False(m.CustomAdTimer.Object.ActiveSelf);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.False(f.Adapter.showingCustomAd);
    }

    [Fact]
    public void A_rewarded_ad_grants_38_seconds_after_opening_while_frozen_and_before_the_close_button_is_pressed()
    {
        using var f = LowMemory();
        var m = f.Manager;
        // The expected times below rest on this default: a countdown of 35 s and then 3 s with the
        // granted text make 38 s.
        Assert.Equal(35, m.showcustomRewardAdTime);
        var offer = new Offer(() => f.Engine.Clock.RealTime);
        double opened = f.Engine.Clock.RealTime;
        m.ShowRewardedVideo(offer.Complete);
        f.Frames(1);
        Assert.Equal("Reward in 35", m.CustomAdTimer!.Text);
        f.Run(35.1);
        Assert.Equal("Reward Granted!", m.CustomAdTimer.Text);
        // The text already says the reward is granted, but the caller is only paid 3 s later.
        Assert.Empty(offer.At);
        f.Run(3);
        var at = Assert.Single(offer.At);
        Assert.InRange(at - opened, 37.9, 38.2);
        // The reward has been paid while the game is still frozen, so the payout cannot depend on
        // game time.
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.True(Shown(m.CustomAdPanel_Closebtn));
        // Leaving the panel open for longer must not pay the reward again.
        f.Run(10);
        Assert.Single(offer.At);
    }

    [Theory]
    [InlineData(false, "Close Ad!")]
    [InlineData(true, "Reward Granted!")]
    public void A_countdown_of_zero_gives_its_final_text_at_once(bool rewarded, string text)
    {
        using var f = LowMemory();
        var m = f.Manager;
        m.showcustominterADTime = 0;
        m.showcustomRewardAdTime = 0;
        var offer = new Offer(() => f.Engine.Clock.RealTime);
        if (rewarded) m.ShowRewardedVideo(offer.Complete); else m.ShowInterCompulsory();
        // The text is read before a frame has run, so opening the panel with a zero countdown must
        // set it at once.
        Assert.Equal(text, m.CustomAdTimer!.Text);
        // At 2.9 s the reward's 3 s delay is not over, so a rewarded panel has neither paid nor
        // offered its button, while an interstitial can already be closed. At 3.1 s both can be
        // closed.
        f.Run(2.9);
        Assert.Empty(offer.At);
        Assert.Equal(!rewarded, Shown(m.CustomAdPanel_Closebtn));
        f.Run(0.2);
        Assert.Equal(rewarded ? 1 : 0, offer.At.Count);
        Assert.True(Shown(m.CustomAdPanel_Closebtn));
    }

    [Fact]
    public void Portrait_with_only_the_right_unit_loaded_shows_the_bottom_promotion_and_the_right_unit()
    {
        using var f = LowMemory();
        var m = f.Manager;
        // The orientation is set before the units are requested and the panel is opened, since
        // both the layout and the place of the right unit follow from it.
        KEPAdsManager.isPortrait = true;
        m.RequestInterAd();
        f.Settle();
        Assert.True(f.Adapter.IsMrecInterAvailableRight);
        // the left unit never filled
        f.Adapter._RectInterAdControllerLeft = new RectBannerAdController("", Haulage.Game.Ads.Network.AdPosition.BottomLeft);
        m.ShowInterCompulsory();
        f.Frames(2);
        Assert.True(Shown(m.CustomPortraitAdPanel));
        Assert.False(Shown(m.CustomLandScapeAdPanel));
        Assert.True(Shown(m.BottomPortraitCrosspromotionPanel));
        Assert.False(Shown(m.CenterPortraitCrosspromotionPanel));
        var right = f.Adapter._RectInterAdControllerRight!._bannerView!;
        Assert.True(right.ShouldDraw);
        // In portrait the right unit sits in the center, which is why the promotion at the bottom
        // is the one that goes with it.
        Assert.Equal(Haulage.Game.Ads.Network.AdPosition.Center, right.Position);

        m.CustomAdCloseBtn();
        Assert.True(right.IsHidden);
    }

    [Fact]
    public void Closing_sets_the_time_scale_back_to_1_even_after_a_pause()
    {
        using var f = LowMemory();
        // The game is paused before the panel opens. The panel does not bring that pause back on
        // closing but sets the time scale to 1.
        f.Engine.Clock.TimeScale = 0;
        f.Manager.showcustominterADTime = 1;
        f.Manager.ShowInterCompulsory();
        f.Run(1.5);
        // Taps the button on screen where other tests call the close method, so the button's own
        // connection is covered too.
        f.Tap(f.Manager.CustomAdPanel_Closebtn!);
        Assert.False(Shown(f.Manager.CustomAdPanel_Parent));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
    }

    [Fact]
    public void A_second_opening_while_one_counts_grants_once_and_closing_leaves_the_game_running()
    {
        using var f = LowMemory();
        var m = f.Manager;
        m.showcustomRewardAdTime = 4;
        var first = new Offer(() => f.Engine.Clock.RealTime);
        var second = new Offer(() => f.Engine.Clock.RealTime);
        m.ShowRewardedVideo(first.Complete);
        // The second offer comes 2 s into the first one's 4 s countdown, while that is still
        // running.
        f.Run(2);
        // an interstitial asked for meanwhile does not start a countdown of its own
        m.ShowInterCompulsory();
        Assert.StartsWith("Reward in ", m.CustomAdTimer!.Text);
        m.ShowRewardedVideo(second.Complete);
        // A new rewarded request starts the count from 4 again and takes the place of the first
        // one, whose caller is never paid.
        Assert.Equal("Reward in 4", m.CustomAdTimer.Text);
        // The second reward is due after 4 + 3 = 7 s, so 8 s would also reveal a payout left over
        // from the first.
        f.Run(8);
        Assert.Empty(first.At);
        Assert.Single(second.At);
        m.CustomAdCloseBtn();
        // After closing, 5 s more give a leftover countdown the time to freeze the game or pay
        // again if there were one.
        f.Run(5);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Single(second.At);
        Assert.False(Shown(m.CustomAdPanel_Parent));
    }

    [Fact]
    public void With_ads_off_nothing_opens_and_the_rewarded_caller_gets_nothing()
    {
        using var f = LowMemory();
        f.Manager.allAds_off = true;
        var offer = new Offer(() => f.Engine.Clock.RealTime);
        f.Manager.ShowRewardedVideo(offer.Complete);
        f.Manager.ShowInterCompulsory();
        // With the default countdown a reward would be due after 38 s, so 40 s is long enough to
        // show that none comes.
        f.Run(40);
        Assert.False(Shown(f.Manager.CustomAdPanel_Parent));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Empty(offer.At);
    }

    [Fact]
    public void The_settings_file_can_make_the_device_a_low_memory_one()
    {
        // The start asks for 8192 MB and the settings file for 2048, so the values below show that
        // the file wins.
        using var f = AdsFixture.Start(memoryMb: 8192, settingsJson: """{ "device": { "memoryMb": 2048 } }""");
        Assert.Equal(2048, f.Engine.Device.TotalMemoryMb);
        Assert.False(f.Manager.LoadInterRewarded_FreeRam);
    }

    [Fact]
    public void A_mistyped_device_setting_stops_the_start_naming_the_field()
    {
        // The name differs from the right one only in its last letter's case, so names are matched
        // exactly and an unknown one is an error, not ignored.
        var e = Assert.Throws<Haulage.Game.Content.ContentException>(() => AdsFixture.Start(settingsJson: """{ "device": { "memoryMB": 2048 } }"""));
        Assert.Contains("device.memoryMB", e.Message);
    }
}
