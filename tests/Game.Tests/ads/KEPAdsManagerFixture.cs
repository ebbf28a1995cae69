using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.Services;
using Haulage.Game.RemoteConfig;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Ads;

/// <summary>
/// The game booted into its start-up scene in the headless host, with the simulated ad network in place.
/// Every frame waits for the network's notifications, so what the network raised is in before the next frame.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public AdNetwork Network { get; }
    public KEPAdsManager Manager => KEPAdsManager.instance ?? throw new InvalidOperationException("no ad manager");
    public AdMobAds Adapter => Manager.AdmobAdsContainer ?? throw new InvalidOperationException("no adapter");
    public RemotelyConfigsAll Configs => Manager.GetComponent<RemotelyConfigsAll>()!;
    public SceneObject LoadingPanel => Manager._loadingpanel!;
    readonly string? _settingsFile;

    AdsFixture(HeadlessHost host, AdNetwork network, string? settingsFile)
    {
        Host = host;
        Network = network;
        _settingsFile = settingsFile;
    }

    /// <summary>Every load fills at once and nothing is on a countdown; the app-open unit never fills.</summary>
    public static AdNetworkSettings Quiet() =>
        AdNetworkSettings.Deterministic().With(AdFormat.AppOpen, new AdFormatSettings { FillRate = 0 });

    public static AdsFixture Start(AdNetworkSettings? network = null, int memoryMb = 8192,
        NetworkReachability reachability = NetworkReachability.ViaLocalArea, Action<IKeyValueStore>? prepare = null,
        string? settingsJson = null, AdClock? clock = null, IKeyValueStore? store = null, bool waitForConfig = true,
        GameContent? content = null, string? defaultRemoteConfig = null)
    {
        var host = new HeadlessHost(store ?? new MemoryKeyValueStore(), seed: 7) { FailOnErrors = true };
        var e = host.Engine;
        e.Device.TotalMemoryMb = memoryMb;
        e.Device.Reachability = reachability;
        prepare?.Invoke(e.Store);
        var net = new AdNetwork(e, network ?? Quiet(), clock);
        string? file = null;
        if (settingsJson != null)
        {
            file = Path.Combine(Path.GetTempPath(), "haulage-settings-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, settingsJson);
        }
        Boot.Start(e, new BootOptions
        {
            SettingsFile = file, Content = content ?? Shipped.Content, Prepare = s => s.UseAdNetwork(net), DefaultRemoteConfigAddress = defaultRemoteConfig,
        });
        var f = new AdsFixture(host, net, file);
        if (waitForConfig) f.WaitForConfig();
        return f;
    }

    /// <summary>Runs frames until the fetched configuration has been applied (a few frames with a local source).</summary>
    public void WaitForConfig(int maxFrames = 600)
    {
        int applied = Configs.AppliedCount;
        for (int i = 0; i < maxFrames && Configs.AppliedCount == applied; i++)
        {
            Configs.Service?.LastFetch?.Wait(TimeSpan.FromSeconds(15));
            Frames(1);
        }
        if (Configs.AppliedCount == applied) throw new TimeoutException("the remote configuration was not applied");
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step(1);
            Network.WaitForIdle(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>Runs frames covering this much time (real and, unpaused, game time).</summary>
    public void Run(double seconds) => Frames((int)Math.Ceiling(seconds / Host.FrameTime - 1e-9));

    /// <summary>Runs frames until the condition holds, failing after a bound.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        if (!condition()) throw new TimeoutException(what + " not reached within " + maxSeconds + " s");
    }

    /// <summary>Runs the frames that hand the network's results to the game.</summary>
    public void Settle() => Frames(2);

    public FullScreenAd? Showing => Network.Showing;

    /// <summary>Taps an element as a finger would: down and up on its laid-out rectangle.</summary>
    public void Tap(SceneObject button)
    {
        Frames(1);
        var c = button.GetComponent<UiRect>()!.CanvasCenter;
        Engine.Input.SetTouch(9, c);
        Frames(1);
        Engine.Input.LiftTouch(9);
        Frames(1);
    }

    /// <summary>Closes the full-screen ad on screen, as the player's tap on its close button would.</summary>
    public void CloseAd()
    {
        Network.CurrentOverlay?.Close();
        Settle();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_settingsFile != null) File.Delete(_settingsFile);
    }
}
