/*
 * Builds one level from its LevelData as a tree of scene objects, and wires that tree into the
 * level component on its root. Build drives the work: Marker supplies bare positions, Volume the
 * tagged trigger boxes, RingTemplate and SecurityGate the extras. The root is inactive from the
 * start and stays so when Build returns. Order matters inside the tree, because the checkpoint
 * arrays become child order under their parent objects and a volume's inner place is its last
 * child. Optional data that is null leaves the matching level field unset, except Attachpoints,
 * which then becomes an empty array.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using static Haulage.Engine.Turns;

namespace Haulage.Game.Scenes;

/// <summary>Turns a level file into the level's objects: markers, mission volumes, pickups, delivery zones.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Tags are matched exactly, case included, so "finish1" is green but "Finish" would drop to
    /// the faint white default. The fourth number is the opacity.
    /// </summary>
    static Vector4 VolumeColor(string tag) => tag switch
    {
        "checkpoint" => Rgb(1f, 0.85f, 0.1f, 0.35f),
        "changetocharacter" or "changetoveh" => Rgb(0.75f, 0.3f, 1f, 0.38f),
        "RefillFuel" => Rgb(1f, 0.45f, 0.05f, 0.38f),
        "Attach" or "Attach2" => Rgb(0.15f, 0.55f, 1f, 0.38f),
        "finish" or "finish1" => Rgb(0.15f, 0.95f, 0.3f, 0.38f),
        "Job" => Rgb(0.1f, 0.95f, 0.95f, 0.38f),
        _ => Rgb(1f, 1f, 1f, 0.3f),
    };

    public static SceneObject Marker(GameEngine engine, SceneObject parent, string name, Placement p)
    {
        var o = engine.CreateObject(name, parent);
        o.SetPositionAndRotation(p.Position, Yaw(p.Yaw));
        return o;
    }

    /// <summary>A visible translucent mission volume with a trigger box.</summary>
    public static SceneObject Volume(GameEngine engine, SceneObject parent, string name, VolumeData v)
    {
        var o = engine.CreateObject(name, parent);
        o.Tag = v.Tag;
        o.SetPositionAndRotation(v.Place.Position, Yaw(v.Place.Yaw));
        var col = o.AddComponent<Collider>();
        col.IsTrigger = true;
        col.Size = v.Size;
        // Raising the centre by half the height stands the box on its placement point: a volume 6
        // high reaches from 0 to 6, not from -3 to 3.
        col.Center = new Vector3(0, v.Size.Y / 2, 0);
        var color = VolumeColor(v.Tag);
        // the glow column is the part hidden when a delivery zone is reached, so it is a child
        var glow = Shape(o, "Glow", ShapeKind.Cylinder, position: new Vector3(0, v.Size.Y / 2, 0), size: new Vector3(MathF.Min(v.Size.X, v.Size.Z), v.Size.Y, MathF.Min(v.Size.X, v.Size.Z)), color: color, emissive: true);
        glow.GetComponent<Shape>()!.CullDistance = 400;
        // Column and ring take the smaller ground side as their width, so a 4 by 8 box gets a
        // column 4 wide, inside the trigger, and a ring 4.6 wide that shows around its foot.
        Shape(o, "Ring", ShapeKind.Cylinder, position: new Vector3(0, 0.06f, 0), size: new Vector3(MathF.Min(v.Size.X, v.Size.Z) + 0.6f, 0.08f, MathF.Min(v.Size.X, v.Size.Z) + 0.6f), color: color with { W = 0.8f }, emissive: true);
        if (v.Inner != null)
        {
            // the last child: where the walker is put, or where the crane stands for a pickup
            var inner = Marker(engine, o, "Place", v.Inner);
            // Inner is given in the same space as Place, so the volume's position is subtracted
            // and its turn undone to get a local offset. With a volume at (10, 0, 5) and yaw 0, an
            // inner place at (10, 0, 9) becomes (0, 0, 4). This replaces the pose Marker has just
            // set.
            inner.LocalPosition = Vector3.Transform(v.Inner.Position - v.Place.Position, Quaternion.Inverse(Yaw(v.Place.Yaw)));
            // Only the difference in heading is kept: a volume at 90 degrees with an inner place
            // at 120 leaves a local turn of 30.
            inner.LocalRotation = Quaternion.Inverse(Yaw(v.Place.Yaw)) * Yaw(v.Inner.Yaw);
        }
        o.SetActive(v.ActiveAtStart);
        return o;
    }

    static SceneObject RingTemplate(GameEngine engine, SceneObject parent)
    {
        var ring = engine.CreateObject("MarkerRing", parent);
        Shape(ring, "Ring", ShapeKind.Cylinder, size: new Vector3(12, 0.05f, 12), color: Rgb(1f, 1f, 1f, 0.25f), emissive: true);
        // The template itself stays hidden; Build hands it to ScripttoaddCylinder as the ring to
        // use.
        ring.SetActive(false);
        return ring;
    }

    /// <summary>A barrier, a guard and a camera over the truck; shown when the level starts, it hands over to the truck.</summary>
    static SceneObject SecurityGate(GameEngine engine, SceneObject parent, Placement at)
    {
        var gate = Marker(engine, parent, "SecurityGate", at);
        Box(gate, "PostL", position: new Vector3(-7, 1.5f, 0), size: new Vector3(0.6f, 3, 0.6f), color: Rgb(0.3f, 0.3f, 0.32f));
        Box(gate, "Booth", position: new Vector3(8.5f, 1.5f, 0), size: new Vector3(3, 3, 3), color: Rgb(0.85f, 0.85f, 0.8f));
        var barrier = engine.CreateObject("Barrier", gate);
        barrier.LocalPosition = new Vector3(-7, 1.8f, 0);
        // The arm is shifted by half its length of 13, which puts the barrier object's origin at
        // the end beside PostL. Turning the barrier object therefore swings the arm about the post
        // instead of about its middle.
        Box(barrier, "Arm", position: new Vector3(6.5f, 0, 0), size: new Vector3(13, 0.3f, 0.3f), color: Rgb(0.9f, 0.1f, 0.1f));
        var guard = engine.CreateObject("Guard", gate);
        guard.LocalPosition = new Vector3(4, 0, -8);
        Shape(guard, "Body", ShapeKind.Capsule, position: new Vector3(0, 0.9f, 0), size: new Vector3(0.6f, 1.8f, 0.6f), color: Rgb(0.1f, 0.15f, 0.4f));
        Shape(guard, "Head", ShapeKind.Sphere, position: new Vector3(0, 1.85f, 0), size: new Vector3(0.35f), color: Rgb(0.86f, 0.66f, 0.5f));
        var cam = engine.CreateObject("GateCamera", gate);
        cam.LocalPosition = new Vector3(14, 7, -22);
        // Both points are in the gate's own frame, so the view keeps its angle on the gate
        // whatever way the gate is placed.
        cam.LocalRotation = Turns.LookRotation(cam.LocalPosition, new Vector3(0, 1, -10));
        cam.AddComponent<Camera>().Depth = 5;
        cam.SetActive(false);
        var check = gate.AddComponent<SecurityCheck>();
        check.Barrier = barrier;
        check.Guard = guard;
        check.GateCamera = cam;
        gate.SetActive(false);
        return gate;
    }

    /// <summary>Builds one level under parent; the level object stays inactive until the level manager picks it.</summary>
    public static level Build(GameEngine engine, SceneObject parent, LevelData d, string objectName, SceneObject? carTemplate)
    {
        var root = engine.CreateObject(objectName, parent);
        root.SetActive(false);
        var L = root.AddComponent<level>();
        L.Type = d.Type;
        L.Reward = d.Reward;
        L.Description = d.Description;
        // The flag tells "no level vehicle" from vehicle 0, since the next line stores 0 in both
        // cases.
        L.uselevelvehicle = d.LevelVehicle != null;
        L.LevelVehicle = (short)(d.LevelVehicle ?? 0);
        L.No_of_Trailer_To_Activate = (short)d.FirstLoad;
        L.No_of_second_Trailer = (short)d.SecondLoad;
        L.TruckPosition = Marker(engine, root, "TruckPosition", d.TruckPosition);
        L.StartPoint = Marker(engine, root, "StartPoint", d.StartPoint);
        if (d.PositionOfPlayer != null) L.PositionofPlayer = Marker(engine, root, "PositionofPlayer", d.PositionOfPlayer);

        var chain = engine.CreateObject("CheckPoints", root);
        // Array order becomes child order, and the index in the name follows it, as in "CP0
        // checkpoint". Reordering the level data reorders the route objects.
        for (int i = 0; i < d.Checkpoints.Length; i++) Volume(engine, chain, "CP" + i + " " + d.Checkpoints[i].Tag, d.Checkpoints[i]);
        L.CheckPointParent = chain;
        if (d.SecondLeg.Length > 0)
        {
            var leg = engine.CreateObject("NextCheckPoints", root);
            for (int i = 0; i < d.SecondLeg.Length; i++) Volume(engine, leg, "CP" + i + " " + d.SecondLeg[i].Tag, d.SecondLeg[i]);
            // The whole second leg is hidden through its parent, so the ActiveAtStart value of its
            // volumes has no visible effect until the parent is shown.
            leg.SetActive(false);
            L.NextCPParent = leg;
        }
        var attach = new List<SceneObject>();
        // The copy made by "with" overrides the start state from the level data and leaves that
        // data unchanged. If only Attach2 is given, it lands at index 0 of Attachpoints.
        if (d.Attach != null) attach.Add(Volume(engine, root, "Attach", d.Attach with { ActiveAtStart = false }));
        if (d.Attach2 != null) attach.Add(Volume(engine, root, "Attach2", d.Attach2 with { ActiveAtStart = false }));
        L.Attachpoints = attach.ToArray();
        if (d.Finish != null) L.Finalpoint = Volume(engine, root, "Finalpoint", d.Finish with { ActiveAtStart = false });
        if (d.SecondFinish != null) L.SecondFinalpoint = Volume(engine, root, "SecondFinalpoint", d.SecondFinish with { ActiveAtStart = false });
        // Unlike the attach and finish volumes, a fuel station is forced on from the start.
        if (d.FuelStation != null) L.FuelStation = Volume(engine, root, "FuelStation", d.FuelStation with { ActiveAtStart = true });

        if (d.CarLoading != null && carTemplate != null)
        {
            var cars = new SceneObject[2];
            var marks = new SceneObject[2];
            // Cars and Marks must each hold at least two entries, as the loop count is fixed.
            for (int i = 0; i < 2; i++)
            {
                cars[i] = engine.Instantiate(carTemplate, root);
                cars[i].Name = "LoadCar" + i;
                cars[i].SetPositionAndRotation(d.CarLoading.Cars[i].Position, Yaw(d.CarLoading.Cars[i].Yaw));
                cars[i].SetActive(false);
                marks[i] = Marker(engine, root, "CarsPosition" + i, d.CarLoading.Marks[i]);
            }
            L.Cars = cars;
            L.CarsPositions = marks;
            L.Animationobjecttoactivate = LoadingAnimations.BuildCarLoading(engine, root, carTemplate, out var followed);
            L.AnimationCar = followed;
            // a second pickup plays it where it stands, so it waits there
            var at = d.SecondLoad == 1 && d.Attach2 != null ? d.Attach2.Place : d.Attach?.Place;
            // Only the position is taken over, not the heading; without any attach place the
            // animation stays where it was built.
            if (at != null) L.Animationobjecttoactivate.Position = at.Position;
        }

        // a glowing ring under every mission volume of the first leg, added as the level appears
        var rings = root.AddComponent<ScripttoaddCylinder>();
        rings.Particle = RingTemplate(engine, root);
        rings.Position = new Vector3(0, 0.04f, 0);
        // The ring template hangs under the root, not under the chain, so this loop meets nothing
        // but checkpoint volumes.
        for (int i = 0; i < chain.ChildCount; i++) rings.Checkpoints.Add(chain.GetChild(i));

        if (d.SecurityGate != null)
            L.ThingsActiveOnLevelStart = new[] { SecurityGate(engine, root, d.SecurityGate) };

        foreach (var job in d.Jobs)
        {
            var v = Volume(engine, root, "Job" + job.Level, new VolumeData("Job", job.Place, new Vector3(4, 6, 8), true, null));
            var set = v.AddComponent<Manual_LevelSet>();
            // Mode 2 is the index of the jobs entry on the mode selection screen, so the two must
            // change together.
            set.Modeno = 2;
            set.levelno = job.Level;
        }
        return L;
    }
}
