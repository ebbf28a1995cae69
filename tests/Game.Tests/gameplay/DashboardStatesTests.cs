/*
 * Taps the toggles of a running driving level and compares the words they draw, so a setting that
 * changes without its label fails here. Each test starts its own game through Driving and gathers
 * what Reads returns into an expected sequence. Order matters within a test, because each tap
 * starts from the state the one before it left. The control-method test sets the kit directly and
 * steps a frame before it reads.
 */
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>Every toggle of the driving screen says what it is set to, in words a player reads on it.</summary>
public sealed class DashboardStatesTests
{
    static GameplayFixture Driving() => GameplayFixture.StartDriving();

    /// <summary>The words on a button, as drawn: its texts in order.</summary>
    static string Reads(SceneObject button) =>
        string.Join(" ", button.GetComponentsInChildren<UiText>().Where(t => t.Object.ActiveInHierarchy && t.Text.Length > 0).Select(t => t.Text));

    [Fact]
    public void Lights_radio_and_camera_say_their_setting_after_each_press()
    {
        var f = Driving();
        var dash = f.GC.UI_vehicles[1];
        var lights = dash.FindDeep("Lights")!;
        var radio = dash.FindDeep("Radio")!;
        var camera = dash.FindDeep("Camera")!;
        var seen = new List<string>();
        // Notes the reading before the first tap as well, so n taps give n + 1 entries: three on
        // the lights give OFF, LOW, HIGH, OFF.
        void Press(SceneObject button, int times)
        {
            seen.Add(Reads(button));
            for (int i = 0; i < times; i++)
            {
                f.Tap(button);
                seen.Add(Reads(button));
            }
        }
        Press(lights, 3);
        // One tap for each station and one more to come round to RADIO OFF.
        Press(radio, f.GC.AudioClipsOfRadio.Length + 1);
        Press(camera, 4);
        var stations = f.GC.AudioClipsOfRadio.Select((_, i) => "RADIO FM " + (i + 1));
        Assert.Equal(
            ["LIGHT OFF", "LIGHT LOW", "LIGHT HIGH", "LIGHT OFF", "RADIO OFF", .. stations, "RADIO OFF", "CAM CHASE", "CAM CAB", "CAM TOP", "CAM SIDE", "CAM CHASE"],
            seen);
        // on is also lit, off is not
        var picture = lights.GetComponent<UiImage>()!;
        // The three taps above ended on LIGHT OFF, so this is the unlit colour.
        var off = picture.Color;
        f.Tap(lights);
        Assert.NotEqual(off, picture.Color);
    }

    [Fact]
    public void The_indicators_and_the_hazard_lights_say_which_side_blinks()
    {
        var f = Driving();
        var gc = f.GC;
        var hazard = gc.UI_vehicles[1].FindDeep("Hazard")!;
        // All three buttons are read after each tap, so a press that wrongly changes another
        // button's words shows too.
        string State() => $"{Reads(gc.IndicatorLeftBtn!)} {Reads(gc.IndicatorRightBtn!)} {Reads(hazard)}";
        var seen = new List<string> { State() };
        void Press(SceneObject button) { f.Tap(button); seen.Add(State()); }
        Press(gc.IndicatorLeftBtn!);
        Press(gc.IndicatorRightBtn!);
        Press(hazard);
        // A side pressed while the hazard lights are on ends them and leaves that side alone
        // blinking: ON ON HAZARD ON becomes ON OFF HAZARD OFF.
        Press(gc.IndicatorLeftBtn!);
        Press(hazard);
        Press(hazard);
        Assert.Equal(new[]
        {
            "OFF OFF HAZARD OFF", "ON OFF HAZARD OFF", "OFF ON HAZARD OFF", "ON ON HAZARD ON", "ON OFF HAZARD OFF", "ON ON HAZARD ON", "OFF OFF HAZARD OFF",
        }, seen);
        // the hazard lights blink both sides of the truck
        Press(hazard);
        Assert.Equal(IndicatorState.All, f.Kit.PlayerVehicle!.IndicatorsOn);
    }

    /// <summary>
    /// Joystick has no button among the three, so its row expects no tick at all.
    /// </summary>
    [Theory]
    [InlineData(MobileControlMethod.SteeringWheel, "✓ WHEEL", "BUTTONS", "TILT")]
    [InlineData(MobileControlMethod.TouchButtons, "WHEEL", "✓ BUTTONS", "TILT")]
    [InlineData(MobileControlMethod.Tilt, "WHEEL", "BUTTONS", "✓ TILT")]
    [InlineData(MobileControlMethod.Joystick, "WHEEL", "BUTTONS", "TILT")]
    public void The_chosen_control_method_is_ticked_on_the_driving_screen_and_the_pause_panel(MobileControlMethod method, params string[] labels)
    {
        var f = Driving();
        f.Kit.ControlMethod = method;
        f.Step(1);
        Assert.Equal(labels, f.GC.Btns1.Select(Reads));
        f.GC.pause();
        // Reads leaves out texts that are not active, so the pause panel has to be up before its
        // buttons are read.
        f.Step(1);
        Assert.Equal(labels, f.GC.Btns.Select(Reads));
    }
}
