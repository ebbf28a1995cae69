using Haulage.Engine;

namespace Haulage.Game.Ads.Network;

/// <summary>
/// Where the library's entry points find the network of one engine's game. The game hands in how its network is
/// made (it knows the settings); the network is made at first use, and one put in place replaces the one before.
/// </summary>
public sealed class AdNetworkSource : IDisposable
{
    readonly object _gate = new();
    Func<AdNetwork>? _make;
    AdNetwork? _network;

    public static AdNetworkSource Of(GameEngine engine) => engine.Services.GetOrAdd(static _ => new AdNetworkSource());

    /// <summary>How the game makes its network, for the next time one is needed.</summary>
    public void MakeWith(Func<AdNetwork> make)
    {
        lock (_gate) _make = make;
    }

    /// <summary>The network, made now if none is yet.</summary>
    public AdNetwork Network
    {
        get
        {
            lock (_gate)
                return _network ??= (_make ?? throw new InvalidOperationException("no game has handed the ad library its network"))();
        }
    }

    /// <summary>The network if something has made it yet (asking does not make one).</summary>
    public AdNetwork? IfMade
    {
        get { lock (_gate) return _network; }
    }

    /// <summary>Puts another network in place; the old one is closed.</summary>
    public void Use(AdNetwork network)
    {
        lock (_gate)
        {
            if (_network != null && _network != network) _network.Dispose();
            _network = network;
        }
    }

    /// <summary>Closes the network made so far; the next use makes a new one.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _network?.Dispose();
            _network = null;
        }
    }

    public void Dispose() => Close();
}
