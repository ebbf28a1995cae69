using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;

namespace Haulage.Game.Tests.Platform;

public sealed class NavigationTests
{
    readonly KitFixture _k = new();
    readonly RoadGraph _roads;

    static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>
    /// The network must be in the world before routes are made, since most tests give their route
    /// no roads of their own. The last polyline is half a metre long, shorter than the distance
    /// within which ends are merged, and the graph has to cope with it.
    /// </summary>
    public NavigationTests()
    {
        // a cross of roads through the origin, 400 m each way, with a ring road round it
        _roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[]
        {
            new[] { P(-400, 0), P(400, 0) },
            new[] { P(0, -400), P(0, 400) },
            new[] { P(-400, -400), P(400, -400), P(400, 400), P(-400, 400), P(-400, -400) },
            new[] { P(-400, 0), P(-400, 0.5f) },
        });
        var world = _k.Engine.CreateObject("World");
        world.AddComponent<RoadNetwork>().Graph = _roads;
    }

    SceneObject Point(string name, Vector3 at)
    {
        var o = _k.Engine.CreateObject(name);
        o.Position = at;
        return o;
    }

    MinimapRoute Route(SceneObject start, SceneObject destination)
    {
        var r = _k.Engine.CreateObject("Route").AddComponent<MinimapRoute>();
        r.StartPoint = start;
        r.DestinationPoint = destination;
        return r;
    }

    [Fact]
    public void The_route_is_worked_out_again_only_when_a_point_is_replaced_or_moves_a_few_metres()
    {
        var start = Point("Truck", P(-3, -100));
        var dest = Point("Checkpoint", P(200, 3));
        var route = Route(start, dest);
        _k.Step();
        Assert.Equal(new[] { P(-3, -100), P(0, -100), P(0, 0), P(200, 0), P(200, 3) }, route.Path);
        Assert.Equal(3 + 100 + 200 + 3, route.Length, 2);
        int v = route.Version;

        start.Position = P(-3, -99);
        _k.Step(3);
        Assert.Equal(v, route.Version);
        // its first leg still starts at the start
        Assert.Equal(P(-3, -99), route.Path[0]);

        start.Position = P(-3, -90);
        _k.Step();
        Assert.Equal(v + 1, route.Version);
        Assert.True(Vector3.Distance(P(0, -90), route.Path[1]) < 1e-3f);

        var other = Point("Pickup", P(-200, 0));
        route.DestinationPoint = other;
        _k.Step();
        Assert.Equal(v + 2, route.Version);
        Assert.Equal(P(-200, 0), route.Path[^1]);

        route.DestinationPoint = null;
        _k.Step();
        Assert.Empty(route.Path);
    }

    [Fact]
    public void The_navigation_display_shows_the_distance_to_the_destination_and_points_the_arrow_at_it()
    {
        var canvas = _k.Canvas();
        var nav = NavigationDisplay.Build(_k.Engine, canvas);
        var player = Point("Truck", P(0, 0));
        var dest = Point("Checkpoint", P(123.2f, 0));
        nav.PlayerReference = player;
        nav.Route = Route(player, dest);
        _k.Step();
        Assert.Equal("123 m", nav.DistanceText!.Text);
        Assert.True(nav.Arrow!.Object.ActiveSelf);
        // facing +z, the destination lies to the right
        Assert.Equal(90f, nav.Arrow.Angle, 2);

        // 123.2 and 123.4 both read as 123, so the text must not be set again although the
        // destination moved.
        int version = nav.DistanceText.Version;
        dest.Position = P(123.4f, 0);
        _k.Step();
        Assert.Equal(version, nav.DistanceText.Version);
        dest.Position = P(0, 1999.6f);
        _k.Step();
        // The distance is rounded and not cut: 1999.6 reads as 2000.
        Assert.Equal("2000 m", nav.DistanceText.Text);
        Assert.Equal(0f, nav.Arrow.Angle, 2);

        // the arrow turns with the player camera, not the reference
        var cam = Point("Camera", P(0, 0));
        // The camera faces east while the destination lies north, a quarter turn to its left. The
        // reference object still faces north and would have given 0.
        cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        nav.PlayerCamera = cam;
        _k.Step();
        Assert.Equal(-90f, nav.Arrow.Angle, 2);

        nav.Route.DestinationPoint = null;
        _k.Step();
        Assert.Equal("", nav.DistanceText.Text);
        Assert.False(nav.Arrow.Object.ActiveSelf);
    }

    /// <summary>Where the drawn chevron points on screen, degrees clockwise from up: its shaft, tail to tip, as laid out.</summary>
    float DrawnArrowHeading(NavigationDisplay nav)
    {
        Assert.True(_k.Engine.Ui.Layout.TryGet(nav.ArrowLines![2], out var shaft), "the arrow is not drawn");
        float a = shaft.Angle * MathF.PI / 180f;
        // On a canvas with y downward the shaft points along (cos a, sin a), and its angle
        // clockwise from up is atan2(x, -y). A shaft at -90° gives atan2(0, 1) = 0, straight up;
        // at 0° it gives 90, to the right; at 90° it gives 180, down.
        return MathF.Atan2(MathF.Cos(a), -MathF.Sin(a)) * 180f / MathF.PI;
    }

    [Fact]
    public void The_drawn_arrow_pointing_back_reads_as_an_arrow_a_long_shaft_under_a_short_head_and_not_a_fork()
    {
        var canvas = _k.Canvas();
        var nav = NavigationDisplay.Build(_k.Engine, canvas);
        var player = Point("Truck", P(0, 0));
        nav.PlayerReference = player;
        nav.Route = Route(player, Point("Checkpoint", P(0, -80)));
        _k.Step();
        // Straight back may come out as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(DrawnArrowHeading(nav)), 1);
        // each line as laid out: its two ends on the canvas
        (Vector2 A, Vector2 B) Ends(int i)
        {
            Assert.True(_k.Engine.Ui.Layout.TryGet(nav.ArrowLines![i], out var l));
            // A line is a thin rectangle. Its ends are the middles of the left and right sides,
            // carried through the layout's rotation onto the canvas.
            float y = l.Rect.Y + l.Rect.H / 2;
            return (l.ToCanvas(new Vector2(l.Rect.X, y)), l.ToCanvas(new Vector2(l.Rect.X + l.Rect.W, y)));
        }
        var shaft = Ends(2);
        float shaftLength = Vector2.Distance(shaft.A, shaft.B);
        // the tip is the shaft's lower end (it points down the screen)
        var tip = shaft.A.Y > shaft.B.Y ? shaft.A : shaft.B;
        for (int i = 0; i < 2; i++)
        {
            var head = Ends(i);
            Assert.True(Vector2.Distance(head.A, head.B) < shaftLength * 0.6f, "the head's lines are as long as the shaft: three prongs");
            Assert.True(MathF.Min(Vector2.Distance(head.A, tip), Vector2.Distance(head.B, tip)) < 6f, "the head meets the shaft at its tip");
        }
    }

    /// <summary>
    /// The destinations lie to the right, ahead on the left, and almost behind, so the truck has to
    /// turn both ways and nearly right round.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(-60f, 90f)]
    [InlineData(40f, -150f)]
    public void Driving_by_the_drawn_arrow_reaches_the_destination(float destX, float destZ)
    {
        var canvas = _k.Canvas();
        var nav = NavigationDisplay.Build(_k.Engine, canvas);
        var truck = _k.PlayerTruck();
        var dest = Point("Checkpoint", P(destX, destZ));
        nav.PlayerReference = truck.Object;
        // With the truck as the camera the arrow's angle is measured from the truck's own heading,
        // which lets it be used directly for steering.
        nav.PlayerCamera = truck.Object;
        nav.Route = Route(truck.Object, dest);
        // open ground, no roads to follow: the arrow points straight at the destination
        nav.Route.Roads = new RoadGraph();
        _k.Step(2);
        int start = nav.ShownMetres;
        int last = start;
        // The limit is 40 seconds at 60 frames a second. The loop ends early once 12 m or less are
        // shown, and the last check tells arrival from running out of time.
        for (int i = 0; i < 60 * 40 && nav.ShownMetres > 12; i++)
        {
            // the arrow as drawn agrees with the real bearing from the truck's heading
            var d = dest.Position - truck.Object.Position;
            // The difference of two angles can leave the half turn either side: 170 - (-30) = 200,
            // which the loops bring to -160, the same direction.
            float bearing = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - KitFixture.YawDegrees(truck.Object);
            while (bearing > 180f) bearing -= 360f;
            while (bearing <= -180f) bearing += 360f;
            float drawn = DrawnArrowHeading(nav);
            // The same care is needed around the back: 179 drawn against a bearing of -179 differs
            // by 358, which is really 2.
            float off = MathF.Abs(drawn - bearing) % 360f;
            Assert.True(MathF.Min(off, 360f - off) < 3f, $"drawn {drawn}°, bearing {bearing}°");
            _k.Kit.Input.Throttle = 0.6f;
            // Steering is proportional to the arrow and reaches full lock at 30° aside.
            _k.Kit.Input.Steer = Math.Clamp(drawn / 30f, -1f, 1f);
            _k.Step();
            // Samples fall on frames 119, 239, 359 and so on. The first two are only stored, as
            // the truck may still be turning; from 359 on each must be nearer than the one before.
            if (i % 120 == 119)
            {
                // once turned toward it, every two seconds bring the destination nearer
                if (i > 240) Assert.True(nav.ShownMetres < last, $"{last} m, then {nav.ShownMetres} m");
                last = nav.ShownMetres;
            }
        }
        Assert.True(nav.ShownMetres <= 12, $"still {nav.ShownMetres} m away (from {start} m)");
    }

    [Fact]
    public void The_arrow_leads_along_the_roads_round_the_corner_and_not_across_the_block()
    {
        var canvas = _k.Canvas();
        var nav = NavigationDisplay.Build(_k.Engine, canvas);
        // on the north-south road, facing north; the destination lies east along the east-west road
        var truck = _k.PlayerTruck(new Vector3(2, 0, -100));
        var dest = Point("Checkpoint", P(200, 3));
        nav.PlayerReference = truck.Object;
        nav.PlayerCamera = truck.Object;
        nav.Route = Route(truck.Object, dest);
        _k.Step(2);
        // straight across the block would be 60° to the right; the road goes straight on first
        Assert.True(MathF.Abs(DrawnArrowHeading(nav)) < 15f, $"drawn {DrawnArrowHeading(nav)}°");
        float farthest = 0;
        for (int i = 0; i < 60 * 60 && nav.ShownMetres > 12; i++)
        {
            var at = truck.Object.Position;
            // The roads used run along x = 0 and z = 0, so the smaller of the two distances tells
            // how far off them the truck is: (100, 6) gives 6, while cutting across at (100, -50)
            // gives 50. The last 25 m are left out, where the truck heads for the destination
            // itself.
            if (nav.ShownMetres > 25) farthest = MathF.Max(farthest, MathF.Min(MathF.Abs(at.X), MathF.Abs(at.Z)));
            DriveBy(truck, DrawnArrowHeading(nav));
            _k.Step();
        }
        Assert.True(nav.ShownMetres <= 12, $"still {nav.ShownMetres} m away");
        Assert.True(farthest < 8f, $"{farthest} m off the roads");
    }

    [Fact]
    public void The_arrow_follows_the_route_round_its_last_corner_to_a_destination_on_the_road()
    {
        var canvas = _k.Canvas();
        var nav = NavigationDisplay.Build(_k.Engine, canvas);
        // 12 m short of the crossing, facing north; the destination stands on the east road, 50 m past it
        var truck = Point("Truck", P(2, -12));
        nav.PlayerReference = truck;
        nav.Route = Route(truck, Point("Checkpoint", P(50, 0)));
        _k.Step(2);
        // up to the crossing first: straight at the destination would be 76° right, across the corner
        Assert.True(MathF.Abs(nav.Arrow!.Angle) < 15f, $"{nav.Arrow.Angle}°");
        truck.Position = P(2, -4);
        _k.Step();
        Assert.InRange(nav.Arrow.Angle, 40f, 80f);
    }

    [Theory]
    // behind the truck, level
    [InlineData(0f, 10f, 0f)]
    // turned east: the road north leads to the left
    [InlineData(90f, 10f, -90f)]
    // straight down with east up the screen: the camera's forward has no heading at all
    [InlineData(90f, 90f, -90f)]
    // ahead of the truck looking back at it
    [InlineData(180f, 20f, 180f)]
    public void The_arrow_and_the_minimap_turn_with_the_camera_drawing_the_screen(float yaw, float pitch, float arrow)
    {
        var canvas = _k.Canvas();
        var nav = NavigationDisplay.Build(_k.Engine, canvas);
        var map = MapRenderer.Build(_k.Engine, canvas);
        var truck = Point("Truck", P(0, -100));
        nav.PlayerReference = truck;
        map.ShownCamera = truck;
        var route = Route(truck, Point("Checkpoint", P(200, 0)));
        nav.Route = map.Route = route;
        var cam = _k.Engine.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Position = P(0, -90) + new Vector3(0, 8, 0);
        cam.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0);
        _k.Step(2);
        SameAngle(arrow, nav.Arrow!.Angle);
        // up the map is up the screen: the route north runs the arrow's way, the truck's marker turns against the view
        SameAngle(yaw, map.UpHeading);
        SameAngle(arrow, map.ArrowAngle);
        var north = map.RouteSegments[0];
        var d = north.To - north.From;
        Assert.True(d.Length() > 30f);
        SameAngle(arrow, MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI);
    }

    static void SameAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(ScreenHeading.Wrap(actual - expected)) < 0.5f, $"{actual}°, not {expected}°");

    // as a player does: toward the arrow, slowing down while it points well aside
    void DriveBy(Haulage.Game.Platform.Vehicle.TruckController truck, float arrow)
    {
        // slow for a turn, as a driver does: at speed the truck's steering holds it to a wide curve
        float want = MathF.Abs(arrow) > 20f ? 20f : MathF.Abs(arrow) > 8f ? 35f : 60f;
        _k.Kit.Input.Throttle = truck.SpeedKmh < want ? 0.6f : 0f;
        _k.Kit.Input.Brake = truck.SpeedKmh > want + 5f ? 0.7f : 0f;
        _k.Kit.Input.Steer = Math.Clamp(arrow / 30f, -1f, 1f);
    }

    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(7, "7 m")]
    [InlineData(9999, "9999 m")]
    [InlineData(12345, "12 km")]
    public void Distances_read_in_metres_then_kilometres(int metres, string text)
    {
        Assert.Equal(text, NavigationDisplay.DistanceLabel(metres));
        // The very same string object comes back for the same number, so a label is kept and not
        // built anew at each call.
        Assert.Same(NavigationDisplay.DistanceLabel(metres), NavigationDisplay.DistanceLabel(metres));
    }

    [Fact]
    public void A_bare_navigation_rectangle_gets_its_arrow_and_text()
    {
        var o = _k.Engine.CreateObject("NavSys", _k.Canvas());
        o.AddComponent<UiRect>();
        var nav = o.AddComponent<NavigationDisplay>();
        // No frame has been stepped, so the parts are made while the component is being added.
        Assert.NotNull(nav.Arrow);
        Assert.NotNull(nav.DistanceText);
    }

    [Fact]
    public void The_minimap_draws_the_roads_route_and_arrow_around_the_shown_camera()
    {
        var canvas = _k.Canvas();
        var map = MapRenderer.Build(_k.Engine, canvas);
        var truck = Point("Truck", P(0, -50));
        var cam = _k.Engine.CreateObject("MinimapCamera", truck);
        cam.AddComponent<MinimapCamera>().ViewRadius = 100;
        map.ShownCamera = cam;
        var route = map.Object.AddComponent<MinimapRoute>();
        route.StartPoint = truck;
        route.DestinationPoint = Point("Checkpoint", P(60, 0));
        _k.Step(2);

        var rect = map.Object.GetComponent<UiRect>()!.CanvasRect;
        Assert.True(rect.X + rect.W <= 1280 && rect.X > 900 && rect.Y < 100, "top-right corner");
        Assert.Equal(new Vector2(240, 240), map.MapSize);
        Assert.Equal(1.2f, map.Scale, 3);
        Assert.Equal(new Vector2(120, 120), map.ArrowPosition);
        Assert.Equal(0f, map.ArrowAngle, 2);

        // the north-south road runs through the middle, the east-west one 50 m north (60 units up);
        // both are cut at their crossing and at the edge of the map
        var roads = map.RoadSegments.ToArray();
        Assert.Contains(roads, s => Near(s, new Vector2(120, 240), new Vector2(120, 60)));
        Assert.Contains(roads, s => Near(s, new Vector2(120, 60), new Vector2(120, 0)));
        Assert.Contains(roads, s => Near(s, new Vector2(0, 60), new Vector2(120, 60)));
        Assert.Contains(roads, s => Near(s, new Vector2(120, 60), new Vector2(240, 60)));
        Assert.All(roads, s => Assert.True(Inside(s.From) && Inside(s.To)));

        // route: up the road to the crossing, then east
        var routeSegs = map.RouteSegments.ToArray();
        Assert.Contains(routeSegs, s => Near(s, new Vector2(120, 120), new Vector2(120, 60)));
        Assert.Contains(routeSegs, s => Near(s, new Vector2(120, 60), new Vector2(192, 60)));

        // and as pictures the interface draws: one shown line per segment
        int shownRoads = map.RoadLines!.Count;
        Assert.Equal(roads.Length, shownRoads);
        Assert.Equal(shownRoads, map.Object.Find("Roads")!.Children.Count(c => c.ActiveSelf));
        // the first route line runs straight up the map: a thin rectangle turned a quarter
        var line = map.RouteLines![0];
        Assert.Equal(90f, MathF.Abs(line.Angle), 2);
        Assert.True(Vector2.Distance(new Vector2(0, -30), line.AnchoredPosition) < 1e-3f);
        Assert.Equal(60f + line.SizeDelta.Y / 2, line.SizeDelta.X, 2);
        Assert.Equal(3, map.ArrowLines!.Count);

        // turning the truck under a view that stays north turns its marker
        var view = Point("View", P(0, -50));
        map.ViewCamera = view;
        truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _k.Step();
        Assert.Equal(90f, map.ArrowAngle, 2);
        // turning the view east turns the map with it: up is east, the crossing 50 m north is on the left
        view.Rotation = truck.Rotation;
        _k.Step();
        Assert.Equal(0f, map.ArrowAngle, 2);
        Assert.Equal(90f, map.UpHeading, 2);
        roads = map.RoadSegments.ToArray();
        Assert.Contains(roads, s => Near(s, new Vector2(240, 120), new Vector2(60, 120)));
        Assert.Contains(roads, s => Near(s, new Vector2(60, 120), new Vector2(60, 0)));
        Assert.Contains(map.RouteSegments.ToArray(), s => Near(s, new Vector2(60, 120), new Vector2(60, 48)));

        // driving away from the roads empties the map
        truck.Position = P(200, 200);
        view.Position = truck.Position;
        _k.Step();
        Assert.Equal(0, map.RoadSegments.Length);
        Assert.Equal(0, map.Object.Find("Roads")!.Children.Count(c => c.ActiveSelf));
    }

    /// <summary>
    /// A segment may be stored from either end, so both orders count as a match.
    /// </summary>
    static bool Near(MapSegment s, Vector2 a, Vector2 b) =>
        Vector2.Distance(s.From, a) < 0.5f && Vector2.Distance(s.To, b) < 0.5f
        || Vector2.Distance(s.From, b) < 0.5f && Vector2.Distance(s.To, a) < 0.5f;

    /// <summary>
    /// The margin of 0.01 allows for rounding where a line is cut at the edge of the 240-unit map.
    /// </summary>
    static bool Inside(Vector2 p) => p.X >= -0.01f && p.X <= 240.01f && p.Y >= -0.01f && p.Y <= 240.01f;

    [Fact]
    public void A_bare_minimap_rectangle_becomes_a_map()
    {
        var o = _k.Engine.CreateObject("Minimap", _k.Canvas());
        o.AddComponent<UiRect>().SizeDelta = new Vector2(240, 240);
        var map = o.AddComponent<MapRenderer>();
        Assert.NotNull(map.RoadLines);
        Assert.NotNull(map.RouteLines);
        Assert.NotNull(o.GetComponent<UiImage>());
        // The shown camera is a plain object without a MinimapCamera, and the map must still draw
        // around it. It stands on the crossing, so roads are in view.
        map.ShownCamera = Point("Walker", P(0, 0));
        _k.Step();
        Assert.True(map.RoadLines!.Count >= 2);
    }
}
