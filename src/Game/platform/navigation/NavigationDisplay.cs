using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// The navigation HUD: an arrow pointing the way the route goes, a little ahead of the player, as seen in the view
/// on the screen (round the corners rather than through the buildings to the destination; straight at it on the
/// route's last metres), and the straight-line distance from the player reference to the destination ("123 m").
/// </summary>
public sealed class NavigationDisplay : Component
{
    /// <summary>The camera the arrow is turned to where no camera draws the screen; the one drawing it always wins.</summary>
    public SceneObject? PlayerCamera;
    public SceneObject? PlayerReference;
    /// <summary>The route whose destination is shown; the scene's MinimapRoute when not set.</summary>
    public MinimapRoute? Route;
    /// <summary>
    /// The arrow; its Angle is the turn toward the destination, degrees clockwise from up the screen. Its lines
    /// are children drawn pointing up, so they turn with it and are never turned again themselves.
    /// </summary>
    public UiRect? Arrow;
    public UiLinePool? ArrowLines;
    public UiText? DistanceText;
    /// <summary>How far along the route the arrow looks ahead of the player, m.</summary>
    public float LookAhead = 15f;

    /// <summary>The shown distance, whole metres; −1 while there is nothing to show.</summary>
    public int ShownMetres { get; private set; } = -1;
    float _shownAngle = float.NaN;
    float _search;

    // labels made on first use and kept: the same text for a distance in every game
    static readonly string?[] Metres = new string?[10000];
    static readonly string?[] Kilometres = new string?[10000];

    protected override void Awake()
    {
        // a bare rectangle gets its arrow and distance text
        if (GetComponent<UiRect>() == null) return;
        if (Arrow == null)
        {
            var arrow = Rect(Object, "Arrow", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, -18), size: new Vector2(64, 64));
            Arrow = arrow.GetComponent<UiRect>();
            ArrowLines = new UiLinePool(arrow, "ArrowLine", 3, new Vector4(1f, 0.85f, 0.1f, 1f), 8f);
            // drawn pointing up once: the arrow's own turn carries its lines with it
            MapRenderer.Chevron(ArrowLines, Vector2.Zero, 0f, 26f);
            arrow.SetActive(false);
        }
        if (DistanceText == null)
        {
            DistanceText = Text(Object, "Distance", "", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, 36), size: new Vector2(160, 36), fontSize: 26);
        }
    }

    protected override void LateUpdate()
    {
        if (Route == null && (_search -= Clock.UnscaledDeltaTime) <= 0)
        {
            _search = 0.5f;
            Route = GetComponent<MinimapRoute>() ?? Engine.FindFirst<MinimapRoute>(true);
        }
        var dest = Route?.DestinationPoint;
        var me = PlayerReference;
        // a hidden reference (the walker while driving) means the player's vehicle
        if (me != null && !me.ActiveInHierarchy && VehicleKit.Of(Engine).PlayerVehicle is { } pv) me = pv.Object;
        if (dest == null || me == null || dest.IsDestroyed || me.IsDestroyed)
        {
            if (ShownMetres != -1)
            {
                ShownMetres = -1;
                if (DistanceText != null) DistanceText.Text = "";
                Arrow?.Object.SetActive(false);
            }
            return;
        }

        var d = dest.Position - me.Position;
        d.Y = 0;
        float dist = d.Length();
        int metres = (int)MathF.Round(dist);
        if (metres != ShownMetres)
        {
            if (ShownMetres == -1) Arrow?.Object.SetActive(true);
            ShownMetres = metres;
            if (DistanceText != null) DistanceText.Text = DistanceLabel(metres);
        }

        // the route as it stands this frame: a trigger may have moved its destination since the route's own update
        var route = Route!;
        route.Refresh();
        var view = ScreenHeading.View(Engine, PlayerCamera, me)!;
        float heading = ScreenHeading.Of(view, MathF.Atan2(me.Forward.X, me.Forward.Z));
        float toRoads = route.Roads != null && route.Roads.NearestPoint(me.Position, out _, out _, out var onRoad) ? Flat(onRoad - me.Position).Length() : 0f;
        var a = Ahead(route.Path, me.Position, toRoads, LookAhead, dest.Position) - me.Position;
        a.Y = 0;
        float bearing = a.LengthSquared() > 1e-6f ? MathF.Atan2(a.X, a.Z) : heading;
        float turn = ScreenHeading.Wrap((bearing - heading) * 180f / MathF.PI);
        if (Arrow != null && !(MathF.Abs(turn - _shownAngle) < 0.25f))
        {
            _shownAngle = turn;
            Arrow.Angle = turn;
        }
    }

    /// <summary>How much farther than the route's nearest point its passing-by part may be, m: a lane and a bit.</summary>
    public const float PassingBy = 4f;

    /// <summary>
    /// The point a distance along the route past where it passes the player for the last time; the destination
    /// itself once less than that distance is left, or while the route does not lead to this destination.
    /// </summary>
    static Vector3 Ahead(IReadOnlyList<Vector3> path, Vector3 at, float toRoads, float ahead, Vector3 destination)
    {
        if (path.Count < 2 || Flat(path[^1] - destination).LengthSquared() > 25f) return destination;
        int seg = PassingLeg(path, at, toRoads + PassingBy, out float t);
        var p = path[seg] + (path[seg + 1] - path[seg]) * t;
        for (int i = seg + 1; i < path.Count; i++)
        {
            float step = Flat(path[i] - p).Length();
            if (step >= ahead) return p + (path[i] - p) * (ahead / step);
            ahead -= step;
            p = path[i];
        }
        return destination;
    }

    /// <summary>
    /// The leg where the route passes the player for the last time (within near, m), and the place along it. A
    /// route worked out from off the lane, or just past a junction, may first lead a few metres back to a road node
    /// and then past the player again; the way on is the part that passes by, not the stub back under the marker,
    /// nor the leg onto the roads from the pavement.
    /// </summary>
    static int PassingLeg(IReadOnlyList<Vector3> path, Vector3 at, float near, out float t)
    {
        for (int i = path.Count - 2; i >= 0; i--)
        {
            if (Closest(path[i], path[i + 1], at, out float u) > near) continue;
            t = u;
            return i;
        }
        t = 0;
        return 0;
    }

    /// <summary>Distance from a point to a leg, and the place along it of the leg's nearest point.</summary>
    static float Closest(Vector3 a, Vector3 b, Vector3 at, out float u)
    {
        var ab = Flat(b - a);
        float len2 = ab.LengthSquared();
        u = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(at - a), ab) / len2, 0f, 1f) : 0f;
        return Flat(a + ab * u - at).Length();
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>"0 m" … "9999 m", then whole kilometres; the texts are made once and kept.</summary>
    public static string DistanceLabel(int metres)
    {
        if (metres < 0) metres = 0;
        if (metres < 10000)
        {
            return Metres[metres] ??= metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
        int km = Math.Min(metres / 1000, 9999);
        return Kilometres[km] ??= km.ToString(CultureInfo.InvariantCulture) + " km";
    }

    /// <summary>Makes the HUD at the top centre of a canvas: the arrow with the distance under it.</summary>
    public static NavigationDisplay Build(GameEngine engine, SceneObject parent)
    {
        var root = Rect(parent, "NavigationDisplay", anchor: new Vector2(0.5f, 0), position: new Vector2(0, 70), size: new Vector2(160, 120));
        return root.AddComponent<NavigationDisplay>();
    }
}
