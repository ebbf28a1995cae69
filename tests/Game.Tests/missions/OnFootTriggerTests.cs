/*
 * Puts the walker or the truck onto trigger volumes in levels that begin on foot, then reads back
 * the route, the navigation display, the map and the cameras. Each test starts its own fixture on
 * a level picked from the shipped content by its shape, not by a fixed number. Control passes
 * along the checkpoint chain in child order: the walker boards at one volume, the truck takes
 * over, and some levels set the driver down again at a "changetocharacter" volume. The teleports
 * keep to that order, because reaching one volume is what opens the next; the camera test skips
 * the chain and opens its volume by hand.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Missions;

public sealed class OnFootTriggerTests
{
    /// <summary>
    /// FindIndex gives -1 when nothing matches, so the tests that use this need the shipped content
    /// to hold a level that starts on foot at a plain checkpoint. The first checkpoint is read
    /// without a length check, so third-person levels searched on the way need at least one.
    /// </summary>
    static int WalkingLevel => Array.FindIndex(Shipped.Content.Modes[0], l => l.Type == ControllerType.ThirdPerson && l.Checkpoints[0].Tag == "checkpoint");

    [Fact]
    public void A_walking_checkpoint_opens_the_next_volume_and_routes_to_it()
    {
        var f = GameplayFixture.Start(levelIndex: WalkingLevel);
        var chain = f.Level.CheckPointParent!;
        f.Teleport(f.GC.Thirdperson!, chain.GetChild(0));
        Assert.False(chain.GetChild(0).ActiveSelf);
        Assert.True(chain.GetChild(1).ActiveSelf);
        Assert.Same(chain.GetChild(1), f.Level.LV!.R1!.DestinationPoint);
    }

    [Fact]
    public void Leaving_the_truck_and_each_walking_checkpoint_route_on_along_the_chain()
    {
        // board, drive to the gate, walk to the office, walk back to the truck
        int index = Array.FindIndex(Shipped.Content.Modes[0], l => l.Checkpoints.Length == 4 && l.Checkpoints[1].Tag == "changetocharacter");
        // The filter checks the number of checkpoints and the second one's tag; the parts played
        // by children 0, 2 and 3 rest on the content.
        var f = GameplayFixture.Start(levelIndex: index);
        var L = f.Level;
        var chain = L.CheckPointParent!;
        var route = L.LV!.R1!;
        f.Teleport(f.GC.Thirdperson!, chain.GetChild(0));
        // the gate, which the instruction names, before the fuel station
        Assert.Same(chain.GetChild(1), route.DestinationPoint);
        // Boarding opened this panel, so it is dismissed by its own button before the drive goes
        // on.
        f.Tap(L.LV.instructions_Panel[0].FindDeep("Continue")!);

        f.Teleport(f.GC.PlayerVehicle!, chain.GetChild(1));
        Assert.True(f.GC.Thirdperson!.ActiveInHierarchy);
        Assert.Same(chain.GetChild(2), route.DestinationPoint);
        // on foot the route, the arrow and the distance start at the walker and turn with it
        var walker = f.GC.Thirdperson;
        var nav = f.GC.NavSys!.GetComponentInChildren<NavigationDisplay>(true)!;
        Assert.Same(walker, route.StartPoint);
        // One frame lets the display work out its distance from the walker's present place, which
        // is the figure the halved way must undercut.
        f.Step();
        int before = nav.ShownMetres;
        walker.Position = Vector3.Lerp(walker.Position, chain.GetChild(2).Position, 0.5f);
        // The quarter turn stands on the left of the product, so it is applied after the walker's
        // own rotation, about the world's vertical axis.
        walker.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * walker.Rotation;
        float arrow = nav.Arrow!.Angle;
        // the view swings round behind the walker within a second, and the arrow with it
        f.StepSeconds(1);
        Assert.True(nav.ShownMetres < before, $"{before} m, then {nav.ShownMetres} m");
        // A walker turned by +90° should see the arrow move by about -90°, so the change plus 90
        // should be near zero: 30° to -60° gives 0. Without the wrap, -120° to 150° would give 360
        // for the same turn.
        Assert.True(MathF.Abs(ScreenHeading.Wrap(nav.Arrow.Angle - arrow + 90f)) < 15f, $"{arrow}°, then {nav.Arrow.Angle}°");
        f.Teleport(f.GC.Thirdperson, chain.GetChild(2));
        Assert.Same(chain.GetChild(3), route.DestinationPoint);
        f.Step();
        Assert.Same(chain.GetChild(3), f.GC.MapRenderer!.Marks[0]);
        // back at the wheel with the chain done: the fuel station
        f.Teleport(f.GC.Thirdperson, chain.GetChild(3));
        Assert.Same(L.FuelStation, route.DestinationPoint);
    }

    [Fact]
    public void Boarding_again_after_the_refill_leads_on_and_not_back_to_the_used_station()
    {
        // board, refuel, leave the truck at the gate, walk to the office and back
        int index = Array.FindIndex(Shipped.Content.Modes[0], l => l.Checkpoints.Length == 4 && l.Checkpoints[1].Tag == "changetocharacter");
        var f = GameplayFixture.Start(levelIndex: index);
        var L = f.Level;
        var chain = L.CheckPointParent!;
        var route = L.LV!.R1!;
        f.Teleport(f.GC.Thirdperson!, chain.GetChild(0));
        f.Tap(L.LV.instructions_Panel[0].FindDeep("Continue")!);
        var station = L.FuelStation!;
        f.Teleport(f.GC.PlayerVehicle!, station);
        f.Tap(f.GC.RefillPanel!.FindDeep("Cash")!);
        Assert.False(station.ActiveInHierarchy);
        f.Teleport(f.GC.PlayerVehicle!, chain.GetChild(1));
        f.Teleport(f.GC.Thirdperson!, chain.GetChild(2));
        f.Teleport(f.GC.Thirdperson!, chain.GetChild(3));
        Assert.False(f.GC.Thirdperson!.ActiveSelf);
        Assert.NotSame(station, route.DestinationPoint);
        // The level itself supplies the expected target, so this check alone would pass if both
        // sides were the used station or both were null. The checks before and after it rule those
        // out.
        Assert.Same(L.NextObjective(walking: false), route.DestinationPoint);
        Assert.NotNull(route.DestinationPoint);
    }

    /// <summary>
    /// Tilt must bring the selection marker onto button 2; the -1 for Joystick is no index but
    /// tells the test that the marker has to stay where it was.
    /// </summary>
    [Theory]
    [InlineData(MobileControlMethod.Tilt, 2)]
    [InlineData(MobileControlMethod.Joystick, -1)]
    public void Boarding_points_every_driving_aid_at_the_truck_and_opens_the_instructions(MobileControlMethod method, int button)
    {
        var f = GameplayFixture.Start(levelIndex: WalkingLevel);
        var gc = f.GC;
        var L = f.Level;
        var truck = gc.PlayerVehicle!;
        var marker = gc.Selector1!.GetComponent<UiRect>()!;
        // Read before the control method is set and before boarding, since the joystick case
        // compares against it at the end.
        var markerBefore = marker.CanvasCenter;
        f.Kit.ControlMethod = method;
        f.Teleport(gc.Thirdperson!, L.CheckPointParent!.GetChild(0));
        // WalkingLevel looks at the first volume alone, so this step relies on the second one
        // being the volume that boards the truck.
        f.Teleport(gc.Thirdperson!, L.CheckPointParent.GetChild(1));

        Assert.False(gc.Thirdperson!.ActiveSelf);
        Assert.Same(truck.GetComponent<TruckController>(), f.Kit.PlayerVehicle);
        Assert.True(truck.GetComponent<TruckController>()!.EngineRunning);
        Assert.True(gc.Camera[1].ActiveSelf);
        Assert.Same(truck.GetComponentInChildren<MinimapCamera>(true)!.Object, gc.MapRenderer!.ShownCamera);
        Assert.Same(truck, L.LV!.R1!.StartPoint);
        Assert.Same(L.FuelStation, L.LV.R1.DestinationPoint);
        var nav = gc.NavSys!.GetComponentInChildren<NavigationDisplay>(true)!;
        Assert.Same(truck, nav.PlayerReference);
        Assert.Same(gc.Camera[1].GetChild(0).GetChild(0), nav.PlayerCamera);
        Assert.Same(truck, gc.TrafficSystem!.GetComponent<TrafficSystem>()!.Player);
        Assert.True(gc.TrucksCharacrters[0].ActiveSelf);
        Assert.True(L.LV.instructions_Panel[0].ActiveSelf);
        var chase = gc.ChaseCam!;
        Assert.Equal((7.5f, 1f, false), (chase.TPSDistance, chase.TPSHeight, chase.TPSAutoFocus));
        if (button < 0) Assert.Equal(markerBefore, marker.CanvasCenter);
        else Assert.True(Vector2.Distance(gc.Btns1[button].GetComponent<UiRect>()!.CanvasCenter, marker.CanvasCenter) < 0.01f);
    }

    /// <summary>
    /// Gathers mode and level pairs over all modes, so a new level is covered as soon as it is in
    /// the content. Levels without a "changetoveh" volume are left out because the test's First
    /// call would throw on them.
    /// </summary>
    public static TheoryData<int, int> BoardingLevels()
    {
        var data = new TheoryData<int, int>();
        var modes = Shipped.Content.Modes;
        for (int m = 0; m < modes.Length; m++)
            for (int n = 0; n < modes[m].Length; n++)
                if (modes[m][n].Type == ControllerType.ThirdPerson && modes[m][n].Checkpoints.Any(c => c.Tag == "changetoveh")) data.Add(m, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(BoardingLevels))]
    public void From_the_first_frame_at_the_wheel_the_camera_shows_the_whole_truck_and_the_road_ahead(int mode, int levelIndex)
    {
        var f = GameplayFixture.Start(mode: mode, levelIndex: levelIndex);
        var gc = f.GC;
        var chain = f.Level.CheckPointParent!;
        var board = Enumerable.Range(0, chain.ChildCount).Select(chain.GetChild).First(c => c.Tag == "changetoveh");
        board.SetActive(true);
        gc.Thirdperson!.Position = board.Position + new Vector3(0, 0.1f, 0);
        // A single frame, with the walker placed by hand, keeps the checks on the first view after
        // boarding, before a camera could glide into place.
        f.Step(1);
        Assert.False(gc.Thirdperson.ActiveSelf, "not on board yet");

        var cam = Haulage.Engine.Camera.Main(f.Engine)!;
        var truck = gc.PlayerVehicle!;
        Vector3 At(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), truck.WorldMatrix);
        float half = TruckFactory.Length / 2;
        // The inverse world matrix brings the camera into the truck's frame, where +Z is ahead and
        // the tail lies at -half. Z below -half - 5 therefore means more than 5 m behind the tail,
        // and Y above 3.4 means higher than the roof point used below.
        var eye = Vector3.Transform(cam.Object.Position, Matrix4x4.Invert(truck.WorldMatrix, out var toTruck) ? toTruck : Matrix4x4.Identity);
        Assert.True(eye.Z < -half - 5f && eye.Y > 3.4f, $"the camera at {eye} in the truck's frame: in it or just behind it");
        foreach (var (what, p) in new[] { ("its tail", At(0, 0, -half)), ("its roof over the cab", At(0, 3.3f, half - 1)), ("the road 30 m ahead", At(0, 0, half + 30)) })
            Assert.True(InView.Sees(cam, p), $"level {mode}:{levelIndex}: {what} is out of view");
    }

}
