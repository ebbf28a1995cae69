using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using static Haulage.Engine.Turns;
using Haulage.Game.Scenes.Models;

namespace Haulage.Game.Scenes;

/// <summary>The loading sequences played while the truck is hidden: crane lift, trailer hitching, cars driven on.</summary>
public static class LoadingAnimations
{
    /// <summary>
    /// The crane lifting a load onto a stand-in truck. The pickup turns this object by Euler (−90, 0, 55), so
    /// the visual child undoes all of that but the turn about the vertical.
    /// </summary>
    public static SceneObject BuildCraneAnimation(GameEngine engine, SceneObject parent)
    {
        var anim = engine.CreateObject("CraneAnimation", parent);
        var placed = YawPitchRoll(0, -90, 55);
        var visual = engine.CreateObject("Visual", anim);
        visual.LocalRotation = Quaternion.Inverse(placed) * Yaw(55);

        // the player's own truck, its bed under the falling load
        engine.CreateObject("PlayerTruck", visual).AddComponent<PlayerTruckModel>().CentreBed = true;
        var load = engine.CreateObject("Load", visual);
        Box(load, "Container", size: new Vector3(2.4f, 2.4f, 6.5f), color: Rgb(0.85f, 0.35f, 0.1f));
        var cable = Box(load, "Cable", position: new Vector3(0, 4, 0), size: new Vector3(0.12f, 6, 0.12f), color: Rgb(0.1f, 0.1f, 0.1f));
        var pipes = engine.CreateObject("Pipes", visual);
        for (int i = 0; i < 3; i++)
        {
            var p = Shape(pipes, "Pipe" + i, ShapeKind.Cylinder, position: new Vector3(-0.8f + 0.8f * i, 0, 0), size: new Vector3(0.75f, 6.5f, 0.75f), color: Rgb(0.45f, 0.5f, 0.55f));
            p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        Box(pipes, "Cable", position: new Vector3(0, 4, 0), size: new Vector3(0.12f, 6, 0.12f), color: Rgb(0.1f, 0.1f, 0.1f));

        // the truck's camera is off while the crane works: this one watches the lift
        Watcher(engine, visual, new Vector3(-16, 9, -16), new Vector3(2, 4, 0));
        var animator = anim.AddComponent<Animator>();
        var idle = new AnimationClip { Name = "Idle", Length = 1, Loop = true };
        idle.Track("Visual/Load").Active.Add((0, false));
        idle.Track("Visual/Pipes").Active.Add((0, false));
        animator.States.Add(idle);
        animator.States.Add(Lift("First", "Visual/Load", "Visual/Pipes"));
        animator.States.Add(Lift("Second", "Visual/Pipes", "Visual/Load"));
        animator.DefaultState = "Idle";
        animator.Transitions.Add(new Animator.Transition("*", "First", "First", true));
        animator.Transitions.Add(new Animator.Transition("*", "Second", "Second", true));
        anim.SetActive(false);
        return anim;
    }

    // the load swings in from the quay side and is lowered onto the bed in 4.5 s
    /// <summary>A mobile crane for load index k: tower, boom over the truck lane and a hook (shown for loads 0, 2 and 4).</summary>
    public static SceneObject BuildLoadingCrane(GameEngine engine, SceneObject parent, int k, out SceneObject hook)
    {
        var crane = engine.CreateObject("LoadingCrane" + k, parent);
        var yellow = Rgb(0.95f, 0.72f, 0.08f);
        var dark = Rgb(0.25f, 0.25f, 0.28f);
        Box(crane, "Base", position: new Vector3(9, 0.6f, 0), size: new Vector3(5, 1.2f, 5), color: dark);
        // outriggers with their pads
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            Box(crane, "Outrigger", position: new Vector3(9 + x * 2.9f, 0.5f, z * 2.9f), size: new Vector3(1.4f, 0.3f, 0.3f), color: yellow);
            Box(crane, "Pad", position: new Vector3(9 + x * 3.5f, 0.06f, z * 2.9f), size: new Vector3(0.8f, 0.12f, 0.8f), color: dark);
        }
        Lattice.Build(crane, "Tower", new Vector3(9, 1.2f, 0), new Vector3(9, 14.4f, 0), 1.4f, 1.4f, 7, yellow);
        Box(crane, "Slewing", position: new Vector3(9, 14.6f, 0), size: new Vector3(1.8f, 0.4f, 1.8f), color: dark);
        Lattice.Build(crane, "Boom", new Vector3(12f, 15.3f, 0), new Vector3(-5.5f, 15.3f, 0), 1.0f, 1.0f, 9, yellow, chord: 0.14f, brace: 0.07f);
        Box(crane, "Counterweight", position: new Vector3(12.5f, 14.6f, 0), size: new Vector3(3, 2, 2), color: Rgb(0.3f, 0.3f, 0.3f));
        Box(crane, "Cab", position: new Vector3(8, 13.5f, 1.3f), size: new Vector3(2, 1.8f, 1.6f), color: Rgb(0.8f, 0.85f, 0.9f));
        Box(crane, "CabGlass", position: new Vector3(6.98f, 13.7f, 1.3f), size: new Vector3(0.04f, 1.0f, 1.3f), color: ModelKit.CarGlass);
        Box(crane, "Trolley", position: new Vector3(-3, 14.65f, 0), size: new Vector3(1.0f, 0.3f, 1.1f), color: dark);
        hook = engine.CreateObject("Hook", crane);
        Box(hook, "Cable", position: new Vector3(-3, 11, 0), size: new Vector3(0.1f, 8, 0.1f), color: Rgb(0.1f, 0.1f, 0.1f));
        Box(hook, "Block", position: new Vector3(-3, 6.8f, 0), size: new Vector3(0.8f, 0.6f, 0.8f), color: Rgb(0.85f, 0.1f, 0.1f));
        Box(hook, "HookTip", position: new Vector3(-3, 6.3f, 0), size: new Vector3(0.15f, 0.45f, 0.35f), color: ModelKit.DarkGrey);
        hook.SetActive(false);
        crane.SetActive(false);
        return crane;
    }

    static AnimationClip Lift(string name, string path, string hidden)
    {
        var clip = new AnimationClip { Name = name, Length = 4.5f };
        var t = clip.Track(path);
        t.Active.Add((0, true));
        t.Position.Add((0f, new Vector3(14, 6, 0)));
        t.Position.Add((1.2f, new Vector3(14, 10, 0)));
        t.Position.Add((3.0f, new Vector3(0, 10, 0)));
        t.Position.Add((4.5f, new Vector3(0, 2.45f, 0)));
        clip.Track(hidden).Active.Add((0, false));
        return clip;
    }

    /// <summary>A camera that shows a loading sequence while the truck's own camera is off.</summary>
    static void Watcher(GameEngine engine, SceneObject parent, Vector3 at, Vector3 lookAt)
    {
        var cam = engine.CreateObject("Camera", parent);
        cam.LocalPosition = at;
        cam.LocalRotation = Turns.LookRotation(at, lookAt);
        cam.AddComponent<Camera>().Depth = 3;
    }

    /// <summary>Truck number i backing onto a trailer, played whenever the object is shown.</summary>
    public static SceneObject BuildTrailerAnimation(GameEngine engine, SceneObject parent, int truckNumber)
    {
        var anim = engine.CreateObject("TrailerAnimation" + truckNumber, parent);
        var style = TruckFactory.Styles[truckNumber % TruckFactory.Styles.Length];
        // this truck's own model, rolling its wheels as it backs under the trailer
        var truck = engine.CreateObject("Truck", anim);
        var frame = TruckModel.Build(truck, style);
        var roll = truck.AddComponent<WheelMotion>();
        roll.Rolled = frame.Wheels;
        roll.RollRadius = TruckModel.WheelDiameter / 2;
        var trailer = engine.CreateObject("Trailer", anim);
        TrailerModel.Build(trailer, -10f, boxName: "Box", chassisName: "Chassis", wheelPrefix: "Wheel");
        Watcher(engine, anim, new Vector3(-14, 7, 6), new Vector3(0, 1.5f, -4));
        var a = anim.AddComponent<Animation>();
        var clip = new AnimationClip { Name = "Hitch", Length = 4.5f };
        var tt = clip.Track("Truck");
        tt.Position.Add((0f, new Vector3(0, 0, 12)));
        tt.Position.Add((3.2f, new Vector3(0, 0, 0.6f)));
        tt.Position.Add((4.5f, new Vector3(0, 0, 0.6f)));
        var lt = clip.Track("Trailer/Legs");
        lt.Active.Add((0, true));
        lt.Active.Add((3.6f, false));
        a.Clips.Add(clip);
        anim.SetActive(false);
        return anim;
    }

    /// <summary>
    /// A ramp truck and two cars driven onto it one after the other; at the end the level hands control back
    /// to the player's truck. The first car is the one the chase camera follows.
    /// </summary>
    public static SceneObject BuildCarLoading(GameEngine engine, SceneObject parent, SceneObject carTemplate, out SceneObject followedCar)
    {
        var anim = engine.CreateObject("CarLoadingAnimation", parent);
        // the player's own truck takes the cars; its back stands where the ramp starts
        engine.CreateObject("PlayerTruck", anim).AddComponent<PlayerTruckModel>();
        var ramp = Box(anim, "Ramp", position: new Vector3(0, 0.65f, -6.6f), size: new Vector3(2.2f, 0.15f, 4.4f), color: Rgb(0.4f, 0.4f, 0.4f));
        ramp.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var car0 = engine.Instantiate(carTemplate, anim);
        car0.Name = "Car0";
        car0.SetActive(true);
        var car1 = engine.Instantiate(carTemplate, anim);
        car1.Name = "Car1";
        car1.SetActive(true);
        followedCar = car0;
        var a = anim.AddComponent<Animation>();
        var clip = new AnimationClip { Name = "DriveOn", Length = 9f };
        var c0 = clip.Track("Car0");
        c0.Position.Add((0f, new Vector3(0, 0, -16)));
        c0.Position.Add((2.5f, new Vector3(0, 0, -9)));
        c0.Position.Add((4f, new Vector3(0, 1.3f, -4)));
        c0.Position.Add((5f, new Vector3(0, 1.3f, -0.4f)));
        var c1 = clip.Track("Car1");
        c1.Position.Add((0f, new Vector3(0, 0, -24)));
        c1.Position.Add((4f, new Vector3(0, 0, -18)));
        c1.Position.Add((6.5f, new Vector3(0, 0, -9)));
        c1.Position.Add((8f, new Vector3(0, 1.3f, -4.5f)));
        clip.Events.Add((9f, () => level.ins?.LV?.Re_ActivatePlayer()));
        a.Clips.Add(clip);
        anim.SetActive(false);
        return anim;
    }
}
