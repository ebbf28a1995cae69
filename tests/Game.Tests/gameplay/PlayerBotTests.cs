using Haulage.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>
/// A new player's first levels of each kind, played with keys and clicks from what the screen shows: the arrow,
/// the distance under it, the speed, the instructions and the buttons. Nothing here knows where anything is.
/// </summary>
public sealed class PlayerBotTests(ITestOutputHelper output)
{
    [Theory]
    // drive to the harbour, the crane loads the container, deliver it
    [InlineData(0, 0, "")]
    // walk to the truck, refuel, the cars are loaded, deliver them
    [InlineData(0, 1, "Refuel at the station|Load the car Onto the container")]
    // board, leave the truck at the gate, walk to the office and back, hitch the trailer, deliver it
    [InlineData(0, 2, "Stop at the trailer yard gate")]
    // wait out the security check at the gate, then a container from the quay
    [InlineData(1, 0, "")]
    // the job centre: drive into a job marker, then do the job
    [InlineData(2, 0, "")]
    public void A_new_player_finishes_the_level_by_the_arrow_and_the_instructions(int mode, int level, string instructions)
    {
        using var f = GameplayFixture.Start(mode: mode, levelIndex: level);
        var bot = new PlayerBot(f.Engine);
        float dt = (float)f.Host.FrameTime;
        var seen = Screen.Read(f.Engine);
        int frames = 0;
        for (; frames < 60 * 60 * 8 && !seen.Shows("LEVEL COMPLETE") && !seen.Shows("LEVEL FAILED"); frames++)
        {
            seen = bot.Act(dt);
            f.Step();
        }
        output.WriteLine(bot.Log);
        Assert.True(seen.Shows("LEVEL COMPLETE"), $"after {frames / 60f:0} s: {bot.Doing}, {seen}\n{bot.LastLines}");
        // each instruction says what comes next: after boarding, not the walk to the truck just done
        var expected = instructions.Length == 0 ? Array.Empty<string>() : instructions.Split('|');
        var read = bot.Instructions.Distinct().ToList();
        Assert.Equal(expected.Length, read.Count);
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], read[i]);
    }
}
