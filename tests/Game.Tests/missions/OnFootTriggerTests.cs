using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Missions;

public sealed class OnFootTriggerTests
{
    static int WalkingLevel => Array.FindIndex(Shipped.Content.Modes[0], l => l.Type == ControllerType.ThirdPerson && l.Checkpoints[0].Tag == "checkpoint");

    [Fact]
    public void A_walking_checkpoint_opens_the_next_volume_and_always_routes_to_the_second_one()
    {
        var f = GameplayFixture.Start(levelIndex: WalkingLevel);
        var chain = f.Level.CheckPointParent!;
        f.Teleport(f.GC.Thirdperson!, chain.GetChild(0));
        Assert.False(chain.GetChild(0).ActiveSelf);
        Assert.True(chain.GetChild(1).ActiveSelf);
        Assert.Same(chain.GetChild(1), f.Level.LV!.R1!.DestinationPoint);
        // a later walking checkpoint still routes to child 1
        var extra = f.Engine.CreateObject("Extra", chain);
        extra.Tag = "checkpoint";
        extra.Position = f.GC.Thirdperson!.Position + new Vector3(30, 0, 0);
        var c = extra.AddComponent<Collider>(); c.IsTrigger = true; c.Size = new Vector3(4, 4, 4); c.Center = new Vector3(0, 2, 0);
        f.Teleport(f.GC.Thirdperson, extra);
        Assert.Same(chain.GetChild(1), f.Level.LV.R1.DestinationPoint);
    }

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
        var markerBefore = marker.CanvasCenter;
        f.Kit.ControlMethod = method;
        L.CheckPointParent!.GetChild(1).SetActive(true);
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
}
