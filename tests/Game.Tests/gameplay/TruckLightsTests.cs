/*
 * Checks that the player truck's light objects follow the light button, the pedals, the indicator
 * button and the level start. Each test starts its own driving fixture, takes the light groups
 * from the truck's vehicleTrigger, acts through taps, keys or direct calls, and reads which
 * objects are active. Where input drives the lights, the tests step frames between the input and
 * its check. The last two tests look past on and off: Glowing collects the emissive shapes of a
 * group, and their alpha and boxes in the truck's frame are measured.
 */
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
    static GameplayFixture Driving() => GameplayFixture.StartDriving();

    /// <summary>
    /// Reads each object's own flag, not that of its parents. A group with no objects passes both
    /// this and AllOff, since All is true for an empty sequence.
    /// </summary>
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
        // Two seconds of throttle bring the truck above 5 km/h, so that S first acts as the brake
        // and not as reverse.
        f.Engine.Input.Press(Key.W);
        f.StepSeconds(2);
        f.Engine.Input.Release(Key.W);
        Assert.True(f.Kit.PlayerVehicle!.SpeedKmh > 5);
        f.Engine.Input.Press(Key.S);
        f.Step(2);
        Assert.True(AllOn(parts.BrakeLights), $"speed {f.Kit.PlayerVehicle.SpeedKmh} brake {f.Kit.PlayerVehicle.BrakeInput} input {f.Kit.Input.Brake}");
        Assert.True(AllOff(parts.ReverseLights));
        // S stays held: the truck slows through standstill and then backs up, which is when the
        // reverse group must light.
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
        // Stepping one frame at a time catches the button tint on the very frame the group
        // changes. The 70 frames must hold at least one lit and one dark frame, and a group that
        // is only partly lit counts as dark here.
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
        // Both groups are switched on by hand so that OnStart has something to switch off; it is
        // called directly and must do so without a frame being stepped.
        foreach (var o in parts.IndicatorLightsLeft.Concat(parts.IndicatorLightsRight)) o.SetActive(true);
        f.Level.LV!.OnStart();
        Assert.True(AllOff(parts.IndicatorLightsLeft));
        Assert.True(AllOff(parts.IndicatorLightsRight));
    }

    /// <summary>The glowing shapes of a lit group, each with its box in the truck's frame.</summary>
    static List<(Shape Shape, Vector3 Min, Vector3 Max)> Glowing(SceneObject truck, SceneObject[] group) =>
        group.SelectMany(o => o.GetComponentsInChildren<Shape>()).Where(s => s.Object.ActiveInHierarchy && s.Emissive)
            .Select(s => { var (min, max) = Haulage.Game.Tests.Scenes.ModelShapes.BoxIn(s, truck); return (s, min, max); }).ToList();

    [Fact]
    public void Lit_head_lights_glow_round_their_lamps_and_light_the_road_ahead_the_high_beam_farther()
    {
        var f = Driving();
        var truck = f.GC.PlayerVehicle!;
        var parts = truck.GetComponent<vehicleTrigger>()!;
        var lights = f.GC.UI_vehicles[1].FindDeep("Lights")!;
        // Half the length is taken as the bumper's Z in the truck's frame, so the reaches below
        // are distances ahead of the bumper.
        float front = TruckFactory.Length / 2;

        f.Tap(lights);
        f.Step(1);
        var low = Glowing(truck, parts.HeadLights);
        // a see-through glow wider than each lamp, in front of it
        foreach (var lamp in parts.HeadLights.Take(2))
        {
            // The lens is the shape on the lamp object itself. GetComponentsInChildren returns it
            // too, hence the g != lens test before looking for a larger shape with alpha below 1.
            var lens = lamp.GetComponent<Shape>()!;
            Assert.Contains(lamp.GetComponentsInChildren<Shape>(), g => g != lens && g.Color.W < 1f && g.Size.X > lens.Size.X && g.Size.Y > lens.Size.Y);
        }
        // light laid on the road: flat, see-through, just over the ground, ahead of the bumper
        var pools = low.Where(g => g.Max.Y < 0.1f).ToList();
        Assert.NotEmpty(pools);
        // A pool may begin up to half a metre behind the bumper line, but its underside must stay
        // above zero height.
        Assert.All(pools, g => Assert.True(g.Shape.Color.W < 0.5f && g.Min.Z > front - 0.5f && g.Min.Y > 0f, $"{g.Shape.Object.Name} is not a pool of light on the road ahead"));
        float lowReach = pools.Max(g => g.Max.Z) - front;

        // The button cycles: off, low beam, high beam, off. This second tap therefore adds the
        // high beam, the third darkens the group and the fourth starts again at low.
        f.Tap(lights);
        f.Step(1);
        Assert.True(truck.GetComponent<TruckController>()!.HighBeamHeadLightsOn);
        var high = Glowing(truck, parts.HeadLights).Where(g => g.Max.Y < 0.1f).ToList();
        float highReach = high.Max(g => g.Max.Z) - front;
        // With a low beam reaching 20 m, for example, the high beam would have to reach more than
        // 40 m.
        Assert.True(highReach > lowReach * 2, $"the low beam reaches {lowReach:0} m, the high beam {highReach:0} m");
        Assert.True(high.Count > pools.Count, "the high beam lays more light where the low one already shines");

        f.Tap(lights);
        f.Step(1);
        Assert.Empty(Glowing(truck, parts.HeadLights));
        // lit again, the low beam is back without the high beam's reach
        f.Tap(lights);
        f.Step(1);
        Assert.Equal(lowReach, Glowing(truck, parts.HeadLights).Where(g => g.Max.Y < 0.1f).Max(g => g.Max.Z) - front, 2);
    }

    [Fact]
    public void Brake_reverse_and_indicator_lamps_glow_bigger_than_their_lenses()
    {
        var f = Driving();
        var truck = f.GC.PlayerVehicle!;
        var parts = truck.GetComponent<vehicleTrigger>()!;
        // One tail lamp, found by its object name, gives the lens width that the brake glow is
        // compared with.
        var lens = truck.GetComponentsInChildren<Shape>().First(s => s.Object.Name == "TailLamp");
        // The lamps are activated directly and no frame is stepped afterwards, so the checks see
        // just this state, whatever the pedals would ask for.
        foreach (var group in new[] { parts.BrakeLights, parts.ReverseLights, parts.IndicatorLightsLeft, parts.IndicatorLightsRight })
            foreach (var lamp in group) lamp.SetActive(true);
        var glows = Glowing(truck, parts.BrakeLights);
        // The glow's width is taken from its box in the truck's frame and must exceed one and a
        // half lens widths. The other three groups only need a see-through shape.
        Assert.Contains(glows, g => g.Shape.Color.W < 1f && g.Max.X - g.Min.X > lens.Size.X * 1.5f);
        foreach (var group in new[] { parts.ReverseLights, parts.IndicatorLightsLeft, parts.IndicatorLightsRight })
            Assert.Contains(Glowing(truck, group), g => g.Shape.Color.W < 1f);
    }
}
