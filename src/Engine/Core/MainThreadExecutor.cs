using System.Collections.Concurrent;

namespace Haulage.Engine;

/// <summary>
/// A queue any thread may post to; the frame loop drains it at the start of each frame. Work can also be posted
/// for later, after some seconds of the engine's real time: it runs at the start of the first frame at or past it,
/// so a headless host's stepped time decides, not the wall clock.
/// </summary>
public sealed class MainThreadExecutor
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly PriorityQueue<Action, (double At, long Order)> _timers = new();
    readonly object _timerGate = new();
    long _timerOrder;
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;
    /// <summary>The clock whose real time the delayed work waits for.</summary>
    internal GameClock? Clock { get; set; }

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs an action on the main thread once this many seconds of real time have passed.</summary>
    public void PostAfter(double realSeconds, Action action)
    {
        lock (_timerGate)
            _timers.Enqueue(action, ((Clock?.RealTime ?? 0) + Math.Max(0, realSeconds), _timerOrder++));
    }

    /// <summary>Delayed work not yet due.</summary>
    public int Delayed
    {
        get { lock (_timerGate) return _timers.Count; }
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int Pending => _queue.Count;

    internal void Drain(Log log)
    {
        RunDueTimers(log);
        // Only what was queued before the drain started; work posted by a callback waits for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Error("main-thread callback failed: " + e); }
        }
    }

    void RunDueTimers(Log log)
    {
        double now = Clock?.RealTime ?? 0;
        while (true)
        {
            Action? due = null;
            lock (_timerGate)
                if (_timers.TryPeek(out var a, out var key) && key.At <= now + 1e-9) { _timers.Dequeue(); due = a; }
            if (due == null) return;
            try { due(); }
            catch (Exception e) { log.Error("delayed main-thread callback failed: " + e); }
        }
    }
}
