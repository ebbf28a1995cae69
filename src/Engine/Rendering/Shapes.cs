using System.Numerics;

namespace Haulage.Engine;

public enum ShapeKind { Box, Cylinder, Sphere, Capsule, Plane }

/// <summary>What a shape is made of: the renderer draws its surface detail (windows, grain, joints) from it.</summary>
public enum ShapeMaterial { Plain, Facade, Asphalt, Marking, Pavement, Concrete, Corrugated, Water, Grass, Crossing }

/// <summary>Something the renderer draws: a coloured primitive of a local size, lit from the sun unless emissive.</summary>
public sealed class Shape : Component
{
    public ShapeKind Kind = ShapeKind.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    Vector4 _color = new(0.8f, 0.8f, 0.8f, 1f);
    bool _static;
    internal int _liveSlot = -1;

    public Vector4 Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            // merged static geometry is baked with its colours
            if (_static && _liveSlot >= 0) Engine.LiveShapes.StaticChanged();
        }
    }

    /// <summary>Glows regardless of lighting (lamps, markers).</summary>
    public bool Emissive;

    public ShapeMaterial Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            if (_static && _liveSlot >= 0) Engine.LiveShapes.StaticChanged();
        }
    }
    ShapeMaterial _material;

    /// <summary>Never moves: the renderer may merge it with the rest of the static world.</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (_liveSlot >= 0) Engine.LiveShapes.StaticChanged();
        }
    }

    /// <summary>Left out beyond this distance from the camera (0: always drawn).</summary>
    public float CullDistance;

    protected internal override void OnEnable() => Engine.LiveShapes.Add(this);
    protected internal override void OnDisable() => Engine.LiveShapes.Remove(this);

    protected internal override Component CloneShallow()
    {
        var copy = (Shape)base.CloneShallow();
        copy._liveSlot = -1;
        return copy;
    }
}

/// <summary>
/// Marks a model that stands on the ground without a physics body (a truck on the garage's turntable): its shapes
/// cast one soft shadow under it, as every body's do.
/// </summary>
public sealed class GroundShadow : Component
{
}

/// <summary>
/// The shapes that are drawn: enabled and in the active hierarchy, in the order they went live.
/// <see cref="StaticVersion"/> moves whenever the static set changes (a static shape comes or goes, a shape
/// becomes static or stops being, a static shape is recoloured), so a renderer re-merges only then.
/// </summary>
public sealed class ShapeRegistry
{
    readonly List<Shape> _slots = new();
    int _holes;

    public int StaticVersion { get; private set; }
    public int Count => _slots.Count - _holes;

    /// <summary>The live shapes; good until a shape next comes or goes.</summary>
    public ReadOnlySpan<Shape> Live
    {
        get
        {
            if (_holes > 0) Compact();
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_slots);
        }
    }

    internal void Add(Shape s)
    {
        if (s._liveSlot >= 0) return;
        // shapes that blink on and off would otherwise grow the list without end
        if (_holes > 32 && _holes * 2 > _slots.Count) Compact();
        s._liveSlot = _slots.Count;
        _slots.Add(s);
        if (s.Static) StaticVersion++;
    }

    internal void Remove(Shape s)
    {
        int i = s._liveSlot;
        if (i < 0 || i >= _slots.Count || !ReferenceEquals(_slots[i], s)) return;
        // a hole keeps the others in order; filled in by the next compaction
        _slots[i] = null!;
        _holes++;
        s._liveSlot = -1;
        if (s.Static) StaticVersion++;
    }

    internal void StaticChanged() => StaticVersion++;

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s == null) continue;
            s._liveSlot = w;
            _slots[w++] = s;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _holes = 0;
    }
}

/// <summary>A camera. The active one with the highest depth draws the world.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public int Depth;
    public Vector4 ClearColor = new(0.53f, 0.75f, 0.93f, 1f);
    /// <summary>Drawn into a corner rectangle of the screen (normalised x, y, w, h) instead of the full screen.</summary>
    public RectF? Viewport;
    /// <summary>Looks straight down with this half-height of view instead of a perspective.</summary>
    public float OrthographicSize;

    /// <summary>The camera that draws the full screen: active, enabled, no viewport, highest depth.</summary>
    public static Camera? Main(GameEngine engine)
    {
        Camera? best = null;
        foreach (var c in engine.ActiveCameras)
            if (c.Viewport == null && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    protected internal override void OnEnable() => Engine.ActiveCameras.Add(this);
    protected internal override void OnDisable() => Engine.ActiveCameras.Remove(this);
}
