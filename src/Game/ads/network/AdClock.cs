using Haulage.Engine;

namespace Haulage.Game.Ads.Network;

/// <summary>
/// The network's sense of time: the local wall clock (app-open expiry) and delays (load latency).
/// Due work is handed on at once; the network itself moves it to its event thread.
/// </summary>
public abstract class AdClock
{
    public abstract DateTime LocalNow { get; }

    /// <summary>True when time only moves when told (tests): delays not yet due are not outstanding work.</summary>
    public abstract bool IsManual { get; }

    /// <summary>Calls <paramref name="due"/> once <paramref name="delay"/> has passed, on whatever thread the clock uses.</summary>
    public abstract void Schedule(TimeSpan delay, Action due);
}

/// <summary>
/// The engine's real-time clock: delays end at the first frame at or past them, so they follow the host's
/// frames (the window's stopwatch, or a headless host's steps) and never a wall-clock timer of their own.
/// </summary>
public sealed class EngineAdClock : AdClock
{
    readonly GameEngine _engine;
    readonly DateTime _start;

    public EngineAdClock(GameEngine engine, DateTime? start = null)
    {
        _engine = engine;
        _start = (start ?? DateTime.Now) - TimeSpan.FromSeconds(engine.Clock.RealTime);
    }

    public override DateTime LocalNow => _start + TimeSpan.FromSeconds(_engine.Clock.RealTime);

    // a delay not yet due waits for frames, not for the network: it is not outstanding work
    public override bool IsManual => true;

    public override void Schedule(TimeSpan delay, Action due) => _engine.Executor.PostAfter(delay.TotalSeconds, due);
}

/// <summary>A clock that moves only when a test advances it; due delays fire during <see cref="Advance"/>.</summary>
public sealed class ManualAdClock : AdClock
{
    readonly object _gate = new();
    readonly List<(DateTime At, long Order, Action Due)> _timers = new();
    DateTime _now;
    long _order;

    public ManualAdClock(DateTime? start = null) => _now = start ?? new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public override DateTime LocalNow
    {
        get { lock (_gate) return _now; }
    }

    public override bool IsManual => true;

    public override void Schedule(TimeSpan delay, Action due)
    {
        lock (_gate) _timers.Add((_now + delay, _order++, due));
    }

    /// <summary>Moves time on and fires, in time order, every delay that has come due.</summary>
    public void Advance(TimeSpan by)
    {
        List<(DateTime At, long Order, Action Due)> due;
        lock (_gate)
        {
            _now += by;
            var now = _now;
            due = _timers.FindAll(t => t.At <= now);
            _timers.RemoveAll(t => t.At <= now);
        }
        due.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));
        foreach (var t in due) t.Due();
    }
}
