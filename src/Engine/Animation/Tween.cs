/*
 * Keeps a list of moves that Tick advances by the engine clock's scaled delta. Finishing, Kill, a
 * newer MoveTo or the target's destruction only marks a move; Tick drops the marked ones after its
 * loop, so callbacks may start or kill moves while it runs.
 */
using System.Numerics;

namespace Haulage.Engine;

/// <summary>Moves objects to positions over a duration of game time, then calls back.</summary>
public sealed class TweenRunner
{
    sealed class Move
    {
        public SceneObject Target = null!;
        public Vector3 From, To;
        public float Duration, Elapsed;
        public Action? Done;
        public bool Killed;
    }

    readonly GameEngine _engine;
    readonly List<Move> _moves = new();
    internal TweenRunner(GameEngine engine) => _engine = engine;

    public int Count => _moves.Count;

    public void MoveTo(SceneObject target, Vector3 position, float duration, Action? onComplete = null)
    {
        // A newer move replaces the older one on the same target, whose callback then doesn't run.
        foreach (var m in _moves) if (m.Target == target) m.Killed = true;
        _moves.Add(new Move { Target = target, From = target.Position, To = position, Duration = MathF.Max(0, duration), Done = onComplete });
    }

    public void Kill(SceneObject target) { foreach (var m in _moves) if (m.Target == target) m.Killed = true; }

    /// <summary>Drops the moves of objects a scene load destroyed; moves on kept objects go on.</summary>
    internal void Clear() => _moves.RemoveAll(static m => m.Target.IsDestroyed);

    internal void Tick()
    {
        if (_moves.Count == 0) return;
        float dt = _engine.Clock.DeltaTime;
        for (int i = 0; i < _moves.Count; i++)
        {
            var m = _moves[i];
            if (m.Killed || m.Target.IsDestroyed) { m.Killed = true; continue; }
            m.Elapsed += dt;
            float k = m.Duration <= 0 ? 1 : MathF.Min(1, m.Elapsed / m.Duration);
            // Smoothstep, slow at both ends: k of 0.25 gives 0.15625 and 0.5 gives 0.5.
            float e = k * k * (3 - 2 * k);
            m.Target.Position = Vector3.Lerp(m.From, m.To, e);
            // Marked before the call, so a callback that throws isn't run again by the next Tick.
            if (k >= 1) { m.Killed = true; m.Done?.Invoke(); }
        }
        _moves.RemoveAll(static m => m.Killed);
    }
}
