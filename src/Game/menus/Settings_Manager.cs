using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Services;

namespace Haulage.Game.Menus;

/// <summary>
/// The main menu's settings panel: two volume sliders stored the moment they move, and the touch control method
/// for driving (steering wheel, buttons or tilt) with a marker on the chosen button.
/// </summary>
public class Settings_Manager : Component
{
    /// <summary>Element 0 carries the sound volume slider.</summary>
    public SceneObject[] Sound = Array.Empty<SceneObject>();
    /// <summary>Element 0 carries the music volume slider.</summary>
    public SceneObject[] Music = Array.Empty<SceneObject>();
    /// <summary>The control method buttons: steering wheel, buttons, tilt.</summary>
    public SceneObject[] Btns = Array.Empty<SceneObject>();
    /// <summary>Marker placed on the button of the current control method.</summary>
    public SceneObject? Music_Sound_Img;

    protected override void OnEnable()
    {
        var store = Engine.Store;
        // Shown without notifying: opening the panel is not a change of volume.
        SliderOf(Sound)?.SetValueWithoutNotify(store.GetFloat("Sound", 0f));
        SliderOf(Music)?.SetValueWithoutNotify(store.GetFloat("Music", 0f));

        switch (Engine.Game().Driving.ControlMethod)
        {
            case MobileControlMethod.SteeringWheel: PlaceMarker(0); break;
            case MobileControlMethod.TouchButtons: PlaceMarker(1); break;
            case MobileControlMethod.Tilt: PlaceMarker(2); break;
            // No button of ours selects the joystick, so the marker stays where it was.
        }
    }

    public void SetSound()
    {
        var slider = SliderOf(Sound);
        if (slider == null) return;
        float v = slider.Value;
        Engine.Store.SetFloat("Sound", v);
        MusicManager.Instance?.SetSound(v);
    }

    public void SetMusic()
    {
        var slider = SliderOf(Music);
        if (slider == null) return;
        float v = slider.Value;
        Engine.Store.SetFloat("Music", v);
        MusicManager.Instance?.SetMusic(v);
    }

    public void setsteering() => Choose("MM_Controller_Steering", 0, MobileControlMethod.SteeringWheel);

    public void Setbuttons() => Choose("MM_Controller_Button", 1, MobileControlMethod.TouchButtons);

    public void setTilt() => Choose("MM_Controller_Tilt", 2, MobileControlMethod.Tilt);

    void Choose(string eventText, int button, MobileControlMethod method)
    {
        // Without an analytics manager the choice still counts; only the event is lost.
        KEPAnalyticsManager.instance?.LogEvent(eventText);
        PlaceMarker(button);
        Engine.Game().Driving.ControlMethod = method;
    }

    void PlaceMarker(int button)
    {
        if (Music_Sound_Img == null || button >= Btns.Length) return;
        var marker = Music_Sound_Img.GetComponent<UiRect>();
        var target = Btns[button].GetComponent<UiRect>();
        if (marker != null && target != null) marker.PlaceAt(target);
    }

    static UiSlider? SliderOf(SceneObject[] holders) => holders.Length > 0 ? holders[0].GetComponent<UiSlider>() : null;
}
