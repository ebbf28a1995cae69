/*
 * Covers how a level ends and where the player goes next: completion, Next, Restart, the two kinds
 * of skip, Home and the run clock. The tests call GameController directly, then compare the stored
 * mode and level and the engine's scene load count. Modes 0 and 1 move on by loading a scene,
 * while the job mode, mode 2, switches levels inside the running one. Progress lives in the store
 * under LVL_Current, MODE_Current and the unlock keys, with the mode number added to the latter.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

public sealed class LevelOutcomeTests
{
    /// <summary>
    /// Runs the completion through to its end: the steps that follow GameComplete are timed, so the
    /// store and panels are read only after 1.6 s.
    /// </summary>
    static void Complete(GameplayFixture f)
    {
        f.GC.GameComplete();
        f.StepSeconds(1.6);
    }

    /// <summary>
    /// Levels count from 0, so finishing index 3 unlocks 4. Index 9 is a mode's last level and
    /// still writes 10, without unlocking the mode after it.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4)]
    [InlineData(0, 9, 10)]
    [InlineData(1, 9, 10)]
    public void Completing_a_level_unlocks_the_next_and_never_a_mode(int mode, int index, int unlocked)
    {
        var f = GameplayFixture.Start(mode: mode, levelIndex: index);
        Complete(f);
        Assert.Equal(unlocked, f.Store.GetInt("LVL_Unlocked" + mode));
        Assert.Equal(0, f.Store.GetInt("MODE_Unlocked" + (mode + 1)));
        Assert.Equal(0f, f.GC.UI_TPControl[0].GetChild(0).GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// Within a mode only the level goes up. From index 9 the level returns to 0 and the mode goes
    /// up by one.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, 4)]
    [InlineData(0, 9, 1, 0)]
    [InlineData(1, 9, 2, 0)]
    public void Next_moves_to_the_following_level_or_the_next_mode(int mode, int index, int nextMode, int nextLevel)
    {
        var f = GameplayFixture.Start(mode: mode, levelIndex: index, withAds: true);
        int loads = f.Engine.Scenes.LoadCount;
        // The calls made so far are counted, so that only those made by Next are compared, and in
        // their order.
        int calls = f.Ads!.Calls.Count;
        f.GC.Next();
        Assert.Equal(nextMode, f.Store.GetInt("MODE_Current"));
        Assert.Equal(nextLevel, f.Store.GetInt("LVL_Current"));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Equal(new[] { "ShowInterCompulsory", "HideRectBannerAd" }, f.Ads.Calls.Skip(calls).Take(2));
        f.Step(3);
        Assert.True(f.Engine.Scenes.LoadCount > loads);
    }

    [Fact]
    public void Next_in_the_job_mode_returns_to_the_hub_without_loading_a_scene()
    {
        var f = GameplayFixture.Start(mode: 2, levelIndex: 0);
        f.Step(2);
        var hub = f.Level;
        var jobVolume = hub.Object.Children.First(c => c.Tag == "Job");
        f.Teleport(f.GC.PlayerVehicle!, jobVolume);
        var job = level.ins!;
        // The truck is moved off the job's volume, so that it is not standing in it when the hub
        // becomes active again.
        f.GC.PlayerVehicle!.Position += new Vector3(60, 0, 0);
        f.GC.Completion_Panel!.SetActive(true);
        int loads = f.Engine.Scenes.LoadCount;
        f.GC.Next();
        f.Step(3);
        // An unchanged count is the point of the test: hub and job swap their active state, and
        // the stored mode and level stay at the hub.
        Assert.Equal(loads, f.Engine.Scenes.LoadCount);
        Assert.Equal(0, f.Store.GetInt("LVL_Current"));
        Assert.Equal(2, f.Store.GetInt("MODE_Current"));
        Assert.True(hub.Object.ActiveSelf);
        Assert.False(job.Object.ActiveSelf);
        Assert.Same(hub, level.ins);
        Assert.False(f.GC.Completion_Panel.ActiveSelf);
        // A truck left kinematic would ignore forces, and the player could not drive on from the
        // hub.
        Assert.False(f.GC.PlayerVehicle!.GetComponent<Body>()!.IsKinematic);
    }

    [Fact]
    public void Restart_in_a_job_puts_the_truck_back_but_keeps_the_load_and_the_mission_position()
    {
        var f = GameplayFixture.Start(mode: 2, levelIndex: 0);
        f.Step(2);
        var jobVolume = f.Level.Object.Children.First(c => c.Tag == "Job");
        var truck = f.GC.PlayerVehicle!;
        f.Teleport(truck, jobVolume);
        var job = level.ins!;
        var parts = truck.GetComponent<vehicleTrigger>()!;
        // The load is switched on by hand in place of a real loading, to see whether Restart
        // leaves it alone.
        parts.Trailer_Objs[2].SetActive(true);
        truck.Position += new Vector3(30, 0, 30);
        int cp = job.CurrentCheckpoint;
        f.GC.Restart();
        Assert.True(Vector3.Distance(job.TruckPosition!.Position, truck.Position) < 0.01f);
        // A restart in a job resets the truck's place only. The hub differs, as its checkpoint
        // goes back to 0 in the next test.
        Assert.Equal(cp, job.CurrentCheckpoint);
        Assert.True(parts.Trailer_Objs[2].ActiveSelf);
        Assert.True(job.Attachpoints[0].ActiveSelf);
        Assert.False(job.Finalpoint!.ActiveSelf);
    }

    [Fact]
    public void Restart_in_the_hub_puts_the_truck_back_at_its_start_with_the_first_mission_volume_active()
    {
        var f = GameplayFixture.Start(mode: 2, levelIndex: 0);
        f.Step(2);
        var hub = f.Level;
        var chain = hub.CheckPointParent!;
        f.Teleport(f.GC.PlayerVehicle!, chain.GetChild(0));
        Assert.Equal(1, hub.CurrentCheckpoint);
        f.GC.Restart();
        Assert.Equal(0, hub.CurrentCheckpoint);
        Assert.True(chain.GetChild(0).ActiveSelf);
        Assert.False(chain.GetChild(1).ActiveSelf);
        // the hub begins at the wheel, and so does its restart
        Assert.False(f.GC.Thirdperson!.ActiveSelf);
        Assert.True(f.GC.Camera[1].ActiveSelf);
        Assert.False(f.GC.Camera[0].ActiveSelf);
        Assert.True(Vector3.Distance(hub.TruckPosition!.Position, f.GC.PlayerVehicle!.Position) < 0.01f);
    }

    [Fact]
    public void Restart_outside_the_job_mode_reloads_the_gameplay_scene()
    {
        var f = GameplayFixture.Start(levelIndex: 2);
        var old = f.GC;
        f.GC.pause();
        // Pausing first stops the clock, so the time scale of 1 shows that Restart sets it going
        // again before the new scene loads.
        f.GC.Restart();
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        f.Step(3);
        Assert.NotSame(old, GameController.instance);
        Assert.Equal(2, f.Store.GetInt("LVL_Current"));
    }

    [Theory]
    [InlineData(0, 4, 0, 5)]
    [InlineData(0, 9, 1, 0)]
    public void Skipping_a_level_moves_on_without_an_ad(int mode, int index, int nextMode, int nextLevel)
    {
        var f = GameplayFixture.Start(mode: mode, levelIndex: index, withAds: true);
        f.GC.SkipLevel();
        Assert.Equal(nextMode, f.Store.GetInt("MODE_Current"));
        Assert.Equal(nextLevel, f.Store.GetInt("LVL_Current"));
        // The check spans all calls since the level started, so the two names let through are
        // those that may occur without the skip asking for an ad.
        Assert.DoesNotContain(f.Ads!.Calls, c => c != "ShowInterstial_inEveryMin" && c != "HideRectBannerAd");
    }

    /// <summary>
    /// The next level is passed over: from 1 the player skips 2 and lands on 3. From 8 the skipped
    /// level is 9, so the landing is the next mode's level 0, and from 9 it is that mode's level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 3)]
    [InlineData(0, 8, 1, 0)]
    [InlineData(0, 9, 1, 1)]
    public void The_rewarded_skip_lands_on_the_level_after_next_unlocked(int mode, int index, int toMode, int toLevel)
    {
        var f = GameplayFixture.Start(mode: mode, levelIndex: index, withAds: true);
        f.GC.Completion_Panel!.SetActive(true);
        f.GC.ActivateSkipBtns();
        f.Ads!.RewardResult = false;
        f.Tap(f.GC.SkipBtn!);
        // a declined video keeps the offer
        Assert.Equal(index, f.Store.GetInt("LVL_Current"));
        Assert.True(Screen.Read(f.Engine).HasButton("SKIP NEXT LEVEL"));
        f.Ads.RewardResult = true;
        f.Tap(f.GC.SkipBtn!);
        Assert.Equal(toMode, f.Store.GetInt("MODE_Current"));
        Assert.Equal(toLevel, f.Store.GetInt("LVL_Current"));
        // The level landed on must be unlocked too, although the one before it was never played.
        Assert.True(f.Store.GetInt("LVL_Unlocked" + toMode) >= toLevel);
        int loads = f.Engine.Scenes.LoadCount;
        f.Step(5);
        Assert.True(f.Engine.Scenes.LoadCount > loads);
        // The store only holds the intention. The name of the live level shows that the loaded
        // scene has followed it.
        Assert.Equal($"Mode{toMode}_Level{toLevel}", level.ins!.Object.Name);
    }

    [Fact]
    public void The_rewarded_skip_after_the_second_mode_s_last_levels_goes_to_the_menu()
    {
        var f = GameplayFixture.Start(mode: 1, levelIndex: 8, withAds: true);
        f.GC.ActivateSkipBtns();
        f.GC.skip_level();
        // From level 8 the skip passes 9 and lands on mode 2, level 0. That position is stored,
        // but the player is taken to the menu and not into the hub.
        Assert.Equal(2, f.Store.GetInt("MODE_Current"));
        Assert.Equal(0, f.Store.GetInt("LVL_Current"));
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 600);
    }

    [Fact]
    public void Home_goes_through_the_loading_screen_at_normal_speed()
    {
        var f = GameplayFixture.Start();
        f.GC.pause();
        int loads = f.Engine.Scenes.LoadCount;
        f.GC.Home();
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        f.Step(3);
        Assert.True(f.Engine.Scenes.LoadCount > loads);
    }

    /// <summary>
    /// Minutes are not carried into hours and may grow to three digits, while each part is padded
    /// to at least two, so 7 hundredths read .07 and not .7.
    /// </summary>
    [Theory]
    [InlineData(1, 23, 45, "01:23.45")]
    [InlineData(62, 5, 50, "62:05.50")]
    [InlineData(100, 0, 0, "100:00.00")]
    [InlineData(0, 0, 7, "00:00.07")]
    public void The_run_clock_shows_minutes_seconds_and_hundredths(int m, int s, int h, string text) =>
        Assert.Equal(text, GameController.ClockText(m, s, h));

    [Fact]
    public void The_run_clock_counts_game_time_only()
    {
        var f = GameplayFixture.Start();
        f.StepSeconds(2);
        f.GC.pause();
        f.StepSeconds(10);
        f.GC.resume();
        f.StepSeconds(1);
        f.GC.GetRunTime();
        Assert.Equal(0, f.GC.minutes);
        // Two seconds before the pause and one after make about 3, and 2 is accepted because the
        // time may fall just short. Counting the pause would give 13.
        Assert.InRange(f.GC.seconds, 2, 3);
        // Where there is no second clock label the first is compared with itself, so the line
        // checks something only if timer1 exists.
        Assert.Equal(f.GC.timer!.Text, f.GC.timer1?.Text ?? f.GC.timer.Text);
        Assert.StartsWith("00:0", f.GC.timer.Text);
    }

    [Fact]
    public void In_a_driving_level_the_level_music_restarts_after_the_completion()
    {
        var f = GameplayFixture.Start(levelIndex: 0);
        var music = MusicManager.Instance!.MusicAS;
        int plays = music.PlayCount;
        f.GC.GameComplete();
        f.StepSeconds(1.4);
        // Nothing may restart at 1.4 s, and by 1.6 s the music must have started exactly once
        // more. The change therefore falls between the two, after the completion has begun.
        Assert.Equal(plays, music.PlayCount);
        f.StepSeconds(0.2);
        Assert.Equal(plays + 1, music.PlayCount);
    }
}
