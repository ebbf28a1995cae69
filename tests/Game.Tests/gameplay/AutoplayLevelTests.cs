/*
 * Lets an Autopilot drive the game through its levels and jobs and checks the pay, the unlocked
 * level and the analytics event at the end. Autoplay holds the shared work: Levels and Jobs supply
 * the cases, and the two play methods start a fixture, attach the pilot and hand over to
 * RunToTheEnd, which steps frames until the pilot has finished. The small classes below only pick
 * a shard, or the jobs, and forward to it. They are separate classes because xUnit runs test
 * classes in parallel but the cases inside one class in turn.
 */
using Haulage.Game.Gameplay;
using Haulage.Game.Services;
using Haulage.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>
/// The autopilot plays every level of modes 0 and 1 and every job of the hub with the player's own controls.
/// Each game owns its state, so the levels are split over eight test classes that xUnit runs side by side (the
/// longest take tens of seconds each in Debug; every eighth level goes to the same class).
/// </summary>
static class Autoplay
{
    /// <summary>
    /// Must equal the number of AutoplayLevels classes, which ask for shards 0 to 7. With a higher
    /// number the levels of the extra shards would be played by no class, and no test would fail to
    /// show it.
    /// </summary>
    const int Shards = 8;

    /// <summary>The levels of modes 0 and 1 that fall to one shard, every Shards-th of them.</summary>
    public static IEnumerable<object[]> Levels(int shard)
    {
        var modes = Shipped.Content.Modes;
        int i = 0;
        for (int m = 0; m < 2; m++)
            for (int n = 0; n < modes[m].Length; n++, i++)
                if (i % Shards == shard) yield return new object[] { m, n };
    }

    /// <summary>
    /// Index 0 of mode 2 is the hub itself, so the jobs start at 1. Five levels there would give
    /// jobs 1 to 4.
    /// </summary>
    public static IEnumerable<object[]> Jobs() =>
        Enumerable.Range(1, Shipped.Content.Modes[2].Length - 1).Select(j => new object[] { j });

    public static void PlaysTheLevelToItsCompletionPanelAndIsPaid(ITestOutputHelper output, int mode, int index)
    {
        // no coins: refuelling with coins then costs nothing, so the balance is the level's pay
        using var f = GameplayFixture.Start(mode: mode, levelIndex: index);
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        // Read before the run, while f.Level is sure to be the level under test.
        int reward = f.Level.Reward;
        try
        {
            RunToTheEnd(output, f, pilot, $"completion of mode {mode} level {index}");
        }
        finally
        {
            // Written even when the run hits its frame limit and throws, so a failed test still
            // tells where the truck got stuck and what the pilot was doing.
            output.WriteLine($"truck at {f.GC.PlayerVehicle!.Position}, status {pilot.Status}");
        }
        // the pay and the next level are stored together: no exit between them keeps one without the other
        Assert.Equal(reward, f.Store.GetInt("COIN_TOTAL"));
        // Finishing level 3 of mode 1, for example, must store 4 under LVL_Unlocked1.
        Assert.Equal(index + 1, f.Store.GetInt("LVL_Unlocked" + mode));
        // Two more seconds on the completion panel must not unlock a further level.
        f.StepSeconds(2);
        Assert.Equal(index + 1, f.Store.GetInt("LVL_Unlocked" + mode));
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, e => e.Name == "level" && e.ParameterName == "complete" && e.ParameterValue == $"{index}_Mode_{mode}");
    }

    /// <summary>
    /// Starts in the hub and has the pilot take one given job. The job must become the current
    /// level within the same fixture, with the hub switched off but still there to be looked at.
    /// </summary>
    public static void TakesAJobFromTheHubAndCompletesItInPlace(ITestOutputHelper output, int job)
    {
        using var f = GameplayFixture.Start(mode: 2, levelIndex: 0);
        var hub = f.Level;
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        pilot.PreferredJob = job;
        // Taken from the hub before the run, so that the level reached at the end can be compared
        // by reference with the one that was asked for.
        var jobLevel = hub.LV!.Modes[2].Levels[job];
        RunToTheEnd(output, f, pilot, $"completion of job {job}");
        Assert.Same(jobLevel, level.ins);
        Assert.False(hub.Object.ActiveSelf);
        Assert.Equal(jobLevel.Reward, f.Store.GetInt("COIN_TOTAL"));
        // The event carries index 0, the hub's, whichever job was done, so it does not tell the
        // jobs apart.
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, e => e.Name == "level" && e.ParameterName == "complete" && e.ParameterValue == "0_Mode_2");
    }

    /// <summary>
    /// The condition is also where progress is logged: it writes a line only when the pilot's
    /// status differs from the last one seen, with the game time in front. The limit is 60 * 60 *
    /// 10 = 36,000 frames, which is ten minutes of play at 60 frames a second.
    /// </summary>
    static void RunToTheEnd(ITestOutputHelper output, GameplayFixture f, Autopilot pilot, string what)
    {
        string last = "";
        f.Host.RunUntil(() =>
        {
            if (pilot.Status != last) { last = pilot.Status; output.WriteLine($"{f.Engine.Clock.GameTime:F1}s {last}"); }
            return pilot.Finished;
        }, maxFrames: 60 * 60 * 10, what: what);
    }
}

public sealed class AutoplayLevelsA(ITestOutputHelper output)
{
    /// <summary>
    /// MemberData looks the name up on the test class itself, so each class needs a Levels of its
    /// own that passes on its shard number.
    /// </summary>
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(0);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

public sealed class AutoplayLevelsB(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(1);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

public sealed class AutoplayLevelsC(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(2);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

public sealed class AutoplayLevelsD(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(3);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

public sealed class AutoplayLevelsE(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(4);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

public sealed class AutoplayLevelsF(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(5);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

public sealed class AutoplayLevelsG(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(6);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

/// <summary>
/// Takes shard 7, the last one, as the numbers start at 0. A ninth class would need Shards raised
/// to 9 along with it.
/// </summary>
public sealed class AutoplayLevelsH(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Autoplay.Levels(7);
    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_completion_panel_and_is_paid(int mode, int index) =>
        Autoplay.PlaysTheLevelToItsCompletionPanelAndIsPaid(output, mode, index);
}

/// <summary>
/// The jobs are not split up, so they run one after another in this class, beside the level
/// classes.
/// </summary>
public sealed class AutoplayJobs(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Jobs() => Autoplay.Jobs();
    [Theory, MemberData(nameof(Jobs))]
    public void The_autopilot_takes_a_job_from_the_hub_and_completes_it_in_place(int job) =>
        Autoplay.TakesAJobFromTheHubAndCompletesItInPlace(output, job);
}
