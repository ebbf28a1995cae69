using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Platform;

public sealed class TrafficTests
{
    readonly KitFixture _k = new();

    static Vector3 P(float x, float z) => new(x, 0, z);

    TrafficSystem Traffic(RoadGraph roads, SceneObject player, int cars)
    {
        _k.Engine.CreateObject("World").AddComponent<RoadNetwork>().Graph = roads;
        var t = _k.Engine.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        t.Player = player;
        t.CarCount = cars;
        _k.Step();
        return t;
    }

    SceneObject Player(Vector3 at)
    {
        var o = _k.Engine.CreateObject("Truck");
        o.Position = at;
        return o;
    }

    [Fact]
    public void Traffic_cars_drive_the_roads_in_their_lane_and_turn_at_junctions()
    {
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
                Assert.InRange(Vector3.Distance(onRoad, c.Position), 0f, 2.01f);
            }
        }
        for (int i = 0; i < 6; i++)
            Assert.True(Vector3.Distance(start[i], traffic.Cars[i].Position) > 20, $"car {i} moved on");
    }

    [Fact]
    public void Traffic_cars_drive_at_30_to_40_kmh()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var traffic = Traffic(roads, Player(P(20, 0)), 4);
        var before = traffic.Cars.Select(c => c.Position).ToArray();
        _k.Seconds(1);
        for (int i = 0; i < 4; i++)
        {
            float kmh = Vector3.Distance(before[i], traffic.Cars[i].Position) * 3.6f;
            Assert.InRange(kmh, 29.5f, 40.5f);
        }
    }

    [Fact]
    public void A_traffic_car_stops_behind_the_player_and_drives_on_when_the_way_is_clear()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var player = Player(P(0, 0));
        var traffic = Traffic(roads, player, 1);
        var car = traffic.Cars[0];
        player.Position = car.Position + car.Forward * 10;
        _k.Seconds(3);
        var stoppedAt = car.Position;
        _k.Seconds(2);
        Assert.Equal(stoppedAt, car.Position);
        Assert.True(Vector3.Distance(car.Position, player.Position) > 4, "stopped short of the truck");

        player.Position += new Vector3(30, 0, 0);
        _k.Seconds(2);
        Assert.True(Vector3.Distance(stoppedAt, car.Position) > 5);
    }

    [Fact]
    public void A_traffic_car_also_stops_behind_the_players_truck_while_the_reference_is_the_walker()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var walker = Player(P(0, 0));
        var traffic = Traffic(roads, walker, 1);
        var car = traffic.Cars[0];
        var truck = _k.PlayerTruck(car.Position + car.Forward * 10);
        _k.Seconds(3);
        var stoppedAt = car.Position;
        _k.Seconds(1);
        Assert.Equal(stoppedAt, car.Position);
        Assert.NotNull(truck);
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
        truck.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _k.Seconds(4);
        var stoppedAt = car.Position;
        _k.Seconds(1);
        Assert.Equal(stoppedAt, car.Position);
        Assert.True(Vector3.Dot(truck.Object.Position - car.Position, car.Forward) > 3.5f, "drove into the truck");
    }

    [Fact]
    public void Cars_left_far_behind_come_back_near_the_player()
    {
        var roads = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, -3000), P(0, 3000) } });
        var player = Player(P(0, 0));
        var traffic = Traffic(roads, player, 5);
        player.Position = P(0, 2000);
        _k.Step(2);
        foreach (var c in traffic.Cars)
        {
            float d = Vector3.Distance(c.Position, player.Position);
            Assert.InRange(d, traffic.SpawnDistance - 5, traffic.KeepRadius);
        }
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
        for (int i = 0; i < 3; i++)
            Assert.InRange(Vector3.Distance(before[i], traffic.Cars[i].Position), 7f, 12f);
    }

    [Fact]
    public void Without_roads_there_is_no_traffic()
    {
        var t = _k.Engine.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        _k.Seconds(2);
        Assert.Empty(t.Cars);
    }
}
