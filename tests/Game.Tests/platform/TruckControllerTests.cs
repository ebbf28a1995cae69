/*
 * Drives a truck through KitFixture's simulated world and checks its speed, steering, engine rules
 * and collisions. A test sets the shared input fields, which keep their value until changed, then
 * advances time with Step or Seconds and reads the TruckController. PlayerTruck gives a truck that
 * already answers the input, while Truck gives one that has to be registered with the kit first.
 * The truck starts at the origin facing +z, so progress is read from z and sideways movement from
 * x.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Platform;

public sealed class TruckControllerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no input, truck or wall
    /// carries over from one to the next.
    /// </summary>
    readonly KitFixture _k = new();

    [Fact]
    public void Full_throttle_reaches_about_top_speed_and_never_more()
    {
        var truck = _k.PlayerTruck();
        _k.Kit.Input.Throttle = 1;
        float fastest = 0;
        // 1500 steps, 25 seconds at 60 steps a second. Stepping singly lets the peak be caught,
        // which a look at the final speed alone would miss.
        for (int i = 0; i < 60 * 25; i++)
        {
            _k.Step();
            fastest = MathF.Max(fastest, truck.SpeedKmh);
        }
        Assert.InRange(truck.SpeedKmh, 89f, 90f);
        // The extra 0.001 leaves room for float rounding and nothing more.
        Assert.True(fastest <= 90.001f, $"peaked at {fastest} km/h");
        Assert.True(truck.Object.Position.Z > 300, "drives forward along its heading");
        Assert.Equal(0, truck.Object.Position.X, 2);
        Assert.False(truck.Reversing);
    }

    [Fact]
    public void A_faster_truck_has_its_own_top_speed()
    {
        var truck = _k.PlayerTruck();
        truck.TopSpeedKmh = 100;
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(30);
        Assert.InRange(truck.SpeedKmh, 99f, 100f);
    }

    [Fact]
    public void The_brake_stops_a_moving_truck_and_held_on_drives_it_backwards_to_about_20_kmh()
    {
        var truck = _k.PlayerTruck();
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(6);
        Assert.True(truck.SpeedKmh > 50);

        _k.Kit.Input.Throttle = 0;
        _k.Kit.Input.Brake = 1;
        _k.Step(3);
        // While the truck still rolls forward the brake input acts as a brake, so BrakeInput
        // follows it and Reversing stays false.
        Assert.Equal(1f, truck.BrakeInput);
        Assert.False(truck.Reversing);
        _k.Host.RunUntil(() => truck.SpeedKmh <= 0.5f, 60 * 10, "truck braked to a stop");
        Assert.True(truck.Object.Position.Z > 0);

        // The brake input is still 1 here. Once the truck has stopped, the same input drives it
        // backwards, so speed turns negative and BrakeInput falls to 0.
        _k.Seconds(8);
        Assert.InRange(truck.SpeedKmh, -20f, -19f);
        Assert.True(truck.Reversing);
        Assert.Equal(0f, truck.BrakeInput);

        // gas while rolling backwards brakes
        _k.Kit.Input.Brake = 0;
        _k.Kit.Input.Throttle = 1;
        _k.Step(2);
        // Two steps are too few to stop the truck from about -20 km/h, so the gas still meets
        // backward motion and has to show up as braking.
        Assert.True(truck.BrakeInput >= 0.1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_truck_toward_its_side_and_less_sharply_at_speed(float steer)
    {
        var truck = _k.PlayerTruck();
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(2);
        var slowStart = KitFixture.YawDegrees(truck.Object);
        _k.Kit.Input.Steer = steer;
        _k.Seconds(1);
        float slowTurn = KitFixture.YawDegrees(truck.Object) - slowStart;
        // Multiplying by steer makes one check serve both sides: a turn of -8° for steer -1 gives
        // +8.
        Assert.True(slowTurn * steer > 5, $"turned {slowTurn}° for steer {steer}");

        // The gas stays on while the wheel is straight, so the second turn is measured at a much
        // higher speed than the first.
        _k.Kit.Input.Steer = 0;
        _k.Seconds(12);
        var fastStart = KitFixture.YawDegrees(truck.Object);
        _k.Kit.Input.Steer = steer;
        _k.Seconds(1);
        float fastTurn = KitFixture.YawDegrees(truck.Object) - fastStart;
        Assert.True(fastTurn * steer > 0);
        // With an unchanged steering angle the turn rate would grow in step with speed. The factor
        // of 2.5 caps that growth, which requires the steering to become gentler as the truck gets
        // faster.
        Assert.True(MathF.Abs(fastTurn) < MathF.Abs(slowTurn) * 2.5f, $"slow {slowTurn}°, fast {fastTurn}°");
        // positive steer turns toward the truck's right (+x)
        if (steer > 0) Assert.True(truck.Object.Position.X > 0);
        else Assert.True(truck.Object.Position.X < 0);
    }

    [Fact]
    public void A_static_wall_stops_the_truck()
    {
        var truck = _k.PlayerTruck();
        _k.Wall(new Vector3(0, 1, 40), new Vector3(20, 4, 1));
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(10);
        // Position is the middle of the 9 m truck, so its front is 4.5 m further on. The limit
        // therefore keeps the front short of the wall's centre plane at z 40.
        Assert.True(truck.Object.Position.Z < 40 - 4.5f + 0.01f, $"front went through the wall at z {truck.Object.Position.Z}");
        Assert.True(truck.Object.Position.Z > 30);
        Assert.InRange(truck.SpeedKmh, -1f, 1f);
    }

    [Theory]
    [InlineData("slides")]
    [InlineData("swings")]
    public void A_gate_that_a_level_closes_across_the_road_stops_the_truck_and_opened_lets_it_through(string how)
    {
        var truck = _k.PlayerTruck();
        // a barrier standing open beside the road, far from where it closes
        var hinge = _k.Engine.CreateObject("Hinge");
        // Local coordinates add to the hinge: the sliding gate starts at x -12 - 40 = -52, and
        // local x 12 later brings it to 0. The swinging gate starts 10 m beyond its hinge along z,
        // and a 90° turn about the hinge at x -10 carries it to x 0.
        hinge.Position = new Vector3(how == "slides" ? -12 : -10, 0, 60);
        var gate = _k.Wall(default, new Vector3(20, 4, 1));
        gate.Object.SetParent(hinge);
        gate.Object.LocalPosition = how == "slides" ? new Vector3(-40, 1, 0) : new Vector3(0, 1, 10);
        if (how == "swings") gate.Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(1);
        // The truck must still be well short of z 60, or the gate would close on it or behind it
        // instead of ahead.
        Assert.True(truck.Object.Position.Z < 40);

        // closed by code while the truck is on its way: across the road at z 60
        if (how == "slides") gate.Object.LocalPosition = new Vector3(12, 1, 0);
        else hinge.RotateAround(hinge.Position, Vector3.UnitY, 90);
        // Confirms the closing itself in world coordinates first, so that a wrong gate position is
        // not mistaken for a collision failure.
        Assert.InRange(gate.Object.Position.X, -0.1f, 0.1f);
        Assert.InRange(gate.Object.Position.Z, 59.9f, 60.1f);
        _k.Seconds(10);
        Assert.True(truck.Object.Position.Z < 60 - 4.5f + 0.01f, $"front went through the gate at z {truck.Object.Position.Z}");
        Assert.InRange(truck.SpeedKmh, -1f, 1f);

        // opened again: moved out of the way, the road is free
        hinge.Position += new Vector3(100, 0, 0);
        // The gas was never released, so the truck sets off by itself once the gate, a child of
        // the hinge, has been carried away with it.
        _k.Seconds(5);
        Assert.True(truck.Object.Position.Z > 70, $"the open gate still stops the truck at z {truck.Object.Position.Z}");
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(30f)]
    [InlineData(45f)]
    public void Meeting_a_wall_at_an_angle_slides_along_it_losing_only_the_speed_that_went_into_it(float angle)
    {
        var truck = _k.PlayerTruck();
        truck.Object.Rotation = Turns.Yaw(angle);
        // a long wall on the right, running along +z
        _k.Wall(new Vector3(25, 1, 150), new Vector3(1, 4, 500));
        // The wall spans z -100 to 400, long enough that the truck meets its face and is still
        // beside it at the end of the test.
        _k.Kit.Input.Throttle = 1;
        float before = 0;
        // Runs until the first impact, giving up after 1800 steps. The count is checked
        // afterwards, so a truck that never touches the wall fails there.
        for (int i = 0; i < 60 * 30 && truck.Impacts == 0; i++)
        {
            // Taken before the step, because the step that registers the impact has already taken
            // speed away.
            before = truck.SpeedKmh;
            _k.Step();
        }
        Assert.Equal(1, truck.Impacts);
        _k.Step(3);
        // The part of the speed that runs along the wall is its cosine share. At 30° that is 0.87,
        // so a truck hitting at 50 km/h should keep about 43 km/h.
        float cos = MathF.Cos(angle * MathF.PI / 180f);
        Assert.InRange(truck.SpeedKmh / before, cos - 0.1f, cos + 0.08f);

        float z = truck.Object.Position.Z;
        _k.Seconds(6);
        Assert.True(truck.Object.Position.Z > z + 60, $"stuck at the wall: {z} m, then {truck.Object.Position.Z} m");
        // The wall's near face is at x 24.5 and the truck is 1.25 m wide on each side of its
        // middle, so the middle may come to x 23.25, with 5 cm to spare.
        Assert.True(truck.Object.Position.X < 25 - 0.5f - 1.25f + 0.05f, "through the wall");
        Assert.True(truck.SpeedKmh > 40, $"{truck.SpeedKmh} km/h");
        Assert.InRange(KitFixture.YawDegrees(truck.Object), -3f, 3f);   // its nose turned along the wall
        Assert.Equal(1, truck.Impacts);   // one scrape, not a bump a step
    }

    [Fact]
    public void The_hand_brake_brings_the_truck_to_a_stop()
    {
        var truck = _k.PlayerTruck();
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(4);
        _k.Kit.Input.Throttle = 0;
        _k.Kit.Input.HandBrake = 1;
        _k.Seconds(4);
        // Exactly 0, not merely close to it: the hand brake has to hold the truck without a
        // remaining creep.
        Assert.Equal(0f, truck.SpeedKmh);
    }

    /// <summary>
    /// Each value breaks one of the conditions for taking input. NotRegistered has no case in the
    /// switch, because leaving the truck unregistered is the whole setup.
    /// </summary>
    public enum Setup { NotRegistered, EngineOff, NotControllable, OtherTruckRegistered }

    [Theory]
    [InlineData(Setup.NotRegistered)]
    [InlineData(Setup.EngineOff)]
    [InlineData(Setup.NotControllable)]
    [InlineData(Setup.OtherTruckRegistered)]
    public void A_truck_takes_no_input_unless_it_is_the_controllable_player_vehicle_with_its_engine_running(Setup setup)
    {
        var truck = _k.Truck();
        switch (setup)
        {
            case Setup.EngineOff:
                // Without this the gas pressed below would start the engine, and the truck would
                // drive off.
                truck.StartEngineOnThrottle = false;
                _k.Kit.RegisterPlayerVehicle(truck.Object, true, false);
                break;
            case Setup.NotControllable: _k.Kit.RegisterPlayerVehicle(truck.Object, false, true); break;
            // Registering a second truck takes the place of the first, which then stops answering
            // the input although it was registered as controllable and running.
            case Setup.OtherTruckRegistered:
                _k.Kit.RegisterPlayerVehicle(truck.Object, true, true);
                _k.Kit.RegisterPlayerVehicle(_k.Truck(new Vector3(50, 0, 0), "Other").Object, true, true);
                break;
        }
        _k.Kit.Input.Throttle = 1;
        _k.Kit.Input.Steer = 1;
        _k.Seconds(2);
        Assert.Equal(0f, truck.SpeedKmh);
        Assert.Equal(Vector3.Zero, truck.Object.Position);
        Assert.Equal(0f, KitFixture.YawDegrees(truck.Object), 3);

        if (setup == Setup.EngineOff)
        {
            // Gas is still held, so starting the engine is all that was missing. That shows the
            // engine had been the obstacle and not the registration.
            truck.StartEngine();
            _k.Seconds(1);
            Assert.True(truck.SpeedKmh > 5);
        }
    }

    [Fact]
    public void Gas_starts_the_stopped_engine_of_the_controllable_player_truck_only()
    {
        var truck = _k.Truck();
        _k.Kit.RegisterPlayerVehicle(truck.Object, isControllable: true, engineRunning: false);
        _k.Kit.Input.Steer = 1;
        _k.Kit.Input.Brake = 1;
        _k.Seconds(1);
        // Steering and braking for a second leave the engine off. Only the gas, pressed next,
        // starts it.
        Assert.False(truck.EngineRunning);
        Assert.Equal(Vector3.Zero, truck.Object.Position);

        _k.Kit.Input.Brake = 0;
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(1);
        Assert.True(truck.EngineRunning);
        Assert.True(truck.SpeedKmh > 5);

        var idle = _k.Truck(new Vector3(50, 0, 0), "Idle");
        _k.Kit.RegisterPlayerVehicle(idle.Object, isControllable: false, engineRunning: false);
        // Gas is let go for one step and pressed again, so the idle truck sees a fresh press. Its
        // engine must stay off because the truck is registered as not controllable.
        _k.Kit.Input.Throttle = 0;
        _k.Step();
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(1);
        Assert.False(idle.EngineRunning);
    }

    [Fact]
    public void Released_or_with_its_engine_killed_the_truck_coasts_to_a_stop()
    {
        var truck = _k.PlayerTruck();
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(5);
        float speed = truck.SpeedKmh;
        // The gas stays on from here to the end of the test, so the truck must coast down while
        // the pedal is still pressed.
        truck.KillEngine();
        _k.Step(10);
        Assert.True(truck.SpeedKmh > 0 && truck.SpeedKmh < speed);
        _k.RunUntilStopped(truck);
        Assert.False(truck.EngineRunning, "gas held on does not restart it");

        // Registering again with the engine running gets the truck going without a new press.
        // Deregistering then takes away control, and the held gas no longer counts.
        _k.Kit.RegisterPlayerVehicle(truck.Object, true, true);
        _k.Seconds(3);
        _k.Kit.DeRegisterPlayerVehicle();
        Assert.False(truck.CanControl);
        _k.RunUntilStopped(truck);
    }

    [Fact]
    public void A_kinematic_body_holds_the_truck_frozen_and_a_dynamic_one_lets_it_drive_again()
    {
        var truck = _k.PlayerTruck();
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(3);
        var body = truck.Object.GetComponent<Body>()!;
        body.IsKinematic = true;
        // One step lets the controller notice the kinematic body before the position is noted.
        // From then on the position must stay exactly equal, even with the gas held.
        _k.Step();
        var at = truck.Object.Position;
        _k.Seconds(2);
        Assert.Equal(at, truck.Object.Position);
        Assert.Equal(0f, truck.SpeedKmh);

        body.IsKinematic = false;
        _k.Seconds(1);
        Assert.True(truck.Object.Position.Z > at.Z);
    }

    [Fact]
    public void Wheels_roll_with_the_truck()
    {
        var o = _k.Engine.CreateObject("Truck");
        o.AddComponent<Body>();
        o.AddComponent<Collider>().Size = new Vector3(2.5f, 3f, 9f);
        var wheel = _k.Engine.CreateObject("Wheel FL", o);
        var cab = _k.Engine.CreateObject("Cab", o);
        // The controller is added last, when the body, the collider and both children exist. The
        // children are made alike except for name and order, and only the wheel may turn.
        o.AddComponent<TruckController>();
        _k.Kit.RegisterPlayerVehicle(o, true, true);
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(1);
        Assert.NotEqual(Quaternion.Identity, wheel.LocalRotation);
        Assert.Equal(Quaternion.Identity, cab.LocalRotation);
    }
}

/// <summary>
/// Holds the wait for a standing truck, which works in both directions because it looks at the size
/// of the speed. It allows up to 1800 steps, or 30 seconds.
/// </summary>
static class TruckTestSteps
{
    public static void RunUntilStopped(this KitFixture k, TruckController truck) =>
        k.Host.RunUntil(() => MathF.Abs(truck.SpeedKmh) < 0.01f, 60 * 30, "truck standing still");
}
