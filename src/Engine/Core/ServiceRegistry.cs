using System.Collections.Concurrent;

namespace Haulage.Engine;

/// <summary>
/// What one running game owns beside the engine's own systems: the game's settings, content, kits, clients.
/// One instance per type, held by the engine, so nothing of one game outlives it or leaks into the next.
/// Disposable services are disposed with the engine, newest first.
/// </summary>
public sealed class ServiceRegistry
{
    readonly GameEngine _engine;
    readonly object _gate = new();
    // read from the frame and from the ad network's event thread alike
    readonly ConcurrentDictionary<Type, object> _services = new();
    readonly List<object> _order = new();

    internal ServiceRegistry(GameEngine engine) => _engine = engine;

    /// <summary>The service of a type, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<GameEngine, T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out found)) return (T)found;
            var made = make(_engine);
            _services[typeof(T)] = made;
            _order.Add(made);
            return made;
        }
    }

    public bool TryGet<T>(out T value) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found)) { value = (T)found; return true; }
        value = null!;
        return false;
    }

    /// <summary>Puts a service in place; a different one of the same type it replaces is disposed.</summary>
    public void Set<T>(T value) where T : class
    {
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var old))
            {
                if (ReferenceEquals(old, value)) return;
                _order.Remove(old);
                (old as IDisposable)?.Dispose();
            }
            _services[typeof(T)] = value;
            _order.Add(value);
        }
    }

    /// <summary>Disposes every disposable service, newest first.</summary>
    internal void DisposeAll()
    {
        object[] all;
        lock (_gate)
        {
            all = _order.ToArray();
            _order.Clear();
            _services.Clear();
        }
        for (int i = all.Length - 1; i >= 0; i--)
        {
            try { (all[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { _engine.Log.Error($"closing {all[i].GetType().Name} failed: {e.Message}"); }
        }
    }
}
