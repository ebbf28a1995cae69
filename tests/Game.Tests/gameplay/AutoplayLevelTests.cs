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
        var modes = GameScenes.DefaultContent.Modes;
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
            }, maxFrames: 60 * 60 * 6, what: $"completion of mode {mode} level {index}");
        }
        finally
        {
            _out.WriteLine($"truck at {f.GC.PlayerVehicle!.Position}, status {pilot.Status}");
        }
        Assert.Equal(reward, f.Store.GetInt("COIN_TOTAL"));
        f.StepSeconds(2);
        Assert.Equal(index + 1, f.Store.GetInt("LVL_Unlocked" + mode));
        Assert.Contains(AnalyticsClients.App.Recent, e => e.Name == "level" && e.ParameterName == "complete" && e.ParameterValue == $"{index}_Mode_{mode}");
    }
}
