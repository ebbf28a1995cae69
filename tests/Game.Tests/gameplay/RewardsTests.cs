/*
 * Checks what the player is paid and shown when a level ends, whether completed, wrecked or sunk.
 * The tests start a level through GameplayFixture, trigger an ending by calling GameController
 * members or by moving the truck, then compare stored coins, panel texts and active objects. Time
 * matters: endings run as coroutines or count-ups, so the steps between two asserts decide what is
 * visible. Some endings set the clock's TimeScale to 0, and the tests keep stepping afterwards to
 * see what still moves.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

public sealed class RewardsTests
{
    [Fact]
    public void Listed_levels_get_a_random_reward_of_a_multiple_of_ten_from_100_to_290()
    {
        var content = Shipped.Content;
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            var f = GameplayFixture.Start(levelIndex: 3);
            var gen = f.Engine.FindFirst<RandomRewardsGeneration>(true)!;
            Assert.NotEmpty(gen.LevelsToGetRewardValue);
            // Reseeding comes after the scene has started, so draws made during start-up cannot
            // shift the result of setRewards for a given seed.
            f.Engine.Random.Reseed(seed);
            gen.setRewards();
            foreach (var l in gen.LevelsToGetRewardValue)
            {
                Assert.Equal(0, l.Reward % 10);
                Assert.InRange(l.Reward, 100, 290);
                seen.Add(l.Reward);
            }
        }
        // Range and step alone would also pass for a constant such as 100; more than five distinct
        // values over the 12 seeds show that the reward varies.
        Assert.True(seen.Count > 5);
        Assert.True(content.Modes[0][3].RandomReward);
    }

    [Fact]
    public void The_double_reward_pays_the_reward_again_and_shows_twice_it()
    {
        // The stored 250 plus a reward of 250 gives 500, and twice the reward is also 500, so the
        // total and the text agree here only because both start at 250. With RewardResult false
        // the second call leaves the total at 500.
        var f = GameplayFixture.Start(withAds: true, prepare: s => s.SetInt("COIN_TOTAL", 250));
        f.Level.Reward = 250;
        f.GC.DoubleReward();
        Assert.Equal(500, f.Store.GetInt("COIN_TOTAL"));
        Assert.Equal("500", f.GC.CompRewardTxts[0].Text);
        f.Ads!.RewardResult = false;
        f.GC.DoubleReward();
        Assert.Equal(500, f.Store.GetInt("COIN_TOTAL"));
    }

    [Fact]
    public void The_bonus_pays_once_per_completion_and_shows_what_it_paid()
    {
        var f = GameplayFixture.Start(mode: 2, levelIndex: 0);
        f.Step(2);
        var gc = f.GC;
        var bonus = gc.Completion_Panel!.FindDeep("BonusButton")!;
        gc.CompRewardTxts[3].Text = "50";
        // The second pass shows that the bonus is rearmed by a new completion: the total is 50
        // after the first and 100 after the second. Hiding the panel at the end lets the next
        // SetActive(true) be a real activation.
        for (int completion = 1; completion <= 2; completion++)
        {
            gc.GameComplete();
            gc.Completion_Panel.SetActive(true);
            f.StepSeconds(2);
            var s = Screen.Read(f.Engine);
            Assert.True(s.HasButton("BONUS"));
            Assert.Equal("0", gc.CompRewardTxts[2].Text);
            f.Tap(bonus);
            // pressed again, or pressed where it stood: nothing more is paid
            gc.doubleReward(bonus);
            f.Tap(bonus);
            Assert.Equal(50 * completion, f.Store.GetInt("COIN_TOTAL"));
            Assert.Equal("50", gc.CompRewardTxts[2].Text);
            Assert.False(Screen.Read(f.Engine).HasButton("BONUS"));
            gc.Completion_Panel.SetActive(false);
        }
    }

    [Fact]
    public void The_completion_panel_counts_the_reward_and_the_clock_up_in_real_time_even_when_frozen()
    {
        var f = GameplayFixture.Start();
        f.Level.Reward = 480;
        f.StepSeconds(3);
        f.GC.GetRunTime();
        string clock = f.GC.timer!.Text;
        // The scale is zeroed before the panel opens, so a count-up that used scaled time would
        // stay at "0" and never reach "480".
        f.Engine.Clock.TimeScale = 0;
        f.Step(1);
        var texts = new List<string>();
        f.GC.Completion_Panel!.SetActive(true);
        Assert.Equal("0", f.GC.CompRewardTxts[0].Text);
        for (int i = 0; i < 40; i++) { f.Step(1); texts.Add(f.GC.CompRewardTxts[0].Text); }
        Assert.Equal("480", texts[^1]);
        // An intermediate value proves that the text climbs through the frames instead of jumping
        // from 0 to 480.
        Assert.Contains("145", texts);
        Assert.Equal(clock, f.GC.timer.Text);
    }

    [Fact]
    public void The_failure_screen_after_the_sea_says_the_truck_went_into_it()
    {
        var f = GameplayFixture.Start();
        f.Step(2);
        f.GC.StartCoroutine(f.GC.Destroy_Water());
        f.StepSeconds(1.2);
        Assert.True(f.GC.OtherCanvas!.GetChild(2).ActiveInHierarchy);
        Assert.Equal(GameController.SeaText, f.GC.FailReason!.Text);
    }

    /// <summary>
    /// Only mode 2 with level index 2 gets the explosion at scale 15; the other rows change one of
    /// the two values and expect 1, so both must match.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15f)]
    [InlineData(0, 2, 1f)]
    [InlineData(2, 1, 1f)]
    public void The_crash_display_shows_the_explosion_and_then_the_frozen_failure_screen(int mode, int index, float scale)
    {
        var f = GameplayFixture.Start(mode: mode, levelIndex: index < 5 ? index : 0);
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        f.GC.StartCoroutine(f.GC.Destroy_Plane());
        var boom = f.GC.DestructionParticles!;
        Assert.True(boom.ActiveSelf);
        Assert.Equal(new Vector3(scale), boom.LocalScale);
        // The truck is hidden by a zero scale and held by a kinematic body, not deactivated.
        Assert.Equal(Vector3.Zero, truck.LocalScale);
        Assert.True(truck.GetComponent<Body>()!.IsKinematic);
        // 2.9 s without the failure screen and 3.1 s with it bracket the delay at about three
        // seconds.
        f.StepSeconds(2.9);
        Assert.False(f.GC.OtherCanvas!.GetChild(2).ActiveSelf);
        f.StepSeconds(0.2);
        Assert.True(f.GC.OtherCanvas.GetChild(2).ActiveInHierarchy);
        Assert.Equal("0", f.GC.FailRewardTxts[0].Text);
        // it says why, and what the figures are
        Assert.Equal(GameController.WreckedText, f.GC.FailReason!.Text);
        Assert.Equal("REWARD", f.GC.OtherCanvas.GetChild(2).Find("RewardLabel")!.GetComponent<UiText>()!.Text);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        // the failure screen shows the run time under its label
        var screen = Screen.Read(f.Engine);
        Assert.True(screen.Shows("TIME"));
        Assert.Equal(f.GC.timer!.Text, f.GC.timer1!.Text);
        Assert.True(screen.Shows(f.GC.timer1.Text));
        Assert.StartsWith("00:0", f.GC.timer1.Text);
        var clock = f.GC.timer!.Text;
        f.StepSeconds(2);
        // GetRunTime writes the text afresh, so an equal clock shows that run time stood still
        // while frozen, not merely that the label was left alone.
        f.GC.GetRunTime();
        Assert.Equal(clock, f.GC.timer.Text);
    }

    [Fact]
    public void Driving_into_the_sea_starts_the_water_display()
    {
        var f = GameplayFixture.Start(levelIndex: 0);
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        var water = f.Engine.Physics.Colliders.First(c => c.IsTrigger && c.Object.Tag == "Water");
        // Placing the truck in the water skips the drive; the steps that follow let physics report
        // the contact.
        truck.Position = new Vector3(250, 0, -470);
        f.Step(2);
        Assert.True(f.GC.WaterSparkle!.ActiveSelf);
        Assert.False(f.GC.UI_vehicles[0].ActiveSelf);
        f.StepSeconds(1.1);
        Assert.True(f.GC.OtherCanvas!.GetChild(2).ActiveInHierarchy);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.Equal(0, f.Store.GetInt("COIN_TOTAL"));
    }

    [Fact]
    public void Hitting_a_building_hard_wrecks_the_truck()
    {
        var f = GameplayFixture.Start(levelIndex: 0);
        f.Step(2);
        var truck = f.GC.PlayerVehicle!;
        var wall = f.Engine.CreateObject("Wall");
        wall.Position = truck.Position + truck.Forward * 20;
        wall.AddComponent<Collider>().Size = new Vector3(30, 10, 2);
        // At 20 units a second the wall, centred 20 ahead, is reached in about a second, within
        // the 1.5 s stepped; holding W keeps the speed up.
        truck.GetComponent<Body>()!.Velocity = truck.Forward * 20;
        f.Engine.Input.Press(Key.W);
        f.StepSeconds(1.5);
        Assert.True(f.GC.DestructionParticles!.ActiveSelf);
    }
}
