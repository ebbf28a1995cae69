/*
 * Checks the settings panel's volume sliders, control method buttons and marker through simulated
 * touches. SettingsPanelFixture builds the canvas and controls in code and wires their events to a
 * Settings_Manager; the tests open the panel, tap it, and read the store, the MusicManager, the
 * VehicleKit and the marker's position. Opening and closing step one frame and a tap steps two, so
 * checks can follow directly. Tests that need sound or analytics create those managers before
 * opening, and others leave them out to show that the panel works without them.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Services;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Menus;

/// <summary>A settings panel on a canvas: two sliders, the three control method buttons and the marker.</summary>
sealed class SettingsPanelFixture
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Panel;
    public readonly Settings_Manager Settings;
    public readonly UiSlider SoundSlider, MusicSlider;
    public readonly UiRect[] Buttons;
    public readonly UiRect Marker;
    /// <summary>
    /// The marker's place before any control method has moved it, expected again when the panel
    /// first opens with the joystick.
    /// </summary>
    public readonly Vector2 MarkerStart;

    public SettingsPanelFixture(HeadlessHost host)
    {
        Host = host;
        var e = host.Engine;
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Panel = e.CreateObject("SettingsPanel", canvas);
        // The panel stays inactive while it is built, so the first Open activates it with its
        // controls, references and listeners all in place.
        Panel.SetActive(false);
        var pr = Panel.AddComponent<UiRect>();
        // Anchors from zero to one with no extra size stretch the panel over the whole canvas.
        pr.AnchorMin = Vector2.Zero; pr.AnchorMax = Vector2.One; pr.SizeDelta = Vector2.Zero;

        SoundSlider = Slider("SoundSlider", new Vector2(0, -150));
        MusicSlider = Slider("MusicSlider", new Vector2(0, -50));
        // The order matters: index 0 is steering, 1 is buttons and 2 is tilt, in Btns, in the
        // click listeners and in the tests' data rows.
        Buttons = new[] { Button("Steering", -250), Button("Buttons", 0), Button("Tilt", 250) };
        var marker = e.CreateObject("Music_Sound_Img", Panel);
        Marker = marker.AddComponent<UiRect>();
        Marker.AnchoredPosition = new Vector2(-400, 250);
        Marker.SizeDelta = new Vector2(60, 60);
        MarkerStart = Marker.CanvasCenter;

        // The component is passed in as a ready object, so its references are filled before it is
        // attached to the panel.
        Settings = (Settings_Manager)Panel.AddComponent(new Settings_Manager
        {
            Sound = new[] { SoundSlider.Object },
            Music = new[] { MusicSlider.Object },
            Btns = Array.ConvertAll(Buttons, b => b.Object),
            Music_Sound_Img = marker,
        });
        // The value sent with the event is dropped; SetSound takes no argument and has to get the
        // position from the slider it holds in Sound.
        SoundSlider.onValueChanged.AddListener(_ => Settings.SetSound());
        MusicSlider.onValueChanged.AddListener(_ => Settings.SetMusic());
        Buttons[0].GetComponent<UiButton>()!.onClick.AddListener(Settings.setsteering);
        Buttons[1].GetComponent<UiButton>()!.onClick.AddListener(Settings.Setbuttons);
        Buttons[2].GetComponent<UiButton>()!.onClick.AddListener(Settings.setTilt);

        UiSlider Slider(string name, Vector2 at)
        {
            var o = e.CreateObject(name, Panel);
            var r = o.AddComponent<UiRect>();
            r.AnchoredPosition = at;
            r.SizeDelta = new Vector2(400, 40);
            return o.AddComponent<UiSlider>();
        }

        // Returns the rectangle and not the button, because the tests need its centre both to tap
        // it and to compare it with the marker.
        UiRect Button(string name, float x)
        {
            var o = e.CreateObject(name, Panel);
            var r = o.AddComponent<UiRect>();
            r.AnchoredPosition = new Vector2(x, 120);
            r.SizeDelta = new Vector2(160, 60);
            o.AddComponent<UiButton>();
            return r;
        }
    }

    public void Open() { Panel.SetActive(true); Host.Step(); }
    public void Close() { Panel.SetActive(false); Host.Step(); }

    /// <summary>
    /// The touch and its lift fall in separate frames. Without the step between them, the interface
    /// would not get a frame in which the finger is down.
    /// </summary>
    public void Tap(Vector2 canvasPoint)
    {
        Host.Engine.Input.SetTouch(0, canvasPoint);
        Host.Step();
        Host.Engine.Input.LiftTouch(0);
        Host.Step();
    }

    /// <summary>Taps a slider at a fraction of its width.</summary>
    public void Slide(UiSlider slider, float fraction)
    {
        // The point lies at half height, the given share of the width from the left edge: on a
        // slider 400 wide, 0.25 lands 100 units in.
        var r = slider.Object.GetComponent<UiRect>()!.CanvasRect;
        Tap(new Vector2(r.X + fraction * r.W, r.Y + r.H / 2));
    }

    public void Press(int button) => Tap(Buttons[button].CanvasCenter);
}

public sealed class Settings_ManagerTests : IDisposable
{
    readonly MemoryKeyValueStore _store = new();
    readonly HeadlessHost _host;
    readonly SettingsPanelFixture _panel;

    public Settings_ManagerTests()
    {
        _host = new HeadlessHost(_store);
        _panel = new SettingsPanelFixture(_host);
    }

    public void Dispose() => _host.Engine.Dispose();

    VehicleKit Kit => _host.Engine.Game().Driving;

    /// <summary>
    /// A tapped position becomes a volume through canvas coordinates and float arithmetic, so it is
    /// compared within 0.01 and not exactly.
    /// </summary>
    static void AssertNear(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    [Fact]
    public void Moving_a_slider_stores_the_volume_at_once_and_reopening_shows_exactly_the_stored_values()
    {
        // Creating the manager on an empty store writes the first-run volumes of 0.5, which the
        // sliders must show on opening.
        var music = MusicManager.Create(_host.Engine);
        _panel.Open();
        Assert.Equal(0.5f, _panel.SoundSlider.Value);
        Assert.Equal(0.5f, _panel.MusicSlider.Value);

        _panel.Slide(_panel.SoundSlider, 0.25f);
        AssertNear(0.25f, _store.GetFloat("Sound"));
        AssertNear(0.25f, music.SoundAS.Volume);
        AssertNear(0.5f, music.MusicAS.Volume);

        _panel.Slide(_panel.MusicSlider, 0.75f);
        AssertNear(0.75f, _store.GetFloat("Music"));
        AssertNear(0.75f, music.MusicAS.Volume);

        _panel.Close();
        // The sliders are moved to wrong places without raising their events, so the store keeps
        // its values and reopening has to put the sliders right.
        _panel.SoundSlider.SetValueWithoutNotify(1f);
        _panel.MusicSlider.SetValueWithoutNotify(0f);
        float sound = _store.GetFloat("Sound"), musicVolume = _store.GetFloat("Music");
        _panel.Open();

        Assert.Equal(sound, _panel.SoundSlider.Value);
        Assert.Equal(musicVolume, _panel.MusicSlider.Value);
        // The comparison is exact: showing the stored values must not write back a slightly
        // different number.
        Assert.Equal(sound, _store.GetFloat("Sound"));
        Assert.Equal(musicVolume, _store.GetFloat("Music"));
        Assert.Equal(musicVolume, music.MusicAS.Volume);
    }

    [Fact]
    public void Sound_slider_at_zero_silences_the_click_and_leaves_the_music_alone()
    {
        var music = MusicManager.Create(_host.Engine);
        _panel.Open();

        _panel.Slide(_panel.SoundSlider, 0f);

        Assert.Equal(0f, _store.GetFloat("Sound"));
        Assert.Equal(0.5f, music.MusicAS.Volume);
        GameController.ClickSound();
        // At zero volume the click is not played at all, so the play count stays at 0. Raising the
        // slider makes the next click count.
        Assert.Equal(0, music.SoundAS.PlayCount);

        _panel.Slide(_panel.SoundSlider, 0.5f);
        GameController.ClickSound();
        Assert.Equal(1, music.SoundAS.PlayCount);
    }

    [Fact]
    public void Without_a_music_manager_a_slider_change_is_still_stored()
    {
        _panel.Open();

        _panel.Slide(_panel.MusicSlider, 0.6f);

        AssertNear(0.6f, _store.GetFloat("Music"));
        // This proves that the value got into the store without a manager to pass it on.
        Assert.Null(MusicManager.Instance);
    }

    [Theory]
    [InlineData(0, MobileControlMethod.SteeringWheel, "MM_Controller_Steering")]
    [InlineData(1, MobileControlMethod.TouchButtons, "MM_Controller_Button")]
    [InlineData(2, MobileControlMethod.Tilt, "MM_Controller_Tilt")]
    public void A_control_method_button_reports_the_choice_moves_the_marker_and_sets_the_method(
        int button, MobileControlMethod method, string eventText)
    {
        _host.Engine.CreateObject("KEPAnalyticsManager").AddComponent<KEPAnalyticsManager>();
        // Starting from the joystick makes each of the three rows a real change of method.
        Kit.ControlMethod = MobileControlMethod.Joystick;
        _panel.Open();

        _panel.Press(button);

        Assert.Equal(method, Kit.ControlMethod);
        Assert.Equal(_panel.Buttons[button].CanvasCenter, _panel.Marker.CanvasCenter);
        // Single demands exactly one match, so the choice must be reported once as an app event
        // and once as a design event, under the same text.
        Assert.Single(_host.Engine.Game().Analytics.App.Recent, r => r.Kind == "event" && r.Name == eventText);
        Assert.Single(_host.Engine.Game().Analytics.Game.Recent, r => r.Kind == "design" && r.Id == eventText);
    }

    [Fact]
    public void A_control_method_button_still_works_when_there_is_no_analytics_manager()
    {
        _panel.Open();

        _panel.Press(2);

        Assert.Equal(MobileControlMethod.Tilt, Kit.ControlMethod);
        Assert.Equal(_panel.Buttons[2].CanvasCenter, _panel.Marker.CanvasCenter);
        // A missing analytics manager must not leave an error in the log either.
        Assert.DoesNotContain(_host.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(MobileControlMethod.SteeringWheel, 0)]
    [InlineData(MobileControlMethod.TouchButtons, 1)]
    [InlineData(MobileControlMethod.Tilt, 2)]
    [InlineData(MobileControlMethod.Joystick, -1)]
    public void Opening_the_panel_puts_the_marker_on_the_current_method_and_the_joystick_leaves_it(
        MobileControlMethod method, int button)
    {
        Kit.ControlMethod = method;

        _panel.Open();

        // An index of -1 stands for a method without a button, where the marker must still be at
        // its starting place.
        var expected = button < 0 ? _panel.MarkerStart : _panel.Buttons[button].CanvasCenter;
        Assert.Equal(expected, _panel.Marker.CanvasCenter);
    }

    [Fact]
    public void With_the_joystick_the_marker_stays_on_the_last_button_it_was_put_on()
    {
        _panel.Open();
        _panel.Press(0);
        _panel.Close();

        // The marker was put on the steering button before closing. Reopening with the joystick
        // must leave it there and not return it to MarkerStart.
        Kit.ControlMethod = MobileControlMethod.Joystick;
        _panel.Open();

        Assert.Equal(_panel.Buttons[0].CanvasCenter, _panel.Marker.CanvasCenter);
    }
}
