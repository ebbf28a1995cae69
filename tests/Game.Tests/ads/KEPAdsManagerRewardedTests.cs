/*
 * Checks how a rewarded ad is requested, shown and paid out through the manager. A test passes
 * Offer.Complete to ShowRewardedVideo, steps past the loading panel of about a second, closes the
 * ad and then looks at which calls the offer recorded. Most failure paths are judged by silence:
 * the callback is not called with false, it is not called at all. WithRewardedHeld loads an ad
 * first, so that tests using it can put a missing ad down to the condition they set up.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Tests.Ads;

public sealed class KEPAdsManagerRewardedTests
{
    /// <summary>
    /// Stands in for the game code that waits for a reward. It keeps a list rather than a flag so
    /// that a second call shows up, and notes the thread because the callback has to arrive on the
    /// engine's main thread.
    /// </summary>
    sealed class Offer
    {
        public readonly List<(bool State, int Thread)> Calls = new();
        public void Complete(bool state) => Calls.Add((state, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// A load is only usable once its result has been handed over in later frames, hence the Settle
    /// before the check. The caller owns the fixture and disposes it.
    /// </summary>
    static AdsFixture WithRewardedHeld(AdNetworkSettings? settings = null)
    {
        var f = AdsFixture.Start(settings);
        f.Manager.RequestRewardedAd();
        f.Settle();
        Assert.True(f.Adapter.isRewardedAvailable());
        return f;
    }

    [Fact]
    public void An_earned_reward_calls_the_offer_once_with_true_on_the_main_thread_and_shows_the_toast()
    {
        using var f = WithRewardedHeld();
        var offer = new Offer();
        f.Manager.ShowRewardedVideo(offer.Complete);
        f.Frames(1);
        Assert.True(f.LoadingPanel.ActiveSelf);
        Assert.Empty(offer.Calls);
        f.Run(1.2);
        Assert.IsType<RewardedAd>(f.Showing);
        // The reward has to reach the game before the close does, so frames run between showing
        // and closing.
        f.Settle();
        f.CloseAd();
        f.Run(0.5);
        var call = Assert.Single(offer.Calls);
        Assert.True(call.State);
        Assert.Equal(f.Engine.Executor.MainThreadId, call.Thread);
        // the rectangle banner sits top left, so the toast is at the middle right
        var toast = Assert.Single(f.Engine.Ui.Toasts, t => t.Text == "Reward Granted!");
        Assert.True(toast.Position.X > 640 && MathF.Abs(toast.Position.Y - 360) < 1);
        // Further frames would bring out a late second call.
        f.Run(5);
        Assert.Single(offer.Calls);
    }

    [Fact]
    public void An_ad_closed_before_its_countdown_ends_calls_nothing_and_the_unit_reloads()
    {
        // The countdown is 5 s and the ad is closed after little more than 2 s on screen, so no
        // reward has been earned.
        var settings = AdsFixture.Quiet().With(AdFormat.Rewarded, new AdFormatSettings { FillRate = 1, CountdownSeconds = 5 });
        using var f = WithRewardedHeld(settings);
        var offer = new Offer();
        f.Manager.ShowRewardedVideo(offer.Complete);
        f.Run(1.3);
        Assert.IsType<RewardedAd>(f.Showing);
        f.Run(2);
        f.CloseAd();
        f.Run(3);
        Assert.Empty(offer.Calls);
        Assert.Null(f.Showing);
        Assert.True(f.Adapter.isRewardedAvailable());
        Assert.DoesNotContain(f.Engine.Ui.Toasts, t => t.Text == "Reward Granted!");
    }

    [Fact]
    public void With_no_fill_a_load_is_requested_the_panel_does_not_stay_up_and_nothing_is_called()
    {
        // Both rewarded formats are left without fill, so neither can supply an ad.
        var settings = AdsFixture.Quiet()
            .With(AdFormat.Rewarded, new AdFormatSettings { FillRate = 0 })
            .With(AdFormat.RewardedInterstitial, new AdFormatSettings { FillRate = 0 });
        using var f = AdsFixture.Start(settings);
        var offer = new Offer();
        int loads = f.Network.Loads;
        f.Manager.ShowRewardedVideo(offer.Complete);
        // Checked before any frame runs: the load has to be requested inside the call itself.
        Assert.True(f.Network.Loads > loads);
        f.Frames(1);
        Assert.False(f.LoadingPanel.ActiveSelf);
        f.Run(5);
        Assert.False(f.LoadingPanel.ActiveSelf);
        Assert.Null(f.Showing);
        Assert.Empty(offer.Calls);
    }

    [Fact]
    public void Without_a_network_a_rewarded_request_shows_nothing_loads_nothing_and_calls_nothing()
    {
        using var f = WithRewardedHeld();
        // The connection drops after an ad is held, so the refusal comes from reachability and not
        // from an empty unit.
        f.Engine.Device.Reachability = NetworkReachability.NotReachable;
        var offer = new Offer();
        int loads = f.Network.Loads;
        f.Manager.ShowRewardedVideo(offer.Complete);
        f.Run(5);
        Assert.Equal(loads, f.Network.Loads);
        Assert.False(f.LoadingPanel.ActiveSelf);
        Assert.Null(f.Showing);
        Assert.Empty(offer.Calls);
    }

    [Fact]
    public void A_later_request_replaces_the_pending_offer()
    {
        using var f = WithRewardedHeld();
        var first = new Offer();
        var second = new Offer();
        f.Manager.ShowRewardedVideo(first.Complete);
        // Both calls come before the first ad is up, and one ad then pays out only the latest
        // callback.
        f.Manager.ShowRewardedVideo(second.Complete);
        f.Run(1.3);
        f.CloseAd();
        f.Run(0.5);
        Assert.Empty(first.Calls);
        Assert.Single(second.Calls);
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, true)]
    public void Rewarded_availability_answers_and_says_when_no_ad_is_ready(bool loaded, bool lowMemory, bool expected, bool toast)
    {
        var settings = loaded ? AdsFixture.Quiet() : AdsFixture.Quiet()
            .With(AdFormat.Rewarded, new AdFormatSettings { FillRate = 0 })
            .With(AdFormat.RewardedInterstitial, new AdFormatSettings { FillRate = 0 });
        using var f = AdsFixture.Start(settings, memoryMb: lowMemory ? 2048 : 8192);
        f.Manager.RequestRewardedAd();
        f.Settle();
        Assert.Equal(expected, f.Manager.rewardedvideoAdAvailable());
        Assert.Equal(toast, f.Engine.Ui.Toasts.Exists(t => t.Text == "Ad not Ready! Try later"));
    }

    [Theory]
    [InlineData(AdPosition.Top)]
    [InlineData(AdPosition.Bottom)]
    [InlineData(AdPosition.Center)]
    public void With_the_rectangle_banner_top_bottom_or_centre_no_toast_is_shown(AdPosition position)
    {
        using var f = WithRewardedHeld();
        // Changed after start-up, so the position has to be read when the toast is due and not
        // remembered from boot. The offer is still paid; only the toast is left out.
        f.Configs.Admob_RectbannerPosition = position;
        var offer = new Offer();
        f.Manager.ShowRewardedVideo(offer.Complete);
        f.Run(1.3);
        f.CloseAd();
        f.Run(0.5);
        Assert.Single(offer.Calls);
        Assert.Empty(f.Engine.Ui.Toasts);
    }

    [Fact]
    public void A_low_memory_device_with_the_custom_rewarded_ad_in_force_keeps_the_offer_pending_and_loads_the_rectangles()
    {
        // 3072 MB is the highest amount that still counts as low memory.
        using var f = AdsFixture.Start(memoryMb: 3072);
        Assert.True(f.Manager.showCustom_RewardAdOn); // the remote default
        var offer = new Offer();
        f.Manager.ShowRewardedVideo(offer.Complete);
        Assert.NotNull(f.Manager.tmpOnRewardedComplete);
        f.Run(2);
        Assert.Null(f.Showing);
        Assert.Empty(offer.Calls);
        // On such a device the request fills the rectangle units instead of the rewarded one, as
        // the two checks below show.
        f.Manager.RequestRewardedAd();
        f.Settle();
        Assert.True(f.Adapter.IsMrecInterAvailableLeft);
        Assert.False(f.Adapter.isRewardedAvailable());
    }
}
