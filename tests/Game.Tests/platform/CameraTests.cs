/*
 * Drives the chase camera and the on-foot follow camera in a headless engine and checks where they
 * stand, where they look and how wide they see. Each test places a target, builds a camera, steps
 * frames and then reads the camera's position and forward direction, since nothing moves until a
 * step runs. Chase tests share one rig builder; the target is either assigned by hand or picked up
 * from the registered player vehicle. xUnit makes a new instance per test, so each starts with a
 * fresh engine.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.OnFoot;
using Haulage.Game.Platform.Vehicle;
using EngineCamera = Haulage.Engine.Camera;

using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Platform;

public sealed class CameraTests
{
    readonly KitFixture _k = new();

    (ChaseCamera Chase, EngineCamera View) Rig()
    {
        // the game's rig: the chase camera on the rig, the engine camera two levels below
        var rig = _k.Engine.CreateObject("VehicleCameraRig");
        var chase = rig.AddComponent<ChaseCamera>();
        var pivot = _k.Engine.CreateObject("Pivot", rig);
        // The two return values sit at different levels: position and heading are read from the
        // rig root, field of view from this camera two levels below it.
        var cam = _k.Engine.CreateObject("Camera", pivot).AddComponent<EngineCamera>();
        return (chase, cam);
    }

    [Fact]
    public void The_chase_camera_starts_right_behind_the_truck_at_its_distance_and_height()
    {
        var truck = _k.Truck(new Vector3(10, 0, 20));
        truck.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +x
        var (chase, view) = Rig();
        // With automatic focus on, the distance would follow the truck's size, so it is switched
        // off to make the distance set below the one that counts.
        chase.TPSAutoFocus = false;
        chase.TPSDistance = 15;
        chase.playerCar = truck;
        _k.Step();
        var p = chase.Object.Position;
        // The truck faces +x, so behind it means smaller x: 10 - 15 = -5. Height is left unset, so
        // the 2 checked next is the camera's default above ground level.
        Assert.Equal(10 - 15f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(20f, p.Z, 3);
        Assert.True(Vector3.Dot(chase.Object.Forward, Vector3.UnitX) > 0.9f, "looks at the truck");
        Assert.Equal(45f, view.FieldOfView, 3);
    }

    [Theory]
    [InlineData(7.5f, 1f)]   // as after boarding
    [InlineData(3f, 0.5f)]
    public void A_view_asked_to_sit_just_behind_the_truck_backs_off_and_looks_over_its_roof(float distance, float height)
    {
        var truck = _k.Truck();
        var (chase, view) = Rig();
        chase.TPSAutoFocus = false;
        chase.TPSDistance = distance;
        chase.TPSHeight = height;
        chase.playerCar = truck;
        _k.Step();
        var eye = chase.Object.Position;
        // The 9 m truck is centred on the origin facing +z, so its tail is at z = -4.5. An eye at
        // z = -12 would be 12 - 4.5 = 7.5 m behind the tail.
        float behindTail = -eye.Z - 4.5f;
        Assert.True(behindTail >= chase.TPSTailClearance - 0.01f, $"{behindTail:0.0} m behind the tail");
        Assert.True(eye.Y > 3f + 0.5f, $"the eye at {eye.Y:0.0} m, the roof at 3 m");
        // the whole truck in view, and the road ahead of it
        Assert.True(InView.Sees(view, new Vector3(0, 0, -4.5f)) && InView.Sees(view, new Vector3(0, 3, 4.5f)), "the truck is not all in view");
        Assert.True(InView.Sees(view, new Vector3(0, 0, 40f)), "the road ahead is out of view");
    }


    [Fact]
    public void The_chase_camera_follows_a_driving_truck_and_widens_its_view_with_speed()
    {
        var truck = _k.PlayerTruck();
        var (chase, view) = Rig();
        chase.TPSAutoFocus = false;
        chase.TPSDistance = 15;
        chase.TPSMinimumFOV = 50;
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(20);
        var behind = truck.Object.Position.Z - chase.Object.Position.Z;
        // The range is loose around the set 15 m because the gap may stretch while the truck is
        // moving; the exact distance is checked only after it has stopped.
        Assert.InRange(behind, 14f, 22f);
        Assert.True(view.FieldOfView > 55 && view.FieldOfView <= 50 + chase.TPSSpeedFOV + 0.01f);

        _k.Kit.Input.Throttle = 0;
        _k.Kit.Input.HandBrake = 1;
        _k.Seconds(10);
        Assert.InRange(view.FieldOfView, 50f, 50.5f);
        // At rest the gap returns to the set 15 m, compared to one decimal place because the
        // camera eases into position.
        Assert.Equal(truck.Object.Position.Z - 15, chase.Object.Position.Z, 1);
    }

    [Fact]
    public void A_newly_registered_player_vehicle_is_followed_and_without_one_the_camera_stays()
    {
        var (chase, _) = Rig();
        chase.Object.Position = new Vector3(5, 5, 5);
        _k.Step(3);
        // No vehicle is registered yet, so three steps must leave the hand-set position exactly as
        // it was.
        Assert.Equal(new Vector3(5, 5, 5), chase.Object.Position);

        var a = _k.PlayerTruck(new Vector3(100, 0, 0));
        _k.Step();
        Assert.Same(a, chase.playerCar);
        Assert.True(Vector3.Distance(chase.Object.Position, a.Object.Position) < 20);

        var car = _k.Truck(new Vector3(-100, 0, 0), "Car");
        chase.playerCar = car;   // the car loading sequence points the camera at a car
        _k.Step();
        // The car is 200 m from the previous target, so being within 20 m after a single step
        // rules out a gradual glide.
        Assert.True(Vector3.Distance(chase.Object.Position, car.Object.Position) < 20, "jumps to a new target");
    }

    [Fact]
    public void Automatic_focus_backs_off_for_a_bigger_truck()
    {
        float Behind(float length)
        {
            // Both trucks stay in the same engine, so x depends on length: 450 for 9 m and 900 for
            // 18 m, which keeps them well apart. Both have z = 0, so the gap along z is the
            // camera's distance.
            var truck = _k.Truck(new Vector3(50 * length, 0, 0));
            truck.Object.GetComponent<Collider>()!.Size = new Vector3(2.5f, 3f, length);
            var (chase, _) = Rig();
            chase.playerCar = truck;
            _k.Step();
            return truck.Object.Position.Z - chase.Object.Position.Z;
        }
        float plain = Behind(9f), big = Behind(18f);
        Assert.True(big > plain + 2, $"{plain:0.0} m behind a 9 m truck, {big:0.0} m behind an 18 m one");
    }

    [Fact]
    public void Next_view_cycles_through_the_four_views()
    {
        var truck = _k.Truck(new Vector3(0, 0, 0));
        var (chase, _) = Rig();
        chase.playerCar = truck;
        var seen = new List<ChaseCameraMode>();
        var places = new List<Vector3>();
        var looks = new List<Vector3>();
        // Five rounds for four views, so the last one shows the wrap back to the first. The mode
        // is noted before the step and changed after it, which keeps all three lists on the same
        // index.
        for (int i = 0; i < 5; i++)
        {
            seen.Add(chase.cameraMode);
            _k.Step();
            places.Add(chase.Object.Position);
            looks.Add(chase.Object.Forward);
            chase.ChangeCamera();
        }
        Assert.Equal(new[] { ChaseCameraMode.TPS, ChaseCameraMode.FPS, ChaseCameraMode.TOP, ChaseCameraMode.CINEMATIC, ChaseCameraMode.TPS }, seen);
        Assert.True(places[2].Y > 20, "the top view looks down from high above");
        Assert.True(looks[2].Y < -0.99f, "straight down");
        Assert.True(looks[1].Z > 0.99f, "the cab view looks ahead");
        Assert.InRange(places[1].Z, 3f, 5f);   // the driver's eye line, past the windscreen
        Assert.Equal(places[0], places[4]);
    }

    [Fact]
    public void The_follow_camera_stays_behind_and_above_the_walker()
    {
        var walker = _k.Engine.CreateObject("Walker");
        walker.Position = new Vector3(3, 0, 3);
        var cam = _k.Engine.CreateObject("OnFootCamera").AddComponent<FollowCamera>();
        cam.Target = walker;
        _k.Step();
        // The first step places the camera without easing: 2.5 m up and 5 m behind, so z = 3 - 5 =
        // -2.
        Assert.Equal(new Vector3(3, 2.5f, -2), cam.Object.Position);

        walker.Position = new Vector3(3, 0, 13);
        // Later moves are eased, so time is given to settle near z = 13 - 5 = 8.
        _k.Seconds(3);
        Assert.True(Vector3.Distance(new Vector3(3, 2.5f, 8), cam.Object.Position) < 0.05f);
        Assert.True(cam.Object.Forward.Z > 0.8f);
    }
}
