using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Tests.Ads.Network;

namespace Haulage.Game.Tests.Ads;

public sealed class AdMobAdsLoadTests
{
    const int Workers = 4, PerWorker = 60, RewardCycles = 25;

    /// <summary>What the workers and the player saw, counted from every thread.</summary>
    sealed class Tally
    {
        public int Shown, HandedBack, OffMain, RewardCallbacks, RewardsEarned, Cycles;
    }

    [Fact]
    public void Under_many_concurrent_loads_and_shows_every_handed_over_callback_runs_on_the_main_thread_and_none_is_lost()
    {
        using var f = new AdNetworkFixture();
        var ads = f.Build();
        var tally = new Tally();
        f.Manager!.tmpOnRewardedComplete = ok =>
        {
            if (!ok || !f.Engine.Executor.IsMainThread) Interlocked.Increment(ref tally.OffMain);
            tally.RewardCallbacks++;
        };

        var workers = StartWorkers(f, tally);
        TakeRewardedOffers(f, ads, workers, tally);
        f.Settle();

        Assert.Equal(Workers * PerWorker, tally.Shown);
        Assert.Equal(tally.Shown, tally.HandedBack);
        Assert.True(tally.RewardsEarned == RewardCycles, $"only {tally.RewardsEarned} of {RewardCycles} rewarded ads were completed in {tally.Cycles} offers");
        Assert.Equal(tally.RewardsEarned, tally.RewardCallbacks);
        Assert.Equal(0, tally.OffMain);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Text.StartsWith("ad network: a notification handler failed", StringComparison.Ordinal));
    }

    /// <summary>Other code hammering the library from worker threads: banners, and interstitials shown from the event thread.</summary>
    static Thread[] StartWorkers(AdNetworkFixture f, Tally tally)
    {
        void Handed()
        {
            if (!f.Engine.Executor.IsMainThread) Interlocked.Increment(ref tally.OffMain);
            Interlocked.Increment(ref tally.HandedBack);
        }
        var workers = new Thread[Workers];
        for (int w = 0; w < Workers; w++)
        {
            int id = w;
            workers[w] = new Thread(() =>
            {
                // other code of the same game: it reaches the game's library from its own thread
                using var scope = f.Engine.Enter();
                for (int i = 0; i < PerWorker; i++)
                {
                    var banner = new BannerView($"load/b{id}", AdSize.Banner, (AdPosition)(i % 7));
                    banner.LoadAd(new AdRequest());
                    banner.Hide();
                    banner.Show();
                    InterstitialAd.Load($"load/i{id}", new AdRequest(), (ad, _) =>
                    {
                        ad!.OnAdFullScreenContentClosed += () => MobileAdsEventExecutor.ExecuteInUpdate(Handed);
                        ad.OnAdFullScreenContentFailed += _ => MobileAdsEventExecutor.ExecuteInUpdate(Handed);
                        Interlocked.Increment(ref tally.Shown);
                        ad.Show();
                    });
                    if (i % 3 == 0) banner.Destroy();
                }
            }) { IsBackground = true };
        }
        foreach (var t in workers) t.Start();
        return workers;
    }

    /// <summary>
    /// The player: takes rewarded offers through the adapter and closes whatever covers the screen, until the
    /// workers are done and every offer and handed-over callback has come back.
    /// </summary>
    static void TakeRewardedOffers(AdNetworkFixture f, AdMobAds ads, Thread[] workers, Tally tally)
    {
        // the workers run on their own threads: the bound is a generous time-out, not a number of frames
        var timeOut = System.Diagnostics.Stopwatch.StartNew();
        while (timeOut.Elapsed < TimeSpan.FromSeconds(120))
        {
            f.Host.Step();
            var current = f.Net.CurrentOverlay?.Current;
            if (current != null && (!current.IsRewardedFormat || current.RewardEarned))
            {
                if (current.RewardEarned) tally.RewardsEarned++;
                f.Net.CurrentOverlay!.Close();
            }
            // the next offer comes once the last one has paid out, as on a screen that waits for its callback;
            // an offer that lost the screen to a worker's interstitial is offered again, however busy the machine
            else if (current == null && tally.RewardsEarned < RewardCycles && tally.RewardCallbacks == tally.RewardsEarned && ads.isRewardedAvailable())
            {
                tally.Cycles++;
                ads.ShowRewardedAd();
            }
            else if (current == null && !ads.isRewardedAvailable()) ads.requestRewardedVideo();

            bool workersDone = Array.TrueForAll(workers, t => !t.IsAlive);
            if (workersDone && tally.RewardsEarned == RewardCycles && current == null && f.Net.Outstanding == 0
                && f.Engine.Executor.Pending == 0 && Volatile.Read(ref tally.HandedBack) == Volatile.Read(ref tally.Shown)
                && tally.RewardCallbacks == tally.RewardsEarned)
                break;
        }
    }
}
