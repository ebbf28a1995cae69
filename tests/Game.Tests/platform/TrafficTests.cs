/*
 * Runs the traffic system on small road graphs and checks how its cars keep their lane, queue,
 * brake, give way to the truck and follow the player about. A test puts the graph into the world
 * and sets up the system, then a first step makes the cars; only after that can a truck or player
 * be placed relative to a car. From there the tests step the engine and compare positions, speeds
 * or lamp states. Where a car starts and which way it faces is left to the system, so most
 * placements are worked out from the car's own Forward.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Platform;

public sealed class TrafficTests
{
    readonly KitFixture _k = new();

    static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>
    /// The graph, the player and the car count are all set before the step, because callers read
    /// Cars as soon as this returns.
    /// </summary>
    TrafficSystem Traffic(RoadGraph roads, SceneObject player, int cars)
    {
        _k.Engine.CreateObject("World").AddComponent<RoadNetwork>().Graph = roads;
        var t = _k.Engine.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        t.Player = player;
        t.CarCount = cars;
        _k.Step();
        return t;
    }

    /// <summary>
    /// A bare object without body, collider or truck controller: it serves as the reference the
    /// cars are kept around, and a car stops behind it all the same.
    /// </summary>
    SceneObject Player(Vector3 at)
    {
        var o = _k.Engine.CreateObject("Truck");
        o.Position = at;
        return o;
    }

    [Fact]
    public void Traffic_cars_drive_the_roads_in_their_lane_and_turn_at_junctions()
    {
        // Two roads crossing at the origin and a closed square whose sides run through their ends.
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[]
        {
            new[] { P(-150, 0), P(150, 0) },
            new[] { P(0, -150), P(0, 150) },
            new[] { P(-150, -150), P(150, -150), P(150, 150), P(-150, 150), P(-150, -150) },
        });
        var traffic = Traffic(roads, Player(P(0, 0)), 6);
        Assert.Equal(6, traffic.Cars.Count);
        var car = traffic.Cars[0];
        Assert.True(car.GetComponent<Body>()!.IsKinematic);
        Assert.False(car.GetComponent<Collider>()!.IsTrigger);

        var start = traffic.Cars.Select(c => c.Position).ToArray();
        for (int s = 0; s < 20; s++)
        {
            _k.Seconds(1);
            foreach (var c in traffic.Cars)
            {
                roads.NearestPoint(c.Position, out _, out _, out var onRoad);
                // The distance is taken to the nearest point of the road's centre line: at most 2
                // m to the side, with 1 cm of slack. There is no lower limit, so a car may come
                // nearer the line while it turns.
                Assert.InRange(Vector3.Distance(onRoad, c.Position), 0f, 2.01f);
            }
        }
        // This is the straight distance between start and end, not the way driven. At 30 km/h a
        // car covers about 167 m in 20 s, so 20 m leaves room for one that has turned back towards
        // its start.
        for (int i = 0; i < 6; i++)
            Assert.True(Vector3.Distance(start[i], traffic.Cars[i].Position) > 20, $"car {i} moved on");
    }

    [Fact]
    public void Traffic_cars_drive_at_30_to_40_kmh()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        // The player stands 20 m beside the road, so no car has to brake for it.
        var traffic = Traffic(roads, Player(P(20, 0)), 4);
        var before = traffic.Cars.Select(c => c.Position).ToArray();
        _k.Seconds(1);
        for (int i = 0; i < 4; i++)
        {
            // Metres covered in one second times 3.6 give km/h: 8.33 m is 30 km/h. The range
            // allows half a km/h either side.
            float kmh = Vector3.Distance(before[i], traffic.Cars[i].Position) * 3.6f;
            Assert.InRange(kmh, 29.5f, 40.5f);
        }
    }

    /// <summary>One car on a long straight road, standing 3 s behind the player put 10 m ahead of it.</summary>
    (TrafficSystem Traffic, SceneObject Car, SceneObject Player) CarStoppedBehindThePlayer()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var player = Player(P(0, 0));
        var traffic = Traffic(roads, player, 1);
        var car = traffic.Cars[0];
        // The player can be put ahead only now, since the car's place and direction are known once
        // it has been made.
        player.Position = car.Position + car.Forward * 10;
        _k.Seconds(3);
        return (traffic, car, player);
    }

    [Fact]
    public void A_traffic_car_stops_behind_the_player_and_drives_on_when_the_way_is_clear()
    {
        var (traffic, car, player) = CarStoppedBehindThePlayer();
        var stoppedAt = car.Position;
        _k.Seconds(2);
        // Compared exactly: a stopped car must not creep.
        Assert.Equal(stoppedAt, car.Position);
        Assert.True(Vector3.Distance(car.Position, player.Position) > 4, "stopped short of the truck");

        // 30 m sideways takes the player out of the lane; the car then has 2 s to pull away from
        // standstill and gain 5 m.
        player.Position += new Vector3(30, 0, 0);
        _k.Seconds(2);
        Assert.True(Vector3.Distance(stoppedAt, car.Position) > 5);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("parent turned")]
    public void A_standing_traffic_car_set_elsewhere_by_something_else_is_put_back_in_its_lane(string how)
    {
        var (traffic, car, player) = CarStoppedBehindThePlayer();
        var (at, heading) = (car.Position, car.Rotation);
        switch (how)
        {
            case "moved": car.Position += new Vector3(7, 0, 3); break;
            case "turned": car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f) * car.Rotation; break;
            // Turning the system's own object carries the car along in the world, though nothing
            // has written to the car itself.
            default: traffic.Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); break;
        }
        // (a car moved out from behind the player may start off again for that step: a millimetre)
        _k.Step();
        Assert.True(Vector3.Distance(at, car.Position) < 0.01f, $"left at {car.Position}, not back at {at}");
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(heading, car.Rotation)) > 0.99999f, "not turned back to its heading");
    }

    [Fact]
    public void A_traffic_car_also_stops_behind_the_players_truck_while_the_reference_is_the_walker()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var walker = Player(P(0, 0));
        var traffic = Traffic(roads, walker, 1);
        var car = traffic.Cars[0];
        // The truck is not the system's Player here; that stays the walker, so the car has to
        // notice the truck by itself.
        var truck = _k.PlayerTruck(car.Position + car.Forward * 10);
        _k.Seconds(3);
        var stoppedAt = car.Position;
        _k.Seconds(1);
        Assert.Equal(stoppedAt, car.Position);
        Assert.NotNull(truck);
    }

    /// <summary>40 cars on a 400 m road with dead ends, the player far off: queues form and break up again.</summary>
    TrafficSystem Crowd()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -200), P(0, 200) } });
        _k.Engine.CreateObject("World").AddComponent<RoadNetwork>().Graph = roads;
        var t = _k.Engine.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        t.Player = Player(P(500, 0));
        // With the player 500 m off, the wide radius keeps the cars from being brought back to it,
        // so the queues are left to form undisturbed.
        t.KeepRadius = 5000;
        t.CarCount = 40;
        // Returned before any step, so no car exists yet and a caller can still set CarMade.
        return t;
    }

    [Fact]
    public void A_crowd_of_traffic_cars_on_a_short_road_queues_up_without_driving_into_one_another()
    {
        // 40 cars on a 400 m road with dead ends, where they turn back: the faster catch up with the slower
        var t = Crowd();
        // The crowd gets 5 s to spread out before anything is recorded.
        _k.Seconds(5);

        int slowed = 0;
        var cars = t.Cars;
        var last = cars.Select(c => c.Position).ToArray();
        // pairs a car's length or more apart in one lane: they must stay so. Cars put down on top of one another
        // at the start are not counted until they part, nor are the ends, where a car turning back lands in the
        // other lane whoever is there.
        var apart = new bool[cars.Count, cars.Count];
        // 40 s at 60 frames a second.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            _k.Step();
            for (int i = 0; i < cars.Count; i++)
            {
                var a = cars[i];
                // Less than 0.1 m in a frame is under 6 m/s. A car at 30 km/h covers 0.139 m, so
                // only those held below their cruising speed count.
                if (Vector3.Distance(last[i], a.Position) < 0.1f) slowed++;
                last[i] = a.Position;
                for (int j = i + 1; j < cars.Count; j++)
                {
                    var b = cars[j];
                    // The road runs along Z, so X tells the lanes apart. A dot product above 0.99
                    // means headings within about 8°, and the last 20 m at each end are left out.
                    bool sameLane = Vector3.Dot(a.Forward, b.Forward) > 0.99f && MathF.Abs(a.Position.X - b.Position.X) < 1f
                        && MathF.Abs(a.Position.Z) < 180 && MathF.Abs(b.Position.Z) < 180;
                    float gap = MathF.Abs(a.Position.Z - b.Position.Z);
                    // This reads the flag from the frame before, so it must come ahead of the
                    // update below. A pair 4.5 m apart in one frame and 4.3 m in the next fails; a
                    // pair that starts 2 m apart is not judged until it has once reached 4.4 m.
                    if (sameLane && apart[i, j] && gap < 4.4f) Assert.Fail($"car {i} drove into car {j}: {gap:F2} m apart at {a.Position} in frame {frame}");
                    apart[i, j] = sameLane && gap >= 4.4f;
                }
            }
        }
        Assert.True(slowed > 100, $"the cars hardly ever had to wait ({slowed} stopped car-frames)");
    }

    [Fact]
    public void A_car_held_up_behind_another_shows_lit_brake_lamps_and_a_cruising_one_does_not()
    {
        // the crowd on a short road: queues form and break up again
        var t = Crowd();
        // Has to be set before the first step, which makes the cars; the model built here supplies
        // the tail lights looked up below.
        t.CarMade = car => Haulage.Game.Scenes.Models.CarModel.Build(car, new Vector4(0.2f, 0.35f, 0.8f, 1));
        _k.Step();
        var cars = t.Cars;
        var lamps = cars.Select(c => c.Children.Where(o => o.Name.StartsWith("TailLight")).Select(o => o.GetComponent<Shape>()!).ToArray()).ToArray();
        Assert.All(lamps, l => Assert.Equal(2, l.Length));
        // The unlit colour is read from the first car after a single step and is the measure for
        // all the others.
        var dull = lamps[0][0].Color;
        // Lit and Out are not opposites: if a car's two lamps differ, neither holds, so a half-lit
        // car fails whichever check applies to it.
        bool Lit(int i) => lamps[i].All(s => s.Emissive && s.Color == TrafficSystem.BrakeLampColor);
        bool Out(int i) => lamps[i].All(s => !s.Emissive && s.Color == dull);

        int held = 0, cruising = 0;
        var speedBefore = new float[cars.Count];
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Frames are handled in groups of six, a tenth of a second: speeds are noted before
            // the first step and the lamps judged after the sixth. A car counts as cruising only
            // if its speed is exactly the same at both ends.
            if (frame % 6 == 0) for (int i = 0; i < cars.Count; i++) speedBefore[i] = t.SpeedOf(i);
            _k.Step();
            if (frame % 6 != 5) continue;
            for (int i = 0; i < cars.Count; i++)
            {
                var a = cars[i];
                // the ends, where a car turns back into the other lane, are left out
                if (MathF.Abs(a.Position.Z) > 180) continue;
                // Another car counts as in front if it heads the same way in the same lane, 0.5 to
                // 10 m ahead measured along this car's heading. The lower limit leaves out cars
                // standing on nearly the same spot.
                bool behindAnother = cars.Any(b => b != a && Vector3.Dot(a.Forward, b.Forward) > 0.99f
                    && MathF.Abs(a.Position.X - b.Position.X) < 1f && Vector3.Dot(b.Position - a.Position, a.Forward) is > 0.5f and < 10f);
                // Held up means a speed of exactly zero. A car that is still slowing down or
                // picking up speed falls into neither case and its lamps are not judged.
                if (t.SpeedOf(i) == 0 && behindAnother)
                {
                    held++;
                    Assert.True(Lit(i), $"car {i}, held up behind another in frame {frame}, shows no brake lamps");
                }
                else if (t.SpeedOf(i) > 5 && t.SpeedOf(i) == speedBefore[i])
                {
                    cruising++;
                    Assert.True(Out(i), $"car {i}, cruising at {t.SpeedOf(i):F2} m/s in frame {frame}, shows lit brake lamps");
                }
            }
        }
        // Without these minimum counts the test would pass even if no car had ever been looked at
        // in either state.
        Assert.True(held > 20 && cruising > 50, $"too few cars seen held up ({held}) or cruising ({cruising})");
    }

    [Fact]
    public void A_traffic_car_stops_for_a_truck_standing_across_its_lane_though_its_middle_is_beside_it()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var walker = Player(P(0, -500));
        var traffic = Traffic(roads, walker, 1);
        var car = traffic.Cars[0];
        // across the road, its middle 3.5 m to the side of the car's lane
        var right = Vector3.Cross(Vector3.UnitY, car.Forward);
        var truck = _k.PlayerTruck(car.Position + car.Forward * 20 + right * 3.5f);
        // The road runs along Z, so a quarter turn lays the truck's length across it and over the
        // lane, while its middle stays 3.5 m to the side.
        truck.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _k.Seconds(4);
        var stoppedAt = car.Position;
        _k.Seconds(1);
        Assert.Equal(stoppedAt, car.Position);
        // Measured along the car's heading only, because the truck's sideways offset would make
        // the plain distance look larger.
        Assert.True(Vector3.Dot(truck.Object.Position - car.Position, car.Forward) > 3.5f, "drove into the truck");
    }

    /// <summary>One car standing still on a long road, the player's truck coming at it.</summary>
    (SceneObject Car, TruckController Truck) StandingCarAndTruck(float angleIntoSide, float speed)
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        _k.Engine.CreateObject("World").AddComponent<RoadNetwork>().Graph = roads;
        var t = _k.Engine.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        t.CarCount = 1;
        // With both speed limits at zero the car stays parked, and with no swerve its position can
        // be compared exactly after the impact.
        t.MinSpeedKmh = t.MaxSpeedKmh = 0;
        t.MaxSwerve = 0;
        _k.Step();
        var car = t.Cars[0];
        // its front corner aimed at the middle of the car's left side: 90° straight into it, smaller angles along it
        var right = Vector3.Cross(Vector3.UnitY, car.Forward);
        float a = angleIntoSide * MathF.PI / 180f;
        // The angle turns the heading from the car's forward (0°) towards its right (90°), so the
        // truck comes from the left.
        var heading = Vector3.Normalize(right * MathF.Sin(a) + car.Forward * MathF.Cos(a));
        // Starts from a point 1 m left of the car's middle and goes 10 m back along the heading.
        // At 90° the cosine is zero and the truck stands 11 m to the left; at 20° the point first
        // shifts 3.4 m forward along the car.
        var truck = _k.PlayerTruck(car.Position - right * 1f + car.Forward * (3.6f * MathF.Cos(a)) - heading * 10f);
        // Yaw is measured from +Z, so X comes first: a heading of +X gives a quarter turn.
        truck.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        t.Player = truck.Object;
        _k.Step();
        truck.Object.GetComponent<Body>()!.Velocity = heading * speed;
        return (car, truck);
    }

    [Theory]
    [InlineData(90f, 8f)]    // straight into its side at 29 km/h: stopped there
    [InlineData(90f, 22f)]   // the same at 79 km/h
    [InlineData(20f, 15f)]   // along its side at 54 km/h, 20° into it: slides by, slowed
    public void The_truck_cannot_drive_through_a_traffic_car_and_stops_or_slides_off_it(float angleIntoSide, float speed)
    {
        var (car, truck) = StandingCarAndTruck(angleIntoSide, speed);
        var carAt = car.Position;
        float closest = float.MaxValue;
        // 90 frames are 1.5 s; at the slowest speed, 8 m/s, that is 12 m, enough to cover the 10 m
        // run-up.
        for (int i = 0; i < 90; i++)
        {
            _k.Step();
            closest = MathF.Min(closest, Overlap(truck.Object, car));
        }
        // The truck stays in contact for many frames, yet the whole collision must count as a
        // single impact.
        Assert.Equal(1, truck.Impacts);
        Assert.InRange(closest, -0.05f, float.MaxValue);
        Assert.Equal(carAt, car.Position);
        float kmh = MathF.Abs(truck.SpeedKmh);
        bool headOn = angleIntoSide >= 60;
        if (headOn) Assert.InRange(kmh, 0f, 1.5f);
        else
        {
            // A glancing hit must cost some speed but not most of it: from 54 km/h, between 32.4
            // and 52.4 km/h remain.
            Assert.InRange(kmh, speed * 3.6f * 0.6f, speed * 3.6f * 0.97f);
            Assert.True(Vector3.Dot(truck.Object.Position - carAt, car.Forward) > 6f, "did not slide past the car");
        }

        // and it backs off and drives away from it
        var kit = _k.Kit;
        kit.Input.Brake = 1;
        _k.Seconds(1.5f);
        kit.Input.Brake = 0;
        // Speed is negative in reverse. Only the truck stopped head-on has to reach it; the one
        // that slid by is still rolling forward when the brake goes on.
        Assert.True(truck.SpeedKmh < -3f || !headOn, "could not back off the car");
    }

    [Theory]
    // the truck's nose pressed on the front corner of a car crossing before it: each waited for the other for good
    [InlineData(false)]
    // the truck head-on in the car's lane, pushing: backed as far as it goes, the car turns round into the other lane
    [InlineData(true)]
    public void A_car_the_truck_presses_against_gives_way_and_the_truck_drives_on(bool headOn)
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        _k.Engine.CreateObject("World").AddComponent<RoadNetwork>().Graph = roads;
        var t = _k.Engine.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        t.CarCount = 1;
        // Head-on the car has no speed of its own, so whatever it does comes from giving way; in
        // the crossing case it crawls at 10 km/h.
        t.MinSpeedKmh = t.MaxSpeedKmh = headOn ? 0 : 10;
        _k.Step();
        var car = t.Cars[0];
        var f = car.Forward;
        var right = Vector3.Cross(Vector3.UnitY, f);
        // head-on: nose to nose in the car's lane; else across its way, the nose 0.3 m left of the car and its
        // side 0.3 m over the car's front
        var heading = headOn ? -f : right;
        var truckAt = headOn ? car.Position + f * 7f : car.Position + f * 3.15f - right * 5.8f;
        var truck = _k.PlayerTruck(truckAt);
        truck.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        t.Player = truck.Object;
        var carFrom = car.Position;
        var truckFrom = truck.Object.Position;
        _k.Kit.Input.Throttle = 1;
        float closest = float.MaxValue;
        // Ends as soon as the truck has made 20 m along its heading, or after 20 s if it is held
        // up.
        for (int i = 0; i < 60 * 20 && Vector3.Dot(truck.Object.Position - truckFrom, heading) < 20; i++)
        {
            _k.Step();
            closest = MathF.Min(closest, Overlap(truck.Object, car));
        }
        Assert.True(Vector3.Dot(truck.Object.Position - truckFrom, heading) >= 20, $"the truck is held at {truck.Object.Position} facing {truck.Object.Forward} at {truck.SpeedKmh:0} km/h, the car at {car.Position}");
        Assert.InRange(closest, -0.1f, float.MaxValue);
        roads.NearestPoint(car.Position, out _, out _, out var onRoad);
        // Giving way must not push the car off the road: it still has to be within a lane's offset
        // of the centre line.
        Assert.InRange(Vector3.Distance(onRoad, car.Position), 0f, 2.01f);
        if (headOn) Assert.True(Vector3.Dot(car.Forward, f) < -0.99f, "turned round");
        else
        {
            // and once the truck is by, the car goes on its way
            _k.Kit.Input.Throttle = 0;
            _k.Seconds(4);
            // Measured from where the car stood before the truck came. At 10 km/h it can make
            // about 11 m in 4 s, so 5 m leaves time for starting off.
            Assert.True(Vector3.Dot(car.Position - carFrom, f) > 5, "the car drove on");
        }
    }

    /// <summary>How far apart two ground boxes are along the axis that parts them best (negative: overlapping).</summary>
    static float Overlap(SceneObject a, SceneObject b)
    {
        // A separating axis test on the ground plane. Two boxes are apart if their shadows are
        // apart on at least one of the four side directions, so the largest gap over those axes is
        // the answer. For two boxes 4 m long in line with their centres 5 m apart, the forward
        // axis gives 5 - 2 - 2 = 1 m. Across a corner the result can be less than the true
        // distance.
        var ca = a.GetComponent<Collider>()!; var cb = b.GetComponent<Collider>()!;
        float best = float.MinValue;
        // The collider's centre goes through the world matrix because it may lie away from the
        // object's origin. The sizes below are used unscaled, so this holds for objects at scale
        // one.
        var pa = Vector3.Transform(ca.Center, a.WorldMatrix); var pb = Vector3.Transform(cb.Center, b.WorldMatrix);
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        Vector2 Fw(SceneObject o) => Vector2.Normalize(new Vector2(o.Forward.X, o.Forward.Z));
        // The right-hand side on the ground, with Z as the second component: forward (0, 1) gives
        // (1, 0).
        Vector2 Rt(Vector2 f) => new(f.Y, -f.X);
        var fa = Fw(a); var fb = Fw(b);
        foreach (var axis in new[] { fa, Rt(fa), fb, Rt(fb) })
        {
            // Half the length of the box's shadow on the axis: its half length and half width,
            // each weighted by how far that side points along the axis.
            float Reach(Collider c, Vector2 f) => MathF.Abs(Vector2.Dot(f, axis)) * c.Size.Z / 2 + MathF.Abs(Vector2.Dot(Rt(f), axis)) * c.Size.X / 2;
            best = MathF.Max(best, MathF.Abs(Vector2.Dot(d, axis)) - Reach(ca, fa) - Reach(cb, fb));
        }
        return best;
    }

    [Fact]
    public void Cars_left_far_behind_come_back_near_the_player()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var player = Player(P(0, 0));
        var traffic = Traffic(roads, player, 5);
        player.Position = P(0, 2000);
        // The jump leaves the cars about 2 km behind, too far to drive in two steps, so they can
        // only be near if they have been put there.
        _k.Step(2);
        foreach (var c in traffic.Cars)
        {
            float d = Vector3.Distance(c.Position, player.Position);
            Assert.InRange(d, traffic.SpawnDistance - 5, traffic.KeepRadius);
        }
    }

    [Fact]
    public void With_the_walker_put_away_the_cars_come_back_near_the_players_truck()
    {
        // a level that starts at the wheel: the reference is the walker, switched off
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var walker = Player(P(0, 0));
        var truck = _k.PlayerTruck(P(0, 0));
        var traffic = Traffic(roads, walker, 5);
        // The walker is switched off after the cars have been made around the origin. If the
        // system went on using it as the reference, the cars would stay there, 2 km from the
        // truck.
        walker.SetActive(false);
        truck.Object.Position = P(0, 2000);
        _k.Step(2);
        foreach (var c in traffic.Cars)
            Assert.InRange(Vector3.Distance(c.Position, truck.Object.Position), traffic.SpawnDistance - 5, traffic.KeepRadius);
    }

    [Fact]
    public void With_the_player_far_off_the_roads_the_cars_drive_on_where_they_are()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var player = Player(P(0, 0));
        var traffic = Traffic(roads, player, 3);
        player.Position = P(1000, 0);
        var before = traffic.Cars.Select(c => c.Position).ToArray();
        _k.Seconds(1);
        // 30 to 40 km/h make 8.3 to 11.1 m in a second. A car put elsewhere would exceed the upper
        // limit and a halted one would miss the lower.
        for (int i = 0; i < 3; i++)
            Assert.InRange(Vector3.Distance(before[i], traffic.Cars[i].Position), 7f, 12f);
    }

    [Fact]
    public void A_box_query_finds_every_car_standing_in_the_box_once_before_and_after_the_cars_move()
    {
        // roads both sides of the origin, so squares of negative coordinates are looked in too
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[]
        {
            new[] { P(-200, -30), P(200, -30) }, new[] { P(-200, 40), P(200, 40) },
            new[] { P(-35, -200), P(-35, 200) }, new[] { P(60, -200), P(60, 200) },
        });
        var traffic = Traffic(roads, Player(P(0, 0)), 64);
        // The fixed seed gives the same series of random numbers in each run.
        var rng = new Random(7);
        var got = new List<int>();
        for (int round = 0; round < 4; round++)
        {
            // Taken anew each round; the index in this array is the car number the query returns.
            var at = traffic.Cars.Select(c => new Vector2(c.Position.X, c.Position.Z)).ToArray();
            for (int q = 0; q < 150; q++)
            {
                // boxes round a car's own place (down to a point on it) and anywhere, small to all but the whole map
                var centre = q % 2 == 0 ? at[rng.Next(at.Length)] : new Vector2(rng.Next(-220, 220), rng.Next(-220, 220));
                // Cubing the random number favours small boxes: 0.5 gives a half side of 15 m, 0.1
                // only 12 cm, and the largest come close to 120 m.
                var half = new Vector2((float)Math.Pow(rng.NextDouble(), 3) * 120, (float)Math.Pow(rng.NextDouble(), 3) * 120);
                Vector2 min = centre - half, max = centre + half;
                got.Clear();
                traffic.CarsIn(min, max, got);
                // A car must not be reported twice, even when the box spans several squares.
                Assert.Equal(got.Count, got.Distinct().Count());
                // Only missing cars fail. The query may also return cars outside the box, so
                // callers needing an exact answer have to check positions themselves.
                for (int i = 0; i < at.Length; i++)
                    if (at[i].X >= min.X && at[i].X <= max.X && at[i].Y >= min.Y && at[i].Y <= max.Y)
                        Assert.True(got.Contains(i), $"round {round}: car {i} at {at[i]} not found in {min}..{max}");
            }
            // In 3 s the cars drive on some 25 m or more, so the next round shows whether the
            // lookup has kept up with them.
            _k.Seconds(3);
        }
    }

    [Fact]
    public void Without_roads_there_is_no_traffic()
    {
        // Neither a road network nor a player exists here; stepping must simply leave the list
        // empty.
        var t = _k.Engine.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        _k.Seconds(2);
        Assert.Empty(t.Cars);
    }
}
