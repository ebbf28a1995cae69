/*
 * Exercises the ad manager's repeating interstitial: a pause, a 5-second warning count, the
 * loading panel, then the ad, and round again. The tests boot the game through AdsFixture.Start,
 * set fields on the manager, call ShowInterstial_inEveryMin and run frames, reading the phase from
 * the warning panel, counterTimer, TimerAds and the ad on screen. Fields such as everysecondsTime
 * have to be set before that call, because it works out the pause from them. A value of 11 gives a
 * 6-second pause, and the runs stop just short of a boundary and then just past it.
 */
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Tests.Ads;

public sealed class KEPAdsManagerPeriodicTests
{
    /// <summary>
    /// Above 10 the pause is the seconds less the 5 of the count, so 11 gives 6. At 10 or below it
    /// is the minutes × 60 − 5, so 1 gives 55 and 2 gives 115. The rows with 10 and 11 pin the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, 55f)]
    [InlineData(10, 1f, 55f)]
    [InlineData(11, 1f, 6f)]
    [InlineData(1, 2f, 115f)]
    public void The_pause_comes_from_the_remote_interval_when_above_ten_seconds_else_from_the_minutes(int everySeconds, float minutes, float pause)
    {
        using var f = AdsFixture.Start();
        f.Manager.everysecondsTime = everySeconds;
        f.Manager.ShowInterstial_inEveryMin(minutes);
        Assert.Equal(pause, f.Manager.callTimer);
        Assert.NotNull(f.Manager.TimerAds);
    }

    [Fact]
    public void After_the_pause_the_warning_counts_down_then_the_loop_interstitial_shows()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.everysecondsTime = 11;
        m.ShowInterstial_inEveryMin(1);
        var warning = m.AdShowPanelWarning!;
        // 5.9 s and then 0.2 s straddle the 6 s pause. About 4.9 s of the count are then left, and
        // the text drops the fraction, hence 4.
        f.Run(5.9);
        Assert.False(warning.ActiveSelf);
        f.Run(0.2);
        Assert.True(warning.ActiveSelf);
        Assert.Equal("Ad will be shown in 4 Second", m._TextWarning!.Text);
        f.Run(3);
        Assert.Equal("Ad will be shown in 1 Second", m._TextWarning.Text);
        f.Run(2);
        Assert.False(warning.ActiveSelf);
        Assert.Equal("Showing Ad...", m._TextWarning.Text);
        // The count is back at 5 for the next round as soon as it has run out, while the loading
        // panel covers the game for about a second before the ad.
        Assert.Equal(5f, m.counterTimer);
        Assert.True(f.LoadingPanel.ActiveSelf);
        f.Run(1.1);
        var ad = Assert.IsType<InterstitialAd>(f.Showing);
        Assert.Equal(f.Configs.Admob_InterstitialLoopID, ad.AdUnitId);
        // the routine goes on: the next warning comes after another pause of game time, which stands still
        // while the loading panel still covers the game
        f.CloseAd();
        f.RunUntil(() => !f.LoadingPanel.ActiveSelf, 3, "the end of the loading panel");
        f.Run(5.9);
        Assert.False(warning.ActiveSelf);
        f.Run(0.3);
        Assert.True(warning.ActiveSelf);
    }

    [Fact]
    public void A_stop_during_the_countdown_keeps_the_remaining_count_for_the_next_start()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.everysecondsTime = 11;
        m.ShowInterstial_inEveryMin(1);
        // The 6 s pause and 2.4 s of the count leave about 2.6 s; the range allows for whole
        // frames.
        f.Run(6 + 2.4);
        float left = m.counterTimer;
        Assert.InRange(left, 2.4f, 2.75f);
        m.StopInterstial_inEveryMin();
        Assert.False(m.AdShowPanelWarning!.ActiveSelf);
        Assert.Null(m.TimerAds);
        Assert.False(m.isCounting);
        f.Run(10);
        Assert.Null(f.Showing);
        Assert.Equal(left, m.counterTimer);

        // The pause is served in full again, but the count resumes from the kept 2.6 s or so,
        // which is why the text reads 2 and not 4.
        m.ShowInterstial_inEveryMin(1);
        f.Run(6.05);
        Assert.True(m.AdShowPanelWarning.ActiveSelf);
        Assert.Equal("Ad will be shown in 2 Second", m._TextWarning!.Text);
        f.Run(left + 0.1);
        Assert.False(m.AdShowPanelWarning.ActiveSelf);
        f.Run(1.1);
        Assert.IsType<InterstitialAd>(f.Showing);
    }

    [Fact]
    public void A_second_start_while_running_only_changes_the_pause()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.everysecondsTime = 11;
        m.ShowInterstial_inEveryMin(1);
        var routine = m.TimerAds;
        f.Run(6.5);
        Assert.True(m.AdShowPanelWarning!.ActiveSelf);
        m.everysecondsTime = 20;
        m.ShowInterstial_inEveryMin(1);
        Assert.Same(routine, m.TimerAds);
        // 20 − 5 = 15 is stored for a later round; the count now running keeps its warning on
        // screen.
        Assert.Equal(15f, m.callTimer);
        Assert.True(m.AdShowPanelWarning.ActiveSelf);
    }

    [Fact]
    public void The_countdown_stands_still_while_the_game_is_paused()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.everysecondsTime = 11;
        m.ShowInterstial_inEveryMin(1);
        f.Run(7);
        f.Engine.Clock.TimeScale = 0;
        f.Frames(1);
        float held = m.counterTimer;
        f.Run(10);
        Assert.Equal(held, m.counterTimer);
        Assert.True(m.AdShowPanelWarning!.ActiveSelf);
        Assert.Null(f.Showing);
        f.Engine.Clock.TimeScale = 1;
        // One second of the count was used up before the freeze, so about 4 s of it and 1 s of
        // loading panel remain.
        f.Run(5);
        Assert.IsType<InterstitialAd>(f.Showing);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_periodic_interstitial_does_not_start_when_switched_off(bool adsOff, bool everySecondOff)
    {
        using var f = AdsFixture.Start();
        f.Manager.allAds_off = adsOff;
        f.Manager.showadsEverySecond = !everySecondOff;
        f.Manager.ShowInterstial_inEveryMin(1);
        Assert.Null(f.Manager.TimerAds);
    }

    [Fact]
    public void The_warnings_cross_turns_that_ad_down_and_the_next_count_comes_whole_after_the_next_pause()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.everysecondsTime = 11;    // a 6 s pause before the 5 s count
        m.ShowInterstial_inEveryMin(1);
        var warning = m.AdShowPanelWarning!;
        f.RunUntil(() => warning.ActiveSelf, 7, "the ad countdown");
        f.Run(2);
        f.Tap(warning.Find("Skip")!);
        Assert.False(warning.ActiveSelf);
        // neither the loading panel nor the ad, through the rest of that count and the pause after it
        for (int i = 0; i < 5.5 / f.Host.FrameTime; i++)
        {
            f.Frames(1);
            Assert.False(warning.ActiveSelf || f.LoadingPanel.ActiveSelf || f.Showing != null, "an ad after the cross");
        }
        // 5.5 s have passed since the cross, so this bound ends at 7 s. The 6 s pause must
        // therefore run from the tap, not from the end of the 3 s that were left.
        f.RunUntil(() => warning.ActiveSelf, 1.5, "the next countdown");
        // A count turned down starts again from 5, whereas one halted by StopInterstial_inEveryMin
        // resumes where it was.
        Assert.Equal("Ad will be shown in 4 Second", m._TextWarning!.Text);
        f.RunUntil(() => f.Showing is InterstitialAd, 7, "the next count's ad");
    }
}
