using System.Numerics;

namespace Haulage.Engine;

/// <summary>Fixed-step physics-lite: body motion against static colliders, and trigger enter / stay / exit.</summary>
public sealed class PhysicsWorld
{
    readonly GameEngine _engine;
    readonly List<Collider> _colliders = new();
    readonly List<Body> _bodies = new();
    HashSet<(Collider, Body)> _previous = new();
    HashSet<(Collider, Body)> _current = new();
    readonly List<(Collider, Body)> _exits = new();

    // every registered collider is filed once: static solids and static volumes in grids (their boxes kept until
    // they move), colliders riding on a body in the body's list and in one list of all riders; a change of
    // transform, shape or body queues it to be filed again at the next step
    readonly ColliderGrid _solids = new();
    readonly ColliderGrid _volumes = new();
    readonly List<Collider> _riders = new();
    readonly List<Collider> _queue = new();
    readonly List<Collider> _near = new();
    long _nextOrder;

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Body> Bodies => _bodies;

    internal void Register(Component c)
    {
        if (c is Collider col)
        {
            _handledTriggersStale = true;
            col._filing.World = this;
            col._filing.Order = _nextOrder++;
            col.ForgetBody();
            _colliders.Add(col);
            Refile(col);
        }
        else if (c is Body b) { _bodies.Add(b); foreach (var x in b.Object.GetComponentsInChildren<Collider>(true)) x.ForgetBody(); }
    }

    internal void Unregister(Component c)
    {
        if (c is Collider col)
        {
            if (col._filing.World != this) return;
            _handledTriggersStale = true;
            _colliders.Remove(col);
            Unfile(col);
            col._filing.World = null;
            if (col._filing.Queued) { col._filing.Queued = false; _queue.Remove(col); }
        }
        else if (c is Body b) _bodies.Remove(b);
    }

    // trigger colliders whose object has a handler of trigger events; counted again after a change
    int _handledTriggers;
    bool _handledTriggersStale = true;

    /// <summary>A component that handles trigger events was added somewhere, or a collider became or stopped being a trigger.</summary>
    internal void TriggerHandlersChanged()
    {
        _handledTriggersStale = true;
        _ridersSorted = false;
    }

    // of the riders, in their order: those whose body's object has a trigger handler, and the triggers; sorted out
    // again when a rider comes or goes or a handler is added
    readonly List<Collider> _handlerRiders = new();
    readonly List<Collider> _triggerRiders = new();
    bool _ridersSorted;

    void SortRiders()
    {
        if (_ridersSorted) return;
        _handlerRiders.Clear();
        _triggerRiders.Clear();
        for (int i = 0; i < _riders.Count; i++)
        {
            var c = _riders[i];
            if (c._filing.Body!.Object._triggerHandlers > 0) _handlerRiders.Add(c);
            if (c.IsTrigger) _triggerRiders.Add(c);
        }
        _ridersSorted = true;
    }

    int HandledTriggers()
    {
        if (_handledTriggersStale)
        {
            _handledTriggers = 0;
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].IsTrigger && _colliders[i].Object._triggerHandlers > 0) _handledTriggers++;
            _handledTriggersStale = false;
        }
        return _handledTriggers;
    }

    /// <summary>The collider is filed again before the physics world next reads it.</summary>
    internal void Refile(Collider c)
    {
        if (c._filing.Queued || c._filing.World != this) return;
        c._filing.Queued = true;
        _queue.Add(c);
    }

    void Unfile(Collider c)
    {
        var f = c._filing;
        if (!f.Filed) return;
        f.Filed = false;
        if (f.Body != null)
        {
            f.Body._riders.List.Remove(c);
            _riders.Remove(c);
            _ridersSorted = false;
            f.Body = null;
            c._onBody = false;
        }
        else { f.Grid!.Remove(c); f.Grid = null; }
    }

    void FileQueued()
    {
        // filing can resolve bodies, which can queue nothing new: the queue is stable while it is read
        for (int i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            var f = c._filing;
            f.Queued = false;
            Unfile(c);
            if (f.World != this) continue;
            f.Filed = true;
            var body = c.AttachedBody;
            if (body != null)
            {
                f.Body = body;
                c._onBody = true;
                ColliderGrid.InsertByOrder(body._riders.List, c);
                ColliderGrid.InsertByOrder(_riders, c);
                _ridersSorted = false;
            }
            else
            {
                f.Grid = c.IsTrigger ? _volumes : _solids;
                f.Grid.Add(c, c.WorldBox());
            }
        }
        _queue.Clear();
    }

    readonly List<(Body Body, Collider Collider, Obb Box)> _bodyBoxes = new();
    readonly List<(Body Body, Collision Hit)> _hits = new();
    readonly List<(long Order, int Box, Collider Trigger)> _pairs = new();
    /// <summary>A body resting this close to a wall still touches it, so pressing on stays one contact.</summary>
    const float ContactSkin = 0.02f;
    /// <summary>Slack around a body's footprint when asking the grid for walls, so small pushes stay inside it.</summary>
    const float QueryMargin = 1f;
    HashSet<(Collider, Collider)> _contactsNow = new();
    HashSet<(Collider, Collider)> _contactsBefore = new();

    internal void Step(float dt)
    {
        FileQueued();

        // motion of dynamic bodies against solid static colliders
        _contactsNow.Clear();
        _hits.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.Blocked = false;
            if (body.IsKinematic) continue;
            if (body.Velocity != Vector3.Zero) body.Object.Position += body.Velocity * dt;
            ResolveStatic(body);
        }
        (_contactsBefore, _contactsNow) = (_contactsNow, _contactsBefore);
        // handlers run after the motion, so one that switches bodies or walls off cannot upset the loops above
        for (int i = 0; i < _hits.Count; i++)
        {
            var (body, hit) = _hits[i];
            var comps = body.Object.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnCollisionEnter(hit); }
                catch (Exception e) { _engine.Log.Error($"collision handler of {c.GetType().Name} on {c.Object.Name} failed: {e}"); }
            }
        }
        _hits.Clear();
        FileQueued();

        // a trigger contact is told to the components of the volume's object and of the body's: with a handler on
        // neither side it reaches no one, so a body without handlers is left out while no trigger has any
        SortRiders();
        var boxed = HandledTriggers() > 0 ? _riders : _handlerRiders;
        _bodyBoxes.Clear();
        for (int i = 0; i < boxed.Count; i++)
        {
            var c = boxed[i];
            var b = c._filing.Body!;
            if (b.IsActiveAndEnabled) _bodyBoxes.Add((b, c, c.WorldBox()));
        }

        // triggers: each body asks the grid for the volumes near it; volumes riding on bodies ask every body.
        // The pairs are then taken volume by volume, in registration order, as a walk over every volume would.
        _pairs.Clear();
        for (int b = 0; b < _bodyBoxes.Count; b++)
        {
            var box = _bodyBoxes[b].Box;
            var h = box.FootprintHalf + new Vector2(ContactSkin);
            _volumes.Query(box.Center.X - h.X, box.Center.Z - h.Y, box.Center.X + h.X, box.Center.Z + h.Y, _near);
            for (int k = 0; k < _near.Count; k++)
            {
                var trig = _near[k];
                if (Obb.Overlap(box, trig.WorldBox())) AddPair(trig, b);
            }
        }
        for (int t = 0; t < _triggerRiders.Count; t++)
        {
            var trig = _triggerRiders[t];
            var tb = trig.WorldBox();
            var owner = trig._filing.Body;
            for (int b = 0; b < _bodyBoxes.Count; b++)
            {
                var (body, _, box) = _bodyBoxes[b];
                if (body == owner) continue;
                if (Obb.Overlap(box, tb)) AddPair(trig, b);
            }
        }
        _current.Clear();
        for (int i = 0; i < _pairs.Count; i++) _current.Add((_pairs[i].Trigger, _bodyBoxes[_pairs[i].Box].Body));
        foreach (var pair in _current) Deliver(pair, _previous.Contains(pair) ? 1 : 0);
        _exits.Clear();
        foreach (var pair in _previous) if (!_current.Contains(pair)) _exits.Add(pair);
        foreach (var pair in _exits) Deliver(pair, 2);
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>Keeps the pairs sorted by volume, then by body box, as they come in.</summary>
    void AddPair(Collider trig, int box)
    {
        var rec = (trig._filing.Order, box, trig);
        int i = _pairs.Count;
        while (i > 0 && (_pairs[i - 1].Order > rec.Order || _pairs[i - 1].Order == rec.Order && _pairs[i - 1].Box > box)) i--;
        _pairs.Insert(i, rec);
    }

    void ResolveStatic(Body body)
    {
        var riders = body._riders.List;
        for (int i = 0; i < riders.Count; i++)
        {
            var mine = riders[i];
            if (mine.IsTrigger) continue;
            var a = mine.WorldBox();
            // the walls near the box, in registration order; a push that takes the box out of the asked area
            // asks again for the walls after the current one
            var h = a.FootprintHalf;
            float minX = a.Center.X - h.X - QueryMargin, maxX = a.Center.X + h.X + QueryMargin;
            float minZ = a.Center.Z - h.Y - QueryMargin, maxZ = a.Center.Z + h.Y + QueryMargin;
            _solids.Query(minX, minZ, maxX, maxZ, _near);
            for (int j = 0; j < _near.Count; j++)
            {
                var wall = _near[j];
                var b = wall.WorldBox();
                if (!Obb.PushOutXZ(a, b, out var push))
                {
                    // pushed flush last step: still in contact while it rests against the wall
                    if (_contactsBefore.Contains((mine, wall)) && Obb.PushOutXZ(a, b.Inflated(ContactSkin), out _))
                    {
                        _contactsNow.Add((mine, wall));
                        body.Blocked = true;
                    }
                    continue;
                }
                body.Object.Position += push;
                a = mine.WorldBox();
                var n = Vector3.Normalize(push);
                float into = -Vector3.Dot(body.Velocity, n);
                if (into > 0) body.Velocity += n * into;
                body.Blocked = true;
                _contactsNow.Add((mine, wall));
                if (!_contactsBefore.Contains((mine, wall))) _hits.Add((body, new Collision(wall, MathF.Max(0, into))));

                h = a.FootprintHalf;
                if (a.Center.X - h.X - ContactSkin < minX || a.Center.X + h.X + ContactSkin > maxX
                    || a.Center.Z - h.Y - ContactSkin < minZ || a.Center.Z + h.Y + ContactSkin > maxZ)
                {
                    long after = wall._filing.Order;
                    minX = a.Center.X - h.X - QueryMargin; maxX = a.Center.X + h.X + QueryMargin;
                    minZ = a.Center.Z - h.Y - QueryMargin; maxZ = a.Center.Z + h.Y + QueryMargin;
                    _solids.Query(minX, minZ, maxX, maxZ, _near);
                    int keep = 0;
                    while (keep < _near.Count && _near[keep]._filing.Order <= after) keep++;
                    _near.RemoveRange(0, keep);
                    j = -1;
                }
            }
        }
    }

    void Deliver((Collider Trigger, Body Body) pair, int kind)
    {
        var (trig, body) = pair;
        if (trig.Object.IsDestroyed || body.Object.IsDestroyed) return;
        // a body that was just switched off has no registered collider left; report its own one anyway
        var bodyCollider = FirstCollider(body) ?? body.Object.GetComponentInChildren<Collider>(true);
        var comps = trig.Object.Components;
        for (int i = 0; bodyCollider != null && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            Send(c, bodyCollider, kind);
        }
        comps = body.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            Send(c, trig, kind);
        }
    }

    Collider? FirstCollider(Body body)
    {
        // handlers may have switched colliders on or moved them between bodies
        FileQueued();
        var list = body._riders.List;
        return list.Count > 0 ? list[0] : null;
    }

    void Send(Component c, Collider other, int kind)
    {
        try
        {
            if (kind == 0) c.OnTriggerEnter(other);
            else if (kind == 1) c.OnTriggerStay(other);
            else c.OnTriggerExit(other);
        }
        catch (Exception e) { _engine.Log.Error($"trigger handler of {c.GetType().Name} on {c.Object.Name} failed: {e}"); }
    }

    /// <summary>Whether a point lies inside any solid static collider (used to keep walkers and traffic honest).</summary>
    public bool PointBlocked(Vector3 p)
    {
        FileQueued();
        _solids.Query(p.X, p.Z, p.X, p.Z, _near);
        foreach (var c in _near)
            if (c.Contains(p)) return true;
        return false;
    }
}
