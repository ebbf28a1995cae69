using System.Numerics;

namespace Haulage.Engine;

/// <summary>
/// Where one live interface element is drawn, and whether it takes touches. Positions are in canvas units
/// (720 high, y grows downward); <see cref="Rect"/> is the unturned rectangle, <see cref="Transform"/> carries
/// it to the screen with the turns and scales of the element and of its parents.
/// </summary>
public struct UiElementLayout
{
    public SceneObject Object { get; internal set; }
    public UiRect Element { get; internal set; }
    /// <summary>The canvas drawn with this element (the nearest one above it).</summary>
    public Canvas Canvas { get; internal set; }
    /// <summary>The rectangle before any turn or scale; the same as <see cref="UiRect.CanvasRect"/>.</summary>
    public RectF Rect { get; internal set; }
    /// <summary>Maps points of the unturned rectangle to where they are drawn on the canvas.</summary>
    public Matrix3x2 Transform { get; internal set; }
    /// <summary>The element's turn in degrees clockwise on screen: its own angle added to its parents'.</summary>
    public float Angle { get; internal set; }
    /// <summary>The scale of the element and its parents multiplied.</summary>
    public Vector2 Scale { get; internal set; }
    /// <summary>Opacity: the product of the active canvas groups on it and above it.</summary>
    public float Alpha { get; internal set; }
    /// <summary>Drawn at all: neither it nor a parent is faded out to nothing.</summary>
    public bool Visible { get; internal set; }
    /// <summary>The canvas groups above let its buttons be pressed.</summary>
    public bool Interactable { get; internal set; }
    /// <summary>The canvas groups above let it catch touches.</summary>
    public bool BlocksRaycasts { get; internal set; }
    /// <summary>A button, a slider or a picture that is a touch target.</summary>
    public bool CatchesTouches { get; internal set; }
    /// <summary>Position in the draw order: later is on top.</summary>
    public int Order { get; internal set; }
    /// <summary>The parts a renderer draws, when active and enabled.</summary>
    public UiImage? Image { get; internal set; }
    public UiText? Text { get; internal set; }
    public UiSlider? Slider { get; internal set; }
    /// <summary>The element's button, if it is one (a renderer shows it held down).</summary>
    public UiButton? Button { get; internal set; }

    /// <summary>Held down now by a finger or the mouse, and able to be pressed.</summary>
    public readonly bool Pressed => Button is { IsHeld: true, Interactable: true } && Interactable;

    /// <summary>Turned or scaled by itself or a parent.</summary>
    public readonly bool Transformed => !Transform.IsIdentity;

    /// <summary>A point of the unturned rectangle, where it is drawn.</summary>
    public readonly Vector2 ToCanvas(Vector2 local) => Transformed ? Vector2.Transform(local, Transform) : local;

    /// <summary>A canvas point in the unturned rectangle's frame; NaN when the element is scaled to nothing.</summary>
    public readonly Vector2 ToLocal(Vector2 canvasPoint)
    {
        if (!Transformed) return canvasPoint;
        return Matrix3x2.Invert(Transform, out var inv) ? Vector2.Transform(canvasPoint, inv) : new Vector2(float.NaN);
    }

    /// <summary>The point lies on the element as it is drawn.</summary>
    public readonly bool Contains(Vector2 canvasPoint) => Rect.Contains(ToLocal(canvasPoint));

    public readonly Vector2 Center => ToCanvas(new Vector2(Rect.X + Rect.W / 2, Rect.Y + Rect.H / 2));
    public readonly Vector2 TopLeft => ToCanvas(new Vector2(Rect.X, Rect.Y));
    public readonly Vector2 TopRight => ToCanvas(new Vector2(Rect.X + Rect.W, Rect.Y));
    public readonly Vector2 BottomRight => ToCanvas(new Vector2(Rect.X + Rect.W, Rect.Y + Rect.H));
    public readonly Vector2 BottomLeft => ToCanvas(new Vector2(Rect.X, Rect.Y + Rect.H));
}

/// <summary>
/// The interface laid out once: every live element of every active canvas in draw order (canvases by sort
/// order, equal orders in scene order; a parent before its children, later children on top; a canvas inside
/// another is drawn in its own turn). Hit-testing and the renderer both read it. Laid out into reused storage,
/// so a running frame allocates nothing.
/// </summary>
public sealed class UiLayout
{
    readonly GameEngine _engine;
    readonly List<Canvas> _canvases = new();
    // every canvas the lifecycle has enabled, in scene order: the layout looks only at these, not at the world
    readonly List<Canvas> _enabled = new();
    bool _orderStale;
    int[] _path = new int[64];
    readonly List<(int Start, int Length)> _paths = new();
    UiElementLayout[] _items = new UiElementLayout[64];
    int _count;
    RectF _full;
    float _aspect;

    internal UiLayout(GameEngine engine) => _engine = engine;

    /// <summary>Elements laid out, in draw order.</summary>
    public int Count => _count;

    public ref readonly UiElementLayout this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    /// <summary>Active canvases, in the order they are drawn.</summary>
    public int CanvasCount => _canvases.Count;
    public Canvas CanvasAt(int index) => _canvases[index];

    /// <summary>Where an element is drawn; false when it is not on an active canvas (or has no rectangle).</summary>
    public bool TryGet(UiRect element, out UiElementLayout layout)
    {
        int i = element._layoutIndex;
        if (i >= 0 && i < _count && ReferenceEquals(_items[i].Element, element))
        {
            layout = _items[i];
            return true;
        }
        layout = default;
        return false;
    }

    public bool TryGet(SceneObject element, out UiElementLayout layout)
    {
        var r = element.GetComponent<UiRect>();
        if (r != null) return TryGet(r, out layout);
        layout = default;
        return false;
    }

    /// <summary>Top-most element under a canvas point that catches touches, or none.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref readonly var e = ref _items[i];
            if (e.CatchesTouches && e.BlocksRaycasts && e.Contains(canvasPoint)) return e.Object;
        }
        return null;
    }

    /// <summary>Layout passes made so far.</summary>
    public long Passes { get; private set; }

    /// <summary>Lays the interface out as it stands now.</summary>
    internal void Build()
    {
        Passes++;
        int before = _count;
        _count = 0;
        _canvases.Clear();
        if (_orderStale) SortEnabled();
        for (int i = 0; i < _enabled.Count; i++)
            if (Shown(_enabled[i])) _canvases.Add(_enabled[i]);
        // stable: equal sort orders keep scene order
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i;
            while (j > 0 && _canvases[j - 1].SortOrder > c.SortOrder) { _canvases[j] = _canvases[j - 1]; j--; }
            _canvases[j] = c;
        }
        var size = _canvases.Count > 0 ? _canvases[0].Size : Canvas.ReferenceResolution;
        _full = new RectF(0, 0, size.X, size.Y);
        _aspect = size.X / size.Y;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var o = canvas.Object;
            // groups above the canvas count too, as far up as they go
            var flags = GroupFlags.Open;
            for (var p = o.Parent; p != null; p = p.Parent) flags.Apply(p);
            var none = default(UiContainer.Cursor);
            Visit(o, canvas, _full, null, ref none, Matrix3x2.Identity, 0f, Vector2.One, flags, visible: true, root: true);
        }
        // let go of what left the interface
        if (_count < before) Array.Clear(_items, _count, before - _count);
    }

    internal void CanvasEnabled(Canvas c)
    {
        _enabled.Add(c);
        _orderStale = true;
    }

    // taking one out keeps the others in order
    internal void CanvasDisabled(Canvas c) => _enabled.Remove(c);

    /// <summary>An object changed parent: canvases under it may now come elsewhere in scene order.</summary>
    internal void HierarchyMoved() { if (_enabled.Count > 0) _orderStale = true; }

    /// <summary>
    /// Laid out this pass: active and enabled, under objects that are all active, and the first such canvas of
    /// its object (one object is one canvas).
    /// </summary>
    static bool Shown(Canvas c)
    {
        if (!c.IsActiveAndEnabled) return false;
        var o = c.Object;
        for (var p = o._parent; p != null; p = p._parent) if (!p._activeInHierarchy) return false;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (ReferenceEquals(comps[i], c)) return true;
            if (comps[i] is Canvas other && other.IsActiveAndEnabled) return false;
        }
        return true;
    }

    /// <summary>
    /// Puts the enabled canvases in scene order (roots in order, a parent before its children, children in
    /// order), as a walk of the whole hierarchy would meet them. Objects are only ever appended to a parent or
    /// taken out, so the order holds until something changes parent or a canvas is enabled.
    /// </summary>
    void SortEnabled()
    {
        _orderStale = false;
        _paths.Clear();
        int used = 0;
        for (int i = 0; i < _enabled.Count; i++)
        {
            var o = _enabled[i].Object;
            int depth = 0;
            for (var p = o; p != null; p = p._parent) depth++;
            if (used + depth > _path.Length) Array.Resize(ref _path, Math.Max(_path.Length * 2, used + depth));
            int k = used + depth;
            for (var p = o; p != null; p = p._parent)
                _path[--k] = p._parent == null ? IndexOf(_engine.Roots, p) : p._parent._children.IndexOf(p);
            _paths.Add((used, depth));
            used += depth;
        }
        // insertion sort: few canvases, mostly in order already
        for (int i = 1; i < _enabled.Count; i++)
        {
            var c = _enabled[i];
            var key = _paths[i];
            int j = i;
            while (j > 0 && Before(key, _paths[j - 1]))
            {
                _enabled[j] = _enabled[j - 1];
                _paths[j] = _paths[j - 1];
                j--;
            }
            _enabled[j] = c;
            _paths[j] = key;
        }
    }

    bool Before((int Start, int Length) a, (int Start, int Length) b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int x = _path[a.Start + i], y = _path[b.Start + i];
            if (x != y) return x < y;
        }
        // an object comes before what is under it
        return a.Length < b.Length;
    }

    static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], o)) return i;
        return -1;
    }

    /// <summary>
    /// Lays out an element and what is under it. A parent that arranges its children passes its container and
    /// the place the next child goes; an element placed by its own anchors gets none.
    /// </summary>
    void Visit(SceneObject o, Canvas canvas, in RectF parentRect, UiContainer? arranger, ref UiContainer.Cursor next,
        in Matrix3x2 parentXf, float parentAngle, Vector2 parentScale, GroupFlags flags, bool visible, bool root)
    {
        UiRect? rect = null; UiImage? image = null; UiText? text = null; UiSlider? slider = null; UiButton? button = null;
        UiContainer? container = null; UiNarrow? narrow = null;
        bool catches = false, sawImage = false;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas when !root: return; // a canvas inside another is laid out in its own turn
                case CanvasGroup g: flags.Apply(g); break;
                case UiRect r: rect ??= r; break;
                case UiImage im:
                    // the first picture decides whether the element is a touch target
                    if (!sawImage) { sawImage = true; catches |= im.RaycastTarget && im.IsActiveAndEnabled; }
                    if (im.IsActiveAndEnabled) image = im;
                    break;
                case UiText t when t.IsActiveAndEnabled: text = t; break;
                case UiSlider sl:
                    catches = true;
                    if (sl.IsActiveAndEnabled) slider = sl;
                    break;
                case UiButton bt:
                    catches = true;
                    button ??= bt;
                    break;
                case UiContainer c when c.Enabled: container ??= c; break;
                case UiNarrow n when n.AppliesAt(_aspect): narrow ??= n; break;
            }
        }
        visible &= flags.Alpha > 0.002f;

        var xf = parentXf;
        float angle = parentAngle;
        var scale = parentScale;
        var childRect = _full;
        var ownNext = default(UiContainer.Cursor);
        if (rect != null)
        {
            // a canvas's own rectangle follows its own rules (full screen at the top)
            if (container != null) ownNext = container.Measured(narrow, _aspect);
            RectF r;
            if (root) r = rect.CanvasRect;
            else
            {
                var size = container != null ? container.SizeFor(ownNext, rect) : rect.SizeDelta;
                r = arranger != null ? arranger.Next(ref next, size) : rect.Place(parentRect, narrow, size);
            }
            container?.Enter(ref ownNext, r);
            // a screen canvas is not scaled by its object; everything under it is
            var own = root ? Vector2.One : new Vector2(o.LocalScale.X, o.LocalScale.Y);
            if (rect.Angle != 0 || own != Vector2.One)
            {
                var pivot = new Vector2(r.X + rect.Pivot.X * r.W, r.Y + rect.Pivot.Y * r.H);
                var local = Matrix3x2.CreateRotation(float.DegreesToRadians(rect.Angle), pivot);
                if (own != Vector2.One) local = Matrix3x2.CreateScale(own, pivot) * local;
                xf = local * xf;
                angle += rect.Angle;
                scale *= own;
            }
            Add(new UiElementLayout
            {
                Object = o, Element = rect, Canvas = canvas, Rect = r, Transform = xf, Angle = angle, Scale = scale,
                Alpha = flags.Alpha, Visible = visible, Interactable = flags.Interactable, BlocksRaycasts = flags.Blocks,
                CatchesTouches = catches, Image = image, Text = text, Slider = slider, Button = button,
            });
            childRect = r;
        }

        var children = o._children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch._activeInHierarchy)
                Visit(ch, canvas, childRect, rect != null ? container : null, ref ownNext, xf, angle, scale, flags, visible, root: false);
        }
    }

    void Add(in UiElementLayout e)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = e;
        _items[_count].Order = _count;
        e.Element._layoutIndex = _count;
        _count++;
    }
}

/// <summary>What the canvas groups on an object and above it allow, folded one object at a time.</summary>
struct GroupFlags
{
    public float Alpha;
    public bool Interactable;
    public bool Blocks;

    public static GroupFlags Open => new() { Alpha = 1f, Interactable = true, Blocks = true };

    public void Apply(CanvasGroup g)
    {
        if (!g.IsActiveAndEnabled) return;
        Alpha *= g.Alpha;
        // a group that lets touches through leaves nothing under it to press
        if (!g.BlocksRaycasts) { Blocks = false; Interactable = false; }
        else if (!g.Interactable) Interactable = false;
    }

    public void Apply(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is CanvasGroup g) Apply(g);
    }

    /// <summary>The groups on an object and every object above it.</summary>
    public static GroupFlags Of(SceneObject o)
    {
        var f = Open;
        for (var p = o; p != null; p = p.Parent) f.Apply(p);
        return f;
    }
}
