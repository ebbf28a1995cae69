using System.Numerics;

namespace Haulage.Engine;

/// <summary>A list of listeners that can be added and removed, like a button's click event.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray()) a();
    }

    /// <summary>A separate list with the same listeners, each passed through remap (template copies).</summary>
    internal UiEvent Copy(Func<Delegate, Delegate> remap)
    {
        var e = new UiEvent();
        foreach (var a in _listeners) e._listeners.Add((Action)remap(a));
        return e;
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray()) a(value);
    }

    internal UiEvent<T> Copy(Func<Delegate, Delegate> remap)
    {
        var e = new UiEvent<T>();
        foreach (var a in _listeners) e._listeners.Add((Action<T>)remap(a));
        return e;
    }
}

/// <summary>Root of a 2D interface, laid out on a 1280×720 reference (y grows downward).</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);
    public int SortOrder;
    /// <summary>Camera the canvas is rendered with, and the plane distance (kept as data for the screens that set them).</summary>
    public SceneObject? RenderCamera;
    public float PlaneDistance = 100;

    /// <summary>Logical size: 720 high, as wide as the screen's aspect asks.</summary>
    public Vector2 Size
    {
        get
        {
            var d = Engine.Device;
            float w = d.ScreenHeight > 0 ? 720f * d.ScreenWidth / d.ScreenHeight : 1280f;
            return new Vector2(w, 720f);
        }
    }
}

/// <summary>Rectangle of a UI element relative to its parent's: anchors (0–1), pivot, position and size in canvas units.</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>
    /// Turn in degrees, clockwise on screen, about the pivot (the steering wheel, map lines, arrows). It adds to the
    /// turns of the parents: a child turns with its parent and then by its own angle about its own pivot.
    /// </summary>
    public float Angle;

    /// <summary>The canvas this element lives on.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>Slot in the last layout pass (checked against it, so a stale or copied value is harmless).</summary>
    internal int _layoutIndex = -1;

    /// <summary>
    /// The element's rectangle in canvas units before any turn: x, y (top-left), width, height.
    /// The same rectangle the layout pass gives (<see cref="UiLayout"/>), worked out from the live hierarchy; an
    /// element a container arranges gets the place it has there, or would have when shown.
    /// </summary>
    public RectF CanvasRect
    {
        get
        {
            var p = Object.Parent;
            var pr = p?.GetComponent<UiRect>();
            var canvas = p?.GetComponentInParent<Canvas>() ?? Object.GetComponent<Canvas>();
            var size = canvas?.Size ?? Canvas.ReferenceResolution;
            float aspect = size.X / size.Y;
            if (pr == null)
            {
                if (Object.GetComponent<Canvas>() != null) return new RectF(0, 0, size.X, size.Y);
                return Resolve(new RectF(0, 0, size.X, size.Y), aspect);
            }
            var parent = pr.CanvasRect;
            return UiContainer.On(p!) is { } container ? container.CellOf(parent, this, aspect) : Resolve(parent, aspect);
        }
    }

    /// <summary>This element's rectangle inside a parent rectangle that does not arrange it, on a canvas of this aspect.</summary>
    internal RectF Resolve(in RectF parent, float aspect) =>
        Place(parent, UiNarrow.On(Object, aspect), UiContainer.SizeOf(this, aspect));

    /// <summary>This element's rectangle inside a parent rectangle: anchors, pivot, position and size, or a narrow rule's.</summary>
    internal RectF Place(in RectF parent, UiNarrow? narrow, Vector2 size)
    {
        var anchorMin = AnchorMin;
        var anchorMax = AnchorMax;
        var position = AnchoredPosition;
        if (narrow != null)
        {
            if (narrow.Anchor is { } a) anchorMin = anchorMax = a;
            if (narrow.Position is { } at) position = at;
        }
        var amin = new Vector2(parent.X + anchorMin.X * parent.W, parent.Y + anchorMin.Y * parent.H);
        var amax = new Vector2(parent.X + anchorMax.X * parent.W, parent.Y + anchorMax.Y * parent.H);
        var sz = amax - amin + size;
        var pivotPos = Vector2.Lerp(amin, amax, Pivot) + position;
        var min = pivotPos - Pivot * sz;
        return new RectF(min.X, min.Y, sz.X, sz.Y);
    }

    /// <summary>Centre of <see cref="CanvasRect"/>; where the element is drawn unless a parent turns it about another point.</summary>
    public Vector2 CanvasCenter { get { var r = CanvasRect; return new Vector2(r.X + r.W / 2, r.Y + r.H / 2); } }

    /// <summary>Moves this element so that its centre sits on another's centre.</summary>
    public void PlaceAt(UiRect other) => AnchoredPosition += other.CanvasCenter - CanvasCenter;

    public static UiRect Of(SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : Component
{
    string _text = "";
    public string Text { get => _text; set { if (!ReferenceEquals(_text, value) && _text != value) { _text = value ?? ""; Version++; } } }
    public int FontSize = 28;
    public Vector4 Color = new(1, 1, 1, 1);
    public TextAlign Align = TextAlign.Center;
    /// <summary>Bumped whenever the text changes, so a renderer can cache encoded text.</summary>
    public int Version { get; private set; }
}

/// <summary>A picture: a named sprite (a colour when unnamed), tint and horizontal fill amount.</summary>
public sealed class UiImage : Component
{
    public string Sprite = "";
    public Vector4 Color = new(1, 1, 1, 1);
    float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool RaycastTarget = true;
    /// <summary>Drawn as a filled circle rather than a rectangle.</summary>
    public bool Round;
}

public sealed class UiButton : Component
{
    public bool Interactable = true;
    public readonly UiEvent onClick = new();
    public readonly UiEvent onDown = new();
    public readonly UiEvent onUp = new();
    public bool IsHeld { get; internal set; }

    /// <summary>What a tap does: the click listeners, when the button can be pressed.</summary>
    public void Click()
    {
        if (!Interactable || !Enabled || !Object.ActiveInHierarchy || !UiSystem.GroupsInteractable(Object)) return;
        onClick.Invoke();
    }
}

public sealed class UiSlider : Component
{
    float _value;
    public readonly UiEvent<float> onValueChanged = new();
    public float Value
    {
        get => _value;
        set { var v = Math.Clamp(value, 0f, 1f); if (v == _value) return; _value = v; onValueChanged.Invoke(v); }
    }
    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, 0f, 1f);
}

public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

public sealed record Toast(string Text, Vector2 Position, double Until);

/// <summary>Touch dispatch to buttons and sliders, the layout both they and the renderer read, and the toasts on screen.</summary>
public sealed class UiSystem
{
    readonly GameEngine _engine;
    readonly UiLayout _layout;
    // the pass made at the end of a frame holds for its drawing and for the next frame's touches, until a
    // listener may have changed the interface or code outside the frame loop says it did
    bool _layoutCurrent;
    readonly Dictionary<int, SceneObject> _pressTargets = new();
    readonly List<int> _ended = new();
    public List<Toast> Toasts { get; } = new();

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        _layout = new UiLayout(engine);
    }

    /// <summary>
    /// Where every live element is drawn. Between the end of a frame and the next frame's touch dispatch this is
    /// the pass made at the end of the frame: the host draws it, and touches land on what was drawn. Read while
    /// the frame's own work runs (or after <see cref="LayoutChanged"/>), it is laid out again, as things stand now.
    /// </summary>
    public UiLayout Layout
    {
        get
        {
            if (!_layoutCurrent) _layout.Build();
            return _layout;
        }
    }

    /// <summary>The layout pass at the end of a frame: once a frame, for the drawing and the next frame's touches.</summary>
    internal void UpdateLayout()
    {
        _layout.Build();
        _layoutCurrent = true;
    }

    internal void CanvasEnabled(Canvas c) => _layout.CanvasEnabled(c);
    internal void CanvasDisabled(Canvas c) => _layout.CanvasDisabled(c);
    internal void HierarchyMoved() => _layout.HierarchyMoved();

    /// <summary>Code outside the frame loop (a test between frames) changed the interface: lay it out again when read.</summary>
    public void LayoutChanged() => _layoutCurrent = false;

    /// <summary>Shows a short text at a canvas position for 3 s of real time.</summary>
    public void ShowToast(string text, Vector2 position) =>
        Toasts.Add(new Toast(text, position, _engine.Clock.RealTime + 3.0));

    /// <summary>The element a touch landed on when it began, while it lasts.</summary>
    public SceneObject? PressTarget(int touchId) => _pressTargets.TryGetValue(touchId, out var o) ? o : null;

    /// <summary>Canvas units of a screen point.</summary>
    public Vector2 ToCanvas(Vector2 screen)
    {
        var d = _engine.Device;
        float s = d.ScreenHeight > 0 ? 720f / d.ScreenHeight : 1f;
        return screen * s;
    }

    /// <summary>The canvas groups on an object and above it let its buttons be pressed.</summary>
    internal static bool GroupsInteractable(SceneObject o) => GroupFlags.Of(o).Interactable;

    /// <summary>Top-most element under a canvas point that catches touches, or none: the last drawn wins.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint) => Layout.HitTest(canvasPoint);

    static UiButton? ButtonOf(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var b = p.GetComponent<UiButton>();
            if (b != null) return b;
            if (p.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var touches = _engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var cp = ToCanvas(t.Position);
            if (t.Phase == TouchPhase.Began)
            {
                var hit = HitTest(cp);
                if (hit == null) continue;
                _pressTargets[t.Id] = hit;
                var b = ButtonOf(hit);
                if (b != null && b.Interactable && Interactable(b.Object))
                {
                    b.IsHeld = true;
                    _layoutCurrent = false;
                    b.onDown.Invoke();
                }
                var s = hit.GetComponent<UiSlider>();
                if (s != null) DragSlider(s, cp);
            }
            else if (_pressTargets.TryGetValue(t.Id, out var target))
            {
                var s = target.GetComponent<UiSlider>();
                if (s != null && t.Phase == TouchPhase.Moved) DragSlider(s, cp);
                if (t.Phase == TouchPhase.Ended)
                {
                    var b = ButtonOf(target);
                    if (b != null && b.IsHeld)
                    {
                        b.IsHeld = false;
                        _layoutCurrent = false;
                        b.onUp.Invoke();
                        // lifted on the button as it is drawn now
                        if (Layout.TryGet(b.Object, out var at) && at.Contains(cp) && b.Object.ActiveInHierarchy) b.Click();
                    }
                    _ended.Add(t.Id);
                }
            }
        }
        foreach (var id in _ended) _pressTargets.Remove(id);
        _ended.Clear();
        // the rest of the frame may change the interface; the frame's end lays it out again
        _layoutCurrent = false;
    }

    bool Interactable(SceneObject o) =>
        Layout.TryGet(o, out var l) ? l.Interactable : GroupsInteractable(o);

    /// <summary>Sets a slider from a finger: the finger's place along the slider in its own (unturned) frame.</summary>
    void DragSlider(UiSlider s, Vector2 cp)
    {
        RectF rect;
        Vector2 local;
        if (Layout.TryGet(s.Object, out var l)) { rect = l.Rect; local = l.ToLocal(cp); }
        else
        {
            var r = s.Object.GetComponent<UiRect>();
            if (r == null) return;
            rect = r.CanvasRect;
            local = cp;
        }
        if (rect.W > 0 && float.IsFinite(local.X))
        {
            _layoutCurrent = false;
            s.Value = (local.X - rect.X) / rect.W;
        }
    }

    internal void Tick()
    {
        if (Toasts.Count == 0) return;
        var now = _engine.Clock.RealTime;
        for (int i = Toasts.Count - 1; i >= 0; i--) if (Toasts[i].Until <= now) Toasts.RemoveAt(i);
    }
}
