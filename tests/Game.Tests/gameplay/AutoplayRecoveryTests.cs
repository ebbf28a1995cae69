using Haulage.Engine;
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

    /// <summary>
    /// A fresh game as the window starts it (splash, menus, level 0) with the seed and the frame time of the
    /// command line: the autopilot finishes level 0 without a failure. The sea along the quay is the danger:
    /// turning round after the crane, the truck backed to the quay's edge and then pulled forward into it.
    /// </summary>
    [Theory]
    [InlineData(7, 1.0 / 60)]
    [InlineData(7, 0.05)]
    [InlineData(1, 0.0166667)]
    [InlineData(3, 1.0 / 60)]
    [InlineData(12, 0.0333)]
    public void From_a_fresh_start_with_any_seed_the_autopilot_finishes_level_0_and_never_drives_into_the_sea(int seed, double frameTime)
    {
        using var host = new HeadlessHost(new MemoryKeyValueStore(), seed, frameTime) { FailOnErrors = true };
        host.Engine.Device.ScreenWidth = 1280;
        host.Engine.Device.ScreenHeight = 720;
        Boot.Start(host.Engine, new BootOptions { Content = Shipped.Content });
        var pilotObj = host.Engine.CreateObject("Autopilot");
        pilotObj.DontDestroyOnLoad = true;
        var pilot = pilotObj.AddComponent<Autopilot>();
        string? failure = null;
        host.RunUntil(() =>
        {
            if (GameController.instance?.OtherCanvas is { ActiveInHierarchy: true } oc && oc.ChildCount > 2 && oc.GetChild(2).ActiveInHierarchy)
                failure ??= GameController.instance.FailReason?.Text ?? "failed";
            return host.Engine.Store.GetInt("LVL_Unlocked0", 0) >= 1;
        }, (int)(60 * 12 / frameTime), "level 0 completed");
        Assert.Null(failure);
    }

    [Fact]
    public void With_its_objective_out_over_the_sea_the_autopilot_stops_at_the_quay_edge_instead_of_driving_in()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var pilot = f.Engine.CreateObject("Autopilot").AddComponent<Autopilot>();
        // the next checkpoint moved out over the water beyond the quay, the truck on the quay road
        var cp = f.Level.NextObjective(walking: false)!;
        cp.Position = new System.Numerics.Vector3(150, 0, -480);
        var truck = f.GC.PlayerVehicle!;
        truck.Position = new System.Numerics.Vector3(150, 0, -418);
        truck.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        f.Step();
        for (int i = 0; i < 60 * 40; i++)
        {
            f.Step();
            Assert.False(f.GC.OtherCanvas!.GetChild(2).ActiveInHierarchy, $"failed: {f.GC.FailReason?.Text} at {truck.Position}, {pilot.Status}");
        }
        Assert.True(truck.Position.Z > -440 + 4.5f, $"at {truck.Position}");
    }
}
