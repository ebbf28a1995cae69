using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Haulage.Engine;

/// <summary>An object of a scene: name, tag, activation, a place in the hierarchy, a transform and components.</summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    // its colliders, in the order of its components: told of every move without a walk over all of them
    Collider[] _colliders = Array.Empty<Collider>();
    internal SceneObject? _parent;
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _live;
    internal bool _destroyed;
    /// <summary>How many of its components handle trigger events: without any, its trigger contacts reach no one.</summary>
    internal int _triggerHandlers;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    /// <summary>Root objects that survive scene loads.</summary>
    public bool DontDestroyOnLoad { get; set; }
    /// <summary>Build position of the scene that made it; -1 for survivors made outside a scene.</summary>
    public int SceneIndex { get; internal set; } = -1;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => _destroyed;

    // ---- transform -------------------------------------------------------------------------

    // The world transform is kept until the object or an ancestor changes: a dirty object's descendants are
    // always dirty too, so marking stops at the first one already marked and reads of still objects do no math.
    bool _worldDirty = true;
    // every descendant is dirty: set when marking has been down the children, dropped when a child works its
    // world out, so an object moved again before anything below it was read marks none of them again
    bool _belowDirty;
    // the world axes are worked out from the world rotation when first asked for
    bool _forwardKept, _rightKept, _upKept;
    // the scale and rotation part of the local matrix, kept while neither changes (a moving car only moves)
    bool _scaleRotationKept, _matricesKept;
    // the inverse of the world matrix, worked out when a child is placed in world space, kept as long as the world is
    bool _inverseKept;
    Vector3 _worldPosition, _lossyScale, _forward, _right, _up;
    Quaternion _worldRotation;
    // counts the markings: the first change after a read of the world always marks
    int _version;
    // the world rotation and scale still follow from the local ones and the parent's world ones they were worked out
    // from (kept, bit for bit): an object that only moves keeps them, and its axes, without working them out again
    bool _turnKept;
    Quaternion _underRotation;
    Vector3 _underScale;
    // declared last, so the runtime lays them out after the fields a move reads and writes: those then share a few
    // cache lines at the object's start
    Matrix4x4 _scaleRotation;
    Matrix4x4 _local, _world, _worldInverse;

    /// <summary>
    /// Changes whenever the world transform changes (the object's own or an ancestor's) after it was last read: taken
    /// right after reading the world (<see cref="Position"/>, <see cref="Rotation"/>, a matrix), the same value later
    /// says the transform is still as it was read, without reading it.
    /// </summary>
    public int TransformVersion => _version;

    // bumped with each child's version and when a child comes or goes
    internal int _childrenVersion;

    /// <summary>
    /// Changes whenever the <see cref="TransformVersion"/> of one of its children changes, and when a child comes or
    /// goes: the same value later says no child's transform has changed since, without looking at any of them.
    /// </summary>
    public int ChildrenTransformVersion => _childrenVersion;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; TransformChanged(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation != q) { _localRotation = q; _scaleRotationKept = _turnKept = false; TransformChanged(); }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; _scaleRotationKept = _turnKept = false; TransformChanged(); } }
    }

    public Matrix4x4 LocalMatrix { get { KeptMatrices(); return _local; } }

    public Matrix4x4 WorldMatrix { get { KeptMatrices(); return _world; } }

    Matrix4x4 WorldInverse
    {
        get
        {
            KeptMatrices();
            if (!_inverseKept)
            {
                Matrix4x4.Invert(_world, out _worldInverse);
                _inverseKept = !_destroyed;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, _parent.WorldInverse);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Scale in world space, ignoring rotation shear (enough for volumes and shapes).</summary>
    public Vector3 LossyScale { get { UpdateWorld(); return _lossyScale; } }

    public Vector3 Forward
    {
        get
        {
            UpdateWorld();
            if (!_forwardKept) { _forward = Vector3.Transform(Vector3.UnitZ, _worldRotation); _forwardKept = !_destroyed; }
            return _forward;
        }
    }

    public Vector3 Right
    {
        get
        {
            UpdateWorld();
            if (!_rightKept) { _right = Vector3.Transform(Vector3.UnitX, _worldRotation); _rightKept = !_destroyed; }
            return _right;
        }
    }

    public Vector3 Up
    {
        get
        {
            UpdateWorld();
            if (!_upKept) { _up = Vector3.Transform(Vector3.UnitY, _worldRotation); _upKept = !_destroyed; }
            return _up;
        }
    }

    void TransformChanged()
    {
        if (!_worldDirty) MarkDirty();
    }

    // the child is looked at before the call: a moving object's shapes are mostly still marked from the last move
    void MarkDirty()
    {
        _worldDirty = true;
        _version++;
        if (_parent != null) _parent._childrenVersion++;
        foreach (var c in _colliders) c.TransformChanged();
        if (_belowDirty) return;
        foreach (var child in CollectionsMarshal.AsSpan(_children))
            if (!child._worldDirty) child.MarkDirty();
        _belowDirty = true;
    }

    // a read of a kept transform is a test of two flags, inlined into every getter
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void UpdateWorld()
    {
        // a destroyed object has left its parent's children, so no change reaches it: it works it out each time
        if (_worldDirty || _destroyed) WorkOutWorld();
    }

    void WorkOutWorld()
    {
        var p = _parent;
        bool turned;
        if (p == null)
        {
            _worldPosition = _localPosition;
            turned = !_turnKept;
            if (turned)
            {
                _worldRotation = _localRotation;
                _lossyScale = _localScale;
            }
        }
        else
        {
            p.KeptMatrices();
            p._belowDirty = false;
            _worldPosition = Vector3.Transform(_localPosition, p._world);
            turned = !_turnKept || !SameBits(p._worldRotation, _underRotation) || !SameBits(p._lossyScale, _underScale);
            if (turned)
            {
                _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
                _lossyScale = _localScale * p._lossyScale;
                (_underRotation, _underScale) = (p._worldRotation, p._lossyScale);
            }
        }
        if (turned) _forwardKept = _rightKept = _upKept = false;
        _turnKept = !_destroyed;
        _matricesKept = false;
        _inverseKept = false;
        _worldDirty = false;
    }

    static bool SameBits(Quaternion a, Quaternion b) =>
        Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // the local and world matrices of the present transform, worked out when first asked for: a moving car's place
    // is read every step, its matrices only by what draws it or tests boxes against it
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void KeptMatrices()
    {
        UpdateWorld();
        if (!_matricesKept) WorkOutMatrices();
    }

    void WorkOutMatrices()
    {
        if (!_scaleRotationKept)
        {
            _scaleRotation = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
            _scaleRotationKept = true;
        }
        _local = _scaleRotation * Matrix4x4.CreateTranslation(_localPosition);
        var p = _parent;
        // the parent's matrices were made before this object's world was worked out, and kept since: a change of
        // the parent marks this object again
        if (p == null) _world = _local;
        else
        {
            p.KeptMatrices();
            _world = _local * p._world;
        }
        _matricesKept = !_destroyed;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turn about a world axis through a world point (degrees).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Turns.About(Vector3.Normalize(axis), degrees);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turn about an axis of the object's own frame (degrees).</summary>
    public void RotateLocal(Vector3 axis, float degrees)
    {
        var q = Turns.About(Vector3.Normalize(axis), degrees);
        LocalRotation = _localRotation * q;
    }

    // ---- hierarchy -------------------------------------------------------------------------

    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        // a destroyed object has left the hierarchy for good; it must not come back as a root
        if (parent == _parent || _destroyed) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var worldPos = Position; var worldRot = Rotation;
        if (_parent != null) { _parent._children.Remove(this); _parent._childrenVersion++; }
        else Engine.RemoveRoot(this);
        _parent = parent;
        if (parent == null) Engine.AddRoot(this); else { parent._children.Add(this); parent._childrenVersion++; }
        Engine.Ui.HierarchyMoved();
        _turnKept = false;
        TransformChanged();
        if (keepWorld) { Position = worldPos; Rotation = worldRot; }
        ForgetBodies(this);
        Engine.Lifecycle.RefreshActivation(this);
    }

    // colliders remember the body they ride on; a new parent may bring a different one
    static void ForgetBodies(SceneObject o)
    {
        for (int i = 0; i < o._components.Count; i++) if (o._components[i] is Collider c) c.ForgetBody();
        for (int i = 0; i < o._children.Count; i++) ForgetBodies(o._children[i]);
    }

    /// <summary>Direct child by name, or a path "a/b/c" of names.</summary>
    public SceneObject? Find(string path)
    {
        // walks the path without splitting it: animation tracks look paths up every frame
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            for (int i = 0; i < current._children.Count; i++)
                if (part.SequenceEqual(current._children[i].Name)) { next = current._children[i]; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Any descendant by name, depth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<SceneObject> Descendants(bool includeSelf = false)
    {
        if (includeSelf) yield return this;
        foreach (var c in _children)
            foreach (var d in c.Descendants(true)) yield return d;
    }

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var p = this; p != null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    // ---- activation ------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Engine.Lifecycle.RefreshActivation(this);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.Object != null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        if (component is Collider collider) _colliders = [.. _colliders, collider];
        if (Engine.Lifecycle.HandlesTriggers(component.GetType()))
        {
            _triggerHandlers++;
            Engine.Physics.TriggerHandlersChanged();
        }
        if (_live && _activeInHierarchy) Engine.Lifecycle.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var c in _children)
        {
            if (!includeInactive && !c._activeInHierarchy) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p._parent)
        {
            var c = p.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _live) return;
        foreach (var c in _components) if (c is T t) list.Add(t);
        foreach (var ch in _children) ch.CollectComponents(list, includeInactive);
    }

    /// <summary>Destroyed at the end of the frame.</summary>
    public void Destroy() => Engine.Lifecycle.Destroy(this);

    public override string ToString() => Name;
}
