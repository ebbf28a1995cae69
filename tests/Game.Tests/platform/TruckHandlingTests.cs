using Haulage.Game.Scenes;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Platform;

/// <summary>How the truck answers the keys: taps at speed, full lock at walking pace in the town's junctions.</summary>
public sealed class TruckHandlingTests
{
    readonly KitFixture _k = new();

    void DriveUpTo(TruckController truck, float kmh)
    {
        _k.Kit.Input.Throttle = 1;
        for (int i = 0; i < 60 * 40 && truck.SpeedKmh < kmh; i++) _k.Step();
        _k.Kit.Input.Throttle = 0;
    }

    /// <summary>A quarter-second tap of a steering key, as a player corrects the line with the keyboard.</summary>
    [Theory]
    [InlineData(40f, 6f)]
    [InlineData(50f, 5f)]
    [InlineData(70f, 3.5f)]
    [InlineData(90f, 3f)]
    public void A_tap_of_a_steering_key_at_speed_is_a_small_correction_and_the_wheel_comes_straight_at_once(float kmh, float mostDegrees)
    {
        var truck = _k.PlayerTruck();
        DriveUpTo(truck, kmh);
        float before = KitFixture.YawDegrees(truck.Object);
        _k.Kit.Input.Steer = 1;
        _k.Step(15);
        Assert.True(truck.SteerInput > 0.5f);
        _k.Kit.Input.Steer = 0;
        _k.Step(8);
        Assert.Equal(0f, truck.SteerInput);
        _k.Step(30);
        float turned = KitFixture.YawDegrees(truck.Object) - before;
        Assert.InRange(turned, 0.5f, mostDegrees);
    }

    [Fact]
    public void Held_at_full_lock_the_truck_still_turns_sharply_at_town_speeds_and_gently_at_highway_speeds()
    {
        var truck = _k.PlayerTruck();
        float town = truck.LockDegrees(20 / 3.6f), highway = truck.LockDegrees(90 / 3.6f);
        Assert.Equal(truck.MaxSteerAngle + (truck.HighSpeedSteerAngle - truck.MaxSteerAngle) * 20 / 90, town, 1);
        Assert.InRange(highway, 3f, 6f);
        // the sideways pull at full lock stays under about a g however fast it goes
        foreach (float kmh in new[] { 30f, 50f, 70f, 90f })
        {
            float v = kmh / 3.6f;
            float pull = v * v / truck.Wheelbase * MathF.Tan(truck.LockDegrees(v) * MathF.PI / 180f);
            Assert.True(pull <= truck.MaxCorneringAccel + 0.01f, $"{pull} m/s² at {kmh} km/h");
        }
    }

    /// <summary>
    /// At walking pace from the right-hand lane of a 10 m town street, full lock at the right moment takes the 9 m
    /// truck into the right-hand lane of the crossing street, on the paving of the junction all the way.
    /// </summary>
    [Theory]
    [InlineData(1f, 11f)]
    [InlineData(-1f, 6f)]
    public void At_walking_pace_full_lock_turns_the_truck_from_lane_to_lane_at_a_town_junction(float way, float shortOf)
    {
        var host = _k.Host;
        var world = Shipped.Content.World;
        WorldBuilder.Build(_k.Engine, world, _k.Engine.CreateObject("Gameplay"));
        // north up west_street (x = -200) in its lane, toward south_street (z = -150)
        var truck = _k.PlayerTruck(new Vector3(-197.5f, 0, -200));
        host.Step();
        var corners = WorldGeometry.JunctionCorners(world);
        bool offRoad = false;
        void Hold(float kmh)
        {
            _k.Kit.Input.Throttle = truck.SpeedKmh < kmh ? 0.5f : 0;
            _k.Kit.Input.Brake = truck.SpeedKmh > kmh + 1 ? 0.3f : 0;
            host.Step();
            var at = truck.Object.Position;
            if (!WorldGeometry.OnRoad(world, at) && !corners.Any(c => c.Contains(WorldGeometry.Flat(at)))) offRoad = true;
        }
        while (truck.Object.Position.Z < -150 - shortOf) Hold(6);
        _k.Kit.Input.Steer = way;
        for (int i = 0; i < 60 * 20 && MathF.Abs(truck.Object.Forward.X) < 0.995f; i++) Hold(6);
        _k.Kit.Input.Steer = 0;
        for (int i = 0; i < 60 * 3; i++) Hold(6);
        var p = truck.Object.Position;
        Assert.True(truck.Object.Forward.X * way > 0.99f, $"facing {truck.Object.Forward} at {p}");
        // the right-hand lane: south of the middle heading east, north of it heading west
        float right = way > 0 ? -150 - p.Z : p.Z + 150;
        Assert.InRange(right, 0.5f, 5f);
        Assert.False(offRoad, "left the road on the way round");
        Assert.Equal(0, truck.Impacts);
    }
}
