using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Services;

namespace Haulage.Game.Gameplay;

/// <summary>
/// Writes on each toggle of the driving screen what it is set to: the lights (off, low, high), the radio (its station
/// or off), the camera view, the indicators and the hazard lights, and a tick on the control method chosen. A toggle
/// that is on also takes a lit colour. The texts, all made ahead, change only when a state does. Any field left empty is not shown
/// (the pause panel has only its control method row).
/// </summary>
public sealed class DashboardStates : Component
{
    public static readonly string[] LightTexts = { "OFF", "LOW", "HIGH" };
    public static readonly string[] ViewTexts = { "CHASE", "CAB", "TOP", "SIDE" };
    public const string Off = "OFF", On = "ON";
    /// <summary>The control methods in the order of their buttons: steering wheel, touch buttons, tilt.</summary>
    public static readonly string[] MethodNames = { "WHEEL", "BUTTONS", "TILT" };
    public const string Chosen = "✓ ";
    static readonly string[] ChosenNames = MethodNames.Select(n => Chosen + n).ToArray();

    public UiText? Lights, Radio, View, Hazard, IndicatorLeft, IndicatorRight;
    /// <summary>The pictures of the toggles that light up while on.</summary>
    public UiImage? LightsButton, RadioButton, HazardButton;
    /// <summary>The labels of the control method buttons, in <see cref="MethodNames"/> order.</summary>
    public UiText[] MethodLabels = Array.Empty<UiText>();
    public Vector4 OffColor = new(0.08f, 0.09f, 0.12f, 0.85f);
    public Vector4 OnColor = new(0.62f, 0.43f, 0.06f, 0.92f);

    int _lights = -1, _radio = -2, _view = -1, _method = -2;
    IndicatorState _indicators = (IndicatorState)(-1);

    protected override void OnEnable()
    {
        _lights = _view = -1;
        _radio = _method = -2;
        _indicators = (IndicatorState)(-1);
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        var kit = Engine.Game().Driving;
        var truck = kit.PlayerVehicle;
        int lights = truck == null ? 0 : truck.LowBeamHeadLightsOn ? 1 : truck.HighBeamHeadLightsOn ? 2 : 0;
        if (lights != _lights)
        {
            _lights = lights;
            Set(Lights, LightTexts[lights]);
            Tint(LightsButton, lights > 0);
        }

        var gc = GameController.instance;
        int radio = gc?.RadioStation ?? -1;
        if (radio != _radio)
        {
            _radio = radio;
            Set(Radio, radio < 0 ? Off : GameController.StationName(radio));
            Tint(RadioButton, radio >= 0);
        }

        int view = gc?.ChaseCam is { } chase ? (int)chase.cameraMode : 0;
        if (view != _view)
        {
            _view = view;
            Set(View, ViewTexts[Math.Clamp(view, 0, ViewTexts.Length - 1)]);
        }

        var indicators = truck?.IndicatorsOn ?? IndicatorState.Off;
        if (indicators != _indicators)
        {
            _indicators = indicators;
            bool all = indicators == IndicatorState.All;
            Set(IndicatorLeft, all || indicators == IndicatorState.Left ? On : Off);
            Set(IndicatorRight, all || indicators == IndicatorState.Right ? On : Off);
            Set(Hazard, all ? On : Off);
            Tint(HazardButton, all);
        }

        int method = kit.ControlMethod switch
        {
            MobileControlMethod.SteeringWheel => 0,
            MobileControlMethod.TouchButtons => 1,
            MobileControlMethod.Tilt => 2,
            _ => -1,
        };
        if (method != _method)
        {
            _method = method;
            for (int i = 0; i < MethodLabels.Length && i < MethodNames.Length; i++)
                MethodLabels[i].Text = i == method ? ChosenNames[i] : MethodNames[i];
        }
    }

    static void Set(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    void Tint(UiImage? button, bool on)
    {
        if (button != null) button.Color = on ? OnColor : OffColor;
    }
}
