using System.Numerics;

namespace Haulage.Engine;

public enum ColliderShape { Box, Sphere }

/// <summary>A box or sphere volume. A trigger reports bodies entering, staying and leaving; a solid one stops bodies.</summary>
public sealed class Collider : Component
{
    public ColliderShape Shape = ColliderShape.Box;
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public float Radius = 0.5f;
    public bool IsTrigger;

    Body? _body;
    bool _bodyResolved;

    /// <summary>The body this collider moves with (on its object or an ancestor), or none for static colliders.</summary>
    public Body? AttachedBody
    {
        get
        {
            if (!_bodyResolved) { _body = Object.GetComponentInParent<Body>(); _bodyResolved = true; }
            return _body;
        }
    }

    internal void ForgetBody() => _bodyResolved = false;

    /// <summary>Its object or an ancestor moved, turned or scaled.</summary>
    internal void TransformChanged() { }

    internal Obb WorldBox()
    {
        var m = Object.WorldMatrix;
        var c = Vector3.Transform(Center, m);
        var rot = Object.Rotation;
        var s = Object.LossyScale;
        if (Shape == ColliderShape.Sphere)
        {
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Obb(c, rot, new Vector3(r), true);
        }
        return new Obb(c, rot, Vector3.Abs(Size * s) * 0.5f, false);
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

/// <summary>Fixed-step physics-lite: body motion against static colliders, and trigger enter / stay / exit.</summary>
public sealed class PhysicsWorld
{
    readonly GameEngine _engine;
    readonly List<Collider> _colliders = new();
    readonly List<Body> _bodies = new();
    HashSet<(Collider, Body)> _previous = new();
    HashSet<(Collider, Body)> _current = new();
    readonly List<(Collider, Body)> _exits = new();

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Body> Bodies => _bodies;

    internal void Register(Component c)
    {
        if (c is Collider col) { col.ForgetBody(); _colliders.Add(col); }
        else if (c is Body b) { _bodies.Add(b); foreach (var x in b.Object.GetComponentsInChildren<Collider>(true)) x.ForgetBody(); }
    }

    internal void Unregister(Component c)
    {
        if (c is Collider col) _colliders.Remove(col);
        else if (c is Body b) _bodies.Remove(b);
    }

    readonly List<(Body Body, Collider Collider, Obb Box)> _bodyBoxes = new();
    readonly List<(Collider Collider, Obb Box)> _statics = new();
    readonly List<(Body Body, Collision Hit)> _hits = new();
    /// <summary>A body resting this close to a wall still touches it, so pressing on stays one contact.</summary>
    const float ContactSkin = 0.02f;
    HashSet<(Collider, Collider)> _contactsNow = new();
    HashSet<(Collider, Collider)> _contactsBefore = new();

    internal void Step(float dt)
    {
        _statics.Clear();
        for (int j = 0; j < _colliders.Count; j++)
        {
            var wall = _colliders[j];
            if (!wall.IsTrigger && wall.AttachedBody == null) _statics.Add((wall, wall.WorldBox()));
        }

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

        _bodyBoxes.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var b = c.AttachedBody;
            if (b != null && b.IsActiveAndEnabled) _bodyBoxes.Add((b, c, c.WorldBox()));
        }

        // triggers
        _current.Clear();
        for (int t = 0; t < _colliders.Count; t++)
        {
            var trig = _colliders[t];
            if (!trig.IsTrigger) continue;
            var tb = trig.WorldBox();
            var owner = trig.AttachedBody;
            for (int b = 0; b < _bodyBoxes.Count; b++)
            {
                var (body, _, box) = _bodyBoxes[b];
                if (body == owner) continue;
                if (Obb.Overlap(box, tb)) _current.Add((trig, body));
            }
        }
        foreach (var pair in _current) Deliver(pair, _previous.Contains(pair) ? 1 : 0);
        _exits.Clear();
        foreach (var pair in _previous) if (!_current.Contains(pair)) _exits.Add(pair);
        foreach (var pair in _exits) Deliver(pair, 2);
        (_previous, _current) = (_current, _previous);
    }

    void ResolveStatic(Body body)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var mine = _colliders[i];
            if (mine.IsTrigger || mine.AttachedBody != body) continue;
            for (int j = 0; j < _statics.Count; j++)
            {
                var (wall, b) = _statics[j];
                var a = mine.WorldBox();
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
                var n = Vector3.Normalize(push);
                float into = -Vector3.Dot(body.Velocity, n);
                if (into > 0) body.Velocity += n * into;
                body.Blocked = true;
                _contactsNow.Add((mine, wall));
                if (!_contactsBefore.Contains((mine, wall))) _hits.Add((body, new Collision(wall, MathF.Max(0, into))));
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
        for (int i = 0; i < _colliders.Count; i++) if (_colliders[i].AttachedBody == body) return _colliders[i];
        return null;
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
        foreach (var c in _colliders)
            if (!c.IsTrigger && c.AttachedBody == null && c.Contains(p)) return true;
        return false;
    }
}
