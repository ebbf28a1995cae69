/*
 * Checks that the on-screen driving controls arrive in a scene of their own, loaded over the
 * gameplay scene, and that they leave with it. Each test starts a whole level through
 * GameplayFixture, steps frames, and reads the result from the scene list, the GameController's UI
 * objects, the truck or the audio source. RootOf shows which canvas an object hangs under, and
 * CanvasesNamed shows how many live copies of a canvas exist.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Scenes;

public sealed class ControllerSceneTests
{
    static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>
    /// Destroyed objects are filtered out, so a canvas left from an unloaded scene doesn't raise
    /// the count.
    /// </summary>
    static int CanvasesNamed(GameEngine engine, string name) =>
        engine.FindAll<Canvas>().Count(c => c.Object.Name == name && !c.Object.IsDestroyed);

    [Fact]
    public void The_level_starts_with_the_controller_scene_on_top_holding_the_driving_controls()
    {
        using var f = GameplayFixture.Start();
        var scenes = f.Engine.Scenes;
        // The comparison is by sequence, so the load order counts as well as the contents.
        Assert.Equal(new[] { 2, 3 }, scenes.LoadedBuildIndices);
        Assert.Equal("New", scenes.ActiveSceneName);

        var controls = f.GC.UI_vehicles[0];
        Assert.Equal("DrivingControls", controls.Name);
        Assert.Equal("ControllerCanvas", RootOf(controls).Name);
        Assert.NotNull(controls.GetComponent<DrivingControls>());
        // the level started driving before the scene came: the controls arrive shown, the stand-in is gone
        Assert.True(controls.ActiveInHierarchy);
        f.Step();
        Assert.Null(f.Engine.Find("DrivingControlsStandIn"));
        Assert.Equal(1, CanvasesNamed(f.Engine, "ControllerCanvas"));
        // under the gameplay canvas, so the dashboard and panels stay on top
        Assert.True(RootOf(controls).GetComponent<Canvas>()!.SortOrder < f.GC.UI_vehicles[1].GetComponentInParent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void Walking_levels_get_the_controls_hidden_until_the_driver_climbs_in()
    {
        // With no walking level in mode 0 this gives -1, which would go straight into Start as the
        // level index.
        int n = Array.FindIndex(Shipped.Content.Modes[0], l => l.Type == ControllerType.ThirdPerson);
        using var f = GameplayFixture.Start(levelIndex: n);
        Assert.Equal("ControllerCanvas", RootOf(f.GC.UI_vehicles[0]).Name);
        Assert.False(f.GC.UI_vehicles[0].ActiveInHierarchy);
        Assert.True(f.GC.UI_TPControl[0].ActiveInHierarchy);
    }

    [Fact]
    public void The_gas_pedal_in_the_controller_scene_drives_the_truck()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        var controls = f.GC.UI_vehicles[0].GetComponent<DrivingControls>()!;
        var truck = f.GC.PlayerVehicle!;
        var start = truck.Position;
        // The canvas is 720 units high, so at 1280×720 one canvas unit is one screen pixel and
        // CanvasCenter can serve directly as the touch position.
        f.Engine.Device.ScreenWidth = 1280;
        f.Engine.Device.ScreenHeight = 720;
        f.Engine.Input.SetTouch(4, controls.GasPedal!.Object.GetComponent<UiRect>()!.CanvasCenter);
        f.StepSeconds(2);
        // The throttle is read while the finger is still down; after LiftTouch it would no longer
        // show that the pedal was held.
        Assert.True(f.Kit.Input.Throttle > 0);
        f.Engine.Input.LiftTouch(4);
        Assert.True(Vector3.Distance(start, truck.Position) > 1f, $"truck moved only {Vector3.Distance(start, truck.Position)} m");
    }

    [Fact]
    public void The_dashboard_keys_still_work_through_the_moved_controls()
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        f.Engine.Input.Press(Key.H);
        f.Step(2);
        Assert.True(f.GC.AS!.IsPlaying);
        f.Engine.Input.Release(Key.H);
        f.Step(2);
        Assert.False(f.GC.AS.IsPlaying);
    }

    [Theory]
    [InlineData("Home", "MainMenu", new[] { 1 })]
    [InlineData("Restart", "New", new[] { 2, 3 })]
    public void Leaving_the_level_unloads_the_controller_scene_and_a_restart_brings_one_back(string button, string scene, int[] loaded)
    {
        using var f = GameplayFixture.Start();
        f.Step(2);
        // A restart ends in a scene with the same name and indices as it began, so only a changed
        // GameController instance proves that the reload took place.
        var before = f.GC;
        f.GC.pause();
        f.Step();
        f.Tap(f.GC.Pause_Panel!.FindDeep(button)!);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == scene && GameController.instance != before
            && !f.Engine.Scenes.IsLoadPending && f.Engine.Scenes.LoadedBuildIndices.SequenceEqual(loaded), 60 * 30, scene);
        f.Step(2);
        Assert.Equal(loaded, f.Engine.Scenes.LoadedBuildIndices);
        // A restart must leave one canvas: two would mean the old scene stayed loaded, none that
        // the new one didn't come.
        Assert.Equal(scene == "New" ? 1 : 0, CanvasesNamed(f.Engine, "ControllerCanvas"));
        if (scene == "New") Assert.Equal("ControllerCanvas", RootOf(GameController.instance!.UI_vehicles[0]).Name);
    }
}
