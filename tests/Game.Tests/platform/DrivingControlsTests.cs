/*
 * Checks that keys, touch widgets and device tilt turn into throttle, brake, steer and hand brake
 * values, and that those values move a truck. Each test runs on its own headless engine, because
 * the test framework builds a new instance of the class per test and the constructor sets up the
 * overlay, a registered player truck and a first frame. A test sets the input state, steps the
 * engine so that the overlay reads it, and then looks at the kit's input or at the truck. Widget
 * tests choose a control method and step once before touching anything, so that the right group is
 * shown when the touch lands.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Platform;

public sealed class DrivingControlsTests
{
    readonly KitFixture _k = new();
    readonly DrivingControls _controls;
    readonly TruckController _truck;

    /// <summary>
    /// The overlay goes on a full-screen element, so its widgets are laid out against the whole
    /// 1280×720 screen. The truck is registered as the player's vehicle before the step, so it is
    /// already the driven one when a test begins.
    /// </summary>
    public DrivingControlsTests()
    {
        _controls = DrivingControls.Build(_k.Engine, _k.OverlayObject("DrivingControls"));
        _truck = _k.PlayerTruck();
        _k.Step();
    }

    InputState Keys => _k.Engine.Input;

    /// <summary>
    /// A canvas unit is one pixel here, so the widget's canvas centre serves directly as the screen
    /// point. The id names a finger: setting the same id again moves that finger, and another id
    /// adds a second one.
    /// </summary>
    void Touch(int id, SceneObject on) => Keys.SetTouch(id, KitFixture.CentreOf(on));

    [Fact]
    public void Driving_keys_act_only_while_the_overlay_is_active()
    {
        // The key goes down while the overlay is off and stays down. A full second passes so that
        // a slow leak of throttle would show up as speed.
        _controls.Object.SetActive(false);
        Keys.Press(Key.W);
        _k.Seconds(1);
        Assert.Equal(0f, _truck.SpeedKmh);
        Assert.Equal(0f, _k.Kit.Input.Throttle);

        // W is still held from before, so switching the overlay on is enough to drive off; no new
        // press is needed.
        _controls.Object.SetActive(true);
        _k.Seconds(1);
        Assert.True(_truck.SpeedKmh > 5);

        Keys.Press(Key.D);
        Keys.Press(Key.Space);
        _k.Step();
        Assert.Equal(1f, _k.Kit.Input.Steer);
        Assert.Equal(1f, _k.Kit.Input.HandBrake);

        // No frame is stepped between switching off and the checks. The overlay has to clear the
        // inputs at the moment it is deactivated, or the truck would go on with W, D and Space
        // stuck.
        _controls.Object.SetActive(false);
        Assert.Equal(0f, _k.Kit.Input.Throttle);
        Assert.Equal(0f, _k.Kit.Input.Steer);
        Assert.Equal(0f, _k.Kit.Input.HandBrake);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f)]
    [InlineData(Key.Up, 1f, 0f, 0f)]
    [InlineData(Key.S, 0f, 1f, 0f)]
    [InlineData(Key.Down, 0f, 1f, 0f)]
    [InlineData(Key.A, 0f, 0f, -1f)]
    [InlineData(Key.Left, 0f, 0f, -1f)]
    [InlineData(Key.D, 0f, 0f, 1f)]
    [InlineData(Key.Right, 0f, 0f, 1f)]
    public void Each_driving_key_drives_its_input(Key key, float throttle, float brake, float steer)
    {
        Keys.Press(key);
        _k.Step();
        Assert.Equal((throttle, brake, steer), (_k.Kit.Input.Throttle, _k.Kit.Input.Brake, _k.Kit.Input.Steer));
        Keys.Release(key);
        // Release needs a frame of its own, since the inputs are compared after the overlay has
        // seen the key go up.
        _k.Step();
        Assert.Equal((0f, 0f, 0f), (_k.Kit.Input.Throttle, _k.Kit.Input.Brake, _k.Kit.Input.Steer));
    }

    [Fact]
    public void Lights_and_indicator_keys_work_only_while_the_overlay_is_active()
    {
        var lights = new RecordingLights(_k.Engine);
        _k.Kit.LightReceiver = lights;
        Keys.Press(Key.L); Keys.Press(Key.Q);
        _k.Step();
        // The keys are let go and a frame passes before the next press, so that each press is a
        // separate one and the state is seen to outlast the key.
        Keys.ReleaseAll();
        _k.Step();
        Assert.True(_truck.LowBeamHeadLightsOn);
        Assert.Equal(IndicatorState.Left, _truck.IndicatorsOn);

        Keys.Press(Key.E);
        _k.Step();
        Keys.ReleaseAll();
        _k.Step();
        Assert.Equal(IndicatorState.Right, _truck.IndicatorsOn);

        // With the overlay off, L and E are pressed again and a frame runs. Low beam and right
        // indicator must stay exactly as the earlier presses left them.
        _controls.Object.SetActive(false);
        Keys.Press(Key.L); Keys.Press(Key.E);
        _k.Step();
        Assert.True(_truck.LowBeamHeadLightsOn);
        Assert.Equal(IndicatorState.Right, _truck.IndicatorsOn);
    }

    [Fact]
    public void A_bound_key_presses_its_button_once_and_replaces_the_built_in_key()
    {
        var button = _k.Engine.CreateObject("IndicatorLeft", _controls.Object).AddComponent<UiButton>();
        int clicks = 0, downs = 0, ups = 0;
        // The listener sets the indicator itself, so the state checked below comes by way of the
        // button's click.
        button.onClick.AddListener(() => { clicks++; _k.Kit.PressIndicator(IndicatorState.Left); });
        button.onDown.AddListener(() => downs++);
        button.onUp.AddListener(() => ups++);
        _controls.BindKey(Key.Q, button);

        Keys.Press(Key.Q);
        // The key is held for five frames, yet click and down are counted once and up not at all;
        // up follows only after the release. A binding that fired per frame would give 5 here.
        _k.Step(5);
        Assert.Equal((1, 1, 0), (clicks, downs, ups));
        Assert.Equal(IndicatorState.Left, _truck.IndicatorsOn);
        Keys.Release(Key.Q);
        _k.Step();
        Assert.Equal((1, 1, 1), (clicks, downs, ups));
    }

    [Fact]
    public void Only_the_widgets_of_the_current_control_method_are_shown()
    {
        _k.Kit.ControlMethod = MobileControlMethod.TouchButtons;
        _k.Step();
        // The tuple reads buttons, wheel, stick, pedals. The pedals stay for all four touch
        // methods.
        Assert.Equal((true, false, false, true), Shown());

        _k.Kit.ControlMethod = MobileControlMethod.SteeringWheel;
        _k.Step();
        Assert.Equal((false, true, false, true), Shown());

        _k.Kit.ControlMethod = MobileControlMethod.Tilt;
        _k.Step();
        // Tilt has no widget for steering, so the pedals are left alone on the screen.
        Assert.Equal((false, false, false, true), Shown());

        _k.Kit.ControlMethod = MobileControlMethod.Joystick;
        _k.Step();
        Assert.Equal((false, false, true, true), Shown());

        // The control method is still Joystick, but the keyboard controller type overrides it and
        // hides the pedals too.
        _k.Kit.ControllerType = KitControllerType.Keyboard;
        _k.Step();
        Assert.Equal((false, false, false, false), Shown());
    }

    (bool Buttons, bool Wheel, bool Stick, bool Pedals) Shown() =>
        (_controls.ButtonsGroup!.ActiveSelf, _controls.WheelGroup!.ActiveSelf, _controls.StickGroup!.ActiveSelf, _controls.PedalsGroup!.ActiveSelf);

    [Fact]
    public void Held_touch_buttons_drive_the_truck()
    {
        _k.Kit.ControlMethod = MobileControlMethod.TouchButtons;
        // This frame shows the button group before the fingers are placed on it; a hidden widget
        // would not take the touch.
        _k.Step();
        Touch(1, _controls.GasPedal!.Object);
        Touch(2, _controls.RightButton!.Object);
        _k.Step();
        Assert.Equal(1f, _k.Kit.Input.Throttle);
        Assert.Equal(1f, _k.Kit.Input.Steer);
        _k.Seconds(2);
        Assert.True(_truck.SpeedKmh > 10);
        Assert.True(KitFixture.YawDegrees(_truck.Object) > 5);

        // Finger 1 stays on the gas while finger 2 lifts and finger 3 lands on the left button, so
        // steering must change over without the pedal being let go.
        Keys.LiftTouch(2);
        Touch(3, _controls.LeftButton!.Object);
        _k.Step(2);
        Assert.Equal(-1f, _k.Kit.Input.Steer);

        Keys.LiftTouch(1);
        Touch(4, _controls.BrakePedal!.Object);
        _k.Step(2);
        Assert.Equal((0f, 1f), (_k.Kit.Input.Throttle, _k.Kit.Input.Brake));
    }

    [Fact]
    public void Left_and_right_buttons_do_nothing_with_another_method()
    {
        _k.Kit.ControlMethod = MobileControlMethod.Tilt;
        _k.Step();
        // hidden widgets catch no touches; the pedals stay
        Touch(1, _controls.RightButton!.Object);
        // The finger on the hidden right button must give no steer, while this one on the visible
        // pedal still gives full throttle in the same frame.
        Touch(2, _controls.GasPedal!.Object);
        _k.Step();
        Assert.Equal(0f, _k.Kit.Input.Steer);
        Assert.Equal(1f, _k.Kit.Input.Throttle);
    }

    [Fact]
    public void Dragging_the_steering_wheel_round_turns_it_and_steers_and_it_springs_back_when_let_go()
    {
        _k.Kit.ControlMethod = MobileControlMethod.SteeringWheel;
        _k.Step();
        var wheel = _controls.SteeringWheel!;
        var c = wheel.CanvasCenter;
        // a quarter turn clockwise, from the top of the wheel to its right side
        for (int i = 0; i <= 9; i++)
        {
            // Screen y grows downward, so -90° is the point above the centre. The finger goes from
            // (0, -120) at i = 0 to (120, 0) at i = 9 in steps of 10°, which adds up to a quarter
            // turn.
            float a = -MathF.PI / 2 + i * (MathF.PI / 2) / 9;
            Keys.SetTouch(1, c + 120 * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            _k.Step();
        }
        Assert.Equal(90f, wheel.Angle, 1);
        // Steer is the wheel's angle as a share of its largest angle, so a quarter turn does not
        // mean full lock unless that maximum is 90°.
        Assert.Equal(90f / _controls.MaxWheelAngle, _k.Kit.Input.Steer, 2);
        // the spoke is drawn turned with the wheel, once
        Assert.True(_k.Engine.Ui.Layout.TryGet(_controls.WheelSpoke!, out var spoke));
        Assert.Equal(90f, spoke.Angle, 1);

        // and back past the top to the left: steering left
        for (int i = 1; i <= 18; i++)
        {
            // The finger carries on from the right side at 0°: -10° at i = 1, the top at i = 9,
            // the left side at -180° at i = 18. That is 180° anticlockwise, taking the wheel from
            // 90 to -90. Small steps keep the direction plain; one jump to the opposite side could
            // be read either way.
            float a = i * -(MathF.PI / 2) / 9;
            Keys.SetTouch(1, c + 120 * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            _k.Step();
        }
        Assert.Equal(-90f, wheel.Angle, 1);
        Assert.True(_k.Kit.Input.Steer < 0);

        Keys.LiftTouch(1);
        // Half a second is enough for the wheel to return, and it must come to rest at exactly 0,
        // not merely near it.
        _k.Seconds(0.5);
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, _k.Kit.Input.Steer);
    }

    [Fact]
    public void A_drag_that_began_beside_the_wheel_does_not_turn_it()
    {
        _k.Kit.ControlMethod = MobileControlMethod.SteeringWheel;
        _k.Step();
        var c = _controls.SteeringWheel!.CanvasCenter;
        // The finger lands in the upper middle of the screen, outside the wheel, which lies in the
        // lower left. It then slides to the wheel's top and right side, a path that would turn a
        // grabbed wheel by 90°.
        Keys.SetTouch(1, new Vector2(640, 300));
        _k.Step();
        Keys.SetTouch(1, c + new Vector2(0, -100));
        _k.Step();
        Keys.SetTouch(1, c + new Vector2(100, 0));
        _k.Step();
        Assert.Equal(0f, _controls.SteeringWheel.Angle);
    }

    /// <summary>
    /// Steer is twice the sideways acceleration, limited to -1..1: 0.3 gives 0.6, and 0.9 would
    /// give 1.8 but is held at 1. A slight tilt of 0.02 would give 0.04 but reads as 0, so a device
    /// held nearly level goes straight.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.6f)]
    [InlineData(-0.2f, -0.4f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.02f, 0f)]
    public void Tilting_the_device_steers(float tilt, float steer)
    {
        _k.Kit.ControlMethod = MobileControlMethod.Tilt;
        _k.Engine.Input.Acceleration = new Vector3(tilt, 0, 0);
        _k.Step();
        Assert.Equal(steer, _k.Kit.Input.Steer, 3);
    }

    [Fact]
    public void Tilt_does_not_steer_with_the_touch_buttons()
    {
        _k.Kit.ControlMethod = MobileControlMethod.TouchButtons;
        // With the tilt method this value would steer fully, 0.5 × 2 = 1, so a zero below shows
        // that the method is respected.
        _k.Engine.Input.Acceleration = new Vector3(0.5f, 0, 0);
        _k.Step();
        Assert.Equal(0f, _k.Kit.Input.Steer);
    }

    [Fact]
    public void The_joystick_steers_and_pushing_it_up_gives_gas()
    {
        _k.Kit.ControlMethod = MobileControlMethod.Joystick;
        _k.Step();
        var stick = _controls.Stick!;
        var c = KitFixture.CentreOf(stick.Base);
        // The drag has to begin on the base. The offsets that follow are measured from its centre.
        Keys.SetTouch(1, c);
        _k.Step();
        // The knob travels 120 units from the centre, so 60 to the right is 60 / 120 = 0.5 steer
        // and 96 up is 96 / 120 = 0.8 throttle. Up is negative y.
        Keys.SetTouch(1, c + new Vector2(60, -96));
        _k.Step();
        Assert.Equal(0.5f, _k.Kit.Input.Steer, 2);
        Assert.Equal(0.8f, _k.Kit.Input.Throttle, 2);
        Assert.Equal(new Vector2(60, -96), stick.Knob.AnchoredPosition);

        // the knob stays inside the base however far the finger goes
        Keys.SetTouch(1, c + new Vector2(0, 500));
        _k.Step();
        // The pull of 500 downward is cut to the 120 radius. Pulled down, the stick brakes instead
        // of giving gas, here fully.
        Assert.Equal(new Vector2(0, 120), stick.Knob.AnchoredPosition);
        Assert.Equal((0f, 1f), (_k.Kit.Input.Throttle, _k.Kit.Input.Brake));

        Keys.LiftTouch(1);
        _k.Step(2);
        Assert.Equal(0f, _k.Kit.Input.Steer);
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void The_widgets_sit_in_the_screen_corners()
    {
        var wheel = _controls.SteeringWheel!.CanvasRect;
        var gas = _controls.GasPedal!.Object.GetComponent<UiRect>()!.CanvasRect;
        // Y grows downward, so these bounds put the wheel wholly in the left half and the lower
        // half of the screen.
        Assert.True(wheel.X >= 0 && wheel.X + wheel.W < 640 && wheel.Y + wheel.H <= 720 && wheel.Y > 360);
        Assert.True(gas.X > 640 && gas.X + gas.W <= 1280 && gas.Y + gas.H <= 720);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // and with the lane next to the truck taken by a parked box: the next clear spot
    public void T_puts_a_truck_stuck_against_a_wall_back_on_the_road_upright_and_drivable_with_a_cool_down(bool laneTaken)
    {
        // One straight road along x = 0, running north and south. The reset needs a road network
        // in the scene to find a place to set the truck down.
        var roads = Haulage.Game.Platform.Navigation.RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { new Vector3(0, 0, -300), new Vector3(0, 0, 300) } });
        _k.Engine.CreateObject("World").AddComponent<Haulage.Game.Platform.Navigation.RoadNetwork>().Graph = roads;
        // The wall's near face is at x = 25. The truck stands at x = 20 with its nose about 4.3 m
        // further east, so it meets the wall after well under a metre.
        _k.Wall(new Vector3(26, 1.5f, 10), new Vector3(2, 3, 40));
        if (laneTaken) _k.Wall(new Vector3(0, 1, 10), new Vector3(8, 2, 14));
        // off the road, nose in the wall, tipped over on its side
        var truck = _truck.Object;
        truck.Position = new Vector3(20, 0, 10);
        // The yaw is about 73° from north toward east, so north is the nearer of the road's two
        // directions. The roll of 1.2 radians, about 69°, lays the truck on its side.
        truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 - 0.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        Keys.Press(Key.W);
        _k.Seconds(2);
        Assert.InRange(_truck.SpeedKmh, -1f, 1f);

        Keys.Release(Key.W);
        Keys.Press(Key.T);
        _k.Step();
        Keys.Release(Key.T);
        var at = truck.Position;
        // in a lane, facing along the road the way nearer its heading (it faced east of north), upright, standing
        Assert.InRange(MathF.Abs(at.X), 0f, 2.01f);
        Assert.InRange(Vector3.Dot(truck.Up, Vector3.UnitY), 0.999f, 1.001f);
        Assert.True(truck.Forward.Z > 0.999f, $"facing {truck.Forward}");
        Assert.Equal(0f, _truck.SpeedKmh);
        // The box reaches 7 m either way from z = 10 and the truck 4.5 m from its middle, so they
        // clear each other from 11.5 m on. With the lane free the truck stays within 5 m of where
        // it was stuck.
        if (laneTaken) Assert.True(MathF.Abs(at.Z - 10) >= 7 + 4.5f, $"set down on the box at {at}");
        else Assert.InRange(at.Z, 5f, 15f);

        // at once again: the cool-down holds it
        truck.Position += new Vector3(15, 0, 0);
        // The truck has been pushed 15 m off the road, so a second reset would visibly pull it
        // back. It must stay at that x until the cool-down is over; afterwards the test moves it
        // back by hand.
        Keys.Press(Key.T);
        _k.Step();
        Keys.Release(Key.T);
        Assert.Equal(at.X + 15, truck.Position.X, 3);
        truck.Position -= new Vector3(15, 0, 0);

        Keys.Press(Key.W);
        _k.Seconds(1.5);
        Keys.Release(Key.W);
        Assert.True(_truck.SpeedKmh > 5f, $"{_truck.SpeedKmh} km/h");
        Assert.True(truck.Position.Z > at.Z + 2, "did not drive off along the road");
        // About one and a half seconds after the reset the wait is still running, and two seconds
        // later it has ended, resting at exactly 0.
        Assert.True(_truck.ResetWait > 0);
        _k.Seconds(2);
        Assert.Equal(0f, _truck.ResetWait);
    }
}
