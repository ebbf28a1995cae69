/*
 * Checks the game's models by reading their geometry in a started game: boxes, names and colours
 * of shapes, and the turning of wheels and limbs. Most tests start a fixture, step the simulation,
 * record a pose, drive or move something, step again and compare. The shape and angle helpers near
 * the top feed the tests below them, so a changed tolerance or axis convention there shifts
 * several results at once. Because poses change only as the simulation steps, the order of
 * recording, moving and stepping matters in the motion tests.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Scenes;
using Haulage.Game.Scenes.Models;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Scenes;

/// <summary>What the models look like to a player: trucks told apart by shape, wheels that roll and steer, a dressed driver, dressed streets.</summary>
public sealed class ModelTests
{
    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>A shape's box in the frame of <paramref name="frame"/> (min, max).</summary>
    static (Vector3 Min, Vector3 Max) BoxIn(Shape s, SceneObject? frame)
    {
        // Matrices here apply left to right: the shape's own world placement first, then the
        // inverse of the frame. With a null frame, or one whose matrix cannot be inverted, the box
        // stays in world coordinates.
        var m = s.Object.WorldMatrix;
        if (frame != null && Matrix4x4.Invert(frame.WorldMatrix, out var inv)) m *= inv;
        // The limits start inverted, so the first corner replaces both of them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The three low bits of the counter choose the corner. For i = 5 (binary 101) the signs
        // are +X, -Y, +Z, which gives Offset + (0.5, -0.5, 0.5) * Size.
        for (int i = 0; i < 8; i++)
        {
            var c = s.Offset + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * s.Size;
            var p = Vector3.Transform(c, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The box is aligned to the frame's axes, so a shape turned within that frame gets a box
        // larger than itself: a 1 by 1 face turned 45° measures about 1.41 across.
        return (min, max);
    }

    /// <summary>
    /// Boxes must meet on all three axes, and a gap up to the tolerance still counts as meeting.
    /// With edges at 1.00 and 1.02 the default 0.01 says apart, while 0.03 says touching.
    /// </summary>
    static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b, float tolerance = 0.01f) =>
        a.Min.X <= b.Max.X + tolerance && b.Min.X <= a.Max.X + tolerance &&
        a.Min.Y <= b.Max.Y + tolerance && b.Min.Y <= a.Max.Y + tolerance &&
        a.Min.Z <= b.Max.Z + tolerance && b.Min.Z <= a.Max.Z + tolerance;

    /// <summary>The shapes of a model that show when it is shown: switched-off children (lamps, loads, outfit) left out.</summary>
    static List<Shape> Shown(SceneObject root)
    {
        var list = new List<Shape>();
        // The root's own switch is not looked at, so a model that is itself switched off can still
        // be read. A switched-off child ends the walk for its whole branch, even where objects
        // below it are switched on.
        void Walk(SceneObject o)
        {
            if (o.GetComponent<Shape>() is { } s) list.Add(s);
            foreach (var c in o.Children) if (c.ActiveSelf) Walk(c);
        }
        Walk(root);
        return list;
    }

    // ---- trucks ------------------------------------------------------------------------------

    /// <summary>Height of the truck's outline, seen from the side, every 25 cm from the back to the front bumper.</summary>
    static float[] SideProfile(SceneObject truck)
    {
        // 37 samples at 0.25 m run from -4.5 to -4.5 + 36 * 0.25 = 4.5 along the truck's Z axis. A
        // sample that no shape covers stays at 0.
        var profile = new float[37];
        foreach (var s in Shown(truck))
        {
            // Glowing shapes and those named "Fake..." are kept out of the outline, so two trucks
            // cannot count as different through them alone.
            if (s.Emissive || s.Object.Name.StartsWith("Fake", StringComparison.Ordinal)) continue;
            var (min, max) = BoxIn(s, truck);
            for (int i = 0; i < profile.Length; i++)
            {
                float z = -4.5f + 0.25f * i;
                // The top of the box counts over its whole length, so a sloping part is recorded
                // at its highest point. The highest shape over each sample wins.
                if (z >= min.Z && z <= max.Z) profile[i] = MathF.Max(profile[i], max.Y);
            }
        }
        return profile;
    }

    /// <summary>
    /// Outlines are compared pairwise, 15 pairs for six trucks, and one sample more than 0.3 m
    /// apart is enough to tell two trucks apart. Parts are then looked up by object name, so
    /// renaming a part in the truck's model breaks this test.
    /// </summary>
    [Fact]
    public void Each_of_the_six_trucks_has_its_own_outline_and_the_parts_of_a_truck()
    {
        using var f = GameplayFixture.Start();
        var trucks = f.GC.Vehicles;
        Assert.Equal(6, trucks.Length);
        // Each profile is taken in its own truck's frame, so where the trucks stand does not
        // matter and equal indexes mean equal places along the body.
        var profiles = trucks.Select(SideProfile).ToArray();
        for (int a = 0; a < trucks.Length; a++)
            for (int b = a + 1; b < trucks.Length; b++)
            {
                float most = profiles[a].Zip(profiles[b], (x, y) => MathF.Abs(x - y)).Max();
                Assert.True(most > 0.3f, $"{trucks[a].Name} and {trucks[b].Name} have the same outline (differ by {most:0.00} m at most)");
            }
        foreach (var truck in trucks)
        {
            // A set of names shows only that a part exists at least once. The wheels are counted
            // separately below because their number matters.
            var names = Shown(truck).Select(s => s.Object.Name).ToHashSet();
            foreach (var part in new[] { "Windscreen", "SideWindow", "Grille", "Bumper", "HeadLamp", "TailLamp", "Mirror", "FuelTank", "Mudguard", "Fender", "Bed" })
                Assert.True(names.Contains(part), $"{truck.Name} has no {part}");
            var wheels = truck.Children.Where(c => c.Name == "Wheel").ToList();
            Assert.Equal(6, wheels.Count);
            Assert.All(wheels, w => Assert.NotNull(w.Find("Rim")?.GetComponent<Shape>()));
            // the cab glass lets the seated driver show
            Assert.True(Shown(truck).First(s => s.Object.Name == "Windscreen").Color.W < 1f);
        }
        // a long nose puts its windscreen well behind the bumper, a cab-over at the front
        float Windscreen(SceneObject t) => BoxIn(Shown(t).First(s => s.Object.Name == "Windscreen"), t).Max.Z;
        // The equality works both ways: a long nose must have its windscreen's front face below
        // 3.5 m, and a cab-over must not. It relies on the vehicles standing in the same order as
        // the styles.
        for (int i = 0; i < trucks.Length; i++)
            Assert.Equal(TruckFactory.Styles[i].LongNose, Windscreen(trucks[i]) < 3.5f);
    }

    /// <summary>
    /// The absolute value compares lines rather than directions, so the result lies between 0° and
    /// 90°: vectors 170° apart read as 10°, and a half turn reads as 0°. The clamp keeps rounding
    /// just above 1 from turning Acos into NaN.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(MathF.Abs(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
    /// <summary>
    /// A wheel's local Y axis is its axle, so steering shows here while rolling about that axis
    /// leaves it alone. Transforming as a normal drops the wheel's position and keeps only the
    /// direction.
    /// </summary>
    static Vector3 Axle(SceneObject wheel) => Vector3.TransformNormal(Vector3.UnitY, wheel.WorldMatrix);
    /// <summary>
    /// Local X lies across the axle, so this direction turns as the wheel rolls.
    /// </summary>
    static Vector3 Spoke(SceneObject wheel) => Vector3.TransformNormal(Vector3.UnitX, wheel.WorldMatrix);

    [Fact]
    public void Wheels_roll_as_the_truck_drives_and_the_front_ones_steer_with_it()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        var parts = truck.GetComponent<vehicleTrigger>()!;
        // The trailer is switched on before any pose is read, so its wheel is part of the moving
        // truck during the drive.
        parts.Trailer_Objs[3].SetActive(true);
        var wheels = truck.Children.Where(c => c.Name == "Wheel").ToList();
        // The front axle is told by position alone: wheels more than 2 m ahead of the truck's
        // origin. The count of two below guards this split.
        var front = wheels.Where(w => w.LocalPosition.Z > 2).ToList();
        var rear = wheels.Except(front).ToList();
        var trailerWheel = parts.Trailer_Objs[3].Find("TrailerWheel L")!;
        Assert.Equal(2, front.Count);
        // Both spokes are recorded before any key is pressed; they are the starting poses for the
        // roll checks after the drive.
        var spokeRear = Spoke(rear[0]);
        var spokeTrailer = Spoke(trailerWheel);

        f.Engine.Input.Press(Key.W);
        f.Engine.Input.Press(Key.D);
        f.StepSeconds(1.5);
        // Read after the drive, because the truck has turned by then and the axles must be
        // compared with its present heading.
        var right = truck.Right;
        Assert.All(front, w => Assert.InRange(Angle(Axle(w), right), 8f, 40f));
        Assert.All(rear, w => Assert.True(Angle(Axle(w), right) < 0.5f, "a rear wheel steers"));
        // turned right: the front of the wheel points right of the truck's nose
        var rolling = Vector3.Cross(Axle(front[0]), Vector3.UnitY);
        // The axle may point to either side, so the rolling direction may come out reversed.
        // Multiplying the two dot products cancels that: 0.3 right with 0.9 forward gives 0.27,
        // and so does -0.3 with -0.9. A wheel turned left gives a negative product.
        Assert.True(Vector3.Dot(rolling, right) * Vector3.Dot(rolling, truck.Forward) > 0, "the wheels turn against the steering");
        Assert.True(Angle(Spoke(rear[0]), spokeRear) > 5f, "the truck's wheels do not roll");
        Assert.True(Angle(Spoke(trailerWheel), spokeTrailer) > 5f, "the trailer's wheels do not roll");

        // Only the steering key is released; the truck keeps driving while the front wheels
        // straighten.
        f.Engine.Input.Release(Key.D);
        f.StepSeconds(1.5);
        Assert.All(front, w => Assert.True(Angle(Axle(w), truck.Right) < 0.5f, "the front wheels stay turned"));
        f.Engine.Input.Release(Key.W);
    }

    [Fact]
    public void Cars_have_glass_a_pair_of_lamps_at_each_end_and_four_wheels_that_roll_as_they_go()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var traffic = f.GC.TrafficSystem!.GetComponent<TrafficSystem>()!.Cars.ToList();
        // The template for cars carried as a load goes through the same checks as the traffic,
        // though only the traffic is watched moving later on.
        var template = f.Engine.Find("Gameplay")!.Find("LoadCarTemplate")!;
        Assert.NotEmpty(traffic);
        foreach (var car in traffic.Append(template))
        {
            // Switched-off children are included, because lamps may be off in daylight and would
            // otherwise be missed.
            var shapes = car.GetComponentsInChildren<Shape>(true);
            Assert.Contains(shapes, s => s.Color == ModelKit.CarGlass);
            // Multiplying Z by the end's sign lets one test serve both: for 1 it picks lamps
            // beyond +1.5, for -1 those beyond -1.5.
            foreach (var end in new[] { 1f, -1f })
            {
                // switched off in daylight, the lamps still read as lamps: pale lenses ahead, red ones behind
                var lamps = shapes.Where(s => s.Object.Name.Contains("Light") && s.Object.LocalPosition.Z * end > 1.5f).ToList();
                var xs = lamps.Select(s => s.Object.LocalPosition.X).ToList();
                // The count is tested first, so Min and Max, which throw on an empty list, run
                // only when there are two lamps. One must sit beyond 0.4 m on each side.
                Assert.True(lamps.Count == 2 && xs.Min() < -0.4f && xs.Max() > 0.4f, $"{car.Name} lacks a pair of lamps at one end");
                // A front lens needs a blue part above 0.7, which a red one lacks. A rear lens
                // needs red above four times green: 0.5 against 0.1 passes, 0.5 against 0.2 does
                // not.
                Assert.All(lamps, s => Assert.True(end > 0 ? s.Color.Z > 0.7f : s.Color.X > 4 * s.Color.Y, $"{car.Name}'s {s.Object.Name} does not look like its lamp"));
            }
            var wheels = car.Children.Where(c => c.Name == "Wheel").ToList();
            Assert.Equal(4, wheels.Count);
            // Four different pairs of signs mean one wheel at each corner. Two wheels sharing a
            // corner would leave three pairs and fail.
            Assert.Equal(4, wheels.Select(w => (MathF.Sign(w.LocalPosition.X), MathF.Sign(w.LocalPosition.Z))).Distinct().Count());
            Assert.All(wheels, w => Assert.NotNull(w.Find("Rim")));
        }
        // a traffic car on the move turns its wheels where the camera can see them turn: the truck (and its
        // camera) brought up behind one
        var truck = f.GC.PlayerVehicle!;
        truck.Position = traffic[0].Position - traffic[0].Forward * 20f + new Vector3(0, 0.1f, 0);
        truck.Rotation = traffic[0].Rotation;
        // The steps give the camera time to follow the truck to its new place before the starting
        // poses are recorded.
        f.Step(30);
        var camera = Camera.Main(f.Engine)!.Object;
        var start = traffic.Select(c => (c.Position, Spoke(c.Children.First(w => w.Name == "Wheel")))).ToList();
        f.StepSeconds(1);
        // Only cars that went more than 2 m and ended at least 5 m inside the wheel-turning
        // distance are judged. Standing or distant cars may rightly show still wheels.
        var moved = traffic.Where((c, i) => Vector3.Distance(c.Position, start[i].Position) > 2f
            && Vector3.Distance(c.Position, camera.Position) < CarModel.WheelTurnSeen - 5f).ToList();
        // Assert.All passes on an empty list, so this makes sure that at least one car is really
        // judged.
        Assert.NotEmpty(moved);
        // The filter has dropped some cars, so each car's starting spoke is found again through
        // its index in the full traffic list.
        Assert.All(moved, c => Assert.True(Angle(Spoke(c.Children.First(w => w.Name == "Wheel")), start[traffic.IndexOf(c)].Item2) > 1f, $"{c.Name} slides on still wheels"));
    }

    [Fact]
    public void A_car_far_from_the_camera_shows_its_saved_roll_when_it_comes_near()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var car = f.Engine.CreateObject("Far car", f.Engine.Find("Gameplay"));
        CarModel.RollsWhenMoved(car, CarModel.Build(car, ModelKit.Steel), CarModel.WheelTurnSeen);
        var camera = Camera.Main(f.Engine)!.Object;
        var wheel = car.Children.First(w => w.Name == "Wheel");
        // The view direction is flattened to the ground, so the car is placed and driven level
        // even if the camera looks down.
        var along = Vector3.Normalize(camera.Forward with { Y = 0 });
        var side = Vector3.Cross(Vector3.UnitY, along);
        var eye = camera.Position;
        // Atan2(X, Z) is the yaw that turns +Z onto the view direction: for (1, 0, 0) it gives
        // 90°. The car then faces along the view, and moving it sideways adds nothing along its
        // heading.
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        car.Position = eye + side * 200f + along * 10f;
        f.Step(1);
        // Taken after one step at the far place, so the jump to that place is not counted as part
        // of the measured roll.
        var before = wheel.LocalRotation;
        // a quarter turn of the wheel, driven in small steps far away: nothing turns there
        float radius = wheel.GetComponent<Shape>()!.Size.X / 2, quarter = MathF.PI / 2 * radius;
        // Ten moves of a tenth of a quarter circumference, worth 9° of roll each. One step follows
        // each move, so the motion is seen piece by piece.
        for (int i = 0; i < 10; i++) { car.Position += car.Forward * (quarter / 10); f.Step(1); }
        Assert.Equal(before, wheel.LocalRotation);
        // brought near sideways (no roll of its own): the saved quarter turn shows at once
        car.Position = eye + side * 20f + along * (10f + quarter);
        f.Step(1);
        // Undoing the old rotation first and then applying the new one leaves just the turn
        // between them.
        var turned = Quaternion.Concatenate(Quaternion.Inverse(before), wheel.LocalRotation);
        // A quaternion's W is the cosine of half its angle, so a quarter turn has |W| = 0.707 and
        // reads as 90°. The absolute value is needed because q and -q are the same rotation; Min
        // guards Acos against rounding.
        Assert.Equal(90f, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turned.W))) * 180f / MathF.PI, 1f);
    }

    /// <summary>Level 0 under way: its traffic, the main camera, and the car farthest from that camera.</summary>
    static (TrafficSystem System, SceneObject Camera, int Car) FarthestTrafficCar(GameplayFixture f)
    {
        // Returns an index rather than the car, because the speed is asked for by index. With no
        // cars MaxBy throws, so the level must have traffic.
        f.Step(2);
        var system = f.GC.TrafficSystem!.GetComponent<TrafficSystem>()!;
        var camera = Camera.Main(f.Engine)!.Object;
        int k = Enumerable.Range(0, system.Cars.Count).MaxBy(i => Vector3.Distance(system.Cars[i].Position, camera.Position));
        return (system, camera, k);
    }

    [Fact]
    public void A_traffic_car_that_stops_far_from_the_camera_shows_its_saved_roll_when_the_camera_comes_near()
    {
        using var f = GameplayFixture.Start();
        var (system, camera, k) = FarthestTrafficCar(f);
        var car = system.Cars[k];
        // The 40 m to spare leaves the car room to drive on and brake while staying beyond the
        // distance at which wheels turn.
        Assert.True(Vector3.Distance(car.Position, camera.Position) > CarModel.WheelTurnSeen + 40f, "no car is far from the camera");
        var wheel = car.Children.First(w => w.Name == "Wheel");
        // it drives out of the wheels' sight, then stops behind a stand-in for the player kept just ahead of it
        f.StepSeconds(1);
        var stop = f.Engine.CreateObject("Stop");
        // The traffic now takes this object for the player, so the car brakes for it wherever the
        // real truck is.
        system.Player = stop;
        // The obstacle is moved before each step to stay 8 m ahead of the car. The limit of 300
        // steps ends the loop if the car never stops, and the speed check after it tells the two
        // endings apart.
        for (int i = 0; i < 300 && system.SpeedOf(k) != 0; i++)
        {
            stop.Position = car.Position + car.Forward * 8f;
            f.Step(1);
        }
        Assert.Equal(0, system.SpeedOf(k));
        f.Step(10);
        var at = car.Position;
        var spoke = Spoke(wheel);
        Assert.True(Vector3.Distance(at, camera.Position) > CarModel.WheelTurnSeen, "the car stopped in sight of the camera");
        f.Step(10);
        Assert.True(Angle(Spoke(wheel), spoke) < 0.01f, "a standing car's wheels turn out of sight");

        // the camera comes near the standing car: the roll saved up on the way shows
        camera.Position = at + car.Right * 15f + Vector3.UnitY * 3f;
        f.Step(1);
        // The car must stand at exactly the same place, so the turn checked next cannot come from
        // fresh driving.
        Assert.Equal(at, car.Position);
        Assert.True(Angle(Spoke(wheel), spoke) > 1f, "the saved roll does not show");
    }

    [Fact]
    public void A_traffic_car_driven_out_of_sight_shows_the_whole_roll_of_the_way_when_the_camera_comes_near()
    {
        using var f = GameplayFixture.Start();
        var (system, camera, k) = FarthestTrafficCar(f);
        var car = system.Cars[k];
        var wheel = car.Children.First(w => w.Name == "Wheel");
        // The floor of 0.05 keeps the later division from blowing up on a tiny or zero radius.
        float radius = MathF.Max(0.05f, car.GetComponent<WheelMotion>()!.RollRadius);
        // the camera beside it once: whatever it saved up shows, and the wheel is where the way starts from
        var home = camera.Position;
        camera.Position = car.Position + car.Right * 15f + Vector3.UnitY * 3f;
        f.Step(1);
        var before = wheel.LocalRotation;
        var last = car.Position;
        double rolled = 0, driven = 0;
        // Adds up the expected roll independently of the wheel, and must run once after each step
        // that moves the car. Only movement along the heading counts. Driving forward turns the
        // wheel negatively: with a radius of 0.5, a step of 0.25 m adds -0.5 rad, about -28.6°.
        void Follow()
        {
            float along = Vector3.Dot(car.Position - last, car.Forward);
            rolled += -along / radius * 180f / MathF.PI;
            driven += MathF.Abs(along);
            last = car.Position;
        }
        // back where it was, far away, while the car drives on
        for (int i = 0; i < 150; i++)
        {
            // Set again before each step, so every step begins with the camera at its old, distant
            // place.
            camera.Position = home;
            f.Step(1);
            Follow();
            // Checked at each step, because a single moment in sight would show the saved roll
            // early and spoil the comparison with the starting pose.
            Assert.True(Vector3.Distance(car.Position, camera.Position) > CarModel.WheelTurnSeen, "the car came in sight of the camera");
        }
        Assert.True(driven > 10, "the car hardly drove");
        Assert.Equal(before, wheel.LocalRotation);
        camera.Position = car.Position + car.Right * 15f + Vector3.UnitY * 3f;
        f.Step(1);
        // The car also drives during the step that brings the camera near, so that last stretch
        // must be added before comparing.
        Follow();
        // The angle read from a quaternion lies between 0° and 180°, so the expected roll is
        // folded the same way. A roll of -1000° leaves 280° after the remainder and absolute
        // value, and then becomes 360 - 280 = 80°.
        double want = Math.Abs(rolled % 360);
        if (want > 180) want = 360 - want;
        var turned = Quaternion.Concatenate(Quaternion.Inverse(before), wheel.LocalRotation);
        Assert.Equal(want, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turned.W))) * 180f / MathF.PI, 1.5);
    }

    // ---- loading sequences -------------------------------------------------------------------

    static (int Mode, int Level) LevelWithLoad(int load)
    {
        var modes = Shipped.Content.Modes;
        for (int m = 0; m < modes.Length; m++)
        {
            // Takes the first level with this load that has no second attach point and is played
            // in a vehicle. FindIndex gives -1 when a mode has none, and the search moves on to
            // the next mode.
            int i = Array.FindIndex(modes[m], l => l.FirstLoad == load && l.Attach2 == null && l.Type == ControllerType.Vehicle);
            if (i >= 0) return (m, i);
        }
        throw new InvalidOperationException("no level with load " + load);
    }

    /// <summary>The painted parts that tell one truck's model from another's: name and colour.</summary>
    static List<string> Look(IEnumerable<Shape> shapes) =>
        shapes.Where(s => !s.Emissive).Select(s => s.Object.Name + " " + s.Color).OrderBy(x => x, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Each case pairs a kind of load with a truck number, so the sequence has to follow the
    /// player's choice. Teleporting the truck onto the switched-on pickup starts the sequence.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]   // a crane lift
    [InlineData(1, 4)]   // cars driven on
    [InlineData(3, 5)]   // trailer hitching
    public void A_loading_sequence_shows_the_players_own_truck(int load, int truckNumber)
    {
        var (mode, index) = LevelWithLoad(load);
        using var f = GameplayFixture.Start(mode: mode, levelIndex: index, truck: truckNumber);
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        Assert.Same(f.GC.Vehicles[truckNumber], truck);
        var pickup = f.Level.Attachpoints[0];
        pickup.SetActive(true);
        f.Teleport(truck, pickup);
        // The player's real truck must be hidden first; otherwise its windscreen would be among
        // the live shapes and the search below would find more than one.
        Assert.False(truck.ActiveSelf);

        // the truck drawn now is the sequence's: find it by its windscreen
        var shown = f.Engine.LiveShapes.Live.ToArray().Where(s => s.Object.Name == "Windscreen").ToList();
        // Requires exactly one windscreen among the live shapes. The windscreen sits directly
        // under its model, so its parent is the whole truck.
        var model = Assert.Single(shown).Object.Parent!;
        // The player's truck is read with its switched-off parts, the drawn model without them.
        // The drawn parts therefore need only be a subset, and parts hidden in the sequence do no
        // harm.
        var own = Look(f.GC.Vehicles[truckNumber].GetComponentsInChildren<Shape>(true));
        var drawn = Look(Shown(model));
        Assert.NotEmpty(drawn);
        Assert.All(drawn, part => Assert.Contains(part, own));
        Assert.Contains(drawn, p => p.StartsWith("Cab " + TruckFactory.Styles[truckNumber].Cab, StringComparison.Ordinal));
        // and it is not some other truck's model
        var other = Look(f.GC.Vehicles[(truckNumber + 1) % 6].GetComponentsInChildren<Shape>(true));
        // One part missing from the next truck is enough to tell them apart. The remainder wraps
        // around, so truck 5 is compared with truck 0.
        Assert.Contains(drawn, part => !other.Contains(part));
    }

    // ---- the driver ----------------------------------------------------------------------------

    public static TheoryData<bool> Poses => new() { false, true };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Every_outfit_item_is_worn_on_the_body_where_it_belongs(bool seated)
    {
        using var f = GameplayFixture.Start();
        var gc = f.GC;
        SceneObject figure;
        SceneObject[][] slots;
        if (seated)
        {
            figure = gc.TrucksCharacrters[0];
            var p = gc.Vehicles[0].GetComponent<vehicleTrigger>()!;
            // The order of slots must match the list of body parts below and the order in the
            // walking branch, since they are joined only by index.
            slots = new[] { p.Glasses, p.Boots, p.pants, p.shirts, p.Gloves, p.Bracelets, p.Caps_Hats, p.chains, p.mask };
        }
        else
        {
            figure = gc.Characters[0];
            slots = new[] { gc.Glasses, gc.Boots, gc.Pants, gc.Shirts_Jackets, gc.Gloves, gc.Bracelets, gc.Caps_Hats, gc.Chain, gc.Mask };
        }
        // where each slot is worn: glasses, boots, pants, shirts, gloves, bracelets, caps, chains, masks
        string[] on = { "Head", "Foot", "UpperLeg", "Torso", "Hand", "Forearm", "Hair", "Torso", "Head" };
        var items = slots.SelectMany(s => s).ToHashSet();
        // Climbs from the shape's object towards the figure and stops there, so a shape nested
        // deep inside an item still counts as part of it.
        bool InItem(SceneObject o) { for (var p = o; p != null && p != figure; p = p.Parent) if (items.Contains(p)) return true; return false; }
        var body = figure.GetComponentsInChildren<Shape>(true).Where(s => !InItem(s.Object) && s.Object.IsChildOf(figure)).ToList();
        foreach (var part in new[] { "Head", "Hair", "Eye", "Nose", "Mouth", "Torso", "UpperArm", "Forearm", "Hand", "UpperLeg", "LowerLeg", "Foot" })
            Assert.Contains(body, s => s.Object.Name == part);
        // Boxes are taken in the figure's own frame, so the same limits serve a driver seated in a
        // truck and one standing in the street.
        var bodyBoxes = body.Select(s => BoxIn(s, figure)).ToList();
        var whole = (Min: bodyBoxes.Aggregate(new Vector3(float.MaxValue), (a, b) => Vector3.Min(a, b.Min)),
                     Max: bodyBoxes.Aggregate(new Vector3(float.MinValue), (a, b) => Vector3.Max(a, b.Max)));

        for (int slot = 0; slot < slots.Length; slot++)
        {
            Assert.Equal(CharacterFactory.ItemsPerSlot, slots[slot].Length);
            // There may be several anchors, such as two feet. One piece of the item near any one
            // of them is enough.
            var anchors = body.Where(s => s.Object.Name == on[slot]).Select(s => BoxIn(s, figure)).ToList();
            foreach (var item in slots[slot])
            {
                var shapes = item.GetComponentsInChildren<Shape>(true);
                // An item without shapes would pass the loop below unseen, so it is refused here.
                Assert.NotEmpty(shapes);
                foreach (var s in shapes)
                {
                    var box = BoxIn(s, figure);
                    // on the body: no further out than a few centimetres past it
                    Assert.True(box.Min.Y >= whole.Min.Y - 0.04f && box.Max.Y <= whole.Max.Y + 0.12f, $"{item.Name}/{s.Object.Name} is off the body's height ({box.Min.Y:0.00}..{box.Max.Y:0.00})");
                    Assert.True(box.Min.X >= whole.Min.X - 0.12f && box.Max.X <= whole.Max.X + 0.12f
                        && box.Min.Z >= whole.Min.Z - 0.12f && box.Max.Z <= whole.Max.Z + 0.12f, $"{item.Name}/{s.Object.Name} floats beside the body");
                }
                // and where it is worn
                var all = shapes.Select(s => BoxIn(s, figure)).ToList();
                // within a layer of clothing of it
                Assert.True(all.Any(b => anchors.Any(a => Overlap(a, b, 0.03f))), $"{item.Name} is not on the {on[slot]}");
            }
        }
    }

    [Fact]
    public void The_walking_driver_swings_its_legs_and_arms_keeps_a_foot_on_the_ground_and_its_outfit_on_and_stands_still_again()
    {
        // a walking level, in one item of every slot
        using var f = GameplayFixture.Start(mode: 0, levelIndex: 1);
        var gc = f.GC;
        var walker = gc.Characters[0];
        Assert.True(walker.ActiveInHierarchy);
        // Everything in a slot is switched off before its second item goes on, so whatever was
        // worn at the start cannot add extra pieces.
        foreach (var slot in new[] { gc.Glasses, gc.Boots, gc.Pants, gc.Shirts_Jackets, gc.Gloves, gc.Bracelets, gc.Caps_Hats, gc.Chain, gc.Mask })
        {
            foreach (var item in slot) item.SetActive(false);
            slot[1].SetActive(true);
        }
        f.Host.Step(2);
        var figure = walker.Find("Figure")!;
        // the item a shape belongs to (a child of the figure named like "Boots1"), or null for the body itself
        SceneObject? ItemOf(SceneObject o)
        {
            for (var p = o; p != null && p != figure; p = p.Parent)
                if (p.Parent == figure && char.IsDigit(p.Name[^1])) return p;
            return null;
        }
        bool OnSide(SceneObject o, string side)
        {
            for (var p = o; p != null && p != figure; p = p.Parent)
                if (p.Name == "Arm " + side || p.Name == "Leg " + side) return true;
            return false;
        }
        var shown = Shown(figure);
        var bodyParts = shown.Where(s => ItemOf(s.Object) == null).ToList();
        var worn = shown.Where(s => ItemOf(s.Object) != null).ToList();
        // Single throws unless exactly one body shape has this name on this side, so a missing or
        // doubled limb part fails at once.
        Shape Part(string name, string side) => bodyParts.Single(s => s.Object.Name == name && OnSide(s.Object, side));
        var (footL, footR, handL, handR) = (Part("Foot", "L"), Part("Foot", "R"), Part("Hand", "L"), Part("Hand", "R"));
        // The middle of the part's box along the walker's forward axis. Measuring in the walker's
        // frame takes out the distance walked and leaves the swing.
        float Z(Shape s) { var b = BoxIn(s, walker); return (b.Min.Z + b.Max.Z) / 2; }
        // the middle of the sole, in the walker's frame (a tilted foot's heel and toe dip a little lower)
        float Sole(Shape s)
        {
            // The centre of the shape's underside is carried into the walker's frame, where a
            // height of 0 is the walker's own origin.
            Matrix4x4.Invert(walker.WorldMatrix, out var inv);
            return Vector3.Transform(s.Offset - new Vector3(0, 0.5f * s.Size.Y, 0), s.Object.WorldMatrix * inv).Y;
        }

        // every worn piece sits on the body part nearest it, and keeps that place however the limbs turn
        Assert.True(worn.Count >= 15, "the outfit is not worn");
        // The item's placement as seen from a body part. It stays constant while the two move
        // together.
        Matrix4x4 Rel(Shape item, Shape on) { Matrix4x4.Invert(on.Object.WorldMatrix, out var inv); return item.Object.WorldMatrix * inv; }
        // Built while the driver stands still. Each piece is tied to the body shape whose origin
        // is nearest, and its offset from that shape is the reference for each checked step of the
        // walk.
        var anchors = worn.ToDictionary(s => s, s =>
        {
            var c = s.Object.WorldMatrix.Translation;
            var on = bodyParts.MinBy(b => Vector3.Distance(b.Object.WorldMatrix.Translation, c))!;
            return (On: on, Rel: Rel(s, on));
        });
        // The feet need not be level at rest, so the resting gap is recorded and compared again
        // after the walk.
        float restGap = MathF.Abs(Z(footL) - Z(footR));

        f.Engine.Input.Press(Key.W);
        float widest = 0, handSwing = 0, lowest = float.MaxValue, highest = float.MinValue;
        int opposite = 0, samples = 0;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Step(1);
            // The first 20 steps are left out, so the stride has time to build up before it is
            // measured.
            if (i < 20) continue;
            float legs = Z(footL) - Z(footR), arms = Z(handL) - Z(handR);
            widest = MathF.Max(widest, MathF.Abs(legs));
            handSwing = MathF.Max(handSwing, MathF.Abs(arms));
            // The direction is judged only while the feet are more than 0.2 m apart, since near
            // the crossing the signs mean little. Legs at 0.3 with arms at -0.2 count as opposite.
            if (MathF.Abs(legs) > 0.2f) { samples++; if (MathF.Sign(legs) != MathF.Sign(arms)) opposite++; }
            // Just the lower foot is tracked, because the other one is lifted during a stride.
            float ground = MathF.Min(Sole(footL), Sole(footR));
            lowest = MathF.Min(lowest, ground);
            highest = MathF.Max(highest, ground);
            foreach (var (item, a) in anchors)
                Assert.True((Rel(item, a.On).Translation - a.Rel.Translation).Length() < 0.005f, $"{item.Object.Parent!.Name}/{item.Object.Name} slid off the {a.On.Object.Name}");
        }
        Assert.True(widest > 0.45f, $"the feet came only {widest:0.00} m apart");
        Assert.True(handSwing > 0.3f, $"the hands swung only {handSwing:0.00} m");
        // The minimum number of samples matters: with none, opposite would equal samples at 0 and
        // the check would prove nothing.
        Assert.True(samples > 10 && opposite == samples, "each arm swings with the other leg");
        // one foot stays on the ground through the stride: neither floating nor sunk
        Assert.True(lowest > -0.04f && highest < 0.04f, $"the lower foot went from {lowest:0.00} to {highest:0.00} m");

        f.Engine.Input.Release(Key.W);
        f.Host.StepSeconds(1);
        // The feet must return to their recorded resting gap, while the hands must end level with
        // each other, both within 1 cm.
        Assert.True(MathF.Abs(MathF.Abs(Z(footL) - Z(footR)) - restGap) < 0.01f && MathF.Abs(Z(handL) - Z(handR)) < 0.01f, "standing still, the limbs come to rest");
    }

    // ---- the streets ---------------------------------------------------------------------------

    static GroundRect Footprint((Vector3 Min, Vector3 Max) b) =>
        new(new Vector2((b.Min.X + b.Max.X) / 2, (b.Min.Z + b.Max.Z) / 2), new Vector2((b.Max.X - b.Min.X) / 2, (b.Max.Z - b.Min.Z) / 2), 0);

    [Fact]
    public void Street_dressing_stands_beside_the_roads_clear_of_them_and_of_every_mission_volume()
    {
        using var f = GameplayFixture.Start();
        var world = Shipped.Content.World;
        var dressing = f.Engine.FindFirst<RoadNetwork>(true)!.Object.Find("StreetDressing")!;
        var pieces = dressing.Children.ToList();
        // Pieces are matched to a kind by the start of their name, so names in the dressing must
        // begin with the enum's own spelling.
        foreach (var kind in Enum.GetNames<DressingKind>())
            Assert.True(pieces.Count(p => p.Name.StartsWith(kind, StringComparison.Ordinal)) >= 4, "too few of " + kind);

        var roads = WorldGeometry.Segments(world).Select(s => s.Surface).ToList();
        // every level's mission volumes, as the levels build them
        var volumes = f.Engine.Find("Gameplay")!.Find("Levels")!.GetComponentsInChildren<Collider>(true).Where(c => c.IsTrigger)
            .Select(c => new GroundRect(new Vector2(c.Object.Position.X, c.Object.Position.Z), new Vector2(c.Size.X / 2, c.Size.Z / 2),
                WorldMath.YawOf(c.Object.Forward))).ToList();
        // Without any volumes the overlap checks below would pass for nothing.
        Assert.NotEmpty(volumes);
        foreach (var piece in pieces)
        {
            // Dressing has no colliders at all, switched-off ones included, so it cannot act as an
            // obstacle or a trigger.
            Assert.Empty(piece.GetComponentsInChildren<Collider>(true));
            foreach (var s in piece.GetComponentsInChildren<Shape>(true))
            {
                Assert.True(s.Static, "dressing is merged with the still world");
                // The null frame keeps the box in world coordinates, where roads and volumes are
                // measured too. Each shape is tested by its upright ground rectangle regardless of
                // height, so even a part hanging high over a road counts as standing on it.
                var rect = Footprint(BoxIn(s, null));
                Assert.False(roads.Any(r => r.Overlaps(rect)), $"{piece.Name}/{s.Object.Name} stands on a road at {rect.Center}");
                Assert.False(volumes.Any(v => v.Overlaps(rect)), $"{piece.Name}/{s.Object.Name} stands in a mission volume at {rect.Center}");
            }
            // street furniture lines the streets
            if (piece.Name.StartsWith("Lamp", StringComparison.Ordinal))
            {
                // Measured from the lamp's own position. Together with the overlap check this
                // keeps a lamp off the road but within 12 m of one.
                Assert.True(WorldGeometry.DistanceToRoad(world, piece.Position) < 12f, $"{piece.Name} is far from any road");
                Assert.True(piece.Find("Head")!.GetComponent<Shape>()!.Emissive);
            }
        }
    }
}
