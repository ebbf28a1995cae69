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
