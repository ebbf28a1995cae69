using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Progress;
using Haulage.Game.Services;

namespace Haulage.Game.Gameplay;

// In-level controls: pause, lights, horn, camera, radio, control method, fuel refill.
public partial class GameController
{
    /// <summary>The click sound of every button: only when the stored sound volume is above 0.</summary>
    public static void ClickSound()
    {
        var music = MusicManager.Instance;
        if (music == null) return;
        // With no stored volume the fallback of 0 applies, so clicks stay silent until a volume
        // has been saved.
        if (music.Engine.Store.GetFloat("Sound", 0f) > 0) music.SoundAS.Play();
    }

    /// <summary>
    /// Time scale 0 stops scaled game time, so the run clock and routines waiting on WaitForSeconds
    /// stand still until resume sets it back to 1.
    /// </summary>
    public void pause()
    {
        var ads = KEPAdsManager.instance;
        if (ads != null) { ads.ShowInterCompulsory(); ads.ShowRectBannerAd(); }
        ClickSound();
        if (UI_vehicles.Length > 0) UI_vehicles[0].SetActive(false);
        if (UI_TPControl.Length > 0) UI_TPControl[0].SetActive(false);
        OtherCanvas?.SetActive(true);
        Pause_Panel?.SetActive(true);
        Engine.Clock.TimeScale = 0;
        // Placed anew at each opening, because the setVideo methods change the control method but
        // move only Selector1.
        MarkControlMethod(Selector, Btns);
    }

    public void resume()
    {
        var ads = KEPAdsManager.instance;
        if (ads != null) { ads.ShowInterCompulsory(); ads.HideRectBannerAd(); }
        // The driving buttons return only while the character is inactive, that is, while the
        // truck is being driven. Characters needs at least one entry here.
        if (!Characters[0].ActiveSelf && UI_vehicles.Length > 0) UI_vehicles[0].SetActive(true);
        // This object returns in either case. Whether its controls can be seen is up to the
        // CanvasGroup that ThirdpersonUIOFF sets, so they stay invisible while driving.
        if (UI_TPControl.Length > 0) UI_TPControl[0].SetActive(true);
        Pause_Panel?.SetActive(false);
        Engine.Clock.TimeScale = 1;
    }

    /// <summary>Puts a marker on the button of the current control method; the joystick has none.</summary>
    void MarkControlMethod(SceneObject? marker, SceneObject[] buttons)
    {
        int i = Engine.Game().Driving.ControlMethod switch
        {
            MobileControlMethod.SteeringWheel => 0,
            MobileControlMethod.TouchButtons => 1,
            MobileControlMethod.Tilt => 2,
            _ => -1,
        };
        // A method outside the three cases gives -1 and leaves the marker where it was, as does a
        // button list that is too short.
        if (i < 0 || marker == null || i >= buttons.Length) return;
        MoveMarker(marker, buttons[i]);
    }

    /// <summary>
    /// UI elements are aligned through their UiRect, which both objects must have; otherwise the
    /// plain scene position is copied.
    /// </summary>
    internal static void MoveMarker(SceneObject marker, SceneObject button)
    {
        var m = marker.GetComponent<UiRect>();
        var b = button.GetComponent<UiRect>();
        if (m != null && b != null) m.PlaceAt(b);
        else marker.Position = button.Position;
    }

    // ---- lights ------------------------------------------------------------------------------

    vehicleTrigger? Parts => PlayerVehicle?.GetComponentInChildren<vehicleTrigger>(true);

    /// <summary>
    /// The group is null when there is no truck or it has no vehicleTrigger, which turns the light
    /// methods below into no-ops. Parts is looked up on each call, so a changed PlayerVehicle is
    /// picked up at once.
    /// </summary>
    static void Switch(SceneObject[]? group, bool on)
    {
        if (group == null) return;
        for (int i = 0; i < group.Length; i++) group[i].SetActive(on);
    }

    public void HeadLightsOnOff(bool Activation) => Switch(Parts?.HeadLights, Activation);
    public void BrakeLightsOnOff(bool Activation) => Switch(Parts?.BrakeLights, Activation);
    public void ReverseLightsOnOff(bool Activation) => Switch(Parts?.ReverseLights, Activation);
    public void IndicatorLeftLightsOnOff(bool Activation) => Switch(Parts?.IndicatorLightsLeft, Activation);
    public void IndicatorRightLightsOnOff(bool Activation) => Switch(Parts?.IndicatorLightsRight, Activation);
    SceneObject? ITruckLightReceiver.IndicatorLeftButton => IndicatorLeftBtn;
    SceneObject? ITruckLightReceiver.IndicatorRightButton => IndicatorRightBtn;

    // ---- horn, camera, radio ----------------------------------------------------------------

    public void HornPlaying()
    {
        // The first press makes this 1 and only sounds the horn; the second makes it 2, asks for
        // an ad, sounds the horn and starts again from 0.
        HornCounter += 1;
        if (HornCounter <= 1) AS?.Play();
        else
        {
            KEPAdsManager.instance?.ShowInterstitial();
            AS?.Play();
            HornCounter = 0;
        }
    }

    public void HornStopped() => AS?.Stop();

    public void CameraVideo()
    {
        CameraCounter += 1;
        // Same count as the horn: every second press asks for an ad. The camera changes on each
        // press either way.
        if (CameraCounter > 1)
        {
            KEPAdsManager.instance?.ShowInterstitial();
            CameraCounter = 0;
        }
        ChaseCam?.ChangeCamera();
    }

    /// <summary>
    /// The radio button steps through the stations in order, one song a station playing on in a loop, and after
    /// the last one turns the radio off; the station shows on screen for a moment.
    /// </summary>
    public void Radio()
    {
        var radio = MusicManager.Instance?.RadioAS;
        KEPAdsManager.instance?.ShowInterstitial();
        if (radio == null || AudioClipsOfRadio.Length == 0) return;
        int playing = RadioStation;
        int next = playing + 1;
        string shown;
        if (playing >= 0 && next >= AudioClipsOfRadio.Length)
        {
            radio.Stop();
            shown = "RADIO OFF";
        }
        else
        {
            radio.Clip = AudioClipsOfRadio[next];
            radio.Loop = true;
            radio.Play();
            shown = "RADIO · " + StationName(next);
        }
        // over the truck, below the arrow and its distance
        var size = Engine.Ui.ToCanvas(new System.Numerics.Vector2(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight));
        Engine.Ui.ShowToast(shown, new System.Numerics.Vector2(size.X * 0.5f, size.Y * 0.45f));
    }

    /// <summary>The station the radio plays (its song's place in <see cref="AudioClipsOfRadio"/>), or −1 while it is off.</summary>
    public int RadioStation
    {
        get
        {
            var radio = MusicManager.Instance?.RadioAS;
            return radio is { IsPlaying: true } ? Array.IndexOf(AudioClipsOfRadio, radio.Clip) : -1;
        }
    }

    /// <summary>What a station is called on the radio button and in its toast.</summary>
    public static string StationName(int station) => StationNames[Math.Clamp(station, 0, StationNames.Length - 1)];

    static readonly string[] StationNames = { "FM 1", "FM 2", "FM 3", "FM 4", "FM 5" };

    // ---- control method ---------------------------------------------------------------------

    void SetMethod(string eventText, SceneObject? marker, SceneObject[] buttons, int index, MobileControlMethod method, bool askForAd)
    {
        if (askForAd) KEPAdsManager.instance?.ShowInterstitial();
        KEPAnalyticsManager.instance?.LogEvent(eventText);
        // A missing marker or button skips only the marker; the method itself is still set below.
        if (marker != null && index < buttons.Length) MoveMarker(marker, buttons[index]);
        Engine.Game().Driving.ControlMethod = method;
    }

    public void setsteering() => SetMethod("GP_Controller_Steering", Selector, Btns, 0, MobileControlMethod.SteeringWheel, false);
    public void Setbuttons() => SetMethod("GP_Controller_Button", Selector, Btns, 1, MobileControlMethod.TouchButtons, false);
    public void setTilt() => SetMethod("GP_Controller_Tilt", Selector, Btns, 2, MobileControlMethod.Tilt, false);
    /// <summary>
    /// The setVideo versions choose the same three methods for a second set of buttons, Btns1 with
    /// Selector1, and ask for an ad first.
    /// </summary>
    public void setVideosteering() => SetMethod("GP_Controller_Steering", Selector1, Btns1, 0, MobileControlMethod.SteeringWheel, true);
    public void SetVideobuttons() => SetMethod("GP_Controller_Button", Selector1, Btns1, 1, MobileControlMethod.TouchButtons, true);
    public void setVideoTilt() => SetMethod("GP_Controller_Tilt", Selector1, Btns1, 2, MobileControlMethod.Tilt, true);

    // ---- fuel refill ------------------------------------------------------------------------

    public void OpenRefillPanel(SceneObject collider)
    {
        // Kept so that Refuel can switch off the collider that opened the panel.
        RefillCollider = collider;
        RefillPanel?.SetActive(true);
        // The price shown is half the balance by integer division: 75 coins give 37.
        if (RefillCash != null) RefillCash.Text = (Playerprefz.getcoins() / 2).ToString(CultureInfo.InvariantCulture);
    }

    public void RefillWithWatchVideo()
    {
        // the rewarded refill needs the ad manager; without one there is nothing to show
        KEPAdsManager.instance?.ShowRewardedVideo(RefillRewarded);
    }

    void RefillRewarded(bool completed)
    {
        // A video that was not completed changes nothing, so the panel stays open and cash can
        // still be chosen.
        if (completed) Refuel();
    }

    public void RefillWithCash()
    {
        // Worked out again from the balance at the moment of the press, not read back from the
        // panel text.
        int price = Playerprefz.getcoins() / 2;
        if (Playerprefz.getcoins() >= price)
        {
            Playerprefz.SubtractCoin(price);
            Refuel();
        }
    }

    void Refuel()
    {
        RefillPanel?.SetActive(false);
        RefillCollider?.SetActive(false);
        var L = level.ins;
        var route = L?.LV?.R1;
        if (route == null || L!.Attachpoints.Length == 0) return;
        // on to the first pickup; where it is already done (the trailer hitched on the way here), to what is left
        if (L.Attachpoints[0].ActiveInHierarchy) route.DestinationPoint = L.Attachpoints[0];
        else L.GuideToNextObjective(walking: false);
    }
}

/// <summary>On the pause panel: Esc resumes, so the key that pauses also unpauses.</summary>
public sealed class PauseKeys : Component
{
    public Action? Resume;
    bool _opening;

    protected override void OnEnable() => _opening = true;

    protected override void Update()
    {
        // the press that opened the panel is not the one that closes it
        bool down = Engine.Input.GetKeyDown(Key.Escape);
        // If Escape is down in the first Update after enabling, that press is dropped; a later one
        // resumes. The flag is set again at each enabling, so reopening the panel behaves the
        // same.
        if (_opening) { _opening = false; if (down) return; }
        if (down) Resume?.Invoke();
    }
}
