using Haulage.Game.Platform;
using Haulage.Game.Analytics;
using Haulage.Game.Gameplay;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Haulage.Game.Tests.Gameplay;

[Collection("game statics")]
public sealed class AutoplayLevelTests
{
    readonly ITestOutputHelper _out;
    public AutoplayLevelTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Levels()
    {
        var modes = Shipped.Content.Modes;
        for (int m = 0; m < 2; m++)
            for (int n = 0; n < modes[m].Length; n++)
                yield return new object[] { m, n };
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index)
    {
        // no coins: refuelling with coins then costs nothing, so the balance is the level's pay
        var f = GameplayFixture.Start(mode: mode, levelIndex: index);
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        int reward = f.Level.Reward;
        string last = "";
        try
        {
            f.Host.RunUntil(() =>
            {
                if (pilot.Status != last) { last = pilot.Status; _out.WriteLine($"{f.Engine.Clock.GameTime:F1}s {last}"); }
                return pilot.Finished;
            }, maxFrames: 60 * 60 * 10, what: $"completion of mode {mode} level {index}");
        }
        finally
        {
            _out.WriteLine($"truck at {f.GC.PlayerVehicle!.Position}, status {pilot.Status}");
        }
        Assert.Equal(reward, f.Store.GetInt("COIN_TOTAL"));
        f.StepSeconds(2);
        Assert.Equal(index + 1, f.Store.GetInt("LVL_Unlocked" + mode));
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, e => e.Name == "level" && e.ParameterName == "complete" && e.ParameterValue == $"{index}_Mode_{mode}");
    }

    public static IEnumerable<object[]> Jobs() =>
        Enumerable.Range(1, Shipped.Content.Modes[2].Length - 1).Select(j => new object[] { j });

    [Theory]
    [MemberData(nameof(Jobs))]
    public void The_autopilot_takes_a_job_from_the_hub_and_completes_it_in_place(int job)
    {
        var f = GameplayFixture.Start(mode: 2, levelIndex: 0);
        var hub = f.Level;
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        pilot.PreferredJob = job;
        var jobLevel = hub.LV!.Modes[2].Levels[job];
        string last = "";
        f.Host.RunUntil(() =>
        {
            if (pilot.Status != last) { last = pilot.Status; _out.WriteLine($"{f.Engine.Clock.GameTime:F1}s {last}"); }
            return pilot.Finished;
        }, maxFrames: 60 * 60 * 10, what: $"completion of job {job}");
        Assert.Same(jobLevel, level.ins);
        Assert.False(hub.Object.ActiveSelf);
        Assert.Equal(jobLevel.Reward, f.Store.GetInt("COIN_TOTAL"));
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, e => e.Name == "level" && e.ParameterName == "complete" && e.ParameterValue == "0_Mode_2");
    }
}
