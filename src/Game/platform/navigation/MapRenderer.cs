using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;

namespace Haulage.Game.Platform.Navigation;

/// <summary>A line of the map picture, in canvas units from the top-left corner of the map rectangle.</summary>
public readonly record struct MapSegment(Vector2 From, Vector2 To);

/// <summary>
/// Thin rectangles turned by UiRect.Angle, kept as a pool of pictures under one parent, so that lines show
/// through the ordinary interface drawing.
/// </summary>
public sealed class UiLinePool
{
    readonly UiRect[] _rects;
    readonly bool[] _shown;
    public float Thickness;
    public int Capacity => _rects.Length;
    public int Count { get; private set; }

    public UiLinePool(SceneObject parent, string name, int capacity, Vector4 color, float thickness)
    {
        Thickness = thickness;
        _rects = new UiRect[capacity];
        _shown = new bool[capacity];
        for (int i = 0; i < capacity; i++)
        {
            var img = Image(parent, name, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(1, thickness), color: color, catchesTouches: false);
            _rects[i] = img.GetComponent<UiRect>()!;
            img.SetActive(false);
        }
    }

    /// <summary>Starts a new picture; lines not set again before End are hidden.</summary>
    public void Begin() => Count = 0;

    /// <summary>A line between two points given relative to the parent's centre (canvas units, y down).</summary>
    public void Line(Vector2 a, Vector2 b)
    {
        if (Count >= _rects.Length) return;
        var d = b - a;
        float len = d.Length();
        if (len < 0.5f) return;
        var r = _rects[Count];
        r.AnchoredPosition = (a + b) * 0.5f;
        r.SizeDelta = new Vector2(len + Thickness * 0.5f, Thickness);
        r.Angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        if (!_shown[Count]) { _shown[Count] = true; r.Object.SetActive(true); }
        Count++;
    }

    public void End()
    {
        for (int i = Count; i < _rects.Length; i++)
            if (_shown[i]) { _shown[i] = false; _rects[i].Object.SetActive(false); }
    }

    public UiRect this[int i] => _rects[i];
}

/// <summary>
/// The corner minimap: roads, route and player arrow around the minimap camera it shows, turned with the view: up on
/// the map is up the screen, so the route on it leads the way the navigation arrow points.
/// Draws nothing itself: every frame it works the picture out into preallocated arrays (for a renderer that
/// wants them) and into pools of thin pictures under its rectangle (which the interface drawing shows).
/// </summary>
public sealed class MapRenderer : Component
{
    public SceneObject? ShownCamera;
    public RoadGraph? Roads;
    public MinimapRoute? Route;
    /// <summary>Used when the shown camera carries no MinimapCamera.</summary>
    public float DefaultViewRadius = 120f;
    /// <summary>The view the map is turned to where no camera draws the screen; the one drawing it always wins.</summary>
    public SceneObject? ViewCamera;

    public UiLinePool? RoadLines, RouteLines, ArrowLines, MarkLines;

    /// <summary>Places to show as marks (the game's objectives), the first one larger; one off the map sits on its edge.</summary>
    public readonly List<SceneObject> Marks = new();
    /// <summary>Fills Marks just before each picture, so that they are of the same frame as the route.</summary>
    public Action<List<SceneObject>>? MarksOfFrame;
    /// <summary>Where the marks were drawn, relative to the map's centre (canvas units, y down).</summary>
    public ReadOnlySpan<Vector2> MarkPositions => _markAt.AsSpan(0, _markCount);
    Vector2[] _markAt = new Vector2[32];
    int _markCount;

    MapSegment[] _roadSegs = new MapSegment[256];
    MapSegment[] _routeSegs = new MapSegment[128];
    int _roadCount, _routeCount;
    float _search;
    SceneObject? _cameraOf;
    MinimapCamera? _camera;

    /// <summary>Road lines of the current picture.</summary>
    public ReadOnlySpan<MapSegment> RoadSegments => _roadSegs.AsSpan(0, _roadCount);
    /// <summary>Route lines of the current picture, from the start toward the destination.</summary>
    public ReadOnlySpan<MapSegment> RouteSegments => _routeSegs.AsSpan(0, _routeCount);
    /// <summary>The player's arrow: the centre of the map, and its heading in degrees clockwise from up.</summary>
    public Vector2 ArrowPosition { get; private set; }
    public float ArrowAngle { get; private set; }
    /// <summary>Size of the map rectangle, canvas units.</summary>
    public Vector2 MapSize { get; private set; }
    /// <summary>Canvas units per metre.</summary>
    public float Scale { get; private set; }
    /// <summary>The heading shown up on the map, degrees clockwise from +z (north).</summary>
    public float UpHeading { get; private set; }
    float _sin, _cos = 1f;

    protected override void Awake()
    {
        // a bare rectangle becomes a map: background, road and route line pools, the player's arrow
        if (GetComponent<UiRect>() == null) return;
        if (GetComponent<UiImage>() == null)
        {
            var bg = Object.AddComponent<UiImage>();
            bg.Color = new Vector4(0.12f, 0.16f, 0.14f, 0.8f);
            bg.Sprite = "minimap";
            bg.RaycastTarget = false;
        }
        if (RoadLines == null)
            RoadLines = new UiLinePool(Fill(Object, "Roads"), "Road", _roadSegs.Length, new Vector4(0.75f, 0.75f, 0.72f, 1f), 4f);
        if (RouteLines == null)
            RouteLines = new UiLinePool(Fill(Object, "Route"), "RouteLine", _routeSegs.Length, new Vector4(0.15f, 0.6f, 1f, 1f), 5f);
        if (MarkLines == null)
            MarkLines = new UiLinePool(Fill(Object, "Marks"), "Mark", _markAt.Length, new Vector4(1f, 0.35f, 0.25f, 1f), 9f);
        if (ArrowLines == null)
            ArrowLines = new UiLinePool(Fill(Object, "PlayerArrow"), "ArrowLine", 3, new Vector4(1f, 0.85f, 0.1f, 1f), 4f);
    }

    Vehicle.TruckController? _fallbackOf;
    SceneObject? _fallback;

    protected override void LateUpdate()
    {
        if ((Roads == null || Route == null) && (_search -= Clock.UnscaledDeltaTime) <= 0)
        {
            _search = 0.5f;
            Roads ??= RoadNetwork.Find(Engine);
            Route ??= GetComponent<MinimapRoute>() ?? Engine.FindFirst<MinimapRoute>(true);
        }
        var rect = GetComponent<UiRect>();
        var size = rect != null ? new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y) : new Vector2(240, 240);
        if (rect != null && rect.AnchorMin != rect.AnchorMax) { var cr = rect.CanvasRect; size = new Vector2(cr.W, cr.H); }
        MapSize = size;
        var centre = size * 0.5f;
        ArrowPosition = centre;
        _roadCount = _routeCount = 0;

        var cam = CameraShown();
        if (cam == null)
        {
            RoadLines?.Begin(); RoadLines?.End();
            RouteLines?.Begin(); RouteLines?.End();
            ArrowLines?.Begin(); ArrowLines?.End();
            MarkLines?.Begin(); MarkLines?.End();
            _markCount = 0;
            return;
        }
        if (cam != _cameraOf) { _cameraOf = cam; _camera = cam.GetComponent<MinimapCamera>(); }
        float radius = _camera?.ViewRadius ?? DefaultViewRadius;
        Scale = MathF.Min(size.X, size.Y) * 0.5f / MathF.Max(1f, radius);
        var here = cam.Position;
        var view = ScreenHeading.View(Engine, ViewCamera, cam)!;
        var f = cam.Forward;
        float own = MathF.Atan2(f.X, f.Z);
        float up = ScreenHeading.Of(view, own);
        UpHeading = up * 180f / MathF.PI;
        _sin = MathF.Sin(up);
        _cos = MathF.Cos(up);

        DrawRoads(here, radius, centre, size);
        DrawRoute(here, radius, centre, size);
        DrawMarks(here, centre);
        ArrowAngle = ScreenHeading.Wrap((own - up) * 180f / MathF.PI);
        // small enough that its tip is about at the truck's nose: a larger one reaches a junction metres early
        if (ArrowLines != null) Chevron(ArrowLines, Vector2.Zero, ArrowAngle, 8f);
    }

    /// <summary>The camera the map is centred on: the one a screen picked, else the player's vehicle's; none when neither is there.</summary>
    SceneObject? CameraShown()
    {
        var cam = ShownCamera;
        // until a screen picks a minimap camera, the map follows the player's vehicle
        if ((cam == null || cam.IsDestroyed) && VehicleKit.Of(Engine).PlayerVehicle is { } pv)
        {
            if (pv != _fallbackOf) { _fallbackOf = pv; _fallback = pv.Object.GetComponentInChildren<MinimapCamera>(true)?.Object ?? pv.Object; }
            cam = _fallback;
        }
        return cam == null || cam.IsDestroyed ? null : cam;
    }

    void DrawRoads(Vector3 here, float radius, Vector2 centre, Vector2 size)
    {
        RoadLines?.Begin();
        var roads = Roads;
        if (roads != null)
        {
            var nodes = roads.Nodes;
            var edges = roads.Edges;
            for (int i = 0; i < edges.Count; i++)
            {
                var e = edges[i];
                if (!Visible(nodes[e.A], nodes[e.B], here, radius)) continue;
                if (!Clip(ToMap(nodes[e.A], here, centre), ToMap(nodes[e.B], here, centre), size, out var a, out var b)) continue;
                if (_roadCount < _roadSegs.Length) _roadSegs[_roadCount++] = new MapSegment(a, b);
                RoadLines?.Line(a - centre, b - centre);
            }
        }
        RoadLines?.End();
    }

    void DrawRoute(Vector3 here, float radius, Vector2 centre, Vector2 size)
    {
        RouteLines?.Begin();
        // the route of this frame, as the arrow has it, though a trigger moved its destination after the route's update
        Route?.Refresh();
        var route = Route?.Path;
        if (route != null)
            for (int i = 1; i < route.Count; i++)
            {
                if (!Visible(route[i - 1], route[i], here, radius)) continue;
                if (!Clip(ToMap(route[i - 1], here, centre), ToMap(route[i], here, centre), size, out var a, out var b)) continue;
                if (_routeCount < _routeSegs.Length) _routeSegs[_routeCount++] = new MapSegment(a, b);
                RouteLines?.Line(a - centre, b - centre);
            }
        RouteLines?.End();
    }

    /// <summary>A dot for each mark, the first larger; one off the map on its edge, in the mark's direction.</summary>
    void DrawMarks(Vector3 here, Vector2 centre)
    {
        MarksOfFrame?.Invoke(Marks);
        MarkLines?.Begin();
        _markCount = 0;
        var half = centre - new Vector2(8, 8);
        for (int i = 0; i < Marks.Count && _markCount < _markAt.Length; i++)
        {
            var m = Marks[i];
            if (m.IsDestroyed) continue;
            var at = ToMap(m.Position, here, centre) - centre;
            // off the map: on its edge, in the mark's direction
            float over = MathF.Max(MathF.Abs(at.X) / MathF.Max(1f, half.X), MathF.Abs(at.Y) / MathF.Max(1f, half.Y));
            if (over > 1f) at /= over;
            _markAt[_markCount++] = at;
            float r = i == 0 ? 7f : 4.5f;
            if (MarkLines != null)
            {
                MarkLines.Thickness = r * 2;
                MarkLines.Line(at - new Vector2(r * 0.5f, 0), at + new Vector2(r * 0.5f, 0));
            }
        }
        MarkLines?.End();
        if (MarkLines != null) MarkLines.Thickness = 9f;
    }

    // the up heading points up the map, a quarter turn clockwise from it to the right
    Vector2 ToMap(Vector3 p, Vector3 here, Vector2 centre)
    {
        float x = p.X - here.X, z = p.Z - here.Z;
        return centre + new Vector2(x * _cos - z * _sin, -(x * _sin + z * _cos)) * Scale;
    }

    static bool Visible(Vector3 a, Vector3 b, Vector3 here, float r)
    {
        float r2 = r * 1.5f;
        return !(MathF.Max(a.X, b.X) < here.X - r2 || MathF.Min(a.X, b.X) > here.X + r2
              || MathF.Max(a.Z, b.Z) < here.Z - r2 || MathF.Min(a.Z, b.Z) > here.Z + r2);
    }

    /// <summary>Cuts a line to the rectangle 0..size (Liang–Barsky).</summary>
    static bool Clip(Vector2 p, Vector2 q, Vector2 size, out Vector2 a, out Vector2 b)
    {
        float t0 = 0, t1 = 1;
        var d = q - p;
        a = p; b = q;
        if (!Edge(-d.X, p.X, ref t0, ref t1) || !Edge(d.X, size.X - p.X, ref t0, ref t1)
            || !Edge(-d.Y, p.Y, ref t0, ref t1) || !Edge(d.Y, size.Y - p.Y, ref t0, ref t1)) return false;
        a = p + d * t0;
        b = p + d * t1;
        return true;
    }

    static bool Edge(float pp, float qq, ref float t0, ref float t1)
    {
        if (MathF.Abs(pp) < 1e-9f) return qq >= 0;
        float r = qq / pp;
        if (pp < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }

    /// <summary>
    /// An arrow of three lines pointing at a heading (degrees clockwise from up): a short head and a shaft that runs
    /// well past it, so that it reads as an arrow whichever way it turns (three equal prongs read as a fork).
    /// </summary>
    internal static void Chevron(UiLinePool lines, Vector2 at, float angleDeg, float size)
    {
        float a = float.DegreesToRadians(angleDeg);
        float s = MathF.Sin(a), c = MathF.Cos(a);
        Vector2 Turn(float x, float y) => at + new Vector2(x * c - y * s, x * s + y * c);
        var tip = Turn(0, -size);
        lines.Begin();
        lines.Line(Turn(-size * 0.6f, -size * 0.4f), tip);
        lines.Line(Turn(size * 0.6f, -size * 0.4f), tip);
        // the shaft, tail to tip
        lines.Line(Turn(0, size), tip);
        lines.End();
    }

    /// <summary>Makes the minimap in the top-right corner of a canvas (or of an element on one).</summary>
    public static MapRenderer Build(GameEngine engine, SceneObject parent, float size = 240f)
    {
        var o = Rect(parent, "Minimap", anchor: new Vector2(1, 0), position: new Vector2(-size / 2 - 16, size / 2 + 16), size: new Vector2(size));
        return o.AddComponent<MapRenderer>();
    }
}
