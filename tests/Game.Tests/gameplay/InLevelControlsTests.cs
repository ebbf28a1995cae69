/*
 * Drives the controls a player meets inside a level and checks what each one changes: pausing,
 * touch and key input, horn, camera, radio, volume, control method and refuelling. Each test
 * starts its own GameplayFixture, then taps a button, presses a key or calls the GameController
 * method directly, and reads the result from the panels, the clock, the store or the recorded ad
 * calls. Tests that count ads start the fixture with ads. Levels are looked up in the shipped
 * content by their properties, not by fixed index, so reordering the levels does not break those
 * tests.
 */
using System.Numerics;
using Haulage.Game.Content;
using Haulage.Game.Services;
using Haulage.Engine;
using Haulage.Game.Analytics;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

public sealed class InLevelControlsTests
{
    /// <summary>
    /// Index of the first vehicle level in mode 0. FindIndex gives -1 when there is none, so the
    /// tests using it depend on the shipped content having one.
    /// </summary>
    static int DrivingLevel => Array.FindIndex(Shipped.Content.Modes[0], l => l.Type == ControllerType.Vehicle);

    [Fact]
    public void Pause_freezes_the_game_and_resume_brings_back_the_driving_controls()
    {
        var f = GameplayFixture.Start(levelIndex: DrivingLevel, withAds: true);
        var gc = f.GC;
        f.Tap(gc.UI_vehicles[1].Find("Pause")!);
        Assert.True(gc.Pause_Panel!.ActiveInHierarchy);
        Assert.False(gc.UI_vehicles[0].ActiveSelf);
        f.Step(1);
        // One step is run before the scale is read, so that it belongs to a frame played while
        // paused. The game time taken next must then stand still for 30 more frames.
        Assert.Equal(0f, f.Engine.Clock.CurrentFrameScale);
        double t = f.Engine.Clock.GameTime;
        f.Step(30);
        Assert.Equal(t, f.Engine.Clock.GameTime);
        // Only the last two calls are compared, because starting the level may have asked for ads
        // of its own. The order counts too: the interstitial comes before the banner.
        Assert.Equal(new[] { "ShowInterCompulsory", "ShowRectBannerAd" }, f.Ads!.Calls.Skip(f.Ads.Calls.Count - 2));

        f.Tap(gc.Pause_Panel.FindDeep("Resume")!);
        Assert.False(gc.Pause_Panel.ActiveSelf);
        Assert.True(gc.UI_vehicles[0].ActiveSelf);
        Assert.True(gc.UI_TPControl[0].ActiveSelf);
        Assert.True(gc.OtherCanvas!.ActiveSelf);
        f.Step(2);
        Assert.True(f.Engine.Clock.GameTime > t);
        Assert.Equal("HideRectBannerAd", f.Ads.Calls[^1]);
    }

    [Fact]
    public void Resume_while_walking_leaves_the_driving_controls_off()
    {
        int n = Array.FindIndex(Shipped.Content.Modes[0], l => l.Type == ControllerType.ThirdPerson);
        var f = GameplayFixture.Start(levelIndex: n);
        f.GC.pause();
        f.GC.resume();
        // The opposite of the driving case: resume must look at what the player is controlling, or
        // the pedals would appear over the walking controls.
        Assert.False(f.GC.UI_vehicles[0].ActiveSelf);
        Assert.True(f.GC.UI_TPControl[0].ActiveSelf);
    }

    [Fact]
    public void Esc_pauses_and_Esc_again_resumes()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var gc = f.GC;
        f.Engine.Input.Press(Key.Escape);
        f.Step(2);
        // The key is let go and stepped past before it is pressed again, so the second press is a
        // new one and not the first still held.
        f.Engine.Input.Release(Key.Escape);
        f.Step(2);
        Assert.True(gc.Pause_Panel!.ActiveInHierarchy);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        f.Engine.Input.Press(Key.Escape);
        f.Step(2);
        f.Engine.Input.Release(Key.Escape);
        f.Step();
        Assert.False(gc.Pause_Panel.ActiveInHierarchy);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.True(gc.UI_vehicles[0].ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Restart", "New")]
    [InlineData("Home", "MainMenu")]
    public void The_pause_panel_restarts_the_level_or_goes_home(string button, string scene)
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        // Restart loads the gameplay scene again, so the scene name alone could match before
        // anything happened. Comparing with the old controller proves that the scene is a new one.
        var before = f.GC;
        f.GC.pause();
        f.Step();
        f.Tap(f.GC.Pause_Panel!.FindDeep(button)!);
        // a fresh scene, running
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == scene && GameController.instance != before && f.Engine.Clock.TimeScale == 1f, 60 * 30, scene);
    }

    [Fact]
    public void The_touch_controls_make_way_while_keys_drive_and_come_back_with_a_touch()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var controls = f.GC.UI_vehicles[0].GetComponentInChildren<DrivingControls>(true)!;
        Assert.True(controls.PedalsGroup!.ActiveInHierarchy);
        // One key press has two effects to check: the touch groups leave the screen, and the same
        // key reaches the vehicle input as throttle.
        f.Engine.Input.Press(Key.W);
        f.Step(2);
        Assert.False(controls.PedalsGroup.ActiveInHierarchy);
        Assert.False(controls.ButtonsGroup!.ActiveInHierarchy);
        Assert.True(f.Kit.Input.Throttle > 0);
        f.Engine.Input.Release(Key.W);
        // W is released first, so that the touch is the only input left when the groups return.
        f.Engine.Input.TapTouch(3, new System.Numerics.Vector2(640, 500));
        f.Step(2);
        Assert.True(controls.PedalsGroup.ActiveInHierarchy);
        Assert.True(controls.ButtonsGroup.ActiveInHierarchy);
    }

    /// <summary>
    /// The second value is the index of the method's button in Btns. The joystick has no button
    /// there, so -1 stands for a marker that must stay where it was.
    /// </summary>
    [Theory]
    [InlineData(MobileControlMethod.SteeringWheel, 0)]
    [InlineData(MobileControlMethod.TouchButtons, 1)]
    [InlineData(MobileControlMethod.Tilt, 2)]
    [InlineData(MobileControlMethod.Joystick, -1)]
    public void Pause_puts_the_marker_on_the_current_control_method(MobileControlMethod method, int button)
    {
        var f = GameplayFixture.Start();
        var marker = f.GC.Selector!.GetComponent<UiRect>()!;
        var before = marker.CanvasCenter;
        // The method is set on the kit and not through a button, so nothing but the pause can have
        // moved the marker to it.
        f.Kit.ControlMethod = method;
        f.GC.pause();
        if (button < 0) Assert.Equal(before, marker.CanvasCenter);
        else Assert.True(Vector2.Distance(f.GC.Btns[button].GetComponent<UiRect>()!.CanvasCenter, marker.CanvasCenter) < 0.01f);
    }

    [Fact]
    public void Every_second_horn_press_asks_for_an_interstitial()
    {
        var f = GameplayFixture.Start(withAds: true);
        var gc = f.GC;
        // Interstitials asked for while the level started are subtracted, which leaves only those
        // caused by the horn.
        int before = f.Ads!.Count("ShowInterstitial");
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            gc.HornPlaying();
            Assert.True(gc.AS!.IsPlaying);
            gc.HornStopped();
            Assert.False(gc.AS.IsPlaying);
            seen.Add(f.Ads.Count("ShowInterstitial") - before);
        }
        // The list holds the running total after each press: none after the first, one after the
        // second, still one after the third and two after the fourth. The counter is then back at
        // zero, ready for a new pair.
        Assert.Equal(new[] { 0, 1, 1, 2 }, seen);
        Assert.Equal(0, gc.HornCounter);
    }

    [Fact]
    public void The_camera_button_cycles_views_and_asks_for_an_interstitial_every_second_press()
    {
        var f = GameplayFixture.Start(levelIndex: DrivingLevel, withAds: true);
        var gc = f.GC;
        var chase = gc.ChaseCam!;
        var modes = new List<ChaseCameraMode> { chase.cameraMode };
        // The starting view and the three after it must all differ, so the camera has at least
        // four views and does not come round to the first within three presses.
        for (int i = 0; i < 3; i++) { gc.CameraVideo(); modes.Add(chase.cameraMode); }
        Assert.Equal(modes.Count, modes.Distinct().Count());
        Assert.Equal(1, f.Ads!.Count("ShowInterstitial"));
        // Three presses make one full pair, hence one interstitial, and the odd press stays in the
        // counter.
        Assert.Equal(1, gc.CameraCounter);
    }

    [Fact]
    public void The_radio_steps_through_its_stations_then_off_each_press_asking_for_an_interstitial()
    {
        var f = GameplayFixture.Start(withAds: true);
        var radio = MusicManager.Instance!.RadioAS;
        var songs = f.GC.AudioClipsOfRadio;
        Assert.True(songs.Length >= 2);
        var heard = new List<string>();
        // There is one press more than there are stations, because the last one turns the radio
        // off. With two songs the presses give FM 1, FM 2 and RADIO OFF, and three interstitials.
        for (int i = 0; i <= songs.Length; i++)
        {
            f.GC.Radio();
            heard.Add(radio.IsPlaying ? radio.Clip!.Name : "off");
            Assert.Contains(f.Engine.Ui.Toasts, t => t.Text == (radio.IsPlaying ? $"RADIO · FM {i + 1}" : "RADIO OFF"));
        }
        Assert.Equal([.. songs.Select(s => s.Name), "off"], heard);
        Assert.Equal(songs.Length + 1, f.Ads!.Count("ShowInterstitial"));

        // a station plays on past its song's end, and pausing does not stop it
        f.GC.Radio();
        f.GC.pause();
        // The press after "off" begins again at the first station, so songs[0] is the clip to
        // expect. Waiting two seconds longer than the song shows that it repeats, even with the
        // game paused.
        f.StepSeconds(songs[0].Length + 2);
        Assert.True(radio.IsPlaying);
        Assert.Same(songs[0], radio.Clip);
    }

    [Fact]
    public void The_radio_follows_the_music_slider_and_the_engine_the_sound_slider()
    {
        var f = GameplayFixture.Start();
        var music = MusicManager.Instance!;
        f.GC.Radio();
        Assert.Equal(music.MusicAS.Volume, music.RadioAS.Volume);
        // The radio is already playing here, so the slider has to reach it at once and not only
        // when a station is next chosen. No step is run between setting and reading.
        music.SetMusic(0.2f);
        Assert.Equal(0.2f, music.RadioAS.Volume);
        music.SetMusic(0f);
        Assert.Equal(0f, music.RadioAS.Volume);
        music.SetSound(0.3f);
        Assert.Equal(0.3f, f.Kit.EngineVolume);
    }

    [Theory]
    [InlineData("setsteering", "GP_Controller_Steering", MobileControlMethod.SteeringWheel, false)]
    [InlineData("Setbuttons", "GP_Controller_Button", MobileControlMethod.TouchButtons, false)]
    [InlineData("setTilt", "GP_Controller_Tilt", MobileControlMethod.Tilt, false)]
    [InlineData("setVideosteering", "GP_Controller_Steering", MobileControlMethod.SteeringWheel, true)]
    [InlineData("SetVideobuttons", "GP_Controller_Button", MobileControlMethod.TouchButtons, true)]
    [InlineData("setVideoTilt", "GP_Controller_Tilt", MobileControlMethod.Tilt, true)]
    public void Control_method_buttons_log_set_the_method_and_move_their_marker(string op, string eventText, MobileControlMethod method, bool asksForAd)
    {
        var f = GameplayFixture.Start(withAds: true);
        // Starting from the joystick, which none of the cases selects, means that the method found
        // afterwards was set by the button under test.
        f.Kit.ControlMethod = MobileControlMethod.Joystick;
        // The handler is found by name, so renaming one still compiles and fails only here.
        // GetMethod with a name alone finds public methods, and Invoke with null passes no
        // arguments.
        typeof(GameController).GetMethod(op)!.Invoke(f.GC, null);
        Assert.Equal(method, f.Kit.ControlMethod);
        Assert.Equal(eventText, f.Engine.Game().Analytics.Game.Recent.Last().Name);
        Assert.Equal(asksForAd ? 1 : 0, f.Ads!.Count("ShowInterstitial"));
        // The video variants have their own marker and buttons, Selector1 and Btns1, and they are
        // also the ones that ask for an interstitial.
        var marker = (asksForAd ? f.GC.Selector1 : f.GC.Selector)!.GetComponent<UiRect>()!;
        var buttons = asksForAd ? f.GC.Btns1 : f.GC.Btns;
        int i = method == MobileControlMethod.SteeringWheel ? 0 : method == MobileControlMethod.TouchButtons ? 1 : 2;
        Assert.True(Vector2.Distance(buttons[i].GetComponent<UiRect>()!.CanvasCenter, marker.CanvasCenter) < 0.01f);
    }

    /// <summary>
    /// Half is rounded down in whole coins: 301 / 2 gives a price of 150 and leaves 151. A single
    /// coin therefore costs nothing and is kept, and an empty purse can still refuel.
    /// </summary>
    [Theory]
    [InlineData(301, 150, 151)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 0, 0)]
    public void Refilling_with_coins_costs_half_the_balance(int coins, int price, int left)
    {
        var f = GameplayFixture.Start(prepare: s => s.SetInt("COIN_TOTAL", coins));
        var station = f.Engine.CreateObject("Station");
        f.GC.OpenRefillPanel(station);
        Assert.True(f.GC.RefillPanel!.ActiveSelf);
        Assert.Equal(price.ToString(), f.GC.RefillCash!.Text);
        f.GC.RefillWithCash();
        Assert.Equal(left, f.Store.GetInt("COIN_TOTAL"));
        Assert.False(f.GC.RefillPanel.ActiveSelf);
        Assert.False(station.ActiveSelf);
        // Nothing has been picked up yet in this level, so after refuelling the route leads to the
        // pickup.
        Assert.Same(f.Level.Attachpoints[0], f.Level.LV!.R1!.DestinationPoint);
    }

    [Fact]
    public void Refilling_after_the_pickup_is_done_leads_on_to_the_delivery_and_not_back_to_the_empty_pickup()
    {
        // board, the walk at the gate office, board again; the trailer yard lies on the way to the station
        int n = Array.FindIndex(Shipped.Content.Modes[0], l => l.FirstLoad == 3 && l.FuelStation != null && l.Checkpoints.Length == 4);
        var f = GameplayFixture.Start(levelIndex: n);
        var L = f.Level;
        var chain = L.CheckPointParent!;
        var walker = f.GC.Thirdperson!;
        var truck = f.GC.PlayerVehicle!;
        f.Teleport(walker, chain.GetChild(0));
        f.Tap(L.LV!.instructions_Panel[0].FindDeep("Continue")!);
        f.Teleport(truck, chain.GetChild(1));
        f.Teleport(walker, chain.GetChild(2));
        f.Teleport(walker, chain.GetChild(3));
        f.Tap(L.LV.instructions_Panel[0].FindDeep("Continue")!);
        // With the four checkpoints done the station is the next goal. The truck goes to the
        // pickup before it, which puts the mission out of its usual order.
        Assert.Same(L.FuelStation, L.LV.R1!.DestinationPoint);
        var pickup = L.Attachpoints[0];
        f.Teleport(truck, pickup);
        f.StepSeconds(6);
        Assert.False(pickup.ActiveInHierarchy);
        var route = L.LV.R1;
        Assert.Same(L.Finalpoint, route.DestinationPoint);
        f.GC.OpenRefillPanel(L.FuelStation!);
        f.GC.RefillWithCash();
        // The destination was already the delivery before refuelling and has to survive it.
        // Sending the player to the first attach point, as in the plain case, would lead to a
        // pickup that is now hidden.
        Assert.Same(L.Finalpoint, route.DestinationPoint);
        // The map's marks are read after a step, so that they are checked as the next frame shows
        // them and not only through the route.
        f.Step();
        Assert.Same(L.Finalpoint, f.GC.MapRenderer!.Marks[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Refilling_by_video_refuels_only_when_the_reward_is_earned(bool earned)
    {
        var f = GameplayFixture.Start(withAds: true, prepare: s => s.SetInt("COIN_TOTAL", 40));
        f.Ads!.RewardResult = earned;
        var station = f.Engine.CreateObject("Station");
        f.GC.OpenRefillPanel(station);
        f.GC.RefillWithWatchVideo();
        // Without the reward the panel and the station both stay, so the player can try again or
        // pay. With it both go, just as after paying.
        Assert.Equal(!earned, f.GC.RefillPanel!.ActiveSelf);
        Assert.Equal(!earned, station.ActiveSelf);
        // Paying would have taken 20 of the 40 coins, so an unchanged balance shows that the video
        // replaces the price.
        Assert.Equal(40, f.Store.GetInt("COIN_TOTAL"));
    }
}
