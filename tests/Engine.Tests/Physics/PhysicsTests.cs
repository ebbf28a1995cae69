/*
 * Runs a headless engine through game time and checks which enter, stay, exit and hit events
 * colliders and bodies produce, in what order, and where moving bodies end up. xUnit builds a new
 * test object for each case, so each has its own host and world. A typical test places objects
 * through Make, adds a ContactLog to the side it listens on, steps the host, then compares the log
 * or a position. Steps taken before a change let the engine take in the old state first, so that
 * the change itself is tested. Sizes are full widths: a 0.5 m body reaches 0.25 m from its centre.
 */
using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Step counts frames: 60 of them are one second of game time, in which about 50 physics steps
    /// run. A single frame may therefore hold no physics step, while two or three hold at least
    /// one.
    /// </summary>
    readonly HeadlessHost _host = Make.Host();
    GameEngine E => _host.Engine;

    (Collider Volume, ContactLog VolumeLog, Body Body, ContactLog BodyLog) Setup(Vector3 bodyAt, ColliderShape shape = ColliderShape.Box, Quaternion? turn = null)
    {
        // The size counts for the box and the radius for the sphere; with these numbers both reach
        // 1 m from the origin along each axis.
        var v = Make.Volume(E, "Finish", Vector3.Zero, shape, new Vector3(2, 2, 2), radius: 1);
        if (turn is { } q) v.Object.Rotation = q;
        // Both sides get a log, so a test can check that the volume and the body hear the same
        // contact.
        var vl = v.Object.AddComponent<ContactLog>();
        var b = Make.Body(E, "Truck", bodyAt, new Vector3(0.5f));
        var bl = b.Object.AddComponent<ContactLog>();
        return (v, vl, b, bl);
    }

    [Theory]
    [InlineData(ColliderShape.Box)]
    [InlineData(ColliderShape.Sphere)]
    public void A_body_driving_through_a_volume_enters_stays_and_leaves_once(ColliderShape shape)
    {
        // The truck runs from x = -4 to x = 6. It touches the volume between x = -1.25 and x =
        // 1.25, the volume's 1 m plus the truck's 0.25 m, and that holds for the sphere too
        // because the path goes through its centre.
        var (_, vl, b, bl) = Setup(new Vector3(-4, 0, 0), shape);
        b.Velocity = new Vector3(5, 0, 0);
        _host.StepSeconds(2);

        Assert.Equal(new[] { "enter Truck", "exit Truck" }, vl.Events);
        Assert.Equal(new[] { "enter Finish", "exit Finish" }, bl.Events);
        // 2.5 m of overlap at 5 m/s is half a second: about 25 steps inside
        Assert.InRange(vl.Stays, 22, 26);
        Assert.Equal(vl.Stays, bl.Stays);
    }

    // a body with no handler of its own (a traffic car) in a volume that has one, and the other way round; the
    // handler may come after the volume was filed, or the collider become a trigger after the handler came
    [Theory]
    [InlineData("volume", false)]
    [InlineData("volume", true)]
    [InlineData("volume made a trigger later", false)]
    [InlineData("body", false)]
    [InlineData("body", true)]
    public void A_handler_on_one_side_alone_hears_the_contact(string handler, bool addedLater)
    {
        // In the "made a trigger later" case the volume starts out solid and is switched only
        // after it has been stepped.
        var v = Make.Volume(E, "Finish", Vector3.Zero, ColliderShape.Box, new Vector3(2, 2, 2), trigger: handler != "volume made a trigger later");
        var b = Make.Body(E, "Car", new Vector3(-4, 0, 0), new Vector3(0.5f));
        var side = handler == "body" ? b.Object : v.Object;
        var log = addedLater ? null : side.AddComponent<ContactLog>();
        // The engine must have seen the pair without the late handler or the late trigger flag;
        // without these steps the late cases would be the same as the early ones.
        _host.Step(5);
        log ??= side.AddComponent<ContactLog>();
        if (handler == "volume made a trigger later") v.IsTrigger = true;
        // The car stands still until here, 4 m away, so no contact can begin before the handler
        // and the flag are in place.
        b.Velocity = new Vector3(5, 0, 0);
        _host.StepSeconds(2);

        var other = handler == "body" ? "Finish" : "Car";
        Assert.Equal(new[] { "enter " + other, "exit " + other }, log.Events);
        Assert.InRange(log.Stays, 22, 26);
    }

    // a volume carried by a body (a loading zone on a trailer) passing over a body that stands still; it may be
    // made a trigger only after it was filed on its carrier
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_riding_on_a_body_reports_the_bodies_it_passes(bool madeTriggerLater)
    {
        // The carrier is kinematic, so only the loop below moves it, 0.1 m before each frame.
        var carrier = Make.Body(E, "Trailer", new Vector3(-6, 0, 0), new Vector3(0.5f), kinematic: true);
        var zone = E.CreateObject("Zone", carrier.Object);
        var volume = zone.AddComponent<Collider>();
        volume.Size = new Vector3(2, 2, 2);
        volume.IsTrigger = !madeTriggerLater;
        // The zone overlaps its own carrier all the way, yet only the crate is expected in the
        // log: a volume must not report the body it rides on.
        var log = zone.AddComponent<ContactLog>();
        Make.Body(E, "Crate", Vector3.Zero, new Vector3(0.5f));
        _host.Step(5);
        if (madeTriggerLater) volume.IsTrigger = true;
        // 120 moves of 0.1 m take the zone from x = -6 to x = 6, right across the crate at 0 and
        // clear of it again.
        for (int i = 0; i < 120; i++)
        {
            carrier.Object.Position += new Vector3(0.1f, 0, 0);
            _host.Step(1);
        }
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, log.Events);
    }

    [Fact]
    public void Teleporting_in_and_out_gives_enter_and_exit_on_the_next_steps()
    {
        var (_, vl, b, _) = Setup(new Vector3(-10, 0, 0));
        _host.Step(3);
        // The position is set directly and the velocity is left alone, so the contact has to be
        // found from where the body stands, not from a path it swept.
        b.Object.Position = Vector3.Zero;
        _host.Step(3);
        Assert.Equal(new[] { "enter Truck" }, vl.Events);
        b.Object.Position = new Vector3(10, 0, 0);
        _host.Step(3);
        Assert.Equal(new[] { "enter Truck", "exit Truck" }, vl.Events);
    }

    [Fact]
    public void Activation_inside_a_volume_enters_and_deactivation_exits()
    {
        var (_, vl, b, _) = Setup(Vector3.Zero);
        // Switched off before the first step, so the truck at the centre of the volume has never
        // been seen there and the log must stay empty.
        b.Object.SetActive(false);
        _host.Step(3);
        Assert.Empty(vl.Events);
        b.Object.SetActive(true);
        _host.Step(3);
        Assert.Equal(new[] { "enter Truck" }, vl.Events);
        // The truck does not move; leaving the world has to close the open contact just as driving
        // out does.
        b.Object.SetActive(false);
        _host.Step(3);
        Assert.Equal(new[] { "enter Truck", "exit Truck" }, vl.Events);
    }

    [Fact]
    public void A_volume_switched_on_around_a_body_reports_it()
    {
        var (v, vl, _, _) = Setup(Vector3.Zero);
        // The same as activating a body inside, from the other side: here the volume's collider is
        // the part that comes and goes, while the truck stands still at its centre.
        v.Enabled = false;
        _host.Step(3);
        Assert.Empty(vl.Events);
        v.Enabled = true;
        _host.Step(2);
        Assert.Equal(new[] { "enter Truck" }, vl.Events);
    }

    /// <summary>
    /// Along the box's own axes the point (1.3, 0) lies at 0.92 on both, inside the 1 m reach
    /// though outside an unturned box. The point (0.9, 0.9) lies at 1.27 on one axis, outside
    /// though an unturned box would hold it. The point (0.5, 0.5) lies at 0.71 and is inside both
    /// ways.
    /// </summary>
    [Theory]
    // a 2x2x2 box turned 45° about the vertical reaches 1.41 m along x, but only 1 m along its own axes
    [InlineData(1.3f, 0f, true)]
    [InlineData(0.9f, 0.9f, false)]
    [InlineData(0.5f, 0.5f, true)]
    public void Turned_boxes_test_against_their_own_axes(float x, float z, bool inside)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var (_, vl, _, _) = Setup(new Vector3(x, 0, z), turn: turn);
        // a tiny body so the test is about the point
        E.FindFirst<Body>()!.GetComponent<Collider>()!.Size = new Vector3(0.01f);
        _host.Step(3);
        Assert.Equal(inside, vl.Events.Contains("enter Truck"));
    }

    [Fact]
    public void Sphere_volumes_are_round()
    {
        // The first point is 1.13 m from the centre and the second, (0.6, 0.6), is 0.85 m, either
        // side of the 1 m radius. The body is shrunk so that its own size does not blur the
        // difference.
        var (_, vl, b, _) = Setup(new Vector3(0.8f, 0.8f, 0), ColliderShape.Sphere);
        b.GetComponent<Collider>()!.Size = new Vector3(0.01f);
        _host.Step(3);
        Assert.Empty(vl.Events); // inside the 2 m cube around it, outside the 1 m ball
        b.Object.Position = new Vector3(0.6f, 0.6f, 0);
        _host.Step(3);
        Assert.Single(vl.Events);
    }

    [Fact]
    public void No_steps_and_no_trigger_calls_while_paused()
    {
        var (_, vl, b, _) = Setup(new Vector3(-10, 0, 0));
        E.Clock.TimeScale = 0;
        _host.Step();
        // Moved into the volume while time stands still: the 30 frames must neither enter nor
        // count a stay, and the contact must still be found once time runs again.
        b.Object.Position = Vector3.Zero;
        _host.Step(30);
        Assert.Empty(vl.Events);
        Assert.Equal(0, vl.Stays);
        E.Clock.TimeScale = 1;
        _host.Step(2);
        Assert.Equal(new[] { "enter Truck" }, vl.Events);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_moves_with_it_and_reports_the_body()
    {
        var v = Make.Volume(E, "Dock", Vector3.Zero, ColliderShape.Box, new Vector3(2));
        var vl = v.Object.AddComponent<ContactLog>();
        var truck = E.CreateObject("Truck");
        truck.Position = new Vector3(-10, 0, 0);
        var cargo = E.CreateObject("Cargo", truck);
        // The collider is there before its parent gets a body, so the new body has to take over
        // colliders already below it.
        cargo.AddComponent<Collider>();
        truck.AddComponent<Body>();
        _host.Step(2);
        truck.Position = Vector3.Zero;
        _host.Step(2);
        // The name logged is that of the object holding the collider, Cargo, and not of Truck,
        // which holds the body.
        Assert.Equal(new[] { "enter Cargo" }, vl.Events);
    }

    [Fact]
    public void A_collider_moved_under_a_body_belongs_to_that_body()
    {
        var wall = Make.Volume(E, "Crate", new Vector3(5, 0, 0), ColliderShape.Box, new Vector3(1), trigger: false);
        var truck = Make.Body(E, "Truck", Vector3.Zero, new Vector3(1));
        // Lets the crate be taken in as a wall standing alone before it changes owner.
        _host.Step(2);
        // loading a crate onto the truck: it now rides along instead of stopping the truck
        wall.Object.SetParent(truck.Object);
        // At 0.8 m up the crate still overlaps the truck, as their half heights add up to 1 m. If
        // it still counted as a wall, the truck would be blocked or pushed aside; hence also the
        // exact check of X at the end.
        wall.Object.LocalPosition = new Vector3(0, 0.8f, 0);
        truck.Velocity = new Vector3(0, 0, 5);
        _host.StepSeconds(1);
        Assert.False(truck.Blocked);
        Assert.InRange(truck.Object.Position.Z, 4.5f, 5.5f);
        Assert.InRange(wall.Object.Position.Z, 4.5f, 5.5f);
        Assert.Equal(0f, truck.Object.Position.X);
    }

    [Fact]
    public void A_handler_that_deactivates_the_body_does_not_break_the_step()
    {
        var (_, vl, b, _) = Setup(new Vector3(-10, 0, 0));
        var other = Make.Body(E, "Car", new Vector3(-10, 0, 0), new Vector3(0.5f));
        // The volume now has two handlers, the log and the one that switches bodies off.
        vl.Object.AddComponent<DisableOnEnter>();
        _host.Step();
        b.Object.Position = Vector3.Zero;
        // Both bodies arrive before the same step, so the first is switched off while the second
        // contact is still to be handled; both must end up inactive.
        other.Object.Position = Vector3.Zero;
        _host.Step(3);
        Assert.False(b.Object.ActiveSelf);
        Assert.False(other.Object.ActiveSelf);
    }

    sealed class DisableOnEnter : Component
    {
        /// <summary>
        /// Runs in the middle of the engine's step. The collider that enters must belong to a body,
        /// or this throws; both colliders in the test above do.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => other.AttachedBody!.Object.SetActive(false);
    }
}

public class SolidTests
{
    readonly HeadlessHost _host = Make.Host();
    GameEngine E => _host.Engine;

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_static_wall_stops_a_driving_body_and_reports_the_hit_once(float wallTurnDegrees)
    {
        // The wall reaches 30 m each way from its middle, and the truck can cover at most 8 m/s x
        // 3 s = 24 m, so it cannot slide round the end of the turned wall.
        var wall = Make.Volume(E, "Wall", new Vector3(5, 0, 0), ColliderShape.Box, new Vector3(1, 3, 60), trigger: false);
        wall.Object.Rotation = Turns.Yaw(wallTurnDegrees);
        var truck = Make.Body(E, "Truck", Vector3.Zero, new Vector3(1));
        var log = truck.Object.AddComponent<ContactLog>();
        var driver = truck.Object.AddComponent<Driver>();
        driver.Push = new Vector3(8, 0, 0);

        _host.StepSeconds(3);
        Assert.Equal(new[] { "hit Wall" }, log.Events);
        // The impact is the speed straight into the wall, not the whole speed: 8 m/s at 0° and 8 x
        // cos 30° = 6.93 m/s at 30°. The lower bound allows 0.5 m/s less.
        Assert.InRange(log.LastImpact, 8f * MathF.Cos(wallTurnDegrees * MathF.PI / 180) - 0.5f, 8.01f);
        // on the near side of the wall's face, however far it slid along it
        float side = Vector3.Dot(truck.Object.Position - wall.Object.Position, wall.Object.Right);
        // Measured across the wall, its face is at -0.5 and the truck reaches at least 0.5 m from
        // its centre, so touching means about -1; 0.1 m of slack is left.
        Assert.True(side < -0.9f, $"truck went into the wall at {truck.Object.Position}");
        Assert.True(truck.Blocked);
    }

    [Fact]
    public void Driving_against_a_wall_at_a_low_frame_rate_is_still_one_hit()
    {
        // A frame of 0.05 s covers two or three physics steps, but the driver pushes only once per
        // frame. The contact has to last through steps without a fresh push, or each new push
        // would log another hit.
        var host = Make.Host(1.0 / 20);
        var wall = Make.Volume(host.Engine, "Wall", new Vector3(5, 0, 0), ColliderShape.Box, new Vector3(1, 3, 10), trigger: false);
        var truck = Make.Body(host.Engine, "Truck", Vector3.Zero, new Vector3(1));
        var log = truck.Object.AddComponent<ContactLog>();
        truck.Object.AddComponent<Driver>().Push = new Vector3(8, 0, 0);
        host.StepSeconds(4);
        Assert.Equal(new[] { "hit Wall" }, log.Events);
    }

    /// <summary>Keeps asking for a velocity every frame, like a vehicle controller does.</summary>
    sealed class Driver : Component
    {
        public Vector3 Push;
        /// <summary>
        /// Setting the velocity anew each frame keeps the truck pressing on the wall after the
        /// first hit, which is what could make a second one.
        /// </summary>
        protected override void Update() => GetComponent<Body>()!.Velocity = Push;
    }

    [Fact]
    public void A_kinematic_body_ignores_its_velocity_and_walls()
    {
        var truck = Make.Body(E, "Truck", Vector3.Zero, new Vector3(1), kinematic: true);
        truck.Velocity = new Vector3(10, 0, 0);
        _host.StepSeconds(1);
        // An exact comparison, as a kinematic body must not move even by a rounding error.
        Assert.Equal(Vector3.Zero, truck.Object.Position);
    }

    [Fact]
    public void A_dynamic_body_moves_by_its_velocity_in_game_time()
    {
        var truck = Make.Body(E, "Truck", Vector3.Zero, new Vector3(1));
        truck.Velocity = new Vector3(0, 0, 10);
        _host.Step(60);
        Assert.Equal(10f, truck.Object.Position.Z, 3);
        // The velocity stays at 10 m/s; only game time stops, so the position must stay where the
        // first second left it.
        E.Clock.TimeScale = 0;
        _host.Step(60);
        Assert.Equal(10f, truck.Object.Position.Z, 3);
    }

    [Fact]
    public void A_switched_off_wall_lets_the_body_through()
    {
        var wall = Make.Volume(E, "Gate", new Vector3(3, 0, 0), ColliderShape.Box, new Vector3(1, 3, 10), trigger: false);
        var truck = Make.Body(E, "Truck", Vector3.Zero, new Vector3(1));
        wall.Enabled = false;
        truck.Velocity = new Vector3(10, 0, 0);
        _host.StepSeconds(1);
        // One second at 10 m/s brings the truck to about x = 10; had the gate stopped it, it would
        // stand at x = 2.
        Assert.True(truck.Object.Position.X > 9);
        Assert.True(E.Physics.PointBlocked(new Vector3(3, 0, 0)) == false);
        wall.Enabled = true;
        // Asked without a step in between: switching the collider must show in queries at once.
        Assert.True(E.Physics.PointBlocked(new Vector3(3, 0, 0)));
    }
}

/// <summary>Walls and volumes are filed by where they stand; every move, resize or change of body must refile them.</summary>
public class BroadPhaseTests
{
    readonly HeadlessHost _host = Make.Host();
    GameEngine E => _host.Engine;

    [Fact]
    public void A_long_drive_past_walls_in_many_places_is_stopped_by_the_one_in_the_way_and_enters_only_the_volumes_it_crosses()
    {
        // a row of volumes and walls beside a 600 m road, and a wall across it at the far end
        var logs = new List<ContactLog>();
        for (int i = 0; i < 30; i++)
        {
            Make.Volume(E, "Beside" + i, new Vector3(6, 0, i * 20), ColliderShape.Box, new Vector3(2, 3, 2), trigger: false);
            // Even zones lie on the road and odd ones 12 m beside it, reaching no nearer than x =
            // 10, so only the even ones may log the truck.
            var v = Make.Volume(E, "Zone" + i, new Vector3(i % 2 == 0 ? 0 : 12, 0, i * 20 + 10), ColliderShape.Box, new Vector3(4, 3, 4));
            logs.Add(v.Object.AddComponent<ContactLog>());
        }
        // one volume much larger than the grid's cells
        var region = Make.Volume(E, "Region", new Vector3(0, 0, 300), ColliderShape.Box, new Vector3(2000, 10, 2000));
        var regionLog = region.Object.AddComponent<ContactLog>();
        Make.Volume(E, "End", new Vector3(0, 0, 620), ColliderShape.Box, new Vector3(10, 3, 1), trigger: false);
        var truck = Make.Body(E, "Truck", new Vector3(0, 0, -5), new Vector3(1));
        var log = truck.Object.AddComponent<ContactLog>();
        // The truck has 624 m to go before it touches the end wall, 15.6 s at 40 m/s, so the 20 s
        // below leave time to spare.
        truck.Velocity = new Vector3(0, 0, 40);

        _host.StepSeconds(20);
        // The truck hears the zones too; they are filtered out here and checked through their own
        // logs.
        Assert.Equal(new[] { "enter Region", "hit End" }, log.Events.Where(e => !e.Contains("Zone")).ToArray());
        for (int i = 0; i < 30; i++)
            Assert.Equal(i % 2 == 0 ? new[] { "enter Truck", "exit Truck" } : Array.Empty<string>(), logs[i].Events);
        // The region spans z from -700 to 1300, so the truck starts inside it and never leaves:
        // one enter and no exit.
        Assert.Equal(new[] { "enter Truck" }, regionLog.Events);
        // The wall's face is at z = 619.5 and the truck reaches 0.5 m ahead, so its centre should
        // stop near 619.
        Assert.InRange(truck.Object.Position.Z, 619f, 619.51f);
    }

    [Fact]
    public void A_wall_grown_or_made_a_volume_after_it_was_filed_acts_at_its_new_size_and_kind()
    {
        var wall = Make.Volume(E, "Post", new Vector3(0, 0, 10), ColliderShape.Box, new Vector3(0.2f, 3, 0.2f), trigger: false);
        var truck = Make.Body(E, "Truck", new Vector3(3, 0, 0), new Vector3(1));
        var log = truck.Object.AddComponent<ContactLog>();
        // Files the post at its small size, 3 m to the side of the truck's path.
        _host.Step(3);
        Assert.False(E.Physics.PointBlocked(new Vector3(3, 0, 10)));
        wall.Size = new Vector3(10, 3, 0.2f);
        // The post now covers x from -5 to 5. No step has run since, so the resize itself must
        // have refiled it.
        Assert.True(E.Physics.PointBlocked(new Vector3(3, 0, 10)));
        truck.Velocity = new Vector3(0, 0, 10);
        _host.StepSeconds(2);
        Assert.Equal(new[] { "hit Post" }, log.Events);
        // The face is at z = 9.9, so the truck's centre stops near 9.4.
        Assert.True(truck.Object.Position.Z < 9.5f);

        wall.IsTrigger = true;
        // From about 9.4 the truck covers 20 m in two seconds, enough to pass right through the
        // former wall and log both enter and exit.
        truck.Velocity = new Vector3(0, 0, 10);
        _host.StepSeconds(2);
        Assert.Equal(new[] { "hit Post", "enter Post", "exit Post" }, log.Events);
        Assert.True(truck.Object.Position.Z > 20);
    }

    [Fact]
    public void A_wall_put_under_a_body_rides_on_it_and_stops_nothing_and_taken_off_it_stands_still_again()
    {
        var cart = Make.Body(E, "Cart", new Vector3(0, 0, 50), new Vector3(1), kinematic: true);
        var board = Make.Volume(E, "Board", new Vector3(0, 0, 10), ColliderShape.Box, new Vector3(10, 3, 1), trigger: false);
        var truck = Make.Body(E, "Truck", Vector3.Zero, new Vector3(1));
        _host.Step(3);
        // The board keeps its place across the truck's path at z = 10, so only its change of owner
        // can explain why the point there is no longer blocked.
        board.Object.SetParent(cart.Object, keepWorld: true);
        Assert.Same(cart, board.AttachedBody);
        Assert.False(E.Physics.PointBlocked(new Vector3(0, 0, 10)));
        truck.Velocity = new Vector3(0, 0, 10);
        _host.StepSeconds(2);
        Assert.True(truck.Object.Position.Z > 15, "a board riding on a body does not stop bodies");

        board.Object.SetParent(null, keepWorld: true);
        // The truck is near z = 20 and still has its velocity. The board's face is at 29.5, so the
        // truck should stop near 29; unhindered it would get to about 40.
        board.Object.Position = new Vector3(0, 0, 30);
        _host.StepSeconds(2);
        Assert.True(truck.Object.Position.Z < 29.5f, $"the board standing alone again stops the truck, at z {truck.Object.Position.Z}");
    }
}
