/*
 * Starts the gameplay scene with a chosen level, truck, outfit or content and checks the state it
 * settles in: who is controlled, which cameras and controls show, what music plays and what is
 * logged. Levels are found in the shipped content by their controller type, or WithLevel changes
 * one for the case at hand. GameplayFixture does the start; tests that load the scene again step
 * some frames and then read f.GC afresh, since the controller belongs to the scene.
 */
using System.Numerics;
using Haulage.Game.Services;
using Haulage.Game.Content;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Menus;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Gameplay;

public sealed class GameplayStartTests
{
    static GameContent Content => Shipped.Content;

    /// <summary>The shipped content with one level of mode 0 replaced.</summary>
    static GameContent WithLevel(int index, Func<LevelData, LevelData> change)
    {
        // The arrays are copied before one entry is replaced, because Shipped.Content is shared
        // and a change in place would reach other tests.
        var modes = Content.Modes.Select(m => m.ToArray()).ToArray();
        modes[0][index] = change(modes[0][index]);
        return Content with { Modes = modes };
    }

    /// <summary>
    /// FindIndex gives -1 when nothing matches, so the callers rely on the shipped mode 0 having
    /// both a driving and a walking level.
    /// </summary>
    static int FirstLevelOfType(ControllerType type) => Array.FindIndex(Content.Modes[0], l => l.Type == type);

    [Fact]
    public void A_driving_level_starts_at_the_wheel_with_the_truck_at_its_start_position()
    {
        int n = FirstLevelOfType(ControllerType.Vehicle);
        var f = GameplayFixture.Start(levelIndex: n, truck: 2);
        var gc = f.GC;
        var truck = gc.PlayerVehicle!;

        Assert.Same(gc.Vehicles[2], truck);
        Assert.True(truck.ActiveInHierarchy);
        Assert.True(Vector3.Distance(f.Level.TruckPosition!.Position, truck.Position) < 0.5f);
        Assert.Same(truck.GetComponent<TruckController>(), f.Kit.PlayerVehicle);
        Assert.True(f.Kit.PlayerVehicle!.CanControl);
        // Camera 0 is the view on foot and camera 1 the one for driving; the walking test expects
        // them the other way round.
        Assert.True(gc.Camera[1].ActiveInHierarchy);
        Assert.False(gc.Camera[0].ActiveInHierarchy);
        Assert.True(gc.UI_vehicles[0].ActiveInHierarchy);
        // The on-foot controls are made transparent rather than deactivated, so they must also
        // stop blocking raycasts, or unseen controls would still catch touches on the driving
        // screen.
        var onFoot = gc.UI_TPControl[0].GetChild(0).GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, onFoot.Alpha);
        Assert.False(onFoot.BlocksRaycasts);
        Assert.Equal(KitControllerType.Mobile, f.Kit.ControllerType);
    }

    [Fact]
    public void A_driving_level_runs_the_level_start_twice_and_plays_the_level_music()
    {
        int n = FirstLevelOfType(ControllerType.Vehicle);
        var f = GameplayFixture.Start(levelIndex: n);
        var music = MusicManager.Instance!.MusicAS;
        // the menu music starts once as the manager wakes, then each level start restarts the level music
        Assert.Equal(3, music.PlayCount);
        Assert.Same(f.GC.clips[1], music.Clip);
        Assert.True(music.IsPlaying);
        // the level start shows the first pickup and points the route at the first mission volume
        Assert.True(f.Level.Attachpoints[0].ActiveSelf);
        Assert.Same(f.Level.CheckPointParent!.GetChild(0), f.Level.LV!.R1!.DestinationPoint);
        Assert.Same(f.GC.Thirdperson, f.Level.LV.R1.StartPoint);
        Assert.False(f.Level.Finalpoint!.ActiveSelf);
    }

    [Fact]
    public void A_walking_level_starts_on_foot_at_the_start_point()
    {
        int n = FirstLevelOfType(ControllerType.ThirdPerson);
        var f = GameplayFixture.Start(levelIndex: n);
        var gc = f.GC;
        var walker = gc.Characters[0];

        Assert.True(walker.ActiveInHierarchy);
        Assert.True(Vector3.Distance(f.Level.StartPoint!.Position, walker.Position) < 0.5f);
        Assert.True(gc.Camera[0].ActiveInHierarchy);
        Assert.False(gc.Camera[1].ActiveInHierarchy);
        Assert.False(gc.UI_vehicles[0].ActiveInHierarchy);
        Assert.Equal(1f, gc.UI_TPControl[0].GetChild(0).GetComponent<CanvasGroup>()!.Alpha);
        // The kit's PlayerVehicle is the controller being driven and is null on foot, while
        // gc.PlayerVehicle is the level's truck and is set either way.
        Assert.Null(f.Kit.PlayerVehicle);
        // the truck waits for the driver at its start position
        Assert.True(gc.PlayerVehicle!.ActiveInHierarchy);
        // On foot the minimap is drawn by the camera under the walker; true lets the search find
        // it even if it is inactive.
        Assert.Same(walker.GetComponentInChildren<Haulage.Game.Platform.Navigation.MinimapCamera>(true)!.Object, gc.MapRenderer!.ShownCamera);
    }

    [Fact]
    public void A_security_check_level_only_hides_the_on_foot_controls()
    {
        // Level 0 is turned into a security check, so the test does not depend on where the
        // shipped content has one.
        var content = WithLevel(0, l => l with { Type = ControllerType.SecurityCheck });
        var f = GameplayFixture.Start(levelIndex: 0, content: content);
        var gc = f.GC;
        Assert.Equal(0f, gc.UI_TPControl[0].GetChild(0).GetComponent<CanvasGroup>()!.Alpha);
        // Neither view is switched on and the kit gets no vehicle, so the player neither walks nor
        // drives, though the truck stands in the scene.
        Assert.False(gc.Camera[0].ActiveInHierarchy);
        Assert.False(gc.Camera[1].ActiveInHierarchy);
        Assert.Null(f.Kit.PlayerVehicle);
        Assert.True(gc.PlayerVehicle!.ActiveInHierarchy);
    }

    [Fact]
    public void The_walker_is_dressed_from_the_stored_outfit()
    {
        var f = GameplayFixture.Start(prepare: s =>
        {
            // The key ends in the number of the body part, not its name, and the value is the
            // index of the item within that part's array.
            s.SetInt("BodyPartSelected" + (int)BodyPart.Glasses, 3);
            s.SetInt("BodyPartSelected" + (int)BodyPart.Shirts, 2);
            s.SetInt("BodyPartSelected" + (int)BodyPart.Pants, 1);
        });
        var gc = f.GC;
        Assert.True(gc.Glasses[3].ActiveSelf);
        Assert.False(gc.Glasses[0].ActiveSelf);
        Assert.True(gc.Shirts_Jackets[2].ActiveSelf);
        Assert.True(gc.Pants[1].ActiveSelf);
        // Nothing is stored for the boots, so they fall back to item 0.
        Assert.True(gc.Boots[0].ActiveSelf);
        // With four items or more in each slot, index 3, the highest stored above, is in range for
        // all of them.
        foreach (var slot in new[] { gc.Glasses, gc.Boots, gc.Pants, gc.Shirts_Jackets, gc.Gloves, gc.Bracelets, gc.Caps_Hats, gc.Chain, gc.Mask })
            Assert.True(slot.Length >= 4);
        // the driver seated in the truck wears the same
        var parts = gc.PlayerVehicle!.GetComponent<vehicleTrigger>()!;
        Assert.True(parts.Glasses[3].ActiveSelf);
        Assert.True(parts.shirts[2].ActiveSelf);
    }

    [Fact]
    public void The_scene_marks_the_first_user_and_logs_the_truck()
    {
        var f = GameplayFixture.Start(truck: 3);
        Assert.Equal(1, f.Store.GetInt("FIRSTUSER_ADS"));
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, e => e.Name == "GP_Truck_3");
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, e => e.Name == "level" && e.ParameterValue == "0_Mode_0");
    }

    /// <summary>
    /// The next truck is the stored index plus one, going round at the end: 2 gives 3, and 5 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(2, 3)]
    public void A_granted_try_another_truck_plays_the_next_truck_once(int stored, int played)
    {
        var f = GameplayFixture.Start(truck: stored, withAds: true);
        Assert.Equal(GameplayScene.TruckCount, f.GC.Vehicles.Length);
        f.GC.TryNewTruck();
        // The grant is held in a static member, so it outlives the scene and the controller that
        // asked; the level that starts within the next three steps uses it up.
        Assert.True(GameController.TryAnotherTruckPending);
        f.Step(3);
        Assert.Equal(played, f.GC.CurrentVehicleNumber);
        // The truck on trial is not written to the store, which is why a later start returns to
        // the stored one.
        Assert.Equal(stored, f.Store.GetInt("STR_CRNTVEH"));
        Assert.Contains(f.Engine.Game().Analytics.App.Recent, e => e.Name == "GP_TryNewTruck");
        // the start after that plays the stored truck again
        f.Engine.Scenes.LoadScene("New");
        f.Step(2);
        Assert.Equal(stored, f.GC.CurrentVehicleNumber);
    }

    [Fact]
    public void A_declined_reward_keeps_the_truck()
    {
        var f = GameplayFixture.Start(truck: 1, withAds: true);
        // Set before the request, so that the advert ends without a reward.
        f.Ads!.RewardResult = false;
        // Taken before the request, so an equal count afterwards proves that the scene was not
        // loaded again.
        int loads = f.Engine.Scenes.LoadCount;
        f.GC.TryNewTruck();
        f.Step(3);
        Assert.False(GameController.TryAnotherTruckPending);
        Assert.Equal(loads, f.Engine.Scenes.LoadCount);
        Assert.Equal(1, f.GC.CurrentVehicleNumber);
    }

    [Fact]
    public void A_level_truck_is_played_whatever_is_selected_and_a_reward_plays_the_one_after_it()
    {
        // The level's own truck 2 wins over the selected 4, and the reward counts on from it: 3 is
        // played, not 5.
        var content = WithLevel(0, l => l with { LevelVehicle = 2 });
        var f = GameplayFixture.Start(truck: 4, withAds: true, content: content);
        Assert.Equal(2, f.GC.CurrentVehicleNumber);
        f.GC.TryNewTruck();
        f.Step(3);
        Assert.Equal(3, f.GC.CurrentVehicleNumber);
    }

    [Fact]
    public void Leaving_the_gameplay_scene_restarts_the_menu_music_and_silences_the_radio()
    {
        var f = GameplayFixture.Start();
        f.GC.Radio();
        // The manager and its audio sources live on through the scene load, so this one reference
        // serves before and after it.
        var music = MusicManager.Instance!;
        Assert.True(music.RadioAS.IsPlaying);
        // Clip 0 is the menu music and clip 1 the level music.
        var menuMusic = f.GC.clips[0];
        f.Engine.Scenes.LoadScene("New");
        // One step only: the menu music is heard just until the new level starts on the following
        // step, so a longer wait would miss it.
        f.Step(1);
        Assert.False(music.RadioAS.IsPlaying);
        Assert.Same(menuMusic, music.MusicAS.Clip);
        Assert.True(music.MusicAS.IsPlaying);
        // the new scene's level start puts the level music back on
        f.Step(1);
        Assert.Same(f.GC.clips[1], music.MusicAS.Clip);
    }

    [Fact]
    public void The_scene_behaviours_sit_where_they_belong()
    {
        var f = GameplayFixture.Start(levelIndex: 0);
        f.Step(3);
        var truck = f.GC.PlayerVehicle!;
        Assert.False(truck.Find("Fake Head Light L")!.ActiveSelf);
        Assert.True(truck.Find("Indicator Light Obj")!.ActiveSelf);
        // The name has two spaces before the bracket, and Find needs it exactly so.
        Assert.True(truck.Find("Indicator Light Obj  (1)")!.ActiveSelf);
        var mirrors = truck.Find("Mirrors")!;
        // The last child is left out; each of the others must carry a camera, and that camera must
        // be switched off.
        Assert.All(mirrors.Children.SkipLast(1), m => Assert.False(m.GetComponent<Haulage.Engine.Camera>()!.Enabled));
        var traffic = f.GC.TrafficSystem!.GetComponent<Haulage.Game.Platform.Navigation.TrafficSystem>()!;
        // Assert.All passes on an empty list, so the traffic has to be shown to have cars before
        // each is checked.
        Assert.NotEmpty(traffic.Cars);
        Assert.All(traffic.Cars, c => Assert.NotNull(c.GetComponent<Traffic_car_Collision>()));
        Assert.All(Enumerable.Range(0, f.Level.CheckPointParent!.ChildCount),
            i => Assert.Contains(f.Level.CheckPointParent.GetChild(i).Children, c => c.Name == "MarkerRing"));
        Assert.NotNull(f.Level.Object.GetComponent<ScripttoaddCylinder>());
        Assert.NotEmpty(f.Engine.FindAll<Rotator>());
    }
}
