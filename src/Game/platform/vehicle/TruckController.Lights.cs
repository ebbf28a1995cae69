using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Platform.Vehicle;

// The light logic: every frame, the player's truck tells the light receiver (the gameplay controller) which of
// its light groups are lit, and blinks the indicators with the dashboard buttons.
public sealed partial class TruckController
{
    public static readonly Vector4 IndicatorLit = new(0, 1, 0, 1);
    public static readonly Vector4 IndicatorDark = new(1, 1, 1, 1);

    /// <summary>The indicator timer, 0..1 s; the first half is the lit half.</summary>
    public float IndicatorTimer { get; private set; }

    void UpdateLights(float dt)
    {
        IndicatorTimer += dt;
        if (IndicatorTimer >= 1f) IndicatorTimer -= MathF.Floor(IndicatorTimer);

        var r = VehicleKit.Of(Engine).LightReceiver;
        if (r == null || VehicleKit.Of(Engine).PlayerVehicle != this) return;

        // with only the high beam on the head light group keeps whatever it shows
        if (!LowBeamHeadLightsOn && !HighBeamHeadLightsOn) r.HeadLightsOnOff(false);
        else if (LowBeamHeadLightsOn) r.HeadLightsOnOff(true);

        r.BrakeLightsOnOff(BrakeInput >= 0.1f);
        r.ReverseLightsOnOff(Reversing);

        if (IndicatorsOn == IndicatorState.Off) return;
        bool lit = IndicatorTimer < 0.5f;
        var tint = lit ? IndicatorLit : IndicatorDark;
        if (IndicatorsOn is IndicatorState.Left or IndicatorState.All)
        {
            r.IndicatorLeftLightsOnOff(lit);
            Tint(r.IndicatorLeftButton, tint);
        }
        if (IndicatorsOn is IndicatorState.Right or IndicatorState.All)
        {
            r.IndicatorRightLightsOnOff(lit);
            Tint(r.IndicatorRightButton, tint);
        }
    }

    /// <summary>
    /// A dashboard indicator button: pressing the one of the state that is on switches the indicators off;
    /// pressing another switches to its state, starting with the lit half.
    /// </summary>
    public void PressIndicator(IndicatorState state)
    {
        // the receiver's light groups are the player's truck's
        var r = VehicleKit.Of(Engine).PlayerVehicle == this ? VehicleKit.Of(Engine).LightReceiver : null;
        if (state == IndicatorsOn || state == IndicatorState.Off)
        {
            IndicatorsOn = IndicatorState.Off;
            if (r == null) return;
            r.IndicatorLeftLightsOnOff(false);
            r.IndicatorRightLightsOnOff(false);
            Tint(r.IndicatorLeftButton, IndicatorDark);
            Tint(r.IndicatorRightButton, IndicatorDark);
            return;
        }
        var before = IndicatorsOn;
        IndicatorsOn = state;
        IndicatorTimer = 0;
        if (r == null) return;
        // a side that stops blinking must not stay lit from its last lit half
        if (Has(before, IndicatorState.Left) && !Has(state, IndicatorState.Left))
        {
            r.IndicatorLeftLightsOnOff(false);
            Tint(r.IndicatorLeftButton, IndicatorDark);
        }
        if (Has(before, IndicatorState.Right) && !Has(state, IndicatorState.Right))
        {
            r.IndicatorRightLightsOnOff(false);
            Tint(r.IndicatorRightButton, IndicatorDark);
        }
    }

    /// <summary>The lights key: off → low beam → high beam → off.</summary>
    public void CycleHeadLights()
    {
        if (!LowBeamHeadLightsOn && !HighBeamHeadLightsOn) LowBeamHeadLightsOn = true;
        else if (LowBeamHeadLightsOn) { LowBeamHeadLightsOn = false; HighBeamHeadLightsOn = true; }
        else HighBeamHeadLightsOn = false;
    }

    static bool Has(IndicatorState s, IndicatorState side) => s == side || s == IndicatorState.All;

    static void Tint(SceneObject? button, Vector4 color)
    {
        if (button == null || button.ChildCount == 0) return;
        var img = button.GetChild(0).GetComponent<UiImage>();
        if (img != null) img.Color = color;
    }
}
