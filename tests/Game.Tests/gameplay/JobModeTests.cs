/*
 * Plays the job mode in one running scene, where the hub and its jobs are levels that switch on
 * and off without a reload. The helpers follow the player's round: Hub starts the mode, Take
 * drives into a job's marker, Deliver loads and unloads, and BackToTheHub presses NEXT. They must
 * be called in that order, since each one relies on the level and panel left by the one before.
 * Because the scene is kept, many of the tests look for state left over from an earlier job, crash
 * or pause. Wreck brings about a failure for the restart tests.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>The job mode played in place: jobs taken from the hub, done, taken again, and restarted.</summary>
public sealed class JobModeTests
{
    // jobs whose loading needs no instruction panel: crane (1) and trailer (3)
    const int Pipes = 1, Trailer = 3;

    /// <summary>
    /// Mode 2 is the job mode and its level 0 is the hub. Two steps are run so that tests begin
    /// with the hub already in play.
    /// </summary>
    static GameplayFixture Hub(bool withAds = false)
    {
        var f = GameplayFixture.Start(mode: 2, levelIndex: 0, withAds: withAds);
        f.Step(2);
        return f;
    }

    static SceneObject Truck(GameplayFixture f) => f.GC.PlayerVehicle!;
    static level HubLevel(GameplayFixture f) => f.Level.LV!.Modes[2].Levels[0];
    static SceneObject? RouteLeadsTo(GameplayFixture f) => f.Level.LV!.R1!.DestinationPoint;

    /// <summary>
    /// Finds the job's marker among the hub's children by its levelno and puts the truck in it,
    /// which makes the job the current level. The hub must be the active level, and First throws if
    /// no marker carries that number.
    /// </summary>
    static level Take(GameplayFixture f, int job)
    {
        var marker = HubLevel(f).Object.Children.First(c => c.Tag == "Job" && c.GetComponent<Manual_LevelSet>()!.levelno == job);
        f.Teleport(Truck(f), marker);
        return f.Level;
    }

    // into the pickup, the load put on, then into the delivery zone for the stand
    static void Deliver(GameplayFixture f)
    {
        // The job is kept in a local because the checks and moves below have to refer to the same
        // level throughout.
        var job = f.Level;
        f.Teleport(Truck(f), job.Attachpoints[0]);
        f.StepSeconds(5.5);
        Assert.True(Truck(f).ActiveSelf);
        // The route turning to the delivery zone shows that loading has finished. Without that,
        // the next teleport would test a zone not yet in play.
        Assert.Same(job.Finalpoint, RouteLeadsTo(f));
        f.Teleport(Truck(f), job.Finalpoint!);
        f.StepSeconds(5.2);
        Assert.True(f.GC.Completion_Panel!.ActiveInHierarchy);
        // the count-up is in real time: let it end
        f.StepSeconds(0.5);
    }

    static void BackToTheHub(GameplayFixture f)
    {
        // NEXT is looked for after this wait, and the screen is read before tapping so that a
        // missing button is reported along with the labels that are there.
        f.StepSeconds(1.6);
        var s = Screen.Read(f.Engine);
        Assert.True(s.HasButton("NEXT"), "the completion panel offers NEXT at once in a job:\n" + string.Join(", ", s.Buttons.Select(b => b.Label)));
        f.Tap(f.GC.NextBtn!);
        f.Step(2);
        // The hub must be the very same level object as before, since jobs are taken from its
        // markers again.
        Assert.Same(HubLevel(f), f.Level);
    }

    [Fact]
    public void A_job_taken_again_is_the_current_level_with_its_pickup_shown_and_the_route_to_it()
    {
        using var f = Hub();
        var first = Take(f, Pipes);
        Deliver(f);
        int paid = f.Store.GetInt("COIN_TOTAL");
        // The balance equals the reward alone, so the player starts without coins and the later
        // sums can build on this figure.
        Assert.Equal(first.Reward, paid);
        BackToTheHub(f);
        // in the hub, the hub is the level played: its marks are on the map and the route leads to its first volume
        Assert.Same(HubLevel(f).CheckPointParent!.GetChild(0), RouteLeadsTo(f));
        Assert.True(RouteLeadsTo(f)!.ActiveInHierarchy);

        // A different job in between makes the hub switch levels for real, so taking the first one
        // again has to undo the second.
        var second = Take(f, Trailer);
        Assert.Same(second, f.Level);
        Deliver(f);
        BackToTheHub(f);

        var again = Take(f, Pipes);
        Assert.Same(first, again);
        // The fixture's level and the static level.ins must both name the job, or code reading one
        // would act on another level than code reading the other.
        Assert.Same(first, level.ins);
        Assert.Equal(2, again.CurrentCheckpoint);
        Assert.True(again.Attachpoints[0].ActiveInHierarchy);
        Assert.Same(again.Attachpoints[0], RouteLeadsTo(f));
        Assert.False(second.Object.ActiveInHierarchy);
        var s = Screen.Read(f.Engine);
        Assert.NotNull(s.Arrow);
        // the arrow's distance is the way to this job's pickup
        int toPickup = (int)Vector3.Distance(Truck(f).Position, again.Attachpoints[0].Position);
        // The expected distance is a straight line cut to whole metres, and 3 m either way allows
        // for rounding and for the point measured from.
        Assert.InRange(s.Metres!.Value, toPickup - 3, toPickup + 3);

        // done again, with its delivery zone there to see, and paid again
        Deliver(f);
        // Three payments in all: the first job twice and the second once. Repeating a job pays its
        // full reward again.
        Assert.Equal(paid + second.Reward + first.Reward, f.Store.GetInt("COIN_TOTAL"));
    }

    [Fact]
    public void A_delivery_zone_stood_in_before_is_whole_when_the_job_is_taken_again()
    {
        using var f = Hub();
        var job = Take(f, Pipes);
        Deliver(f);
        var zone = job.Finalpoint!;
        BackToTheHub(f);
        Take(f, Pipes);
        f.Teleport(Truck(f), job.Attachpoints[0]);
        f.StepSeconds(5.5);
        Assert.True(zone.ActiveInHierarchy);
        // The zone being active is not enough, since a child switched off during the first stand
        // would stay off inside it.
        Assert.All(zone.Children, c => Assert.True(c.ActiveSelf, c.Name + " of the zone is hidden"));
    }

    [Fact]
    public void The_job_clock_counts_the_job_only()
    {
        using var f = Hub();
        // Long enough that counting the hub would show: 20 s and about 11 s of job give 31 s,
        // which does not begin with "00:1".
        f.StepSeconds(20);
        Take(f, Pipes);
        Deliver(f);
        f.StepSeconds(0.5);
        // about 11 s: the loading, the stand and the teleports, not the 20 s in the hub
        Assert.StartsWith("00:1", f.GC.timer!.Text);
        BackToTheHub(f);
        f.StepSeconds(15);
        Take(f, Trailer);
        Deliver(f);
        f.StepSeconds(0.5);
        // The second job must start from zero as well. Adding the 15 s in the hub, or the first
        // job's 11 s, would carry the clock past 19 s.
        Assert.StartsWith("00:1", f.GC.timer.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_in_the_hub_puts_the_player_at_the_wheel_with_the_controls_answering(bool afterAJob)
    {
        using var f = Hub();
        if (afterAJob)
        {
            Take(f, Pipes);
            Deliver(f);
            BackToTheHub(f);
        }
        var hub = HubLevel(f);
        var truck = Truck(f);
        // The truck is moved 30 m away, so finding it at its start position later proves that
        // Restart put it back.
        truck.Position += new Vector3(0, 0, 30);
        f.Tap(f.GC.UI_vehicles[1].FindDeep("Pause")!);
        Assert.True(Screen.Read(f.Engine).Shows("PAUSED"));
        f.Tap(f.GC.Pause_Panel!.FindDeep("Restart")!);
        f.Step(2);

        var s = Screen.Read(f.Engine);
        Assert.False(s.Shows("PAUSED"));
        Assert.NotNull(s.Kmh);
        Assert.True(s.HasButton("GAS"));
        Assert.False(f.GC.Thirdperson!.ActiveInHierarchy);
        Assert.Same(hub, f.Level);
        Assert.Equal(0, hub.CurrentCheckpoint);
        Assert.Same(hub.CheckPointParent!.GetChild(0), RouteLeadsTo(f));
        Assert.True(Vector3.Distance(hub.TruckPosition!.Position, truck.Position) < 0.01f);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);

        // it drives, and it pauses again
        f.Engine.Input.Press(Key.W);
        f.StepSeconds(1.5);
        f.Engine.Input.Release(Key.W);
        Assert.True(truck.GetComponent<TruckController>()!.SpeedKmh > 5);
        f.Engine.Input.Press(Key.Escape);
        f.Step(1);
        f.Engine.Input.Release(Key.Escape);
        f.Step(1);
        Assert.True(Screen.Read(f.Engine).Shows("PAUSED"));
    }

    /// <summary>
    /// Ends the run in one of two ways and waits until the failure screen is up. The truck is
    /// either set down at a spot in the sea or driven into a wall.
    /// </summary>
    static void Wreck(GameplayFixture f, bool sea)
    {
        var truck = Truck(f);
        if (sea)
        {
            truck.Position = new Vector3(250, 0, -470);
            f.Step(2);
            f.StepSeconds(1.2);
        }
        else
        {
            var wall = f.Engine.CreateObject("Wall");
            wall.Position = truck.Position + truck.Forward * 20;
            wall.AddComponent<Collider>().Size = new Vector3(30, 10, 2);
            // At 20 m/s the wall 20 m ahead is reached in about a second, within the 1.5 s for
            // which the throttle is held.
            truck.GetComponent<Body>()!.Velocity = truck.Forward * 20;
            f.Engine.Input.Press(Key.W);
            f.StepSeconds(1.5);
            f.Engine.Input.Release(Key.W);
            // The wall is removed once hit, so that it cannot block the truck when the test drives
            // it again after the restart.
            wall.Destroy();
            f.StepSeconds(3.2);
        }
        Assert.True(Screen.Read(f.Engine).Shows("LEVEL FAILED"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_after_a_crash_or_the_sea_in_a_job_gives_the_truck_back_and_leads_to_the_pickup(bool sea)
    {
        using var f = Hub();
        var job = Take(f, Pipes);
        var truck = Truck(f);
        Wreck(f, sea);
        // The panel is reached as the third child of OtherCanvas, so changing the order of those
        // children breaks this lookup.
        f.Tap(f.GC.OtherCanvas!.GetChild(2).FindDeep("Restart")!);
        f.Step(2);

        var s = Screen.Read(f.Engine);
        Assert.False(s.Shows("LEVEL FAILED"));
        Assert.NotNull(s.Kmh);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        // Scale, collider, sound and effects are checked one by one, because the truck is the same
        // object as before the crash and no reload resets it.
        Assert.Equal(Vector3.One, truck.LocalScale);
        Assert.True(truck.GetComponentInChildren<Collider>(true)!.Enabled);
        Assert.True(truck.GetComponentInChildren<AudioSource>(true)!.Enabled);
        Assert.False(f.GC.DestructionParticles!.ActiveSelf);
        Assert.False(f.GC.WaterSparkle!.ActiveSelf);
        Assert.True(Vector3.Distance(job.TruckPosition!.Position, truck.Position) < 0.01f);
        Assert.Same(job.Attachpoints[0], RouteLeadsTo(f));
        Assert.True(job.Attachpoints[0].ActiveInHierarchy);
        Assert.Same(truck.GetComponent<TruckController>(), f.GC.ChaseCam!.playerCar);

        // the truck drives, and it can come to grief once more
        f.Engine.Input.Press(Key.W);
        f.StepSeconds(1);
        f.Engine.Input.Release(Key.W);
        Assert.True(truck.GetComponent<TruckController>()!.SpeedKmh > 3);
        // A second wreck has to work like the first, which fails if the restart leaves behind any
        // state that blocks a new failure.
        Wreck(f, sea);
    }

    [Fact]
    public void Restarting_from_the_pause_panel_during_the_explosion_brings_no_failure_screen_after()
    {
        using var f = Hub();
        var job = Take(f, Pipes);
        f.GC.StartCoroutine(f.GC.Destroy_Plane());
        f.StepSeconds(1);
        f.GC.pause();
        f.Tap(f.GC.Pause_Panel!.FindDeep("Restart")!);
        // Longer than the 3.2 s that Wreck waits for the screen after a crash, so a coroutine
        // still running from before the restart would have shown it by now.
        f.StepSeconds(4);
        Assert.False(Screen.Read(f.Engine).Shows("LEVEL FAILED"));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Equal(Vector3.One, Truck(f).LocalScale);
        Assert.Same(job.Attachpoints[0], RouteLeadsTo(f));
    }

    [Fact]
    public void Restarting_a_job_just_taken_clears_the_checkpoint_picture_and_the_truck_drives()
    {
        using var f = Hub();
        Take(f, Pipes);
        Assert.True(Screen.Read(f.Engine).Shows("CHECKPOINT!"));
        f.Engine.Input.Press(Key.Escape);
        f.Step(1);
        f.Engine.Input.Release(Key.Escape);
        f.Step(1);
        f.Tap(f.GC.Pause_Panel!.FindDeep("Restart")!);
        f.StepSeconds(1);
        Assert.False(Screen.Read(f.Engine).Shows("CHECKPOINT!"));
        f.Engine.Input.Press(Key.W);
        f.StepSeconds(1.5);
        Assert.True(Screen.Read(f.Engine).Kmh > 5);
    }

    [Fact]
    public void Restarting_during_the_stand_in_the_delivery_zone_gives_back_the_driving_view()
    {
        using var f = Hub();
        var job = Take(f, Pipes);
        var endView = Truck(f).GetComponent<vehicleTrigger>()!.EndAnimationCam!;
        // The zone is switched on by hand to skip the loading, since only the stand matters here.
        // Two seconds fall well inside the stand, which Deliver gives 5.2 s.
        job.Finalpoint!.SetActive(true);
        f.Teleport(Truck(f), job.Finalpoint);
        f.StepSeconds(2);
        Assert.True(endView.ActiveInHierarchy);
        f.GC.pause();
        f.Tap(f.GC.Pause_Panel!.FindDeep("Restart")!);
        f.StepSeconds(1);
        Assert.False(endView.ActiveInHierarchy);
        Assert.False(Screen.Read(f.Engine).Shows("UNLOADING"));
        Assert.NotNull(Screen.Read(f.Engine).Kmh);
    }

    [Fact]
    public void The_skip_offer_is_not_made_in_a_job()
    {
        // Ads are on, so a missing skip button is due to the job mode and not to there being no
        // video to offer.
        using var f = Hub(withAds: true);
        Take(f, Pipes);
        Deliver(f);
        var s = Screen.Read(f.Engine);
        Assert.False(s.HasButton("SKIP NEXT LEVEL"));
        Assert.True(s.HasButton("NEXT"));
    }
}
