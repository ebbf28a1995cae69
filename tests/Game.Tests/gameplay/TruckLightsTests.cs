using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

public sealed class TruckLightsTests
{
    static GameplayFixture Driving()
    {
        int n = Array.FindIndex(Shipped.Content.Modes[0], l => l.Type == ControllerType.Vehicle);
        var f = GameplayFixture.Start(levelIndex: n);
        f.Step(2);
        return f;
    }

    static bool AllOn(SceneObject[] group) => group.All(o => o.ActiveSelf);
    static bool AllOff(SceneObject[] group) => group.All(o => !o.ActiveSelf);

    [Fact]
    public void The_light_button_switches_the_head_light_group()
    {
        var f = Driving();
        var parts = f.GC.PlayerVehicle!.GetComponent<vehicleTrigger>()!;
        Assert.True(AllOff(parts.HeadLights));
        f.Tap(f.GC.UI_vehicles[1].FindDeep("Lights")!);
        f.Step(1);
        Assert.True(f.Kit.PlayerVehicle!.LowBeamHeadLightsOn);
        Assert.True(AllOn(parts.HeadLights));
    }

    [Fact]
    public void Braking_and_reversing_light_their_groups()
    {
        var f = Driving();
        var parts = f.GC.PlayerVehicle!.GetComponent<vehicleTrigger>()!;
        f.Engine.Input.Press(Key.W);
        f.StepSeconds(2);
        f.Engine.Input.Release(Key.W);
        Assert.True(f.Kit.PlayerVehicle!.SpeedKmh > 5);
        f.Engine.Input.Press(Key.S);
        f.Step(2);
        Assert.True(AllOn(parts.BrakeLights), $"speed {f.Kit.PlayerVehicle.SpeedKmh} brake {f.Kit.PlayerVehicle.BrakeInput} input {f.Kit.Input.Brake}");
        Assert.True(AllOff(parts.ReverseLights));
        f.StepSeconds(6);
        Assert.True(f.Kit.PlayerVehicle.Reversing);
        Assert.True(AllOn(parts.ReverseLights));
        f.Engine.Input.Release(Key.S);
        f.Step(2);
        Assert.True(AllOff(parts.BrakeLights));
    }

    [Fact]
    public void Indicators_blink_their_group_and_tint_their_button()
    {
        var f = Driving();
        var gc = f.GC;
        var parts = gc.PlayerVehicle!.GetComponent<vehicleTrigger>()!;
        var tint = gc.IndicatorLeftBtn!.GetChild(0).GetComponent<UiImage>()!;
        f.Tap(gc.IndicatorLeftBtn);
        bool sawLit = false, sawDark = false;
        for (int i = 0; i < 70; i++)
        {
            f.Step(1);
            if (AllOn(parts.IndicatorLightsLeft)) { sawLit = true; Assert.Equal(new Vector4(0, 1, 0, 1), tint.Color); }
            else { sawDark = true; Assert.Equal(Vector4.One, tint.Color); }
            Assert.True(AllOff(parts.IndicatorLightsRight));
        }
        Assert.True(sawLit && sawDark);
        // pressing the lit side again switches the indicators off
        f.Tap(gc.IndicatorLeftBtn);
        f.Step(40);
        Assert.True(AllOff(parts.IndicatorLightsLeft));
        Assert.Equal(Vector4.One, tint.Color);
    }

    [Fact]
    public void The_level_start_switches_both_indicator_groups_off()
    {
        var f = Driving();
        var parts = f.GC.PlayerVehicle!.GetComponent<vehicleTrigger>()!;
        foreach (var o in parts.IndicatorLightsLeft.Concat(parts.IndicatorLightsRight)) o.SetActive(true);
        f.Level.LV!.OnStart();
        Assert.True(AllOff(parts.IndicatorLightsLeft));
        Assert.True(AllOff(parts.IndicatorLightsRight));
    }
}
