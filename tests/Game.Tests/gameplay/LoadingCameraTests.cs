using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;
using EngineCamera = Haulage.Engine.Camera;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>After every loading sequence the player's camera follows the truck again, with its load in view.</summary>
public sealed class LoadingCameraTests
{
    // a level of each loading kind that starts at the wheel: crane, car loading, trailer hitching
    public static TheoryData<int, int> Kinds => new() { { 0, 0 }, { 1, 1 }, { 3, 0 } };

    static (int Mode, int Level) LevelOf(int load, int modeHint)
    {
        var modes = Shipped.Content.Modes;
        for (int m = 0; m < 2; m++)
        {
            int mode = (modeHint + m) % 2;
            int i = Array.FindIndex(modes[mode], l => l.FirstLoad == load && l.Attach2 == null && l.Type == ControllerType.Vehicle);
            if (i >= 0) return (mode, i);
        }
        throw new InvalidOperationException("no level with load " + load);
    }

    static GameplayFixture Loaded(int load, int modeHint)
    {
        var (mode, index) = LevelOf(load, modeHint);
        var f = GameplayFixture.Start(mode: mode, levelIndex: index);
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        var pickup = f.Level.Attachpoints[0];
        pickup.SetActive(true);
        f.Teleport(truck, pickup);
        Assert.False(truck.ActiveSelf);
        var panel = f.Level.LV!.instructions_Panel[0];
        for (int i = 0; i < 60 * 30 && !(truck.ActiveSelf && f.GC.UI_vehicles[0].ActiveInHierarchy); i++)
        {
            if (panel.ActiveInHierarchy) panel.GetComponent<instrcutionPanel>()!.Continue();
            f.Step();
        }
        Assert.True(truck.ActiveSelf, "the truck was not handed back");
        f.StepSeconds(1);
        return f;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void After_loading_the_camera_follows_the_truck_and_frames_it_with_its_load(int load, int modeHint)
    {
        using var f = Loaded(load, modeHint);
        var truck = f.GC.PlayerVehicle!.GetComponent<TruckController>()!;
        Assert.Same(truck, f.GC.ChaseCam!.playerCar);
        AssertFramed(f, truck, load, roadAhead: TallLoad(load));
        // and still while it drives off
        f.Engine.Input.Press(Key.W);
        f.StepSeconds(4);
        f.Engine.Input.Release(Key.W);
        Assert.True(truck.SpeedKmh > 10, $"{truck.SpeedKmh} km/h");
        AssertFramed(f, truck, load, roadAhead: TallLoad(load));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_camera_view_after_loading_sees_out_of_the_truck_and_its_load(int load, int modeHint)
    {
        using var f = Loaded(load, modeHint);
        var truck = f.GC.PlayerVehicle!.GetComponent<TruckController>()!;
        var chase = f.GC.ChaseCam!;
        for (int v = 0; v < 4; v++)
        {
            f.Step(2);
            var cam = EngineCamera.Main(f.Engine)!;
            Assert.Same(chase.ViewCamera, cam);
            var at = cam.Object.Position;
            Assert.False(f.Engine.Physics.PointBlocked(at), $"{chase.cameraMode} view inside a building");
            Assert.Null(ShapeAround(truck.Object, at));
            if (chase.cameraMode == ChaseCameraMode.FPS)
            {
                // looking the way the truck goes
                Assert.True(Vector3.Dot(cam.Object.Forward, truck.Object.Forward) > 0.95f);
            }
            // from behind the road ahead too; from above or beside the road the truck and its load
            else AssertFramed(f, truck, load, roadAhead: chase.cameraMode == ChaseCameraMode.TPS && TallLoad(load));
            // from above the whole of it, a trailer's tail too
            if (chase.cameraMode == ChaseCameraMode.TOP)
                foreach (var s in truck.Object.GetComponentsInChildren<Shape>())
                    for (int k = 0; k < 8; k++)
                    {
                        var h = s.Size * 0.5f;
                        var corner = Vector3.Transform(s.Offset + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z), s.Object.WorldMatrix);
                        var d = Vector3.Normalize(corner - at);
                        float off = MathF.Acos(Math.Clamp(Vector3.Dot(d, cam.Object.Forward), -1f, 1f)) * 180f / MathF.PI;
                        Assert.True(off < cam.FieldOfView * 0.5f, $"from above, {s.Object.Name} reaches {off:0}° off the view's centre");
                    }
            chase.ChangeCamera();
        }
    }

    // a container or a trailer stands taller than the cab: the camera rises to see the road over it; two cars on the
    // bed stay below the cab's roof and the camera keeps the level's own height
    static bool TallLoad(int load) => load != 1;

    static void AssertFramed(GameplayFixture f, TruckController truck, int load, bool roadAhead = true)
    {
        var cam = EngineCamera.Main(f.Engine)!;
        Assert.Same(f.GC.ChaseCam!.ViewCamera, cam);
        var eye = cam.Object.Position;
        var cargo = truck.Object.GetComponent<vehicleTrigger>()!.Trailer_Objs[load];
        Assert.True(cargo.ActiveSelf);
        Assert.Null(ShapeAround(truck.Object, eye));
        Assert.False(f.Engine.Physics.PointBlocked(eye));
        foreach (var point in new[] { truck.Object.Position + Vector3.UnitY * 1.5f, Centre(cargo) })
        {
            var d = Vector3.Normalize(point - eye);
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(d, cam.Object.Forward), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(off < cam.FieldOfView * 0.5f, $"{point} is {off}° off the view's centre");
        }
        // no wall between the camera and the truck
        for (int i = 0; i <= 17; i++)
        {
            var p = Vector3.Lerp(eye, truck.Object.Position + Vector3.UnitY * 1.5f, i / 20f);
            Assert.False(f.Engine.Physics.PointBlocked(p), $"a wall between the camera and the truck at {p}");
        }
        if (!roadAhead) return;
        // the road far ahead, seen past the truck (a lane aside: straight ahead a truck always hides its own path)
        var road = truck.Object.Position + truck.Object.Forward * 60f + Vector3.Cross(Vector3.UnitY, truck.Object.Forward) * 6f;
        var toRoad = Vector3.Normalize(road - eye);
        Assert.True(MathF.Acos(Math.Clamp(Vector3.Dot(toRoad, cam.Object.Forward), -1f, 1f)) * 180f / MathF.PI < cam.FieldOfView * 0.5f, "the road ahead is out of view");
        for (int i = 0; i <= 40; i++)
        {
            var p = Vector3.Lerp(eye, road, i / 40f);
            var hidden = ShapeAround(truck.Object, p);
            Assert.True(hidden == null, $"the {hidden} hides the road ahead from {eye - truck.Object.Position}");
        }
    }

    static Vector3 Centre(SceneObject load)
    {
        var shapes = load.GetComponentsInChildren<Shape>();
        var sum = Vector3.Zero;
        foreach (var s in shapes) sum += Vector3.Transform(s.Offset, s.Object.WorldMatrix);
        return sum / Math.Max(1, shapes.Count);
    }

    /// <summary>The active shape under an object that a point lies inside, if any.</summary>
    static string? ShapeAround(SceneObject root, Vector3 p)
    {
        foreach (var s in root.GetComponentsInChildren<Shape>())
        {
            if (!Matrix4x4.Invert(s.Object.WorldMatrix, out var inv)) continue;
            var l = Vector3.Transform(p, inv) - s.Offset;
            var h = s.Size * 0.5f;
            if (MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z) return s.Object.Name;
        }
        return null;
    }
}
