/*
 * Shows an interstitial, steps frames behind it and compares game time with real time before and
 * after it closes.
 */
using Haulage.Game.Ads.Network;

namespace Haulage.Game.Tests.Ads.Network;

public sealed class FullScreenSuspendTests
{
    [Fact]
    public void Game_time_stands_still_behind_a_full_screen_ad_and_runs_again_when_it_closes()
    {
        using var f = new AdNetworkFixture();
        InterstitialAd? ad = null;
        InterstitialAd.Load("unit/i", new AdRequest(), (a, _) => ad = a);
        f.Settle();
        ad!.Show();
        f.Settle();
        // Two frames let the suspension take hold before the baseline times are read.
        f.Host.Step(2);
        double game = f.Engine.Clock.GameTime, real = f.Engine.Clock.RealTime;
        f.Host.StepSeconds(1);
        Assert.Equal(game, f.Engine.Clock.GameTime);
        Assert.True(f.Engine.Clock.RealTime > real + 0.9);
        // The pause must leave the time scale at 1, so it cannot be detected through TimeScale.
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        f.Engine.FindFirst<AdOverlay>(true)!.Close();
        f.Host.Step(2);
        Assert.True(f.Engine.Clock.GameTime > game);
    }
}
