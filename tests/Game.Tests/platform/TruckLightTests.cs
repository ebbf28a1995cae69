/*
 * Checks which light operations a truck calls on its receiver, and when, by recording them as text
 * such as "Left True" in call order. The constructor attaches the recorder, registers a player
 * truck, runs one step and clears the record. Tests then change the truck's lights, pedals or
 * indicators, step the world and compare the record. Clearing it just before the step of interest
 * keeps earlier calls out of the comparison.
 */
using System.Numerics;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Platform;

public sealed class TruckLightTests
{
    static readonly Vector4 Green = new(0, 1, 0, 1);
    static readonly Vector4 White = new(1, 1, 1, 1);

    readonly KitFixture _k = new();
    readonly RecordingLights _lights;
    readonly TruckController _truck;

    public TruckLightTests()
    {
        _lights = new RecordingLights(_k.Engine);
        _k.Kit.LightReceiver = _lights;
        _truck = _k.PlayerTruck();
        // The first step's calls are dropped here, but the engine has still counted that frame;
        // tests comparing calls with the frame count must subtract it.
        _k.Step();
        _lights.Calls.Clear();
    }

    /// <summary>
    /// A null expectation means that no head light call is made, neither True nor False. That
    /// happens only for the high beam without the low beam; with both off, "Head False" is still
    /// sent on each step.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Head False")]
    [InlineData(true, false, "Head True")]
    [InlineData(true, true, "Head True")]
    [InlineData(false, true, null)]
    public void Head_lights_are_called_every_frame_by_the_beams_and_not_at_all_with_only_the_high_beam(bool low, bool high, string? call)
    {
        _truck.LowBeamHeadLightsOn = low;
        _truck.HighBeamHeadLightsOn = high;
        _k.Step(5);
        var head = _lights.Of("Head");
        if (call == null) Assert.Empty(head);
        else Assert.Equal(Enumerable.Repeat(call, 5), head);
    }

    [Fact]
    public void The_lights_key_cycles_off_low_beam_high_beam()
    {
        _truck.CycleHeadLights();
        Assert.True(_truck.LowBeamHeadLightsOn);
        _truck.CycleHeadLights();
        Assert.False(_truck.LowBeamHeadLightsOn);
        Assert.True(_truck.HighBeamHeadLightsOn);
        _truck.CycleHeadLights();
        Assert.False(_truck.LowBeamHeadLightsOn || _truck.HighBeamHeadLightsOn);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.099f, false)]
    [InlineData(0.1f, true)]
    [InlineData(1f, true)]
    public void Brake_lights_show_while_the_brake_input_is_at_least_a_tenth(float pedal, bool lit)
    {
        // The truck has to be rolling forward first. From a standstill the pedal would drive it
        // backwards and BrakeInput would not follow the pedal.
        _k.Kit.Input.Throttle = 1;
        _k.Seconds(3);
        _k.Kit.Input.Throttle = 0;
        _k.Kit.Input.Brake = pedal;
        _k.Step(3);
        // Clearing after three settling steps leaves exactly one step on record, so the comparison
        // also proves that each light is called once per step.
        _lights.Calls.Clear();
        _k.Step();
        Assert.Equal(pedal, _truck.BrakeInput, 3);
        Assert.Equal(new[] { "Brake " + lit }, _lights.Of("Brake"));
        Assert.Equal(new[] { "Reverse False" }, _lights.Of("Reverse"));
    }

    [Fact]
    public void Reverse_lights_show_while_the_truck_drives_backwards()
    {
        _k.Kit.Input.Brake = 1;
        _k.Seconds(2);
        _lights.Calls.Clear();
        // The pedal is fully down, yet the brake light is expected off: when driving backwards the
        // pedal is the gas and not a brake.
        _k.Step();
        Assert.True(_truck.SpeedKmh < -5);
        Assert.Equal(new[] { "Reverse True" }, _lights.Of("Reverse"));
        Assert.Equal(new[] { "Brake False" }, _lights.Of("Brake"));
    }

    [Fact]
    public void With_the_indicators_off_there_are_no_indicator_calls()
    {
        _k.Seconds(2);
        Assert.Empty(_lights.Of("Left"));
        Assert.Empty(_lights.Of("Right"));
        // The brake light is called once per frame, less the one frame cleared in the constructor.
        // This proves the receiver was in use, so the empty indicator lists mean something.
        Assert.Equal(_k.Host.Engine.Frames - 1, _lights.Of("Brake").Count);
    }

    [Fact]
    public void An_indicator_is_lit_and_green_in_the_first_half_second_and_dark_and_white_in_the_second()
    {
        _truck.PressIndicator(IndicatorState.Left);
        _k.Step();
        Assert.Equal(new[] { "Left True" }, _lights.Of("Left"));
        Assert.Equal(Green, _lights.LeftTint);
        Assert.Empty(_lights.Of("Right"));

        _lights.Calls.Clear();
        // One step plus 0.45 s stays under the half second, so each call in this stretch must be
        // lit.
        _k.Seconds(0.45);              // still in the lit half
        Assert.All(_lights.Of("Left"), c => Assert.Equal("Left True", c));

        _lights.Calls.Clear();
        _k.Seconds(0.1);               // past 0.5 s
        // This stretch begins lit and crosses 0.5 s on the way, so only the last call is sure to
        // be dark.
        Assert.Equal("Left False", _lights.Of("Left")[^1]);
        Assert.Equal(White, _lights.LeftTint);

        _lights.Calls.Clear();
        // About 1.05 s have passed since the press, which puts the blink 0.05 s into its second
        // round and lit again.
        _k.Seconds(0.5);               // the timer restarted after 1 s
        Assert.Equal("Left True", _lights.Of("Left")[^1]);
        Assert.Equal(Green, _lights.LeftTint);
        Assert.Empty(_lights.Of("Right"));
        Assert.NotEqual(Green, _lights.RightTint);
    }

    [Fact]
    public void Hazard_lights_blink_both_sides_together()
    {
        _truck.PressIndicator(IndicatorState.All);
        _k.Step();
        Assert.Equal(new[] { "Left True" }, _lights.Of("Left"));
        Assert.Equal(new[] { "Right True" }, _lights.Of("Right"));
        Assert.Equal(Green, _lights.RightTint);
    }

    [Fact]
    public void Pressing_the_button_of_the_blinking_side_switches_the_indicators_off_and_whitens_both_buttons()
    {
        _truck.PressIndicator(IndicatorState.Right);
        _k.Step();
        Assert.Equal(Green, _lights.RightTint);
        _lights.Calls.Clear();

        _truck.PressIndicator(IndicatorState.Right);
        Assert.Equal(IndicatorState.Off, _truck.IndicatorsOn);
        // No step has run since the second press, so the press itself sends both calls, left
        // before right. Afterwards a whole second must bring no indicator calls.
        Assert.Equal(new[] { "Left False", "Right False" }, _lights.Calls);
        Assert.Equal(White, _lights.LeftTint);
        Assert.Equal(White, _lights.RightTint);

        _lights.Calls.Clear();
        _k.Seconds(1);
        Assert.Empty(_lights.Of("Left"));
        Assert.Empty(_lights.Of("Right"));
    }

    [Fact]
    public void Pressing_the_other_side_switches_to_it_and_the_first_side_goes_dark()
    {
        _truck.PressIndicator(IndicatorState.Left);
        _k.Step();
        _lights.Calls.Clear();

        // Goes through the kit, which passes the press on to the registered player truck. The old
        // side is darkened at once, while the new side is first called in the next step.
        _k.Kit.PressIndicator(IndicatorState.Right);
        Assert.Equal(IndicatorState.Right, _truck.IndicatorsOn);
        Assert.Equal(new[] { "Left False" }, _lights.Calls);
        Assert.Equal(White, _lights.LeftTint);

        _lights.Calls.Clear();
        _k.Step();
        Assert.Equal(new[] { "Right True" }, _lights.Of("Right"));
        Assert.Empty(_lights.Of("Left"));
    }

    [Fact]
    public void Only_the_player_vehicle_calls_the_light_operations()
    {
        _k.Kit.DeRegisterPlayerVehicle();
        _truck.LowBeamHeadLightsOn = true;
        _truck.PressIndicator(IndicatorState.Left);
        // Cleared after the press, so only calls made by the ten steps count; the lights are left
        // switched on to give the truck something to report.
        _lights.Calls.Clear();
        _k.Step(10);
        Assert.Empty(_lights.Calls);
    }
}
