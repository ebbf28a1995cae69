namespace Haulage.Engine;

/// <summary>
/// What one running game owns beside the engine's own systems: the game's settings, content, kits, clients.
/// One instance per type, held by the engine, so nothing of one game outlives it or leaks into the next.
/// Disposable services are disposed with the engine.
/// </summary>
public sealed class ServiceRegistry
{
    // one array slot per service type: a lookup on the per-frame path is an index, not a hash
    static int _slotCount;
    static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1; }

    readonly GameEngine _engine;
    readonly object _gate = new();
    object?[] _slots = new object?[16];
    readonly List<object> _order = new();

    internal ServiceRegistry(GameEngine engine) => _engine = engine;

    /// <summary>The service of a type, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<GameEngine, T> make) where T : class
    {
        int i = Slot<T>.Index;
        var slots = _slots;
        if (i < slots.Length && slots[i] is T found) return found;
        lock (_gate)
        {
            if (TryGet<T>(out var again)) return again;
            var made = make(_engine);
            Put(i, made);
            return made;
        }
    }

    public bool TryGet<T>(out T value) where T : class
    {
        int i = Slot<T>.Index;
        var slots = _slots;
        if (i < slots.Length && slots[i] is T found) { value = found; return true; }
        value = null!;
        return false;
    }

    /// <summary>Puts a service in place; a different one of the same type it replaces is disposed.</summary>
    public void Set<T>(T value) where T : class
    {
        lock (_gate)
        {
            int i = Slot<T>.Index;
            var old = i < _slots.Length ? _slots[i] : null;
            if (ReferenceEquals(old, value)) return;
            if (old != null)
            {
                _order.Remove(old);
                (old as IDisposable)?.Dispose();
            }
            Put(i, value);
        }
    }

    void Put(int i, object value)
    {
        if (i >= _slots.Length)
        {
            var grown = new object?[Math.Max(i + 1, _slots.Length * 2)];
            _slots.CopyTo(grown, 0);
            _slots = grown;
        }
        _slots[i] = value;
        _order.Add(value);
    }

    /// <summary>Disposes every disposable service, newest first.</summary>
    internal void DisposeAll()
    {
        object[] all;
        lock (_gate)
        {
            all = _order.ToArray();
            _order.Clear();
            Array.Clear(_slots);
        }
        for (int i = all.Length - 1; i >= 0; i--)
        {
            try { (all[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { _engine.Log.Error($"closing {all[i].GetType().Name} failed: {e.Message}"); }
        }
    }
}
