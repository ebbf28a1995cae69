/*
 * Runs enumerators as routines that pause at each yield and resume in later frames. Starting a
 * routine advances it at once to its first wait; after that the frame loop's Tick checks each wait
 * and advances those that are over. Stopping only clears IsRunning, and Tick removes ended
 * routines after its pass, so callbacks may stop or start routines while the list is being walked.
 */
using System.Collections;

namespace Haulage.Engine;

/// <summary>Something a routine waits for before it resumes at a frame boundary.</summary>
public abstract class YieldInstruction
{
    /// <summary>
    /// Called when the instruction is yielded, so a time wait counts from then and not from its
    /// construction.
    /// </summary>
    internal abstract void Begin(GameClock clock);
    internal abstract bool Ready(GameClock clock);
}

/// <summary>Waits seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly double _seconds; double _target;
    public WaitForSeconds(double seconds) => _seconds = seconds;
    internal override void Begin(GameClock clock) => _target = clock.GameTime + _seconds;
    /// <summary>
    /// Yielded at game time 10, a wait of 2 is over at 12; the small tolerance keeps rounding in
    /// summed frame times from costing an extra frame.
    /// </summary>
    internal override bool Ready(GameClock clock) => clock.GameTime >= _target - 1e-9;
}

/// <summary>Waits seconds of real time (runs on while paused).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly double _seconds; double _target;
    public WaitForSecondsRealtime(double seconds) => _seconds = seconds;
    internal override void Begin(GameClock clock) => _target = clock.RealTime + _seconds;
    internal override bool Ready(GameClock clock) => clock.RealTime >= _target - 1e-9;
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override void Begin(GameClock clock) { }
    internal override bool Ready(GameClock clock) => _condition();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override void Begin(GameClock clock) { }
    internal override bool Ready(GameClock clock) => !_condition();
}

/// <summary>A running routine; yield null for one frame, a YieldInstruction, or another routine to wait for it.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top; the ones below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> _stack = new();
    internal YieldInstruction? _wait;
    internal Routine? _waitFor;
    /// <summary>
    /// Frame of the last yield; Tick resumes the routine only in a later frame.
    /// </summary>
    internal long _resumeFrame;
    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop() => IsRunning = false;
}

public sealed class RoutineScheduler
{
    readonly GameEngine _engine;
    readonly List<Routine> _routines = new();
    /// <summary>
    /// Routines started while Tick runs; they join the main list after its pass.
    /// </summary>
    readonly List<Routine> _added = new();
    bool _running;

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++) if (_routines[i].IsRunning) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i].IsRunning) n++;
            return n;
        }
    }

    /// <summary>
    /// An inactive owner gets back a routine that has already ended, and none of its body runs.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Object.ActiveInHierarchy)
        {
            _engine.Log.Warning($"routine not started: {owner.Object.Name} is inactive");
            r.IsRunning = false;
            return r;
        }
        Advance(r);
        // A body that finished or was stopped in its first run is never listed.
        if (r.IsRunning) { if (_running) _added.Add(r); else _routines.Add(r); }
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner.Object == obj) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner.Object == obj) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over. Runs once per frame after the updates.</summary>
    internal void Tick()
    {
        _running = true;
        var clock = _engine.Clock;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // A routine that yields null during frame 10's updates is skipped by that frame's Tick
            // and resumes in frame 11.
            if (r._resumeFrame >= clock.FrameCount) continue; // a routine started this frame waits for the next
            // The awaited routine counts as over however it ended: finished, stopped or failed.
            if (r._waitFor != null) { if (r._waitFor.IsRunning) continue; r._waitFor = null; }
            else if (r._wait != null) { if (!r._wait.Ready(clock)) continue; r._wait = null; }
            Advance(r);
        }
        _running = false;
        _routines.RemoveAll(static r => !r.IsRunning);
        if (_added.Count > 0) { _routines.AddRange(_added); _added.Clear(); }
    }

    void Advance(Routine r)
    {
        var clock = _engine.Clock;
        while (r.IsRunning)
        {
            var top = r._stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine; enclosing enumerators are not resumed.
                _engine.Log.Error($"routine on {r.Owner.Object.Name} failed: {e}");
                r.IsRunning = false;
                return;
            }
            // The body may have stopped its own routine, for instance by deactivating its object;
            // what it yielded is then ignored.
            if (!r.IsRunning) return;
            if (!more)
            {
                r._stack.Pop();
                if (r._stack.Count == 0) { r.IsRunning = false; return; }
                // The enclosing enumerator goes on in the same call, so finishing a nested one
                // costs no frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r._resumeFrame = clock.FrameCount;
                    return;
                case YieldInstruction w:
                    w.Begin(clock);
                    r._wait = w;
                    r._resumeFrame = clock.FrameCount;
                    return;
                case Routine other:
                    r._waitFor = other;
                    r._resumeFrame = clock.FrameCount;
                    return;
                case IEnumerator nested:
                    r._stack.Push(nested);
                    // The nested enumerator starts at once, without waiting for a frame.
                    continue;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    r._resumeFrame = clock.FrameCount;
                    return;
            }
        }
    }
}
