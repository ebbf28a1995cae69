using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>The player's truck driven straight at the sea from the land, wherever land meets it.</summary>
public sealed class SeaEdgeTests
{
    readonly ITestOutputHelper _out;
    public SeaEdgeTests(ITestOutputHelper output) => _out = output;

    /// <summary>A stretch of the sea's edge that borders the ground a truck can drive on, and the way inland from it.</summary>
    public readonly record struct Edge(Vector2 From, Vector2 To, Vector2 Inland);

    /// <summary>The sides of the water region with ground behind them, clipped to the ground.</summary>
    public static List<Edge> WaterEdges(WorldData world)
    {
        var water = WorldGeometry.WaterRect(world);
        var ground = new GroundRect(WorldGeometry.Flat(world.Ground.Position), new Vector2(world.Ground.Size.X, world.Ground.Size.Z) * 0.5f, 0);
        var edges = new List<Edge>();
        var (ax, az) = (water.AxisX * water.Half.X, water.AxisZ * water.Half.Y);
        foreach (var (side, along) in new[] { (az, ax), (-az, ax), (ax, az), (-ax, az) })
        {
            var mid = water.Center + side;
            var outward = Vector2.Normalize(side);
            // the part of the side whose land side lies on the ground, found a metre at a time
            Vector2? from = null, to = null;
            for (float t = -1; t <= 1; t += 1f / along.Length())
            {
                var p = mid + along * t;
                if (!ground.Contains(p + outward) || water.Contains(p + outward)) continue;
                from ??= p;
                to = p;
            }
            if (from is { } f && to is { } e && Vector2.Distance(f, e) > 1) edges.Add(new Edge(f, e, outward));
        }
        return edges;
    }

    [Fact]
    public void The_shipped_world_has_land_along_the_whole_north_side_of_the_sea_and_nowhere_else()
    {
        var edges = WaterEdges(Shipped.Content.World);
        var edge = Assert.Single(edges);
        Assert.Equal(Vector2.UnitY, edge.Inland);
        Assert.True(Vector2.Distance(edge.From, edge.To) > 1100, $"{edge.From} to {edge.To}");
    }

    /// <summary>
    /// At every 30 m of every stretch where land meets the sea, the player's truck is driven straight at the water
    /// at 40 km/h and the gas kept on after it stops: it stands on land, out of the water, not wrecked. Every level
    /// is played in the one world, so the first level's scene holds them all.
    /// </summary>
    [Fact]
    public void Driving_straight_at_the_sea_at_40_kmh_anywhere_stops_the_truck_on_land()
    {
        using var f = GameplayFixture.Start();
        f.GC.TrafficSystem!.SetActive(false);
        var truck = f.GC.PlayerVehicle!;
        var controller = truck.GetComponent<TruckController>()!;
        var body = truck.GetComponent<Body>()!;
        var water = WorldGeometry.WaterRect(Shipped.Content.World);
        int runs = 0;
        foreach (var edge in WaterEdges(Shipped.Content.World))
        {
            var along = Vector2.Normalize(edge.To - edge.From);
            float length = Vector2.Distance(edge.From, edge.To);
            for (float s = 3; s <= length - 3; s += 30)
            {
                var at = edge.From + along * s;
                var start = at + edge.Inland * 34;
                truck.Position = new Vector3(start.X, 0, start.Y);
                truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-edge.Inland.X, -edge.Inland.Y));
                body.Velocity = Vector3.Zero;
                f.Step(2);
                int impacts = controller.Impacts;
                float fastest = 0;
                for (int i = 0; i < 60 * 12 && controller.Impacts == impacts; i++)
                {
                    if (controller.SpeedKmh < 39.5f) f.Engine.Input.Press(Key.W);
                    else f.Engine.Input.Release(Key.W);
                    fastest = MathF.Max(fastest, controller.SpeedKmh);
                    f.Step();
                }
                // the gas stays on after the stop, as a player's finger would
                f.Engine.Input.Press(Key.W);
                f.StepSeconds(2);
                f.Engine.Input.Release(Key.W);
                var p = truck.Position;
                string where = $"driven at the sea from {start} at {fastest:F0} km/h, standing at {p}";
                Assert.True(controller.Impacts > impacts, "nothing stopped the truck: " + where);
                Assert.InRange(fastest, 38f, 41f);
                Assert.InRange(controller.SpeedKmh, -1f, 1f);
                foreach (var corner in Footprint(truck))
                    Assert.False(water.Contains(corner), "over the water: " + where);
                // it stopped at the sea's edge, not at something else on the way
                Assert.True(Vector2.Distance(WorldGeometry.Flat(p), at) < 4.5f + 2f, where);
                Assert.Equal(Vector3.One, truck.LocalScale);
                Assert.False(f.GC.ResultShown, where);
                runs++;
            }
        }
        _out.WriteLine($"{runs} drives at the sea");
        Assert.True(runs >= 30);
    }

    [Fact]
    public void Even_at_top_speed_a_truck_driven_at_the_sea_ends_on_land_wrecked_by_the_rail_rather_than_sunk()
    {
        using var f = GameplayFixture.Start();
        f.GC.TrafficSystem!.SetActive(false);
        var truck = f.GC.PlayerVehicle!;
        var controller = truck.GetComponent<TruckController>()!;
        var edge = WaterEdges(Shipped.Content.World)[0];
        // west of the port, open ground down to the water
        truck.Position = new Vector3(-300, 0, edge.From.Y + 120);
        truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        controller.StartEngine();
        f.Step();
        f.Engine.Input.Press(Key.W);
        f.Host.RunUntil(() => controller.Impacts > 0, 60 * 20, "truck reached the sea's edge");
        Assert.True(controller.LastImpactTravelSpeed * 3.6f > 80, $"{controller.LastImpactTravelSpeed * 3.6f} km/h");
        f.StepSeconds(4);
        Assert.True(truck.Position.Z - 4.5f > edge.From.Y, $"over the water at {truck.Position}");
        Assert.Equal(GameController.WreckedText, f.GC.FailReason!.Text);
    }

    static IEnumerable<Vector2> Footprint(SceneObject truck)
    {
        var fwd = WorldGeometry.Flat(truck.Forward);
        var right = new Vector2(fwd.Y, -fwd.X);
        var c = WorldGeometry.Flat(truck.Position);
        foreach (var (x, z) in new[] { (-1.25f, -4.5f), (1.25f, -4.5f), (-1.25f, 4.5f), (1.25f, 4.5f) })
            yield return c + right * x + fwd * z;
    }
}
