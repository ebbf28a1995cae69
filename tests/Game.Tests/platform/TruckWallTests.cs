/*
 * Drives a truck into walls and building corners and checks that it gets free again, or is
 * reported as stuck. BuildingAhead and TruckFacing set the scene and must be given the same
 * heading, since both measure from a truck at the origin. The tests then hold the gas and follow
 * yaw, speed, Impacts and StuckSeconds. Positive yaw and positive steer both mean toward the
 * truck's right, which is +x for a truck facing +z.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Platform;

/// <summary>A truck whose nose has run into a wall or a building's corner, and the driver trying to get on.</summary>
public sealed class TruckWallTests
{
    readonly KitFixture _k = new();

    /// <summary>A building whose south-west corner stands ahead of the truck (which faces +z from the origin), <paramref name="overlap"/> m inside its right side.</summary>
    Collider BuildingAhead(float overlap, float heading = 0)
    {
        // Heading 0 gives (0, 0, 1) and heading 90 gives (1, 0, 0). The right-hand vector is this
        // one turned a quarter: (1, 0, 0) for heading 0.
        var dir = new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0, MathF.Cos(heading * MathF.PI / 180f));
        var right = new Vector3(dir.Z, 0, -dir.X);
        // The truck's side is 1.25 m from its middle, so an overlap of 0.6 puts the corner 0.65 m
        // right of the line of travel, 20 m ahead.
        var corner = dir * 20 + right * (1.25f - overlap);
        // The building is not turned with the heading. Its centre lies 15 m along +x and +z from
        // the corner, half of its 30 m sides.
        return _k.Wall(corner + new Vector3(15, 1, 15), new Vector3(30, 4, 30));
    }

    TruckController TruckFacing(float heading)
    {
        var truck = _k.PlayerTruck();
        truck.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        return truck;
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void Pressed_head_on_against_a_wall_the_steered_nose_swings_off_it_without_reversing(float steer)
    {
        var truck = _k.PlayerTruck();
        _k.Wall(new Vector3(0, 1, 20), new Vector3(60, 4, 1));
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(4);
        Assert.InRange(truck.SpeedKmh, -1f, 1f);
        Assert.True(truck.Object.Position.Z < 20 - 0.5f - 4.5f + 0.01f);

        // The steering comes only after the truck has come to rest with its nose at the wall, so
        // the swing has to start from standstill with the gas still on.
        _k.Kit.Input.Steer = steer;
        _k.Seconds(4);
        float yaw = KitFixture.YawDegrees(truck.Object);
        Assert.True(yaw * steer > 60, $"turned only {yaw}° along the wall");
        // Once turned along the wall, the truck's middle may come much nearer than 4.5 m, so this
        // limit is just the wall's face at z 19.5.
        Assert.True(truck.Object.Position.Z < 20 - 0.5f + 0.01f, "pushed through the wall");
        Assert.True(truck.SpeedKmh > 10, $"{truck.SpeedKmh} km/h after swinging off");
        Assert.True(truck.Object.Position.X * steer > 5, $"still at the wall, x {truck.Object.Position.X}");
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0f, 0.6f)]
    [InlineData(0f, 0.9f)]
    [InlineData(30f, 0.6f)]
    [InlineData(45f, 0.2f)]
    public void A_building_corner_caught_by_the_bumper_turns_the_nose_off_it_and_the_truck_drives_on(float heading, float overlap)
    {
        var truck = TruckFacing(heading);
        var building = BuildingAhead(overlap, heading);
        _k.Kit.Input.Throttle = 1;
        bool stopped = false;
        float slowest = float.MaxValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            _k.Step();
            // Counted only after the impact, because the start from standstill would otherwise be
            // the slowest moment.
            if (truck.Impacts > 0) slowest = MathF.Min(slowest, truck.SpeedKmh);
            if (truck.Impacts > 0 && truck.StuckSeconds > 1f) stopped = true;
        }
        Assert.Equal(1, truck.Impacts);
        Assert.False(stopped, "stood at the corner with the gas on");
        Assert.True(truck.SpeedKmh > 30, $"{truck.SpeedKmh} km/h after the corner (slowest {slowest})");
        // past the corner, beside the building's face rather than in it
        var rel = truck.Object.Position - building.Object.Position;
        // Inside means within 16.2 m of the centre on both axes: 15 m of building and 1.2 m of
        // truck. Being clear on one axis is enough.
        Assert.False(MathF.Abs(rel.X) < 15 + 1.2f && MathF.Abs(rel.Z) < 15 + 1.2f, $"inside the building at {truck.Object.Position}");
    }

    [Fact]
    public void At_a_corner_the_drivers_own_steering_wins_over_the_turn_away()
    {
        var truck = TruckFacing(0);
        BuildingAhead(0.6f);
        _k.Kit.Input.Throttle = 1;
        _k.Host.RunUntil(() => truck.Impacts > 0, 60 * 10, "truck at the corner");
        // toward the building's face, to follow it round
        _k.Kit.Input.Steer = 1;
        // The building is on the right, so turning away from the corner would give a negative yaw.
        // More than +10° shows the driver's steering prevailed.
        _k.Seconds(2);
        Assert.True(KitFixture.YawDegrees(truck.Object) > 10, $"turned {KitFixture.YawDegrees(truck.Object)}° against the driver");
    }

    [Fact]
    public void Gas_held_straight_into_a_wall_counts_as_stuck_and_driving_off_clears_it()
    {
        var truck = _k.PlayerTruck();
        _k.Wall(new Vector3(0, 1, 15), new Vector3(60, 4, 1));
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(2);
        Assert.Equal(0f, truck.StuckSeconds);
        _k.Seconds(4);
        // The counter was 0 four seconds ago, so it cannot exceed 4. The lower limit leaves 1.5 s
        // for the rest of the approach.
        Assert.InRange(truck.StuckSeconds, 2.5f, 4f);

        // lifting off is not asking to move
        _k.Kit.Input.Throttle = 0;
        _k.Step(2);
        Assert.Equal(0f, truck.StuckSeconds);

        // backing away moves it
        _k.Kit.Input.Brake = 1;
        _k.Seconds(3);
        Assert.Equal(0f, truck.StuckSeconds);
        Assert.True(truck.SpeedKmh < -5);
    }
}
