using System.Numerics;
using Haulage.Engine;
using Haulage.Game;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Services;
using Haulage.Game.Platform.OnFoot;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Content;
using Haulage.Game.Scenes;

namespace Haulage.Game.Tests.TestSupport;

/// <summary>Records what the game asks of the ad manager, and answers rewarded requests as told.</summary>
public sealed class RecordingAds : KEPAdsManager
{
    public readonly List<string> Calls = new();
    /// <summary>What the next rewarded request reports back; null keeps the callback pending.</summary>
    public bool? RewardResult = true;
    public OnRewardedComplete? Pending;

    public int Count(string call) => Calls.Count(c => c == call);

    public override void ShowRectBannerAd() => Calls.Add(nameof(ShowRectBannerAd));
    public override void HideRectBannerAd() => Calls.Add(nameof(HideRectBannerAd));
    public override void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
    public override void ShowInterCompulsory() => Calls.Add(nameof(ShowInterCompulsory));
    public override void ShowInterstial_inEveryMin(int minutes) => Calls.Add(nameof(ShowInterstial_inEveryMin));
    public override void StopInterstial_inEveryMin() => Calls.Add(nameof(StopInterstial_inEveryMin));
    public override void showBanners() => Calls.Add(nameof(showBanners));
    public override void RequestInterAd() => Calls.Add(nameof(RequestInterAd));
    public override void RequestRewardedAd() => Calls.Add(nameof(RequestRewardedAd));
    public override void ShowRewardedVideo(OnRewardedComplete callback)
    {
        Calls.Add(nameof(ShowRewardedVideo));
        if (RewardResult == null) Pending = callback;
        else callback(RewardResult.Value);
    }
}

/// <summary>A running game in the headless host, started in the gameplay scene with chosen stored values.</summary>
public sealed class GameplayFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public IKeyValueStore Store => Engine.Store;
    public RecordingAds? Ads { get; private set; }

    GameplayFixture(HeadlessHost host) => Host = host;

    /// <summary>Stores the given values, optionally adds a recording ad manager, boots into "New" and runs the first frame.</summary>
    public static GameplayFixture Start(int mode = 0, int levelIndex = 0, int truck = 0, bool withAds = false,
        Action<IKeyValueStore>? prepare = null, GameContent? content = null, IKeyValueStore? store = null,
        Action<HeadlessHost>? expect = null)
    {
        var host = new HeadlessHost(store ?? new MemoryKeyValueStore(), seed: 7) { FailOnErrors = true };
        expect?.Invoke(host);
        var f = new GameplayFixture(host);
        var values = host.Engine.Store;
        values.SetInt("MODE_Current", mode);
        values.SetInt("LVL_Current", levelIndex);
        values.SetInt("STR_CRNTVEH", truck);
        // a player selects only a truck bought
        if (truck != 0) values.SetInt("Unlocked_Planes" + truck, 1);
        prepare?.Invoke(values);
        if (withAds)
        {
            var adsObj = host.Engine.CreateObject("Ads");
            adsObj.DontDestroyOnLoad = true;
            f.Ads = adsObj.AddComponent<RecordingAds>();
        }
        Boot.Start(host.Engine, new BootOptions { Content = content ?? Shipped.Content, Scene = "New" });
        host.Step(1);
        return f;
    }

    /// <summary>The first level that starts at the wheel, a couple of frames in.</summary>
    public static GameplayFixture StartDriving()
    {
        var f = Start(levelIndex: Array.FindIndex(Shipped.Content.Modes[0], l => l.Type == ControllerType.Vehicle));
        f.Step(2);
        return f;
    }

    public VehicleKit Kit => Engine.Game().Driving;
    public void Dispose() => Host.Dispose();
    public GameController GC => GameController.instance!;
    public level Level => level.ins!;

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double s) => Host.StepSeconds(s);

    /// <summary>Moves the player's truck (or the walker) to a volume and lets a physics step see it.</summary>
    public void Teleport(SceneObject who, SceneObject volume)
    {
        who.Position = volume.Position + new Vector3(0, 0.1f, 0);
        Host.Step(2);
    }

    /// <summary>Taps a button as a finger would: down and up on its rectangle.</summary>
    public void Tap(SceneObject button)
    {
        Engine.Device.ScreenWidth = 1280;
        Engine.Device.ScreenHeight = 720;
        var c = button.GetComponent<UiRect>()!.CanvasCenter;
        Engine.Input.SetTouch(9, c);
        Host.Step(1);
        Engine.Input.LiftTouch(9);
        Host.Step(1);
    }
}
