using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Scenes.Models;
using Haulage.Game.Tests.TestSupport;
using static Haulage.Game.Tests.Scenes.ModelShapes;

namespace Haulage.Game.Tests.Scenes;

/// <summary>Cars that look like cars, and wheels that turn where the camera can see them and catch up when it comes near.</summary>
public sealed class CarModelTests
{
    [Fact]
    public void Cars_have_glass_a_pair_of_lamps_at_each_end_and_four_wheels_that_roll_as_they_go()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var traffic = f.GC.TrafficSystem!.GetComponent<TrafficSystem>()!.Cars.ToList();
        var template = f.Engine.Find("Gameplay")!.Find("LoadCarTemplate")!;
        Assert.NotEmpty(traffic);
        foreach (var car in traffic.Append(template))
        {
            var shapes = car.GetComponentsInChildren<Shape>(true);
            Assert.Contains(shapes, s => s.Color == ModelKit.CarGlass);
            foreach (var end in new[] { 1f, -1f })
            {
                // switched off in daylight, the lamps still read as lamps: pale lenses ahead, red ones behind
                var lamps = shapes.Where(s => s.Object.Name.Contains("Light") && s.Object.LocalPosition.Z * end > 1.5f).ToList();
                var xs = lamps.Select(s => s.Object.LocalPosition.X).ToList();
                Assert.True(lamps.Count == 2 && xs.Min() < -0.4f && xs.Max() > 0.4f, $"{car.Name} lacks a pair of lamps at one end");
                Assert.All(lamps, s => Assert.True(end > 0 ? s.Color.Z > 0.7f : s.Color.X > 4 * s.Color.Y, $"{car.Name}'s {s.Object.Name} does not look like its lamp"));
            }
            var wheels = car.Children.Where(c => c.Name == "Wheel").ToList();
            Assert.Equal(4, wheels.Count);
            Assert.Equal(4, wheels.Select(w => (MathF.Sign(w.LocalPosition.X), MathF.Sign(w.LocalPosition.Z))).Distinct().Count());
            Assert.All(wheels, w => Assert.NotNull(w.Find("Rim")));
        }
        // a traffic car on the move turns its wheels where the camera can see them turn: the truck (and its
        // camera) brought up behind one
        var truck = f.GC.PlayerVehicle!;
        truck.Position = traffic[0].Position - traffic[0].Forward * 20f + new Vector3(0, 0.1f, 0);
        truck.Rotation = traffic[0].Rotation;
        f.Step(30);
        var camera = Camera.Main(f.Engine)!.Object;
        var start = traffic.Select(c => (c.Position, Spoke(c.Children.First(w => w.Name == "Wheel")))).ToList();
        f.StepSeconds(1);
        var moved = traffic.Where((c, i) => Vector3.Distance(c.Position, start[i].Position) > 2f
            && Vector3.Distance(c.Position, camera.Position) < CarModel.WheelTurnSeen - 5f).ToList();
        Assert.NotEmpty(moved);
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
        var along = Vector3.Normalize(camera.Forward with { Y = 0 });
        var side = Vector3.Cross(Vector3.UnitY, along);
        var eye = camera.Position;
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        car.Position = eye + side * 200f + along * 10f;
        f.Step(1);
        var before = wheel.LocalRotation;
        // a quarter turn of the wheel, driven in small steps far away: nothing turns there
        float radius = wheel.GetComponent<Shape>()!.Size.X / 2, quarter = MathF.PI / 2 * radius;
        for (int i = 0; i < 10; i++) { car.Position += car.Forward * (quarter / 10); f.Step(1); }
        Assert.Equal(before, wheel.LocalRotation);
        // brought near sideways (no roll of its own): the saved quarter turn shows at once
        car.Position = eye + side * 20f + along * (10f + quarter);
        f.Step(1);
        var turned = Quaternion.Concatenate(Quaternion.Inverse(before), wheel.LocalRotation);
        Assert.Equal(90f, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turned.W))) * 180f / MathF.PI, 1f);
    }

    /// <summary>Level 0 under way: its traffic, the main camera, and the car farthest from that camera.</summary>
    static (TrafficSystem System, SceneObject Camera, int Car) FarthestTrafficCar(GameplayFixture f)
    {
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
        Assert.True(Vector3.Distance(car.Position, camera.Position) > CarModel.WheelTurnSeen + 40f, "no car is far from the camera");
        var wheel = car.Children.First(w => w.Name == "Wheel");
        // it drives out of the wheels' sight, then stops behind a stand-in for the player kept just ahead of it
        f.StepSeconds(1);
        var stop = f.Engine.CreateObject("Stop");
        system.Player = stop;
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
        float radius = MathF.Max(0.05f, car.GetComponent<WheelMotion>()!.RollRadius);
        // the camera beside it once: whatever it saved up shows, and the wheel is where the way starts from
        var home = camera.Position;
        camera.Position = car.Position + car.Right * 15f + Vector3.UnitY * 3f;
        f.Step(1);
        var before = wheel.LocalRotation;
        var last = car.Position;
        double rolled = 0, driven = 0;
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
            camera.Position = home;
            f.Step(1);
            Follow();
            Assert.True(Vector3.Distance(car.Position, camera.Position) > CarModel.WheelTurnSeen, "the car came in sight of the camera");
        }
        Assert.True(driven > 10, "the car hardly drove");
        Assert.Equal(before, wheel.LocalRotation);
        camera.Position = car.Position + car.Right * 15f + Vector3.UnitY * 3f;
        f.Step(1);
        Follow();
        double want = Math.Abs(rolled % 360);
        if (want > 180) want = 360 - want;
        var turned = Quaternion.Concatenate(Quaternion.Inverse(before), wheel.LocalRotation);
        Assert.Equal(want, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turned.W))) * 180f / MathF.PI, 1.5);
    }
}
