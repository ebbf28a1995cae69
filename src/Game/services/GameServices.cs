using Haulage.Engine;
using Haulage.Game.Ads.Network;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Platform.OnFoot;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Services;

/// <summary>
/// Everything one running game owns beside the engine's own systems: its settings, its content, the kits' input
/// and the player vehicle, the ad network, the analytics and attribution clients. Held by the engine
/// (<see cref="GameServicesAccess.Game"/>) and closed with it, so nothing of one game reaches the next.
/// An engine that was not booted gets defaults: no settings file, the shipped content, clients in memory.
/// </summary>
public sealed class GameServices : IDisposable
{
    readonly GameEngine _engine;
    readonly object _gate = new();
    // one order over the records of every client of this game
    readonly RecordSequence _sequence = new();
    readonly AdNetworkSource _ads;
    GameContent? _content;
    AdNetworkSettings? _adNetworkSettings;
    AnalyticsClients? _analytics;

    /// <summary>Reads the attribution keys; a malformed section is a ContentException.</summary>
    public GameServices(GameEngine engine, GameSettings? settings = null, GameContent? content = null, string? dataDir = null,
        string? defaultRemoteConfigAddress = null)
    {
        _engine = engine;
        Settings = settings ?? GameSettings.None;
        DefaultRemoteConfigAddress = defaultRemoteConfigAddress;
        _content = content;
        DataDir = dataDir;
        Attribution = new Attribution(dataDir, Settings, engine.Log, _sequence);
        _ads = AdNetworkSource.Of(engine);
        _ads.MakeWith(() => new AdNetwork(_engine, AdNetworkSettings));
    }

    public GameSettings Settings { get; }
    /// <summary>The remote configuration's address when the settings name none (the host's choice; none: an empty configuration).</summary>
    public string? DefaultRemoteConfigAddress { get; }
    /// <summary>Folder of the progress store, logs and analytics files; none keeps analytics in memory.</summary>
    public string? DataDir { get; }

    /// <summary>The shipped content unless the boot gave other content; read once, at first use.</summary>
    public GameContent Content
    {
        get { lock (_gate) return _content ??= GameContent.LoadShipped(); }
    }

    /// <summary>The vehicle kit: control settings, the player vehicle, driving input.</summary>
    public VehicleKit Driving => VehicleKit.Of(_engine);
    public OnFootKit OnFoot => OnFootKit.Of(_engine);

    /// <summary>
    /// The simulated ad network's settings: the content's file with the settings file's section over it.
    /// A malformed section is a ContentException naming the settings file and the field.
    /// </summary>
    public AdNetworkSettings AdNetworkSettings
    {
        get { lock (_gate) return _adNetworkSettings ??= Content.AdNetwork.With(Settings.Section(AdNetworkSettings.SectionName)); }
    }

    /// <summary>The simulated ad network of this game, made at first use.</summary>
    public AdNetwork AdNetwork => _ads.Network;

    /// <summary>The ad network if something has made it yet (asking does not make one).</summary>
    public AdNetwork? AdNetworkIfMade => _ads.IfMade;

    /// <summary>Puts another network in place (tests: other settings, a manual clock); the old one is closed.</summary>
    public void UseAdNetwork(AdNetwork network) => _ads.Use(network);

    public AnalyticsClients Analytics
    {
        get { lock (_gate) return _analytics ??= new AnalyticsClients(DataDir, _engine.Log, _sequence); }
    }

    public Attribution Attribution { get; }

    public void Dispose()
    {
        // the network first, so no ad event reaches the clients after they close
        _ads.Close();
        lock (_gate)
        {
            _analytics?.Dispose();
            Attribution.Dispose();
        }
    }
}

public static class GameServicesAccess
{
    /// <summary>The game's services of this engine (defaults when the engine was not booted).</summary>
    public static GameServices Game(this GameEngine engine) => engine.Services.GetOrAdd(static e => new GameServices(e));

    /// <summary>The boot's services for this engine: they replace (and close) any defaults made before the boot.</summary>
    public static GameServices InstallGame(this GameEngine engine, GameSettings settings, GameContent? content, string? dataDir,
        string? defaultRemoteConfigAddress = null)
    {
        var s = new GameServices(engine, settings, content, dataDir, defaultRemoteConfigAddress);
        engine.Services.Set(s);
        return s;
    }

    /// <summary>The engine running on this thread; for the game's class-level helpers.</summary>
    public static GameEngine RunningEngine =>
        GameEngine.Current ?? throw new InvalidOperationException("no engine is running on this thread");
}
