/*
 * Takes the truck through the volumes of a mission and into walls and traffic, and checks what
 * changes: checkpoints, pickups, refuelling, deliveries, job volumes and wrecks. A typical test
 * starts a level, steps two frames, teleports the truck onto a volume, then reads the level, the
 * panels, the route and the stored coins. Much of this runs on a clock, so tests step slightly
 * past the expected moment, such as 5.1 or 5.2 seconds for a wait of five. The current level and
 * the music manager are also reached through static instances, which are read after the fixture,
 * or the volume that replaces them, has run.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Missions;

public sealed class VehicleMissionTests
{
    static LevelData[] Mode0 => Shipped.Content.Modes[0];
    /// <summary>
    /// Gives -1 when no level of mode 0 passes the test, so the callers rely on the shipped content
    /// holding a level of the shape they ask for.
    /// </summary>
    static int LevelWith(Func<LevelData, bool> test) => Array.FindIndex(Mode0, l => test(l));

    /// <summary>
    /// Runs two frames before handing the fixture over, so tests begin in a scene already under
    /// way. Tests that need another mode or truck call Start themselves and repeat the two steps.
    /// </summary>
    static GameplayFixture Driving(int index, bool withAds = false)
    {
        var f = GameplayFixture.Start(levelIndex: index, withAds: withAds);
        f.Step(2);
        return f;
    }

    static SceneObject Truck(GameplayFixture f) => f.GC.PlayerVehicle!;

    /// <summary>
    /// Builds a volume the truck can enter without being stopped, as its collider is a trigger. The
    /// box is 6 high and centred 3 up, so it stands on the given position and reaches from 0 to 6
    /// above it. The tag is what decides how the truck reacts.
    /// </summary>
    static SceneObject Volume(GameplayFixture f, string tag, Vector3 at)
    {
        var v = f.Engine.CreateObject("Volume " + tag);
        v.Tag = tag;
        v.Position = at;
        var c = v.AddComponent<Collider>();
        c.IsTrigger = true;
        c.Size = new Vector3(12, 6, 14);
        c.Center = new Vector3(0, 3, 0);
        return v;
    }

    [Fact]
    public void A_checkpoint_bursts_a_star_shows_the_picture_for_half_a_second_and_opens_the_next_volume()
    {
        var f = Driving(0);
        var chain = f.Level.CheckPointParent!;
        var first = chain.GetChild(0);
        f.Teleport(Truck(f), first);
        Assert.False(first.ActiveSelf);
        Assert.True(chain.GetChild(1).ActiveSelf);
        Assert.Equal(1, f.Level.CurrentCheckpoint);
        Assert.True(f.GC.CheckPointImg!.ActiveSelf);
        // The burst is sought among the scene's roots, so it has to be an object of its own and
        // not a child of the checkpoint, which has just been switched off.
        Assert.Contains(f.Engine.Roots, r => r.Name == "StarBurst" && r.ActiveSelf);
        f.StepSeconds(0.6);
        Assert.False(f.GC.CheckPointImg.ActiveSelf);
    }

    [Fact]
    public void After_each_checkpoint_the_route_the_arrow_and_the_minimap_lead_to_the_next_objective()
    {
        var f = Driving(0);
        var chain = f.Level.CheckPointParent!;
        var route = f.Level.LV!.R1!;
        var map = f.GC.MapRenderer!;
        var nav = f.GC.NavSys!.GetComponentInChildren<NavigationDisplay>(true)!;
        int n = chain.ChildCount;
        Assert.True(n >= 2);
        for (int i = 0; i < n; i++)
        {
            f.Teleport(Truck(f), chain.GetChild(i));
            // Past the last checkpoint the objective becomes the first pickup: with three
            // checkpoints, reaching child 0 leads to child 1, and reaching child 2 leads to
            // Attachpoints[0].
            var next = i + 1 < n ? chain.GetChild(i + 1) : f.Level.Attachpoints[0];
            Assert.Same(next, route.DestinationPoint);
            f.Step();
            var d = next.Position - Truck(f).Position;
            // The display shows whole metres over the ground, with height left out: 30 m across
            // and 40 m along read 50. MathF.Round takes an exact half to the even number, so the
            // expected value has to be rounded this way too.
            Assert.Equal((int)MathF.Round(MathF.Sqrt(d.X * d.X + d.Z * d.Z)), nav.ShownMetres);
            // the next objective first, then every checkpoint still to reach
            Assert.Same(next, map.Marks[0]);
            // With three checkpoints the map holds two marks after the first and one after the
            // second. After the last, n - i - 1 is 0 but the pickup is still marked, hence the
            // lower bound of 1.
            Assert.Equal(Math.Max(n - i - 1, 1), map.Marks.Count);
        }
    }

    /// <summary>
    /// The wall is thin along X, so the speed into it is speed times the sine of the angle: 20,
    /// about 19.1, 14 and 12.5 m/s. The two highest wreck the truck, although the last case is the
    /// fastest along its own path.
    /// </summary>
    [Theory]
    [InlineData(90f, 20f, true)]    // 72 km/h straight into the wall
    [InlineData(60f, 22f, true)]    // 79 km/h, steeply
    [InlineData(90f, 14f, false)]   // 50 km/h straight on: a bump
    [InlineData(30f, 25f, false)]   // 90 km/h at a glance: a scrape
    public void Only_a_hard_head_on_impact_wrecks_the_truck_and_every_impact_shakes_the_view(float angle, float speed, bool wrecked)
    {
        var f = Driving(0);
        var truck = Truck(f);
        // in the clear, far above the town
        truck.Position = new Vector3(0, 500, 0);
        truck.Rotation = Turns.Yaw(angle);
        var wall = f.Engine.CreateObject("Wall");
        wall.Position = new Vector3(8, 501, 0);
        wall.AddComponent<Collider>().Size = new Vector3(1, 4, 200);
        var controller = truck.GetComponent<TruckController>()!;
        controller.StartEngine();
        f.Step();
        truck.GetComponent<Body>()!.Velocity = truck.Forward * speed;
        // Stops at the first impact, so the count of exactly one and the shake are read right
        // after it. If the truck missed the wall, the loop would end after 120 frames and the
        // count would fail.
        for (int i = 0; i < 120 && controller.Impacts == 0; i++) f.Step();
        Assert.Equal(1, controller.Impacts);
        f.Step();
        // a wreck shows its own end; anything less shakes the view
        if (!wrecked) Assert.True(f.GC.ChaseCam!.ShakeAmount > 0.05f, "no feedback on the impact");
        f.StepSeconds(0.5);
        // A wrecked truck is recognised by its scale of zero, which must be set within half a
        // second; the failure panel is looked for only after three seconds more.
        Assert.Equal(wrecked, truck.LocalScale == Vector3.Zero);
        f.StepSeconds(3);
        var failure = f.GC.OtherCanvas!.GetChild(2);
        Assert.Equal(wrecked, failure.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(20f, true)]     // 72 km/h head-on into a car
    [InlineData(12f, false)]    // 43 km/h: a bump, and the truck stands
    public void Running_into_a_traffic_car_is_a_bump_or_under_the_wall_rule_a_crash(float speed, bool wrecked)
    {
        var f = Driving(0);
        var truck = Truck(f);
        var car = f.GC.TrafficSystem!.GetComponent<TrafficSystem>()!.Cars[0];
        // in the car's lane, facing it, 3 m between the noses
        truck.Position = car.Position + car.Forward * (2.2f + 4.5f + 3f);
        // This yaw turns +Z against the car's forward direction. For a car facing +X it is
        // Atan2(-1, 0), or -90 degrees, so the truck faces -X.
        truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-car.Forward.X, -car.Forward.Z));
        var controller = truck.GetComponent<TruckController>()!;
        controller.StartEngine();
        f.Step();
        truck.GetComponent<Body>()!.Velocity = truck.Forward * speed;
        for (int i = 0; i < 60 && controller.Impacts == 0; i++) f.Step();
        Assert.Equal(1, controller.Impacts);
        // Allows for a little speed lost over the gap: at 20 m/s the recorded impact must lie
        // between 18 and 20.2.
        Assert.InRange(controller.LastImpactSpeed, speed * 0.9f, speed * 1.01f);
        f.Step(2);
        if (!wrecked)
        {
            Assert.True(f.GC.ChaseCam!.ShakeAmount > 0.05f, "no feedback on the impact");
            Assert.InRange(controller.SpeedKmh, -1f, 1f);
        }
        f.StepSeconds(3.5);
        Assert.Equal(wrecked, truck.LocalScale == Vector3.Zero);
        Assert.Equal(wrecked, f.GC.OtherCanvas!.GetChild(2).ActiveInHierarchy);
        if (wrecked) Assert.Equal(GameController.WreckedText, f.GC.FailReason!.Text);
    }

    [Fact]
    public void A_volume_with_another_tag_is_ignored()
    {
        var f = Driving(0);
        var before = f.Level.CurrentCheckpoint;
        // The volume has the same size and trigger collider as a working one, so the tag alone
        // accounts for nothing happening.
        f.Teleport(Truck(f), Volume(f, "Untagged", Truck(f).Position + new Vector3(0, 0, 30)));
        Assert.Equal(before, f.Level.CurrentCheckpoint);
        Assert.False(f.GC.RefillPanel!.ActiveSelf);
        Assert.True(f.GC.UI_vehicles[0].ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void A_fuel_station_opens_the_refill_offer_outside_the_job_mode(int mode, bool opens)
    {
        var f = GameplayFixture.Start(mode: mode, levelIndex: 0);
        f.Step(2);
        // Set 40 m to the side, well beyond the box's half width of 6, so the truck is not inside
        // before the teleport.
        var station = Volume(f, "RefillFuel", Truck(f).Position + new Vector3(40, 0, 0));
        f.Teleport(Truck(f), station);
        Assert.Equal(opens, f.GC.RefillPanel!.ActiveSelf);
        // Opening the offer does not use the station up; it stays on in both modes.
        Assert.True(station.ActiveSelf);
    }

    [Fact]
    public void Standing_almost_five_seconds_in_the_delivery_zone_and_leaving_pays_nothing_and_restarts_the_count()
    {
        var f = Driving(0);
        var zone = f.Level.Finalpoint!;
        zone.SetActive(true);
        var truck = Truck(f);
        var parts = truck.GetComponent<vehicleTrigger>()!;
        f.Teleport(truck, zone);
        // Stops just short of the five seconds that would pay out. The range below leaves room for
        // a few frames either way.
        f.StepSeconds(4.85);
        Assert.InRange(parts.DeliveryTimer, 4.8f, 4.95f);
        Assert.False(f.GC.UI_vehicles[0].ActiveSelf);
        // Moves the truck 60 m off by hand, and the two frames that follow let the zone notice
        // that it has left.
        truck.Position += new Vector3(0, 0, 60);
        f.Step(2);
        Assert.Equal(0f, parts.DeliveryTimer);
        Assert.Equal(0, f.Store.GetInt("COIN_TOTAL"));
        f.Teleport(truck, zone);
        f.StepSeconds(1);
        // The second stand counts from zero. Had the first been kept, the timer would be near 5.85
        // and the delivery already paid.
        Assert.InRange(parts.DeliveryTimer, 0.9f, 1.1f);
    }

    [Fact]
    public void The_stand_in_the_delivery_zone_counts_down_on_screen_and_the_count_goes_with_the_truck()
    {
        var f = Driving(0);
        var zone = f.Level.Finalpoint!;
        zone.SetActive(true);
        var truck = Truck(f);
        var count = f.GC.ZoneCountdown!;
        Assert.False(count.Object.ActiveInHierarchy);
        f.Teleport(truck, zone);
        Assert.True(count.Object.ActiveInHierarchy);
        Assert.Equal("UNLOADING  5", count.Text);
        f.StepSeconds(2.5);
        // About 2.5 seconds are left and the screen says 3, so a started second is shown as a
        // whole one.
        Assert.Equal("UNLOADING  3", count.Text);
        truck.Position += new Vector3(0, 0, 60);
        f.Step(2);
        Assert.False(count.Object.ActiveInHierarchy);
        f.Teleport(truck, zone);
        // This second stand is held to the end, which shows that the countdown also goes away on
        // completion and not just when the truck leaves.
        f.StepSeconds(5.2);
        Assert.True(f.GC.Completion_Panel!.ActiveInHierarchy);
        Assert.False(count.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Five_seconds_in_the_final_zone_pays_once_completes_and_shows_the_skip_offer()
    {
        var f = Driving(0, withAds: true);
        var zone = f.Level.Finalpoint!;
        zone.SetActive(true);
        var music = MusicManager.Instance!;
        // Taken before the truck enters the zone, because the jingle starts on entry and the check
        // below expects exactly one more play.
        int plays = music.Comp_FailAS.PlayCount;
        f.Teleport(Truck(f), zone);
        // The reward is already written on the completion panel at entry, while the coins are
        // stored only once the stand is over.
        Assert.Equal(f.Level.Reward.ToString(), f.GC.CompRewardTxts[0].Text);
        Assert.Same(music.LevelComp, music.Comp_FailAS.Clip);
        Assert.Contains("StopInterstial_inEveryMin", f.Ads!.Calls);
        f.StepSeconds(5.2);
        // the jingle starts with the stand and plays through it
        Assert.Equal(plays + 1, music.Comp_FailAS.PlayCount);
        Assert.Equal(f.Level.Reward, f.Store.GetInt("COIN_TOTAL"));
        Assert.False(zone.ActiveSelf);
        Assert.True(f.GC.Completion_Panel!.ActiveSelf);
        Assert.True(f.GC.SkipBtn!.ActiveSelf);
        Assert.False(f.GC.NextBtn!.ActiveSelf);
        // Other calls are filtered out and the last two compared, so this fixes the order,
        // interstitial before banner, whatever was called earlier.
        Assert.Equal(new[] { "ShowInterstitial", "ShowRectBannerAd" }, f.Ads.Calls.Where(c => c is "ShowInterstitial" or "ShowRectBannerAd").TakeLast(2));
        // The truck is still standing where the zone was; five more seconds must not add a second
        // reward.
        f.StepSeconds(5);
        Assert.Equal(f.Level.Reward, f.Store.GetInt("COIN_TOTAL"));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
    }

    [Fact]
    public void A_crane_pickup_hides_the_truck_lifts_the_load_and_hands_the_truck_back_after_five_seconds()
    {
        int n = LevelWith(l => l.Type == ControllerType.Vehicle && l.FirstLoad == 0);
        var f = Driving(n, withAds: true);
        var truck = Truck(f);
        var lm = f.Level.LV!;
        var pickup = f.Level.Attachpoints[0];
        // The pickup's last child marks where the crane has to stand, so the order of its children
        // matters.
        var anchor = pickup.GetChild(pickup.ChildCount - 1);
        f.Teleport(truck, pickup);
        // First throws when no such call was made, so what this line really tests is that the call
        // took place.
        Assert.Equal("ShowInterCompulsory", f.Ads!.Calls.First(c => c == "ShowInterCompulsory"));
        Assert.False(truck.ActiveSelf);
        Assert.False(pickup.ActiveSelf);
        Assert.True(f.Level.Finalpoint!.ActiveSelf);
        Assert.True(lm.craneObjects[0].ActiveSelf);
        Assert.True(Vector3.Distance(anchor.Position, lm.craneObjects[0].Position) < 0.01f);
        Assert.True(lm.CraneHookObjs[0].ActiveSelf);
        Assert.True(lm.craneAnim!.ActiveSelf);
        Assert.True(lm.CraneforAnimations!.GetComponent<Animator>()!.GetBool("First"));
        // The body is kinematic while the truck is hidden for the lift, and must be released at
        // the hand-back or the truck could not be driven by physics.
        Assert.True(truck.GetComponent<Body>()!.IsKinematic);
        f.StepSeconds(5.1);
        Assert.True(truck.ActiveSelf);
        Assert.False(truck.GetComponent<Body>()!.IsKinematic);
        Assert.True(truck.GetComponent<TruckController>()!.EngineRunning);
        Assert.True(f.GC.UI_vehicles[0].ActiveSelf);
        Assert.False(lm.craneAnim.ActiveSelf);
        Assert.False(lm.craneObjects[0].ActiveSelf);
        Assert.True(truck.GetComponent<vehicleTrigger>()!.Trailer_Objs[0].ActiveSelf);
        // The finishing zone was already open at the pickup; the route is checked once the truck
        // is back.
        Assert.Same(f.Level.Finalpoint, lm.R1!.DestinationPoint);
        var chase = f.GC.ChaseCam!;
        Assert.Equal((15f, 2f, 45f, false), (chase.TPSDistance, chase.TPSHeight, chase.TPSMinimumFOV, chase.TPSAutoFocus));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_hand_back_with_a_load_index_outside_the_cranes_sets_no_animation_parameter(int k)
    {
        var f = Driving(0);
        f.Level.No_of_Trailer_To_Activate = (short)k;
        var truck = Truck(f);
        // With no set place to return to, the truck comes back where it stood, raised by 0.2,
        // which the last check measures.
        f.Level.PositionofPlayer = null;
        var anim = f.Level.LV!.CraneforAnimations!.GetComponent<Animator>()!;
        var y = truck.Position.Y;
        truck.SetActive(false);
        // Starts the hand-back directly, with the truck hidden by hand, so no pickup volume takes
        // part and the load index is the one thing that varies.
        f.GC.callofCoroutine();
        f.StepSeconds(5.1);
        Assert.False(anim.GetBool("First"));
        Assert.False(anim.GetBool("Second"));
        Assert.True(truck.ActiveSelf);
        Assert.Equal(y + 0.2f, truck.Position.Y, 3);
    }

    [Fact]
    public void A_pickup_with_load_index_five_places_no_crane_and_shows_no_hook()
    {
        var f = Driving(0);
        f.Level.No_of_Trailer_To_Activate = 5;
        var lm = f.Level.LV!;
        f.Teleport(Truck(f), f.Level.Attachpoints[0]);
        Assert.All(lm.craneObjects, c => Assert.False(c.ActiveSelf));
        Assert.All(lm.CraneHookObjs, h => Assert.False(h.ActiveSelf));
        // The crane view still runs without a crane or hook, and the truck still returns after the
        // same five seconds.
        Assert.True(lm.craneAnim!.ActiveSelf);
        f.StepSeconds(5.1);
        Assert.True(Truck(f).ActiveSelf);
    }

    [Fact]
    public void Trailer_hitching_places_its_animation_off_the_volume_by_nine_a_quarter_and_thirteen()
    {
        int n = LevelWith(l => l.FirstLoad == 3 && l.Attach2 == null);
        var f = GameplayFixture.Start(levelIndex: n, truck: 2);
        f.Step(2);
        var pickup = f.Level.Attachpoints[0];
        // Switched on by hand because the test goes straight to the pickup and skips the
        // checkpoints.
        pickup.SetActive(true);
        f.Teleport(Truck(f), pickup);
        var anim = f.Level.LV!.TrailerAnimations[2];
        Assert.True(anim.ActiveSelf);
        // The offset is added along the world's axes and does not turn with the volume, so a
        // pickup facing another way would still have its animation at +9 and +13.
        Assert.True(Vector3.Distance(pickup.Position + new Vector3(9, 0.25f, 13), anim.Position) < 0.01f);
        Assert.False(Truck(f).ActiveSelf);
        f.StepSeconds(5.1);
        Assert.True(Truck(f).ActiveSelf);
        Assert.False(anim.ActiveSelf);
        Assert.True(Truck(f).GetComponent<vehicleTrigger>()!.Trailer_Objs[3].ActiveSelf);
    }

    [Fact]
    public void Car_loading_asks_to_load_the_car_and_the_scene_event_hands_the_truck_back_further_along()
    {
        int n = LevelWith(l => l.FirstLoad == 1 && l.Attach2 == null);
        var f = GameplayFixture.Start(levelIndex: n);
        f.Step(2);
        var truck = Truck(f);
        var pickup = f.Level.Attachpoints[0];
        pickup.SetActive(true);
        // Without a set place, the truck returns relative to where it stood: 0.2 up and 2.5 along
        // the world's Z axis, as checked at the end.
        f.Level.PositionofPlayer = null;
        f.Kit.RegisterPlayerVehicle(truck, true, true);
        f.Teleport(truck, pickup);
        // Read after the teleport, since the hand-back is measured from the pickup and not from
        // the start of the level.
        var before = truck.Position;
        var panel = f.Level.LV!.instructions_Panel[0];
        Assert.True(panel.ActiveSelf);
        Assert.False(truck.ActiveSelf);
        Assert.False(f.Level.CheckPointParent!.ActiveSelf);
        Assert.True(f.Level.Animationobjecttoactivate!.ActiveSelf);
        f.StepSeconds(3);
        Assert.Equal("Load the car Onto the container", f.Level.Description);
        Assert.StartsWith("Load the", panel.GetComponent<instrcutionPanel>()!.Text_instructions!.Text);
        // The loading scene is followed by a longer wait than a crane lift: the truck is expected
        // back within 9.5 seconds of Continue.
        panel.GetComponent<instrcutionPanel>()!.Continue();
        f.StepSeconds(9.5);
        Assert.True(truck.ActiveSelf);
        Assert.True(f.Level.CheckPointParent.ActiveSelf);
        Assert.False(f.Level.Animationobjecttoactivate.ActiveSelf);
        Assert.True(Vector3.Distance(before + new Vector3(0, 0.2f, 2.5f), truck.Position) < 0.05f);
        Assert.True(truck.GetComponent<TruckController>()!.EngineRunning);
    }

    [Fact]
    public void A_job_volume_switches_to_its_job_from_the_third_mission_volume()
    {
        var f = GameplayFixture.Start(mode: 2, levelIndex: 0);
        f.Step(2);
        var hub = f.Level;
        var jobVolume = hub.Object.Children.First(c => c.Tag == "Job" && c.GetComponent<Manual_LevelSet>()!.levelno == 3);
        f.Teleport(Truck(f), jobVolume);
        // Read after the teleport, because entering the volume replaces the current level. The
        // volume's levelno of 3 is the index into the levels of mode 2.
        var job = level.ins!;
        Assert.Same(hub.LV!.Modes[2].Levels[3], job);
        Assert.False(hub.Object.ActiveSelf);
        // The job starts at its third volume: the count is 2, children 0 and 1 are off and child 2
        // is on, while the route leads straight to the pickup.
        Assert.Equal(2, job.CurrentCheckpoint);
        Assert.False(job.CheckPointParent!.GetChild(0).ActiveSelf);
        Assert.False(job.CheckPointParent.GetChild(1).ActiveSelf);
        Assert.True(job.CheckPointParent.GetChild(2).ActiveSelf);
        Assert.True(job.Attachpoints[0].ActiveSelf);
        Assert.Same(job.Attachpoints[0], hub.LV.R1!.DestinationPoint);
    }

    [Fact]
    public void After_the_first_car_loading_the_second_leg_waits_for_the_first_delivery()
    {
        int n = LevelWith(l => l.FirstLoad == 1 && l.Attach2 != null && l.SecondLeg.Length > 0);
        var f = GameplayFixture.Start(levelIndex: n);
        f.Step(2);
        var L = f.Level;
        var truck = Truck(f);
        var secondLeg = L.NextCPParent!;
        // The list is copied before the loop, because reaching a checkpoint switches volumes on
        // and off while the loop is running. Children with other tags are skipped.
        foreach (var cp in L.CheckPointParent!.Children.Where(c => c.Tag == "checkpoint").ToList()) f.Teleport(truck, cp);
        f.Teleport(truck, L.Attachpoints[0]);
        var panel = L.LV!.instructions_Panel[0];
        f.StepSeconds(3);
        panel.GetComponent<instrcutionPanel>()!.Continue();
        f.StepSeconds(9.5);
        Assert.True(truck.ActiveSelf);
        Assert.False(secondLeg.ActiveInHierarchy);
        Assert.Same(L.Finalpoint, L.LV.R1!.DestinationPoint);
        // driving through the second leg's first checkpoint now uses nothing up
        var early = secondLeg.GetChild(0);
        int reached = L.CurrentCheckpoint;
        f.Teleport(truck, early);
        // The child's own flag stays on although its parent is off, so this shows that the drive
        // did not use it up. Whether it can be met in the scene is told by ActiveInHierarchy, used
        // before and after.
        Assert.True(early.ActiveSelf);
        Assert.Equal(reached, L.CurrentCheckpoint);
        f.Teleport(truck, L.Finalpoint!);
        f.StepSeconds(5.2);
        Assert.Same(secondLeg, L.CheckPointParent);
        Assert.True(early.ActiveInHierarchy);
    }

    [Fact]
    public void A_first_delivery_switches_to_the_second_leg_after_five_seconds()
    {
        // Loads 1 and 3 are left out because they are handed over by the car loading and trailer
        // hitching scenes, and both legs must carry the same load.
        int n = LevelWith(l => l.Attach2 != null && l.FirstLoad == l.SecondLoad && l.FirstLoad != 1 && l.FirstLoad != 3);
        var f = Driving(n);
        var L = f.Level;
        var zone = L.Finalpoint!;
        zone.SetActive(true);
        var firstLeg = L.CheckPointParent!;
        f.Teleport(Truck(f), zone);
        // The second pickup and the route to it are ready on entry; the switch of checkpoint
        // chains waits for the five seconds to pass.
        Assert.True(L.Attachpoints[1].ActiveSelf);
        Assert.Same(L.Attachpoints[1], L.LV!.R1!.DestinationPoint);
        f.StepSeconds(5.2);
        Assert.False(zone.ActiveSelf);
        Assert.False(firstLeg.ActiveSelf);
        Assert.Same(L.NextCPParent, L.CheckPointParent);
        Assert.True(L.CheckPointParent!.ActiveSelf);
        // The count starts again at 0 because it refers to the chain now in place, which is the
        // second leg's.
        Assert.Equal(0, L.CurrentCheckpoint);
        Assert.True(L.SecondFinalpoint!.ActiveSelf);
        Assert.True(f.GC.UI_vehicles[0].ActiveSelf);
        Assert.False(f.GC.Completion_Panel!.ActiveSelf);
        // Coins come with the end of the level, so a first delivery pays nothing and leaves the
        // completion panel closed.
        Assert.Equal(0, f.Store.GetInt("COIN_TOTAL"));
    }
}
