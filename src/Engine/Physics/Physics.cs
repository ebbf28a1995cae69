using System.Numerics;

namespace Haulage.Engine;

public enum ColliderShape { Box, Sphere }

/// <summary>A box or sphere volume. A trigger reports bodies entering, staying and leaving; a solid one stops bodies.</summary>
public sealed class Collider : Component
{
    ColliderShape _shape = ColliderShape.Box;
    Vector3 _center;
    Vector3 _size = Vector3.One;
    float _radius = 0.5f;
    bool _isTrigger;

    public ColliderShape Shape { get => _shape; set { _shape = value; Changed(); } }
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); _filing.World?.TriggerHandlersChanged(); } }

    Body? _body;
    bool _bodyResolved;
    // the world box is kept until the collider or its object's transform changes
    Obb _box;
    bool _boxKept;

    // the physics world's bookkeeping; a plain object, so a template copy's field copy leaves it alone
    internal ColliderFiling _filing = new();
    // filed as riding on a body (its filing's Body is set), kept here for the test at every move
    internal bool _onBody;

    /// <summary>The body this collider moves with (on its object or an ancestor), or none for static colliders.</summary>
    public Body? AttachedBody
    {
        get
        {
            if (!_bodyResolved) { _body = Object.GetComponentInParent<Body>(); _bodyResolved = true; }
            return _body;
        }
    }

    internal void ForgetBody()
    {
        _bodyResolved = false;
        _filing.World?.Refile(this);
    }

    /// <summary>Its object or an ancestor moved, turned or scaled.</summary>
    internal void TransformChanged() => Changed();

    void Changed()
    {
        _boxKept = false;
        // a collider riding on a body is looked at every step anyway; a static one is filed by where it is
        if (!_onBody) _filing.World?.Refile(this);
    }

    /// <summary>A copy made from a template starts with nothing kept and nothing filed.</summary>
    protected internal override Component CloneShallow()
    {
        var c = (Collider)base.CloneShallow();
        c._boxKept = false;
        c._filing = new ColliderFiling();
        c._onBody = false;
        return c;
    }

    internal Obb WorldBox()
    {
        if (_boxKept) return _box;
        var o = Object;
        var m = o.WorldMatrix;
        var c = Vector3.Transform(_center, m);
        var rot = o.Rotation;
        var s = o.LossyScale;
        Obb box;
        if (_shape == ColliderShape.Sphere)
        {
            float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            box = new Obb(c, rot, new Vector3(r), true);
        }
        else box = new Obb(c, rot, Vector3.Abs(_size * s) * 0.5f, false);
        // a destroyed object hears of no change any more
        if (!o.IsDestroyed) { _box = box; _boxKept = true; }
        return box;
    }

    public bool Contains(Vector3 point)
    {
        var b = WorldBox();
        var d = point - b.Center;
        if (b.IsSphere) return d.LengthSquared() <= b.Half.X * b.Half.X;
        return MathF.Abs(Vector3.Dot(d, b.AxisX)) <= b.Half.X && MathF.Abs(Vector3.Dot(d, b.AxisY)) <= b.Half.Y && MathF.Abs(Vector3.Dot(d, b.AxisZ)) <= b.Half.Z;
    }
}

/// <summary>A physics body. Dynamic bodies move by their velocity and are stopped by static colliders; kinematic ones only move when code moves them.</summary>
public sealed class Body : Component
{
    public bool IsKinematic;
    public Vector3 Velocity;
    /// <summary>Set when the last step pushed this body out of a static collider.</summary>
    public bool Blocked { get; internal set; }

    /// <summary>The registered colliders riding on this body, in registration order.</summary>
    internal BodyColliders _riders = new();

    protected internal override Component CloneShallow()
    {
        var copy = (Body)base.CloneShallow();
        // filled as the copy's own colliders register
        copy._riders = new BodyColliders();
        return copy;
    }
}

/// <summary>Where the physics world has filed a collider.</summary>
sealed class ColliderFiling
{
    public PhysicsWorld? World;
    /// <summary>Registration number: sorting by it gives the order of the collider list.</summary>
    public long Order;
    public bool Queued, Filed, Big;
    public Body? Body;
    /// <summary>The grid it stands in, when it rides on no body.</summary>
    public ColliderGrid? Grid;
    public int X0, Z0, X1, Z1;
    public int Stamp;
}

sealed class BodyColliders
{
    public readonly List<Collider> List = new();
}

public readonly struct Collision
{
    public Collider Other { get; }
    /// <summary>Speed into the obstacle at the moment of contact, m/s.</summary>
    public float ImpactSpeed { get; }
    public Collision(Collider other, float impactSpeed) { Other = other; ImpactSpeed = impactSpeed; }
}

readonly struct Obb
{
    public readonly Vector3 Center, AxisX, AxisY, AxisZ, Half;
    public readonly bool IsSphere;
    public Obb(Vector3 c, Quaternion r, Vector3 half, bool sphere)
    {
        Center = c; Half = half; IsSphere = sphere;
        AxisX = Vector3.Transform(Vector3.UnitX, r);
        AxisY = Vector3.Transform(Vector3.UnitY, r);
        AxisZ = Vector3.Transform(Vector3.UnitZ, r);
    }
    Obb(in Obb o, Vector3 half)
    {
        Center = o.Center; AxisX = o.AxisX; AxisY = o.AxisY; AxisZ = o.AxisZ; IsSphere = o.IsSphere;
        Half = half;
    }

    /// <summary>The same box grown by a margin on every side.</summary>
    public Obb Inflated(float by) => new(this, Half + new Vector3(by));

    public float BoundingRadius => IsSphere ? Half.X : Half.Length();

    /// <summary>Half extents of the box's footprint along world x and z.</summary>
    public Vector2 FootprintHalf =>
        IsSphere ? new Vector2(Half.X, Half.X)
        : new Vector2(MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
                      MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);
    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public float H(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        var q = Center;
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(i);
            float dist = Math.Clamp(Vector3.Dot(d, a), -H(i), H(i));
            q += a * dist;
        }
        return q;
    }

    public static bool Overlap(in Obb a, in Obb b)
    {
        var d = b.Center - a.Center;
        float rr = a.BoundingRadius + b.BoundingRadius;
        if (d.LengthSquared() > rr * rr) return false;
        if (a.IsSphere && b.IsSphere) return true;
        if (a.IsSphere) return Vector3.DistanceSquared(b.ClosestPoint(a.Center), a.Center) <= a.Half.X * a.Half.X;
        if (b.IsSphere) return Vector3.DistanceSquared(a.ClosestPoint(b.Center), b.Center) <= b.Half.X * b.Half.X;
        // separating axis test over the 15 axes of two boxes
        for (int i = 0; i < 3; i++) if (Separated(a, b, a.Axis(i), d)) return false;
        for (int i = 0; i < 3; i++) if (Separated(a, b, b.Axis(i), d)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var ax = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (ax.LengthSquared() < 1e-8f) continue;
                if (Separated(a, b, Vector3.Normalize(ax), d)) return false;
            }
        return true;
    }

    static float Project(in Obb o, Vector3 axis) =>
        o.Half.X * MathF.Abs(Vector3.Dot(o.AxisX, axis)) + o.Half.Y * MathF.Abs(Vector3.Dot(o.AxisY, axis)) + o.Half.Z * MathF.Abs(Vector3.Dot(o.AxisZ, axis));

    static bool Separated(in Obb a, in Obb b, Vector3 axis, Vector3 d) =>
        MathF.Abs(Vector3.Dot(d, axis)) > Project(a, axis) + Project(b, axis);

    /// <summary>Smallest push in the ground plane that takes box a out of box b, if they overlap (boxes turned about the vertical only).</summary>
    public static bool PushOutXZ(in Obb a, in Obb b, out Vector3 push)
    {
        push = default;
        var d = b.Center - a.Center;
        float rr = a.BoundingRadius + b.BoundingRadius;
        if (d.LengthSquared() > rr * rr) return false;
        if (MathF.Abs(d.Y) > a.Half.Y + b.Half.Y) return false;
        float best = float.MaxValue; Vector3 bestAxis = default;
        Span<Vector3> axes = stackalloc Vector3[4];
        axes[0] = Flat(a.AxisX); axes[1] = Flat(a.AxisZ); axes[2] = Flat(b.AxisX); axes[3] = Flat(b.AxisZ);
        for (int i = 0; i < 4; i++)
        {
            var ax = axes[i];
            if (ax.LengthSquared() < 1e-8f) continue;
            ax = Vector3.Normalize(ax);
            float dist = Vector3.Dot(d, ax);
            float overlap = Project(a, ax) + Project(b, ax) - MathF.Abs(dist);
            if (overlap <= 0) return false;
            if (overlap < best) { best = overlap; bestAxis = dist > 0 ? -ax : ax; }
        }
        push = bestAxis * best;
        return true;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// A uniform grid over the ground plane holding colliders by their footprint; ones too big for it are kept in a
/// list that every query returns. Queries return each collider once, in registration order.
/// </summary>
sealed class ColliderGrid
{
    const float CellSize = 16f;
    /// <summary>Colliders covering more cells than this go to the list of big ones.</summary>
    const int MaxCells = 64;

    readonly Dictionary<long, List<Collider>> _cells = new();
    readonly List<Collider> _big = new();
    int _stamp;
    // the cells that ever held a collider lie within these: a query outside them need look up no cell
    int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Add(Collider c, in Obb box)
    {
        var f = c._filing;
        var h = box.FootprintHalf;
        f.X0 = Cell(box.Center.X - h.X); f.X1 = Cell(box.Center.X + h.X);
        f.Z0 = Cell(box.Center.Z - h.Y); f.Z1 = Cell(box.Center.Z + h.Y);
        long cells = (long)(f.X1 - f.X0 + 1) * (f.Z1 - f.Z0 + 1);
        f.Big = cells > MaxCells || !float.IsFinite(box.Center.X + box.Center.Z + h.X + h.Y);
        if (f.Big) { _big.Add(c); return; }
        _minX = Math.Min(_minX, f.X0); _maxX = Math.Max(_maxX, f.X1);
        _minZ = Math.Min(_minZ, f.Z0); _maxZ = Math.Max(_maxZ, f.Z1);
        for (int x = f.X0; x <= f.X1; x++)
            for (int z = f.Z0; z <= f.Z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) _cells[Key(x, z)] = list = new List<Collider>();
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        var f = c._filing;
        if (f.Big) { _big.Remove(c); return; }
        for (int x = f.X0; x <= f.X1; x++)
            for (int z = f.Z0; z <= f.Z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
    }

    /// <summary>Colliders whose footprint may meet the rectangle, sorted by registration, into a cleared list.</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<Collider> into)
    {
        into.Clear();
        int stamp = ++_stamp;
        for (int i = 0; i < _big.Count; i++) { _big[i]._filing.Stamp = stamp; into.Add(_big[i]); }
        if (!float.IsFinite(minX + minZ + maxX + maxZ)) { SortByOrder(into); return; }
        int x0 = Math.Max(Cell(minX), _minX), x1 = Math.Min(Cell(maxX), _maxX);
        int z0 = Math.Max(Cell(minZ), _minZ), z1 = Math.Min(Cell(maxZ), _maxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c._filing.Stamp == stamp) continue;
                    c._filing.Stamp = stamp;
                    into.Add(c);
                }
            }
        SortByOrder(into);
    }

    /// <summary>Insertion sort: the lists are short and mostly in order already, and it allocates nothing.</summary>
    public static void SortByOrder(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            long o = c._filing.Order;
            int j = i - 1;
            while (j >= 0 && list[j]._filing.Order > o) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    public static void InsertByOrder(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1]._filing.Order > c._filing.Order) i--;
        list.Insert(i, c);
    }
}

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
