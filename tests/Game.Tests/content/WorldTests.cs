/*
 * Tests the world in three stages: the shipped data, the loader's refusal of faulty files, and the
 * scene that WorldBuilder makes from the data. The data tests work on flat ground rectangles from
 * WorldGeometry, while the later ones call BuildShipped for a new engine and inspect or drive
 * through the objects in it. All share one lazily loaded WorldData, which they must leave
 * unchanged. Many gather clashes in a list and assert that it is empty, so that one failure names
 * all the culprits. Where an empty list could also mean that nothing was examined, a minimum count
 * is asserted as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Scenes;
using Haulage.Game.Services;

namespace Haulage.Game.Tests.Content;

public sealed class WorldTests
{
    /// <summary>
    /// Loaded on first use and then shared. Lazy also keeps an exception from its factory, so a
    /// world file that fails to load fails each test that reads this value, not just the first.
    /// </summary>
    static readonly Lazy<WorldData> Shipped = new(WorldLoader.LoadDefault);

    // ---- the shipped world ------------------------------------------------------------------

    [Fact]
    public void The_shipped_world_loads_with_its_port_yards_stations_and_anchors()
    {
        var w = Shipped.Value;
        Assert.Equal("content/world.json", w.File);
        Assert.Equal(["crane0", "crane1", "crane2", "crane3", "crane4"], w.Cranes.Select(c => c.Id));
        Assert.Equal(3, w.FuelStations.Count);
        Assert.InRange(w.Anchors.Count, 30, 60);
        foreach (var id in new[] { "depot_start", "port_gate", "crane_0_pad", "crane_2_pad", "crane_4_pad", "car_yard_ramp", "trailer_yard", "fuel_1", "fuel_2", "fuel_3", "city_north" })
            Assert.True(w.TryGetAnchor(id, out _), $"anchor {id} missing");

        // Ids of all kinds go into one pool, since an anchor may not share its id with a road
        // either. The grouping leaves the repeated ids themselves, so a failure shows which they
        // are.
        var ids = new List<string> { w.Water.Id };
        ids.AddRange(w.Roads.Select(x => x.Id));
        ids.AddRange(w.Areas.Select(x => x.Id));
        ids.AddRange(w.Buildings.Select(x => x.Id));
        ids.AddRange(w.Cranes.Select(x => x.Id));
        ids.AddRange(w.FuelStations.Select(x => x.Id));
        ids.AddRange(w.Props.Select(x => x.Id));
        ids.AddRange(w.Anchors.Select(x => x.Id));
        Assert.Empty(ids.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    [Fact]
    public void Every_anchor_and_crane_pad_lies_on_a_road_and_out_of_the_water()
    {
        // An anchor passes at up to 8 m by DistanceToRoad, so it need not be in a lane, but it
        // must be outside the water rectangle. Those that fail are listed with their distance.
        // Cranes are put to OnRoad instead.
        var w = Shipped.Value;
        var water = WorldGeometry.WaterRect(w);
        var off = w.Anchors.Where(a => WorldGeometry.DistanceToRoad(w, a.Position) > 8f || water.Contains(WorldGeometry.Flat(a.Position)))
            .Select(a => $"{a.Id} ({WorldGeometry.DistanceToRoad(w, a.Position):0.#} m)").ToList();
        Assert.Empty(off);
        // a crane stands over the truck lane it loads
        Assert.All(w.Cranes, c => Assert.True(WorldGeometry.OnRoad(w, c.Position), c.Id));
    }

    [Fact]
    public void Nothing_solid_stands_on_a_road_and_no_road_runs_into_the_sea()
    {
        var w = Shipped.Value;
        // Both checks use the segments' surfaces, which have the road's full width and run half a
        // width past each end, so a building just beyond a dead end counts as a clash too.
        var segments = WorldGeometry.Segments(w);
        var clashes = new List<string>();
        foreach (var f in WorldGeometry.SolidFootprints(w))
            foreach (var s in segments)
                if (f.Rect.Overlaps(s.Surface)) clashes.Add($"{f.Id} on {s.RoadId}");
        var water = WorldGeometry.WaterRect(w);
        foreach (var s in segments)
            if (s.Surface.Overlaps(water)) clashes.Add($"{s.RoadId} in the water");
        Assert.Empty(clashes);
    }

    [Fact]
    public void Every_right_angled_junction_corner_is_cut_back_with_nothing_solid_in_the_cut()
    {
        var w = Shipped.Value;
        var corners = WorldGeometry.JunctionCorners(w);
        // the town grid alone has 9 crossings of four corners and a T at each end of every street
        Assert.True(corners.Count >= 80, $"only {corners.Count} corners");
        // a metre spare round the cut
        var wider = WorldGeometry.JunctionCorners(w, WorldGeometry.CornerCut + 1f);
        var clashes = new List<string>();
        // Solids are tested against the wider squares, with the extra metre, while the count above
        // and the shape below are checked on the corners as they are cut.
        foreach (var f in WorldGeometry.SolidFootprints(w))
            foreach (var c in wider)
                if (f.Rect.Overlaps(c)) clashes.Add($"{f.Id} at the corner {c.Center}");
        Assert.Empty(clashes);
        // each corner's square stands on the kerbs' corner, turned 45° to the roads
        var ring = corners.Single(c => Vector2.Distance(c.Center, new Vector2(-394, -145)) < 0.01f);
        // The double remainder brings any yaw into 0 to 90, negative ones included: -45 becomes
        // 45, and so does 135.
        Assert.Equal(45f, ((ring.Yaw % 90f) + 90f) % 90f, 2);
        // A square turned by 45° reaches half its side times √2 from its centre to its tip. With
        // the centre on the kerbs' corner, that reach along each kerb is the length of the cut.
        Assert.Equal(WorldGeometry.CornerCut, ring.Half.X * MathF.Sqrt(2f), 3);
    }

    [Fact]
    public void Overlap_check_finds_a_building_placed_on_a_road()
    {
        // guards the test above against passing for the wrong reason
        var road = new RoadSegment("r", new Vector3(0, 0, -50), new Vector3(0, 0, 50), 10);
        // The road covers x from -5 to 5. A block 6 m wide centred on 7 starts at 4 and overlaps;
        // centred on 9 it starts at 6 and is clear.
        Assert.True(new GroundRect(new Vector2(7, 0), new Vector2(3, 3), 0).Overlaps(road.Surface));
        Assert.False(new GroundRect(new Vector2(9, 0), new Vector2(3, 3), 0).Overlaps(road.Surface));
        Assert.True(new GroundRect(new Vector2(0, 57), new Vector2(3, 3), 0).Overlaps(road.Surface)); // road runs half a width past its end
        // The same thin block in two positions: unturned it spans x from 4.5 to 10.5 and cuts into
        // the road, turned by 90° it spans 7 to 8 and does not. A check that ignored yaw would
        // fail one of the two.
        Assert.True(new GroundRect(new Vector2(7.5f, 0), new Vector2(3, 0.5f), 0).Overlaps(road.Surface));
        Assert.False(new GroundRect(new Vector2(7.5f, 0), new Vector2(3, 0.5f), 90).Overlaps(road.Surface)); // turned along the kerb
    }

    // ---- faults in a world file -------------------------------------------------------------

    const string MinimalWorld = """
        {
          "ground": {"position": [0, 0, 0], "size": [200, 0, 200]},
          "water": {"id": "sea", "position": [0, -0.4, -150], "size": [200, 0, 100]},
          "roads": [{"id": "r1", "width": 10, "points": [[0, 0, -50], [0, 0, 50]]}],
          "buildings": [{"id": "b1", "position": [30, 0, 0], "size": [10, 10, 10], "color": [0.5, 0.5, 0.5]}],
          "cranes": [
            {"id": "crane0", "position": [0, 0, -40], "yaw": 90}, {"id": "crane1", "position": [0, 0, -20], "yaw": 90},
            {"id": "crane2", "position": [0, 0, 0], "yaw": 90}, {"id": "crane3", "position": [0, 0, 20], "yaw": 90},
            {"id": "crane4", "position": [0, 0, 40], "yaw": 90}
          ],
          "fuelStations": [],
          "props": [{"id": "t1", "kind": "Tree", "position": [20, 0, 20]}],
          "anchors": [{"id": "a1", "position": [0, 0, 0], "yaw": 0}, {"id": "a2", "position": [0, 0, 20], "yaw": 90}]
        }
        """;

    /// <summary>
    /// Parses the text anew on each call, so a change made for one fault cannot show up in another.
    /// </summary>
    static string Mutate(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(MinimalWorld)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    static readonly Dictionary<string, Func<string>> Faults = new()
    {
        ["malformed"] = () => MinimalWorld.Replace("\"r1\",", "\"r1\""),
        ["missing water"] = () => Mutate(r => r.Remove("water")),
        ["mistyped width"] = () => Mutate(r => r["roads"]![0]!["width"] = "wide"),
        ["one point road"] = () => Mutate(r => r["roads"]![0]!["points"]!.AsArray().RemoveAt(1)),
        ["repeated point"] = () => Mutate(r => r["roads"]![0]!["points"]![1] = new JsonArray(0, 0, -50)),
        ["duplicate anchor"] = () => Mutate(r => r["anchors"]![1]!["id"] = "a1"),
        ["anchor named like a road"] = () => Mutate(r => r["anchors"]![0]!["id"] = "r1"),
        ["short position"] = () => Mutate(r => r["anchors"]![0]!["position"] = new JsonArray(1, 2)),
        ["unknown prop kind"] = () => Mutate(r => r["props"]![0]!["kind"] = "Statue"),
        ["typo in optional field"] = () => Mutate(r => r["buildings"]![0]!["solidd"] = false),
        ["crane missing"] = () => Mutate(r => r["cranes"]!.AsArray().RemoveAt(3)),
        ["crane misnamed"] = () => Mutate(r => r["cranes"]![4]!["id"] = "crane5"),
        ["flat building"] = () => Mutate(r => r["buildings"]![0]!["size"] = new JsonArray(10, 0, 10)),
    };

    /// <summary>
    /// An empty field stands for a fault in the file as a whole, whose message goes straight from
    /// the path to the problem. For a missing crane the field is the list, as there is no item to
    /// point at; for a misnamed one it is that item's id.
    /// </summary>
    [Theory]
    [InlineData("malformed", "", "malformed JSON at line 4")]
    [InlineData("missing water", "water", "is missing")]
    [InlineData("mistyped width", "roads[0].width", "must be a number, got \"wide\"")]
    [InlineData("one point road", "roads[0].points", "needs at least 2 items, got 1")]
    [InlineData("repeated point", "roads[0].points[1]", "repeats the point before it")]
    [InlineData("duplicate anchor", "anchors[1].id", "repeats the id \"a1\" of anchors[0].id")]
    [InlineData("anchor named like a road", "anchors[0].id", "repeats the id \"r1\" of roads[0].id")]
    [InlineData("short position", "anchors[0].position", "must be [x, y, z] (three numbers), got [1,2]")]
    [InlineData("unknown prop kind", "props[0].kind", "must be one of Tree (0)")]
    [InlineData("typo in optional field", "buildings[0].solidd", "is not a known field")]
    [InlineData("crane missing", "cranes", "\"crane3\" is missing")]
    [InlineData("crane misnamed", "cranes[4].id", "must be crane0 to crane4")]
    [InlineData("flat building", "buildings[0].size", "every part above 0")]
    public void A_faulty_world_file_is_refused_naming_the_file_and_the_field(string fault, string field, string problem)
    {
        // Load takes a path, so the faulty text goes into a real file. The random name keeps cases
        // apart, and the finally block deletes the file even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"haulage-world-{Guid.NewGuid():N}.json");
        System.IO.File.WriteAllText(path, Faults[fault]());
        try
        {
            var e = Assert.Throws<ContentException>(() => WorldLoader.Load(path));
            Assert.Equal(path, e.File);
            Assert.Equal(field, e.Field);
            var prefix = field.Length == 0 ? $"{path}: " : $"{path}: field \"{field}\" ";
            Assert.StartsWith(prefix, e.Message);
            Assert.Contains(problem, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { System.IO.File.Delete(path); }
    }

    [Fact]
    public void The_minimal_fixture_itself_loads()
    {
        // If the minimal text were itself refused, the fault cases would be testing the wrong
        // thing. It also leaves out marking, solid, the tree's size and the areas, so the
        // assertions pin what the loader fills in for them.
        var w = WorldLoader.Parse(MinimalWorld, "fixture.json");
        Assert.Equal(RoadMarking.Solid, w.Roads[0].Marking);
        Assert.True(w.Buildings[0].Solid);
        Assert.Equal(WorldParts.DefaultSize(PropKind.Tree), w.Props[0].Size);
        Assert.Empty(w.Areas);
    }

    // ---- the built world --------------------------------------------------------------------

    static (HeadlessHost Host, WorldObjects World) BuildShipped()
    {
        // Each call makes a new engine and world, so a test may add trucks or move things without
        // touching another's scene. The one step lets the new objects run a frame before they are
        // inspected.
        var host = new HeadlessHost();
        var parent = host.Engine.CreateObject("Gameplay");
        var world = WorldBuilder.Build(host.Engine, Shipped.Value, parent);
        host.Step();
        return (host, world);
    }

    /// <summary>
    /// A 9 m truck coming up a 10 m street in its lane at 20 km/h, turning right at full lock into the crossing
    /// street, early, on time or late (its middle this far short of the crossing's centre line when the wheel
    /// goes over): it gets round without touching anything.
    /// </summary>
    [Theory]
    [InlineData(11f)]
    [InlineData(8f)]
    [InlineData(5f)]
    [InlineData(2f)]
    public void A_truck_turning_right_at_a_town_junction_gets_round_the_corner_without_touching_a_wall(float shortOf)
    {
        var (host, _) = BuildShipped();
        var o = host.Engine.CreateObject("Truck");
        o.AddComponent<Body>();
        var col = o.AddComponent<Collider>();
        // The box is centred on the truck's position lengthwise and raised by half its height, so
        // it stands on the ground and the position used below is the truck's middle.
        col.Size = new Vector3(2.5f, 3f, 9f);
        col.Center = new Vector3(0, 1.5f, 0);
        var truck = o.AddComponent<Haulage.Game.Platform.Vehicle.TruckController>();
        var kit = host.Engine.Game().Driving;
        kit.RegisterPlayerVehicle(o, isControllable: true, engineRunning: true);
        // north up west_street (x = -200) in its lane, toward south_street (z = -150)
        o.Position = new Vector3(-198, 0, -230);
        host.Step();
        kit.Input.Throttle = 1;
        // Runs until the middle is shortOf metres before the crossing's centre line at z = -150:
        // for 8 that is z = -158. The loop body holds about 20 km/h, with full throttle below that
        // and light braking above.
        while (o.Position.Z < -150 - shortOf)
        {
            if (truck.SpeedKmh > 20) { kit.Input.Throttle = 0; kit.Input.Brake = 0.3f; }
            else { kit.Input.Throttle = 1; kit.Input.Brake = 0; }
            host.Step();
        }
        // The brake may still be on from the last pass of the loop, so it is let go before the
        // wheel goes over.
        kit.Input.Brake = 0;
        kit.Input.Steer = 1;
        // Ends once the truck faces within about 11° of east (cosine 0.98), or after 480 steps, so
        // a truck stuck against a wall cannot hang the test.
        for (int i = 0; i < 60 * 8 && o.Forward.X < 0.98f; i++)
        {
            kit.Input.Throttle = truck.SpeedKmh < 20 ? 1 : 0;
            host.Step();
        }
        // Checked apart from the impacts: a truck that stopped short would have touched nothing
        // and still not have got round.
        Assert.True(o.Forward.X >= 0.98f, $"still turning at {o.Position}, facing {o.Forward}");
        Assert.Equal(0, truck.Impacts);
    }

    [Fact]
    public void The_built_world_has_its_cranes_hooks_anchors_and_stays_within_the_drawing_budget()
    {
        var (_, world) = BuildShipped();
        var data = world.Data;

        Assert.Equal(5, world.Cranes.Length);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal($"crane{i}", world.Cranes[i].Name);
            Assert.True(world.Cranes[i].ActiveInHierarchy);
            Assert.Equal(data.Cranes[i].Position, world.Cranes[i].Position);
        }
        Assert.Equal(3, world.CraneHooks.Length);
        for (int i = 0; i < 3; i++)
        {
            // The three hooks hang on cranes 0, 2 and 4, hence i * 2, and start switched off.
            Assert.Same(world.Cranes[i * 2], world.CraneHooks[i].Parent);
            Assert.False(world.CraneHooks[i].ActiveSelf);
        }
        Assert.Equal(3, world.FuelStations.Length);

        Assert.Equal(data.Anchors.Count, world.Anchors.Count);
        var pad = world.Anchors["crane_2_pad"];
        var padData = data.Anchor("crane_2_pad");
        Assert.Equal(padData.Position, pad.Position);
        // Headings are compared as directions, with yaw turning +Z, so that 360° and 0° count as
        // the same. An anchor object is a bare position and heading, with no components.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, Turns.Yaw(padData.Yaw)), pad.Forward) < 1e-4f);
        Assert.Empty(pad.Components);

        Assert.Equal(data.Roads.Count, world.Roads.Count);
        Assert.All(world.Roads, r => Assert.True(r.Count >= 2));

        // Passing true takes in inactive objects as well. The hooks are switched off at this
        // point, and without them the total could fall short of ShapeCount.
        var shapes = world.Root.GetComponentsInChildren<Shape>(true);
        Assert.Equal(world.ShapeCount, shapes.Count);
        // the port's stacks are drawn container by container (about 150 boxes of the total), the kerbs piece by
        // piece between the junctions (about 100)
        Assert.InRange(shapes.Count, 250, 1100);
        // a shape squashed to nothing cannot be lit, so the renderer skips it
        Assert.All(shapes, s => Assert.True(s.Size.X > 0 && s.Size.Y > 0 && s.Size.Z > 0, s.Object.Name));
        // the cranes' hooks come and go, the rest of the world (the crane frames too) can be merged
        Assert.All(shapes, s => Assert.Equal(s.Object.Parent?.Name != "Hook" || !s.Object.IsChildOf(world.Cranes[0].Parent!), s.Static));
        Assert.Equal(WorldGeometry.JunctionCorners(data).Count, world.Root.Find("Roads/JunctionCorners")!.ChildCount);
        var road = world.Root.Find("Roads/ring/Segment0")!.GetComponent<Shape>()!;
        // A shape's position is its middle, so half its height is added to reach the surface on
        // which vehicles drive.
        Assert.Equal(WorldBuilder.RoadTop, road.Object.Position.Y + road.Size.Y / 2, 3);
    }

    [Fact]
    public void Crossings_have_the_lines_stopped_at_their_edge_and_stop_lines_where_a_road_gives_way()
    {
        var (_, world) = BuildShipped();
        var data = world.Data;
        var shapes = world.Root.Find("Roads")!.GetComponentsInChildren<Shape>(true);
        // Lays a drawn shape flat as a rectangle with its heading, so that painted lines can be
        // compared with roads in the same two dimensions.
        GroundRect Footprint(Shape s) => new(WorldGeometry.Flat(s.Object.Position), new Vector2(s.Size.X, s.Size.Z) * 0.5f, WorldMath.YawOf(s.Object.Forward));
        // A line hangs under its segment and the segment under its road, as in
        // Roads/ring/Segment0/Line, so the road's id is the name two levels up.
        var markings = shapes.Where(s => s.Material == ShapeMaterial.Marking).Select(s => (Road: s.Object.Parent!.Parent!.Name, Rect: Footprint(s))).ToList();
        var marked = data.Roads.Where(r => r.Marking != RoadMarking.None).Select(r => r.Id).ToHashSet();
        // The right-hand side of a direction seen from above, with X east and Z north: (0, 1)
        // gives (1, 0), so east is on the right when heading north.
        static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

        // a stop line across the right-hand lane of a road coming in along `dir`, just short of the other road's edge
        bool StopLine(string road, Vector2 at, Vector2 dir, float width, float otherWidth) => markings.Any(m =>
        {
            if (m.Road != road) return false;
            var off = m.Rect.Center - at;
            // The offset from the crossing is split into metres before it and metres to the right.
            // For a 10 m road meeting a 12 m one, the stop line's middle must lie 6 to 9 m back
            // and 0 to 5 m to the right, and the line must be over 3.5 m wide.
            float back = -Vector2.Dot(off, dir), side = Vector2.Dot(off, Right(dir));
            return back > otherWidth / 2 && back < otherWidth / 2 + 3f && side > 0 && side < width / 2 && m.Rect.Half.X * 2 > width * 0.35f;
        });

        var segments = WorldGeometry.Segments(data);
        int crossings = 0, tees = 0;
        var problems = new List<string>();
        for (int i = 0; i < segments.Count; i++)
            for (int j = i + 1; j < segments.Count; j++)
            {
                var (a, b) = (segments[i], segments[j]);
                // Consecutive segments of one road meet at its bends, and those are not crossings.
                if (a.RoadId == b.RoadId) continue;
                var (pa, pb) = (WorldGeometry.Flat(a.From), WorldGeometry.Flat(b.From));
                var (da, db) = (WorldGeometry.Flat(a.To) - pa, WorldGeometry.Flat(b.To) - pb);
                // The cross product is both lengths times the sine of the angle between them.
                // Below 0.99 the roads are more than about 8° from square and the pair is skipped;
                // that also removes parallel ones, for which the division below would be by zero.
                float cross = da.X * db.Y - da.Y * db.X;
                if (MathF.Abs(cross) < 0.99f * da.Length() * db.Length()) continue;
                var pq = pb - pa;
                // Solves pa + da * ta = pb + db * tb, giving how far along each segment they meet,
                // from 0 at its start to 1 at its end. For a from (0, -50) to (0, 50) and b from
                // (-20, 0) to (20, 0), cross is -4000 and both come to 0.5.
                float ta = (pq.X * db.Y - pq.Y * db.X) / cross, tb = (pq.X * da.Y - pq.Y * da.X) / cross;
                // The small margin keeps a road that ends right on another's centre line from
                // being lost to rounding.
                if (ta < -1e-4f || ta > 1.0001f || tb < -1e-4f || tb > 1.0001f) continue;
                var at = pa + da * ta;
                // A segment runs through when they meet inside it; within a thousandth of its
                // length from either end it counts as ending there.
                bool aThrough = ta > 1e-3f && ta < 0.999f, bThrough = tb > 1e-3f && tb < 0.999f;
                crossings++;
                // The area shared by both roads, in the first one's heading: its own width across
                // and the other's along. It is drawn in by 0.3 m on each side so that a line
                // stopping at the edge does not count as running in.
                var square = new GroundRect(at, new Vector2(a.Width, b.Width) * 0.5f - new Vector2(0.3f), a.Yaw);
                foreach (var m in markings.Where(m => m.Rect.Overlaps(square)))
                {
                    // only a main road's line runs on past a side road that ends on it
                    bool mainRoad = m.Road == a.RoadId ? aThrough && !bThrough : m.Road == b.RoadId && bThrough && !aThrough;
                    if (!mainRoad) problems.Add($"a line of {m.Road} runs into the crossing of {a.RoadId} and {b.RoadId} at {at}");
                }
                // a marked road that ends on another gives way on its way in
                foreach (var (road, through, d, t, w, other) in new[] { (a, aThrough, da, ta, a.Width, b.Width), (b, bThrough, db, tb, b.Width, a.Width) })
                {
                    // A road that carries on is dealt with below, and one without markings has no
                    // stop line to look for.
                    if (through || !marked.Contains(road.RoadId)) continue;
                    tees++;
                    // Traffic comes in from the segment's far end. If the road starts at the
                    // crossing (t near 0), that is against its direction, hence -d; if it ends
                    // there (t near 1), it is along d.
                    var dirIn = Vector2.Normalize(t < 0.5f ? -d : d);
                    if (!StopLine(road.RoadId, at, dirIn, w, other)) problems.Add($"{road.RoadId} has no stop line before {at}");
                }
                // of two roads running through, one gives way on both sides
                if (aThrough && bThrough && marked.Contains(a.RoadId) && marked.Contains(b.RoadId))
                {
                    // A road gives way only if it has a stop line for both directions of approach,
                    // so one line on each road is not enough. Which of the two stops is left open.
                    var (na, nb) = (Vector2.Normalize(da), Vector2.Normalize(db));
                    bool aStops = StopLine(a.RoadId, at, na, a.Width, b.Width) && StopLine(a.RoadId, at, -na, a.Width, b.Width);
                    bool bStops = StopLine(b.RoadId, at, nb, b.Width, a.Width) && StopLine(b.RoadId, at, -nb, b.Width, a.Width);
                    if (!aStops && !bStops) problems.Add($"nobody gives way where {a.RoadId} crosses {b.RoadId} at {at}");
                }
            }
        Assert.Empty(problems);
        // With no crossings found, the list of problems would be empty too, so the counts show
        // that the search did find its junctions.
        Assert.True(crossings >= 25 && tees >= 10, $"{crossings} crossings, {tees} roads ending on another");
    }

    [Theory]
    [InlineData("containers_1", 4)]   // one row
    [InlineData("containers_4", 8)]   // two rows
    public void A_container_stack_is_built_of_containers_that_fill_its_box_apart(string id, int count)
    {
        var (_, world) = BuildShipped();
        var stack = world.Root.Find("Props/" + id)!;
        var size = Shipped.Value.Props.Single(p => p.Id == id).Size;
        // The boxes are worked out from local positions, so the stack's own place and heading in
        // the world do not matter.
        var boxes = stack.GetComponentsInChildren<Shape>(true)
            .Select(s => (Min: s.Object.LocalPosition - s.Size / 2, Max: s.Object.LocalPosition + s.Size / 2)).ToList();
        Assert.Equal(count, boxes.Count);
        // about one container wide and high each, none in another, and together as big as the stack
        Assert.All(boxes, b => Assert.InRange(b.Max.Z - b.Min.Z, 2.2f, 2.6f));
        Assert.All(boxes, b => Assert.InRange(b.Max.Y - b.Min.Y, 2.5f, 2.7f));
        // Two boxes overlap along an axis when the smaller maximum lies above the larger minimum.
        // Only height and Z are compared, so the test expects containers side by side or on top of
        // each other: two placed end to end along X would be reported as overlapping.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(Vector3.Min(boxes[i].Max, boxes[j].Max).Y > Vector3.Max(boxes[i].Min, boxes[j].Min).Y
                    && Vector3.Min(boxes[i].Max, boxes[j].Max).Z > Vector3.Max(boxes[i].Min, boxes[j].Min).Z, $"containers {i} and {j} overlap");
        // Starts from the extreme values so that the first box replaces them, and grows to the box
        // round all the containers. With the overlap check this shows they fill the stack's size,
        // to within 5 cm, instead of leaving it short or sticking out.
        var min = boxes.Aggregate(new Vector3(float.MaxValue), (m, b) => Vector3.Min(m, b.Min));
        var max = boxes.Aggregate(new Vector3(float.MinValue), (m, b) => Vector3.Max(m, b.Max));
        Assert.True(Vector3.Distance(max - min, size) < 0.05f, $"the containers make {max - min}, the stack is {size}");
    }

    [Fact]
    public void Each_part_of_the_built_world_says_what_it_is_made_of_for_the_renderer()
    {
        var (_, world) = BuildShipped();
        var made = new (string Path, ShapeMaterial Material)[]
        {
            ("Ground", ShapeMaterial.Grass),
            ("sea", ShapeMaterial.Water),
            ("Buildings/b001", ShapeMaterial.Facade),
            ("Roads/ring/Segment0", ShapeMaterial.Asphalt),
            ("Roads/ring/Segment0/Line", ShapeMaterial.Marking),
            ("Areas/block_0_0", ShapeMaterial.Pavement),
            ("Areas/port_apron", ShapeMaterial.Concrete),
            ("Props/containers_1/Container0", ShapeMaterial.Corrugated),
            ("Props/tree_1/Crown", ShapeMaterial.Plain),
        };
        foreach (var (path, material) in made)
        {
            var shape = world.Root.Find(path)?.GetComponent<Shape>();
            Assert.True(shape != null, path);
            // The path stands on both sides so that a wrong material is reported together with the
            // object it belongs to.
            Assert.Equal((path, material), (path, shape!.Material));
        }
    }

    /// <summary>
    /// Notes the tag of each trigger its object enters, in order, so a test can tell that the sea
    /// was reached, or that nothing was.
    /// </summary>
    sealed class TriggerLog : Component
    {
        public readonly List<string> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Object.Tag);
    }

    /// <summary>
    /// A plain body without a TruckController, moved by setting its velocity. The box is 8 m long
    /// and centred on the position, so its ends lie 4 m before and behind; the distances in the
    /// test below rely on that.
    /// </summary>
    static SceneObject TruckBody(GameEngine engine, Vector3 at)
    {
        var truck = engine.CreateObject("Truck");
        truck.Position = at;
        truck.AddComponent<Body>();
        var box = truck.AddComponent<Collider>();
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(2.5f, 3f, 8f);
        return truck;
    }

    [Fact]
    public void A_truck_is_stopped_by_a_building_and_by_the_quay_rail_and_past_the_rail_it_enters_the_water()
    {
        var (host, world) = BuildShipped();
        var engine = host.Engine;

        // drive north at 10 m/s from the road straight into a building
        var b = world.Data.Buildings.First(x => x.Id == "depot_hall");
        // The middle starts 8 m from the wall and the nose 4 m from it. At 10 m/s for 2 s an
        // unhindered truck would go 20 m, far enough to show a wall that does not stop it.
        var start = new Vector3(b.Position.X, 0, b.Position.Z - b.Size.Z / 2 - 8);
        var truck = TruckBody(engine, start);
        truck.GetComponent<Body>()!.Velocity = new Vector3(0, 0, 10);
        host.StepSeconds(2);
        Assert.True(truck.Position.Z < b.Position.Z - b.Size.Z / 2, "the truck drove into the building");
        // Shows that the truck did drive up to the wall; one that never moved would pass the check
        // above.
        Assert.True(truck.Position.Z > start.Z + 3);

        // from crane 2's pad straight out to sea: the rail at the quay's edge holds it on land
        var pad = world.Anchors["crane_2_pad"].Position;
        var diver = TruckBody(engine, pad);
        var log = diver.AddComponent<TriggerLog>();
        diver.GetComponent<Body>()!.Velocity = new Vector3(0, 0, -10);
        host.StepSeconds(4);
        Assert.Empty(log.Entered);
        // The sea lies toward negative Z, so its shore is the water's middle plus half its depth.
        // The truck's nose, 4 m ahead of its position, must come to rest between that line and 1.5
        // m inland.
        float edge = world.Data.Water.Position.Z + world.Data.Water.Size.Z / 2;
        Assert.InRange(diver.Position.Z - 4, edge, edge + 1.5f);

        // on the far side of the rail the sea takes it
        var past = TruckBody(engine, new Vector3(pad.X + 20, 0, edge - 4.5f - 0.1f));
        // This truck's middle was set 4.6 m beyond the shore, so even its landward end is 0.6 m
        // past it and the rail is behind it. The 20 m shift along X keeps it away from the truck
        // held at the rail.
        var sunk = past.AddComponent<TriggerLog>();
        past.GetComponent<Body>()!.Velocity = new Vector3(0, 0, -10);
        host.StepSeconds(1);
        Assert.Contains(WaterData.Tag, sunk.Entered);
    }

    [Fact]
    public void No_built_solid_collider_reaches_onto_a_road()
    {
        // the colliders as built, not the data they came from
        var (host, world) = BuildShipped();
        var segments = WorldGeometry.Segments(world.Data);
        // Keeps the fixed obstacles of the world: triggers stop nothing, and colliders with a body
        // belong to things that move. The count that follows makes sure the filter has not thrown
        // out nearly everything.
        var solids = host.Engine.Physics.Colliders.Where(c => !c.IsTrigger && c.AttachedBody == null && c.Object.IsChildOf(world.Root)).ToList();
        Assert.True(solids.Count > 200, $"only {solids.Count} solid colliders");
        var clashes = new List<string>();
        foreach (var c in solids)
        {
            var o = c.Object;
            // A collider's centre is an offset in its object's own space, so it goes through the
            // world matrix to take in the turn and place of the object and its parents before
            // being laid flat.
            var centre = Vector3.Transform(c.Center, o.WorldMatrix);
            var rect = new GroundRect(WorldGeometry.Flat(centre), new Vector2(c.Size.X, c.Size.Z) * 0.5f, WorldMath.YawOf(o.Forward));
            foreach (var s in segments)
                if (rect.Overlaps(s.Surface)) clashes.Add($"{o.Parent?.Name}/{o.Name} on {s.RoadId}");
        }
        Assert.Empty(clashes);
    }
}
