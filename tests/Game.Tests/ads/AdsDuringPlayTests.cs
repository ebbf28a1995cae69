/*
 * Plays a real level with the ad manager and the simulated network running, and checks that the
 * game and the ads keep out of each other's way. InLevel goes from the start-up scene through the
 * menu into a driving level; the tests then cause an ad, a failure or a completion through the
 * manager and the GameController. Frames, Run and RunUntil move the whole game on, the last with a
 * limit in seconds and a name for what it waits for. GameController.instance and level.ins are
 * static and belong to the current level, so they must be read again after a restart.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;

namespace Haulage.Game.Tests.Ads;

/// <summary>The ad manager and network in a level being played: what the player sees behind and around ads.</summary>
public sealed class AdsDuringPlayTests
{
    /// <summary>The start-up scene with the real ad manager, then level 0 of mode 0, driving.</summary>
    static AdsFixture InLevel(string? settingsJson = null)
    {
        var f = AdsFixture.Start(settingsJson: settingsJson);
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 20, "the menu scene");
        // The mode and level are stored before the scene is loaded, so that the level starts with
        // this choice.
        f.Engine.Store.SetInt("MODE_Current", 0);
        f.Engine.Store.SetInt("LVL_Current", 0);
        f.Engine.Scenes.LoadScene("New");
        // The controller can exist before its truck does, so the wait is for the vehicle and not
        // just for the instance.
        f.RunUntil(() => GameController.instance?.PlayerVehicle != null, 10, "the level");
        var panel = f.Engine.FindFirst<instrcutionPanel>();
        // The instruction panel is put away and the time scale set to 1 by hand, which leaves the
        // level in its driving state.
        if (panel != null) panel.Object.SetActive(false);
        f.Engine.Clock.TimeScale = 1;
        f.Frames(2);
        return f;
    }

    /// <summary>
    /// Copies the positions into a new array, so a snapshot taken earlier does not change as the
    /// cars move and can be compared value by value.
    /// </summary>
    static Vector3[] CarPositions(GameController gc) =>
        gc.TrafficSystem!.GetComponent<Haulage.Game.Platform.Navigation.TrafficSystem>()!.Cars.Select(c => c.Position).ToArray();

    [Fact]
    public void Traffic_and_the_delivery_stand_wait_while_the_loading_panel_covers_the_game_and_go_on_after()
    {
        using var f = InLevel();
        var m = f.Manager;
        var gc = GameController.instance!;
        var truck = gc.PlayerVehicle!;
        var stand = truck.GetComponent<vehicleTrigger>()!;
        var zone = level.ins!.Finalpoint!;
        zone.SetActive(true);
        // The truck is put straight into the delivery zone, slightly above the ground, so the
        // stand's timer starts without any driving.
        truck.Position = zone.Position + new Vector3(0, 0.1f, 0);
        f.Run(1);
        // After one second of running the timer should be near 1; the half second either way
        // allows for the time the truck takes to settle and be noticed.
        Assert.InRange(stand.DeliveryTimer, 0.5f, 1.5f);
        // At least one car is needed, since two empty lists would be equal and the check for
        // standing traffic would prove nothing.
        f.RunUntil(() => CarPositions(gc).Length > 0, 5, "traffic");
        if (!f.Adapter.isInterAvailable()) { f.Adapter.requestInterAd(); f.Settle(); }
        Assert.True(f.Adapter.isInterAvailable());

        // The cool-down flag is cleared so that the interstitial is not held back.
        m.CoolDownAds = false;
        m.ShowInterCompulsory();
        // One frame lets the panel come up before the timer, the cars and the game time are noted
        // as the values that must hold.
        f.Frames(1);
        Assert.True(f.LoadingPanel.ActiveSelf);
        float timer = stand.DeliveryTimer;
        var cars = CarPositions(gc);
        double gameTime = f.Engine.Clock.GameTime;
        // the panel's second, the ad, and the panel's rest after the player closed the ad
        f.Run(0.8);
        Assert.True(f.LoadingPanel.ActiveSelf);
        Assert.Equal(timer, stand.DeliveryTimer);
        Assert.Equal(cars, CarPositions(gc));
        f.RunUntil(() => f.Showing != null, 1, "the interstitial");
        f.CloseAd();
        Assert.True(f.LoadingPanel.ActiveSelf);
        // The panel stays for a while after the ad is closed, and the game must stand still
        // through that part as well.
        f.Run(1);
        Assert.Equal(timer, stand.DeliveryTimer);
        Assert.Equal(cars, CarPositions(gc));
        Assert.Equal(gameTime, f.Engine.Clock.GameTime);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);   // the level's own time scale is left as it was

        f.RunUntil(() => !f.LoadingPanel.ActiveSelf, 3, "the end of the loading panel");
        f.Run(0.5);
        // Half a second has run since the panel went; asking for only 0.3 s leaves room for a few
        // frames of delay.
        Assert.True(stand.DeliveryTimer > timer + 0.3f, "the stand goes on once the panel is gone");
        Assert.NotEqual(cars, CarPositions(gc));
    }

    [Fact]
    public void The_autopilot_sits_out_a_full_screen_ad_shown_in_the_level_and_closes_it_when_it_may()
    {
        using var f = InLevel();
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        // The pilot gets time to take over the level first, so the status it shows later is known
        // to come from the ad.
        f.Run(1.5);
        Assert.NotEqual("watching an ad", pilot.Status);
        if (!f.Adapter.isInterAvailable()) { f.Adapter.requestInterAd(); f.Settle(); }
        f.Manager.CoolDownAds = false;
        f.Manager.ShowInterCompulsory();
        f.RunUntil(() => f.Showing != null, 3, "the interstitial");
        // the overlay is the network's, made for this first ad: the autopilot finds it within its once-a-second look
        f.RunUntil(() => pilot.Status == "watching an ad", 1.5, "the autopilot watching the ad");
        f.RunUntil(() => f.Showing == null, 30, "the autopilot closing the ad");
        // The pilot looks for ads once a second, so 1.5 s is enough for it to notice that the ad
        // has gone.
        f.Run(1.5);
        Assert.NotEqual("watching an ad", pilot.Status);
    }

    /// <summary>
    /// Does the same as the end of InLevel, for a level that was loaded again by a restart and has
    /// its own instruction panel.
    /// </summary>
    static void StartDriving(AdsFixture f)
    {
        var panel = f.Engine.FindFirst<instrcutionPanel>();
        if (panel != null) panel.Object.SetActive(false);
        f.Engine.Clock.TimeScale = 1;
        f.Frames(2);
    }

    [Fact]
    public void The_ad_countdown_steps_aside_on_the_failure_screen_and_runs_to_its_end_in_the_restarted_level()
    {
        using var f = InLevel();
        var m = f.Manager;
        m.everysecondsTime = 11;    // a 6 s pause before the 5 s count
        // The count is stopped and started again so that it runs with the new interval and not
        // with the one it began with.
        m.StopInterstial_inEveryMin();
        m.ShowInterstial_inEveryMin(1);
        var warning = m.AdShowPanelWarning!;
        f.RunUntil(() => warning.ActiveSelf, 8, "the ad countdown");
        // After 3.2 s of the 5 s count the text reads 1, so the last text, 0, is still to come
        // when the level fails.
        f.Run(3.2);
        Assert.Equal("Ad will be shown in 1 Second", m._TextWarning!.Text);
        var gc = GameController.instance!;
        gc.StartCoroutine(gc.Destroy_Water());
        f.RunUntil(() => gc.ResultShown, 3, "the failure screen");
        f.Frames(1);
        Assert.False(warning.ActiveSelf, "a frozen ad count on the failure screen");
        // Less than 2 s of the count are left. Running 3 s would finish it and bring the ad if it
        // did not wait on the failure screen.
        float left = m.counterTimer;
        f.Run(3);
        Assert.False(warning.ActiveSelf);
        Assert.Null(f.Showing);
        Assert.Equal(left, m.counterTimer);

        gc.Restart();
        // The old controller may still be the instance for some frames, so the wait asks for a
        // different one that already has its truck.
        f.RunUntil(() => GameController.instance != null && GameController.instance != gc && GameController.instance.PlayerVehicle != null, 15, "the restarted level");
        // the restart's own interstitial first: the game stands still behind it, the count out of sight
        f.RunUntil(() => f.LoadingPanel.ActiveSelf, 2, "the restart's interstitial");
        f.Frames(1);
        Assert.False(warning.ActiveSelf, "a frozen ad count over the loading panel");
        f.RunUntil(() => f.Showing != null, 2, "the restart's interstitial");
        f.CloseAd();
        f.RunUntil(() => !f.LoadingPanel.ActiveSelf, 4, "the end of the restart's interstitial");
        StartDriving(f);
        // the count takes up where it stopped, shows its last second and then the ad, as any count does
        Assert.True(warning.ActiveSelf);
        Assert.Equal("Ad will be shown in 0 Second", m._TextWarning.Text);
        f.RunUntil(() => !warning.ActiveSelf, 1.5, "the end of the count");
        // The text object can still be read after the panel is hidden, and it holds the last
        // message of the count.
        Assert.Equal("Showing Ad...", m._TextWarning.Text);
        f.RunUntil(() => f.Showing is Haulage.Game.Ads.Network.InterstitialAd, 2, "the loop interstitial");
    }

    [Fact]
    public void The_ad_countdown_started_again_after_a_completion_stays_off_the_completion_panel()
    {
        using var f = InLevel();
        var m = f.Manager;
        m.everysecondsTime = 11;
        var gc = GameController.instance!;
        var zone = level.ins!.Finalpoint!;
        zone.SetActive(true);
        gc.PlayerVehicle!.Position = zone.Position + new Vector3(0, 0.1f, 0);
        f.RunUntil(() => gc.ResultShown, 12, "the completion panel");
        // the level start that follows the completion starts the count again behind the panel
        f.RunUntil(() => m.TimerAds != null, 8, "the count started again");
        // Below 4 s the count is inside its last 5 s, where the warning would be visible during
        // driving. This makes the hidden panel below a real check.
        f.RunUntil(() => m.counterTimer < 4f, 15, "the count running");
        Assert.True(gc.Completion_Panel!.ActiveSelf);
        Assert.False(m.AdShowPanelWarning!.ActiveSelf, "an ad count over the completion panel");
    }

    /// <summary>
    /// Builds a settings text that points the remote configuration at the pace file in the content
    /// folder. Backslashes in the path are doubled because JSON reads a single one as an escape.
    /// </summary>
    static string PaceSettings => "{ \"remoteConfig\": { \"address\": \""
        + Path.Combine(Haulage.Game.Content.ContentPaths.Root, "desktop-pace.json").Replace("\\", "\\\\") + "\" } }";

    /// <summary>Runs this much game time in quarter-second frames, failing if an interstitial or its loading panel shows.</summary>
    static void RunWithoutAds(AdsFixture f, double seconds, string what)
    {
        // Longer frames keep the long waits short to compute. The check runs after each one: 1.5
        // s, for example, is six frames and six checks. The former frame time is put back at the
        // end.
        double frame = f.Host.FrameTime;
        f.Host.FrameTime = 0.25;
        for (double t = 0; t < seconds; t += 0.25)
        {
            f.Frames(1);
            Assert.False(f.LoadingPanel.ActiveSelf || f.Showing != null, "an ad " + what + " at " + t + " s");
        }
        f.Host.FrameTime = frame;
    }

    [Fact]
    public void With_the_desktop_pace_the_buttons_of_a_level_never_bring_an_interstitial_and_the_break_after_it_does_once_per_cool_down()
    {
        using var f = InLevel(PaceSettings);
        var m = f.Manager;
        Assert.True(m.interBetweenLevelsOnly);
        var gc = GameController.instance!;
        // Driving past the first cool-down matters, because until then the cool-down alone could
        // be what keeps the buttons from bringing an ad.
        RunWithoutAds(f, m.CoolDownTime + 5, "while driving");
        Assert.True(m.GetCoolDownStatus, "past the first cool-down");
        for (int i = 0; i < 6; i++)
        {
            gc.HornPlaying();
            gc.CameraVideo();
            gc.Radio();
            gc.SetVideobuttons();
            gc.setVideosteering();
            RunWithoutAds(f, 1.5, "after the in-level buttons");
        }
        gc.pause();
        RunWithoutAds(f, 1.5, "on pausing");
        gc.resume();
        RunWithoutAds(f, 3, "on resuming");
        // No periodic count may be running either, as that would bring an interstitial in the
        // middle of the level.
        Assert.Null(m.TimerAds);

        // the level done: the next step brings the interstitial
        var zone = level.ins!.Finalpoint!;
        zone.SetActive(true);
        gc.PlayerVehicle!.Position = zone.Position + new Vector3(0, 0.1f, 0);
        f.RunUntil(() => gc.ResultShown, 12, "the completion panel");
        f.Run(2);
        // Leaving the finished level for the menu is the break at which the interstitial is
        // allowed.
        gc.Home();
        f.RunUntil(() => f.Showing is Haulage.Game.Ads.Network.InterstitialAd, 3, "the interstitial between levels");
        f.CloseAd();
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu" && !f.LoadingPanel.ActiveSelf, 15, "the menu");

        // one per cool-down: the menu's next steps bring none until it has run out
        m.ShowInterCompulsory();
        // The waits after the first refused request add up to 10 s less than the cool-down, then 2
        // s and 10 s more, so the last request comes at least 2 s past it. It also shows that
        // refused requests do not start the cool-down again.
        RunWithoutAds(f, m.delaybwads - 10, "within the cool-down");
        m.ShowInterCompulsory();
        RunWithoutAds(f, 2, "within the cool-down");
        f.Run(10);
        m.ShowInterCompulsory();
        f.RunUntil(() => f.Showing is Haulage.Game.Ads.Network.InterstitialAd, 3, "the interstitial past the cool-down");
    }
}
