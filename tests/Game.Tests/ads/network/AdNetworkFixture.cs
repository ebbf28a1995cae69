using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Analytics;
using Haulage.Game.Services;
using Haulage.Game.RemoteConfig;

namespace Haulage.Game.Tests.Ads.Network;

/// <summary>
/// A running engine with its own simulated ad network (real event thread, manual wall clock) and, on request,
/// the advertising tree: the ad manager on a root object with the adapter on its first child.
/// </summary>
public sealed class AdNetworkFixture : IDisposable
{
    public HeadlessHost Host { get; } = new(new MemoryKeyValueStore()) { FailOnErrors = true };
    public GameEngine Engine => Host.Engine;
    public ManualAdClock Clock { get; } = new();
    public AdNetwork Net { get; }

    public KEPAdsManager? Manager { get; private set; }
    public AdMobAds? Ads { get; private set; }
    public RemotelyConfigsAll? Ids { get; private set; }

    public AdNetworkFixture(AdNetworkSettings? settings = null)
    {
        Net = new AdNetwork(Engine, settings ?? AdNetworkSettings.Deterministic(), Clock);
        Engine.Game().UseAdNetwork(Net);
    }

    /// <summary>Unit identifiers of the configuration component, one per unit, easy to tell apart.</summary>
    public static void FillIds(RemotelyConfigsAll c)
    {
        c.Admob_BannerID = "unit/banner";
        c.Admob_BannerHighID = "unit/banner-high";
        c.Admob_InterstitialID = "unit/inter0";
        c.Admob_InterstitialID1 = "unit/inter1";
        c.Admob_InterstitialID2 = "unit/inter2";
        c.Admob_InterstitialLoopID = "unit/inter-loop";
        c.Admob_AppOpenID = "unit/app-open";
        c.Admob_InterRewardedID = "unit/rewarded-inter";
        c.Admob_RewardedID = "unit/rewarded";
        c.Admob_RectBannerID = "unit/rect";
        c.Admob_RectInterLeft = "unit/rect-left";
        c.Admob_RectInterRight = "unit/rect-right";
        c.Admob_bannerPosition = AdPosition.Bottom;
        c.Admob_RectbannerPosition = AdPosition.TopLeft;
    }

    /// <summary>Builds the advertising tree the way the start-up scene does and lets it settle.</summary>
    public AdMobAds Build(Action<KEPAdsManager>? manager = null, Action<AdMobAds>? adapter = null,
        Action<RemotelyConfigsAll>? ids = null)
    {
        // the configuration component stays inactive: its fetch sequence is not under test here
        var config = Engine.CreateObject("Config");
        config.SetActive(false);
        Ids = config.AddComponent<RemotelyConfigsAll>();
        FillIds(Ids);
        ids?.Invoke(Ids);

        var root = Engine.CreateObject("KEPAllPluginsDonotDestroy");
        root.SetActive(false);
        Manager = root.AddComponent<KEPAdsManager>();
        manager?.Invoke(Manager);
        var child = Engine.CreateObject("AdMobAds", root);
        child.SetActive(false);
        Ads = child.AddComponent<AdMobAds>();
        Ads.RCA_obj = Ids;
        adapter?.Invoke(Ads);
        root.SetActive(true);
        Settle();
        return Ads;
    }

    /// <summary>Lets every notification run and every main-thread hand-off land, frame by frame.</summary>
    public void Settle(int maxFrames = 50)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Assert.True(Net.WaitForIdle(TimeSpan.FromSeconds(10)), "the ad network did not go quiet");
            if (Engine.Executor.Pending == 0 && i > 0) return;
            Host.Step();
        }
    }

    /// <summary>Steps frames of real time, settling the network on the way.</summary>
    public void Wait(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Host.FrameTime - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Assert.True(Net.WaitForIdle(TimeSpan.FromSeconds(10)), "the ad network did not go quiet");
        }
        Settle();
    }

    public AdOverlay Overlay => Net.CurrentOverlay ?? throw new Xunit.Sdk.XunitException("nothing is drawn by the ad network");

    /// <summary>A tap at a canvas point (the reference screen is 1280×720), pressed and released.</summary>
    public void Tap(Vector2 point)
    {
        Engine.Input.SetTouch(7, point);
        Host.Step();
        Engine.Input.LiftTouch(7);
        Host.Step();
        Settle();
    }

    public void TapClose()
    {
        var close = Overlay.CloseButton ?? throw new Xunit.Sdk.XunitException("no close button on screen");
        Tap(close.Object.GetComponent<UiRect>()!.CanvasCenter);
    }

    public AttributionRecord[] Reports() =>
        Array.FindAll(Engine.Game().Attribution.Client.Recent, r => r.Kind == "ad_impression");

    public void Dispose() => Engine.Dispose();
}
