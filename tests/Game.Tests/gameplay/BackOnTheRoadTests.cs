using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>T, the key that puts a stuck truck back on the road, and the hint that tells of it.</summary>
public sealed class BackOnTheRoadTests
{
    static float Angle(Vector3 a, Vector3 b) =>
        MathF.Abs(MathF.Atan2(a.X * b.Z - a.Z * b.X, a.X * b.X + a.Z * b.Z)) * 180f / MathF.PI;

    static readonly float[] Turns = { 180f, 90f, -135f, 150f, -90f };

    static void Tap(GameplayFixture f, Key key)
    {
        f.Engine.Input.Press(key);
        f.Step();
        f.Engine.Input.Release(key);
        f.Step();
    }

    /// <summary>
    /// Off the road beside each leg of the first level's route to each objective in turn (checkpoints, the crane),
    /// facing back, across or away: T puts the truck in the right-hand lane of the route's road, standing, facing
    /// the way the route goes on from there.
    /// </summary>
    [Fact]
    public void T_puts_the_truck_in_the_routes_lane_facing_along_the_route_wherever_it_stood_and_faced()
    {
        using var f = GameplayFixture.Start();
        f.GC.TrafficSystem!.SetActive(false);
        var truck = f.GC.PlayerVehicle!;
        var controller = truck.GetComponent<TruckController>()!;
        var route = f.Level.LV!.R1!;
        var roads = RoadNetwork.Find(f.Engine)!;
        var world = Shipped.Content.World;
        var path = new List<Vector3>();
        var chain = f.Level.CheckPointParent!;
        int uses = 0;
        var wrong = new List<string>();
        for (int objective = 0; objective <= chain.ChildCount; objective++)
        {
            var target = route.DestinationPoint!;
            roads.FindPath(truck.Position, target.Position, path);
            var legs = path.Skip(1).ToList();
            // poses a little off each leg of the way there, turned every way but along the route
            for (int leg = 0; leg + 1 < legs.Count; leg++)
            {
                var a = legs[leg];
                var b = legs[leg + 1];
                if (Vector2.Distance(WorldGeometry.Flat(a), WorldGeometry.Flat(b)) < 10f) continue;
                var dir = Vector3.Normalize(new Vector3(b.X - a.X, 0, b.Z - a.Z));
                var side = new Vector3(dir.Z, 0, -dir.X);
                float turn = Turns[uses % Turns.Length];
                var at = Vector3.Lerp(a, b, 0.5f) + side * (uses % 2 == 0 ? 11f : -11f);
                if (f.Engine.Physics.PointBlocked(at + Vector3.UnitY)) at -= side * (uses % 2 == 0 ? 22f : -22f);
                if (f.Engine.Physics.PointBlocked(at + Vector3.UnitY)) continue;
                truck.Position = at;
                truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z) + turn * MathF.PI / 180f);
                truck.GetComponent<Body>()!.Velocity = Vector3.Zero;
                f.StepSeconds(3.1);   // past the cool-down
                Tap(f, Key.T);
                uses++;

                var p = truck.Position;
                roads.FindPath(p, target.Position, path);
                var on = path.Count > 2 ? path[2] - path[1] : target.Position - p;
                on.Y = 0;
                var way = Vector3.Normalize(on);
                float off = Vector3.Dot(p - path[1], new Vector3(way.Z, 0, -way.X));
                string pose = $"from {at} turned {turn}° to {target.Name}: at {p} facing {truck.Forward}, route on {way}";
                if (Angle(truck.Forward, way) > 10f) wrong.Add("not along the route " + pose);
                else if (off < 1f || off > 3f) wrong.Add($"{off:F1} m right of the route's middle " + pose);
                else if (!WorldGeometry.OnRoad(world, p)) wrong.Add("off the road " + pose);
                Assert.InRange(controller.SpeedKmh, -0.01f, 0.01f);
                Assert.True(Vector3.Distance(truck.Up, Vector3.UnitY) < 1e-3f);
            }
            if (objective < chain.ChildCount) f.Teleport(truck, chain.GetChild(objective));
        }
        foreach (var w in wrong) Console.WriteLine(w);
        Assert.Empty(wrong);
        Assert.True(uses >= 6, $"{uses} uses");
    }

    [Fact]
    public void Beside_a_junction_where_the_route_turns_T_puts_the_truck_on_the_road_it_turns_into()
    {
        using var f = GameplayFixture.Start();
        f.GC.TrafficSystem!.SetActive(false);
        var truck = f.GC.PlayerVehicle!;
        var chain = f.Level.CheckPointParent!;
        for (int i = 0; i < chain.ChildCount; i++) f.Teleport(truck, chain.GetChild(i));
        Assert.Same(f.Level.Attachpoints[0], f.Level.LV!.R1!.DestinationPoint);
        // on the apron just past the port road's junction with the yard road, facing east; the crane is down the
        // port road and along the quay, and the yard road is the nearer one
        truck.Position = new Vector3(210, 0, -364);
        truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.StepSeconds(3.1);
        Tap(f, Key.T);
        var p = truck.Position;
        Assert.True(Angle(truck.Forward, -Vector3.UnitZ) < 10f, $"facing {truck.Forward} at {p}");
        Assert.InRange(p.X, 194f, 200f);
        Assert.InRange(p.Z, -420f, -355f);
    }

    [Fact]
    public void After_three_seconds_of_gas_against_a_wall_the_screen_tells_of_T_which_frees_the_truck()
    {
        using var f = GameplayFixture.Start();
        f.GC.TrafficSystem!.SetActive(false);
        var truck = f.GC.PlayerVehicle!;
        var controller = truck.GetComponent<TruckController>()!;
        // on the pavement facing a building's wall, a few metres short of it
        var b = Shipped.Content.World.Buildings.First(x => x.Id == "b004");
        truck.Position = new Vector3(b.Position.X, 0, b.Position.Z - b.Size.Z / 2 - 4.5f - 3f);
        truck.Rotation = Quaternion.Identity;
        f.Step(2);
        bool Hinted() => f.Engine.Ui.Toasts.Any(t => t.Text == DrivingControls.StuckHint);

        f.Engine.Input.Press(Key.W);
        f.StepSeconds(3.5);
        Assert.True(controller.Impacts > 0);
        Assert.False(Hinted(), "told of T before three seconds of standing");
        f.StepSeconds(1.5);
        Assert.True(Hinted(), "stuck for a while and nothing on screen says what to do");
        var toast = f.Engine.Ui.Toasts.First(t => t.Text == DrivingControls.StuckHint);
        Assert.InRange(toast.Position.X, 600, 680);
        f.Engine.Input.Release(Key.W);

        Tap(f, Key.T);
        Assert.True(WorldGeometry.OnRoad(Shipped.Content.World, truck.Position), $"at {truck.Position}");
        Assert.Equal(0f, controller.StuckSeconds);
        // the view jumps behind the truck where it now stands, rather than gliding through it from the wall
        var behind = Vector3.Dot(f.GC.ChaseCam!.Object.Position - truck.Position, truck.Forward);
        Assert.True(behind < -5f, $"the camera {behind} m along the truck");
        // the hint stays once for each time the truck is stuck
        f.StepSeconds(3.5);
        Assert.False(Hinted());
    }
}
