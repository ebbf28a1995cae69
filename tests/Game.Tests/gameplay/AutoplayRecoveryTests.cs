using Haulage.Game.Gameplay;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

public sealed class AutoplayRecoveryTests
{
    [Fact]
    public void After_a_wreck_the_autopilot_starts_the_level_again_instead_of_sitting_on_the_failure_screen()
    {
        using var f = GameplayFixture.Start();
        var pilotObj = f.Engine.CreateObject("Autopilot");
        pilotObj.DontDestroyOnLoad = true;
        pilotObj.AddComponent<Autopilot>();
        f.Step(2);
        var before = f.GC;
        before.StartCoroutine(before.Destroy_Plane());
        f.Host.RunUntil(() => GameController.instance != null && GameController.instance != before && f.Engine.Clock.TimeScale == 1f, 60 * 30, "the level started again");
        Assert.Equal("New", f.Engine.Scenes.ActiveSceneName);
    }
}
