using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>Builds the player's trucks: body, physics, lights, cargo by load index, seated driver and finish camera.</summary>
public static class TruckFactory
{
    public sealed record TruckStyle(string Name, Vector4 Cab, Vector4 Bed, float CabLength, bool LongNose, float TopSpeedKmh);

    public static readonly TruckStyle[] Styles =
    {
        new("Red Hauler", Rgb(0.78f, 0.12f, 0.1f), Rgb(0.35f, 0.1f, 0.08f), 2.4f, false, 90),
        new("Blue Longnose", Rgb(0.12f, 0.3f, 0.72f), Rgb(0.12f, 0.16f, 0.3f), 3.4f, true, 95),
        new("Yellow Mule", Rgb(0.95f, 0.75f, 0.1f), Rgb(0.4f, 0.33f, 0.1f), 2.6f, false, 85),
        new("Green Ranger", Rgb(0.16f, 0.55f, 0.25f), Rgb(0.1f, 0.25f, 0.12f), 3.0f, true, 92),
        new("Silver King", Rgb(0.78f, 0.8f, 0.84f), Rgb(0.2f, 0.2f, 0.22f), 2.8f, false, 100),
        new("Orange Titan", Rgb(0.95f, 0.45f, 0.08f), Rgb(0.3f, 0.18f, 0.1f), 3.2f, true, 88),
    };

    public const float Length = 9f;
    static readonly Vector4 Amber = Rgb(1f, 0.6f, 0.05f);

    /// <summary>Makes truck number <paramref name="number"/>; its driver model is returned for the gameplay controller.</summary>
    public static SceneObject Build(GameEngine engine, SceneObject parent, int number, out SceneObject driver)
    {
        var style = Styles[number % Styles.Length];
        var truck = engine.CreateObject("Truck" + number + " " + style.Name, parent);
        truck.Tag = "Player";

        var body = truck.AddComponent<Body>();
        var col = truck.AddComponent<Collider>();
        col.Size = new Vector3(2.5f, 3f, Length);
        col.Center = new Vector3(0, 1.5f, 0);
        var controller = truck.AddComponent<TruckController>();
        controller.TopSpeedKmh = style.TopSpeedKmh;

        float front = Length / 2;
        // chassis and cab
        Box(truck, "Chassis", position: new Vector3(0, 0.8f, 0), size: new Vector3(2.3f, 0.45f, Length), color: Rgb(0.18f, 0.18f, 0.2f));
        float cabZ = front - style.CabLength / 2 - (style.LongNose ? 1.2f : 0f);
        Box(truck, "Cab", position: new Vector3(0, 2.1f, cabZ), size: new Vector3(2.5f, 2.2f, style.CabLength), color: style.Cab);
        Box(truck, "Roof", position: new Vector3(0, 3.28f, cabZ - 0.2f), size: new Vector3(2.3f, 0.16f, style.CabLength * 0.8f), color: style.Bed);
        Box(truck, "Windscreen", position: new Vector3(0, 2.55f, cabZ + style.CabLength / 2 + 0.01f), size: new Vector3(2.2f, 0.9f, 0.04f), color: Rgb(0.55f, 0.75f, 0.9f));
        if (style.LongNose)
            Box(truck, "Bonnet", position: new Vector3(0, 1.55f, front - 0.6f), size: new Vector3(2.3f, 1.1f, 1.2f), color: style.Cab);
        Box(truck, "Bumper", position: new Vector3(0, 0.75f, front), size: new Vector3(2.5f, 0.35f, 0.2f), color: Rgb(0.3f, 0.3f, 0.32f));
        float bedFront = cabZ - style.CabLength / 2 - 0.1f;
        float bedLen = bedFront + front;
        Box(truck, "Bed", position: new Vector3(0, 1.15f, bedFront - bedLen / 2), size: new Vector3(2.5f, 0.2f, bedLen), color: style.Bed);

        foreach (var z in new[] { front - 1.3f, -front + 2.6f, -front + 1.2f })
            foreach (var x in new[] { -1.15f, 1.15f })
                Wheel(truck, "Wheel", position: new Vector3(x, 0.55f, z), diameter: 1.1f, width: 0.45f);

        // light groups start off; the light logic switches them
        var parts = truck.AddComponent<vehicleTrigger>();
        truck.AddComponent<TruckHazards>();
        var engineSound = truck.AddComponent<AudioSource>();
        engineSound.Clip = new AudioClip("engine", 2f);
        engineSound.Loop = true;
        parts.HeadLights = new[]
        {
            Lamp(engine, truck, "HeadLight L", new Vector3(-0.85f, 1.25f, front + 0.02f), Rgb(1f, 0.97f, 0.8f)),
            Lamp(engine, truck, "HeadLight R", new Vector3(0.85f, 1.25f, front + 0.02f), Rgb(1f, 0.97f, 0.8f)),
        };
        parts.BrakeLights = new[]
        {
            Lamp(engine, truck, "BrakeLight L", new Vector3(-1.0f, 1.0f, -front - 0.02f), Rgb(1f, 0.05f, 0.05f)),
            Lamp(engine, truck, "BrakeLight R", new Vector3(1.0f, 1.0f, -front - 0.02f), Rgb(1f, 0.05f, 0.05f)),
        };
        parts.ReverseLights = new[]
        {
            Lamp(engine, truck, "ReverseLight L", new Vector3(-0.55f, 1.0f, -front - 0.02f), Rgb(1f, 1f, 1f)),
            Lamp(engine, truck, "ReverseLight R", new Vector3(0.55f, 1.0f, -front - 0.02f), Rgb(1f, 1f, 1f)),
        };
        parts.IndicatorLightsLeft = new[]
        {
            Lamp(engine, truck, "Indicator FL", new Vector3(-1.2f, 1.25f, front + 0.02f), Amber, 0.25f),
            Lamp(engine, truck, "Indicator RL", new Vector3(-1.2f, 1.3f, -front - 0.02f), Amber, 0.25f),
        };
        parts.IndicatorLightsRight = new[]
        {
            Lamp(engine, truck, "Indicator FR", new Vector3(1.2f, 1.25f, front + 0.02f), Amber, 0.25f),
            Lamp(engine, truck, "Indicator RR", new Vector3(1.2f, 1.3f, -front - 0.02f), Amber, 0.25f),
        };
        parts.Trailer_Objs = Cargo(engine, truck, bedFront - bedLen / 2, bedLen);

        // the driver seen through the windscreen, dressed from the stored outfit by the parts holder
        driver = engine.CreateObject("Driver", truck);
        driver.LocalPosition = new Vector3(-0.5f, 1.6f, cabZ + 0.3f);
        driver.LocalScale = new Vector3(0.8f);
        var outfit = CharacterFactory.BuildFigure(engine, driver, seated: true);
        parts.Glasses = outfit.Glasses; parts.Boots = outfit.Boots; parts.pants = outfit.Pants;
        parts.shirts = outfit.Shirts; parts.Gloves = outfit.Gloves; parts.Bracelets = outfit.Bracelets;
        parts.Caps_Hats = outfit.Caps; parts.chains = outfit.Chains; parts.mask = outfit.Masks;

        // the first-person view: the driver's eye line, just past the windscreen so neither it nor the driver hides the road
        var cabView = engine.CreateObject("CabView", truck);
        cabView.LocalPosition = new Vector3(-0.5f, 2.75f, cabZ + style.CabLength / 2 + 0.12f);

        var endCam = engine.CreateObject("EndAnimationCam", truck);
        endCam.LocalPosition = new Vector3(9f, 4f, 10f);
        endCam.LocalRotation = LookRotation(endCam.LocalPosition, new Vector3(0, 1.5f, 0));
        var cam = endCam.AddComponent<Camera>();
        cam.Depth = 10;
        endCam.SetActive(false);
        parts.EndAnimationCam = endCam;

        // fake lamp glows hide themselves when they first appear; the two indicator markers stay
        foreach (var (name, x) in new[] { ("Fake Head Light L", -0.85f), ("Fake Head Light R", 0.85f) })
            Box(truck, name, position: new Vector3(x, 1.25f, front + 0.3f), size: new Vector3(0.7f, 0.45f, 0.05f), color: Rgb(1f, 1f, 0.85f, 0.35f), emissive: true)
                .AddComponent<Fake_Head_Light>();
        Box(truck, "Indicator Light Obj", position: new Vector3(-1.27f, 1.6f, cabZ), size: new Vector3(0.05f, 0.12f, 0.3f), color: Amber, emissive: true)
            .AddComponent<Fake_Head_Light>();
        Box(truck, "Indicator Light Obj  (1)", position: new Vector3(1.27f, 1.6f, cabZ), size: new Vector3(0.05f, 0.12f, 0.3f), color: Amber, emissive: true)
            .AddComponent<Fake_Head_Light>();

        // side mirrors: their cameras are switched off unless mirrors are wanted; the last child is the housing
        var mirrors = engine.CreateObject("Mirrors", truck);
        foreach (var x in new[] { -1.45f, 1.45f })
        {
            var mirrorCam = engine.CreateObject(x < 0 ? "MirrorCamera L" : "MirrorCamera R", mirrors);
            mirrorCam.LocalPosition = new Vector3(x, 2.4f, cabZ + 0.8f);
            mirrorCam.LocalRotation = Placing.Yaw(180);
            var c = mirrorCam.AddComponent<Camera>();
            c.Viewport = new RectF(x < 0 ? 0.02f : 0.83f, 0.4f, 0.15f, 0.1f);
            c.Depth = 20;
        }
        var housing = engine.CreateObject("MirrorHousing", mirrors);
        foreach (var x in new[] { -1.45f, 1.45f })
            Box(housing, "Mirror", position: new Vector3(x, 2.4f, cabZ + 0.8f), size: new Vector3(0.12f, 0.5f, 0.3f), color: Rgb(0.15f, 0.15f, 0.17f));
        mirrors.AddComponent<ScriptForMirrorDeactivation>();

        var mm = engine.CreateObject("MinimapCamera", truck);
        mm.AddComponent<MinimapCamera>();
        return truck;
    }

    static SceneObject Lamp(GameEngine engine, SceneObject truck, string name, Vector3 pos, Vector4 color, float width = 0.4f)
    {
        var o = Box(truck, name, position: pos, size: new Vector3(width, 0.25f, 0.06f), color: color, emissive: true);
        o.SetActive(false);
        return o;
    }

    /// <summary>The loads a truck can carry, by load index: 0, 2, 4 crane loads, 1 two cars, 3 a trailer.</summary>
    static SceneObject[] Cargo(GameEngine engine, SceneObject truck, float bedCenterZ, float bedLen)
    {
        var loads = new SceneObject[5];
        loads[0] = engine.CreateObject("Load0 Container", truck);
        Box(loads[0], "Container", position: new Vector3(0, 2.45f, bedCenterZ), size: new Vector3(2.4f, 2.4f, bedLen - 0.3f), color: Rgb(0.85f, 0.35f, 0.1f));
        loads[1] = engine.CreateObject("Load1 Cars", truck);
        for (int i = 0; i < 2; i++)
        {
            float z = bedCenterZ + (i == 0 ? bedLen / 4 : -bedLen / 4);
            var c = i == 0 ? Rgb(0.9f, 0.9f, 0.95f) : Rgb(0.2f, 0.2f, 0.25f);
            Box(loads[1], "Car" + i, position: new Vector3(0, 1.75f, z), size: new Vector3(1.8f, 0.8f, bedLen / 2 - 0.4f), color: c);
            Box(loads[1], "CarTop" + i, position: new Vector3(0, 2.4f, z - 0.2f), size: new Vector3(1.6f, 0.55f, bedLen / 4), color: c * 0.85f + new Vector4(0, 0, 0, 0.15f));
        }
        loads[2] = engine.CreateObject("Load2 Container", truck);
        Box(loads[2], "Container", position: new Vector3(0, 2.45f, bedCenterZ), size: new Vector3(2.4f, 2.4f, bedLen - 0.3f), color: Rgb(0.15f, 0.4f, 0.75f));
        loads[3] = engine.CreateObject("Load3 Trailer", truck);
        Box(loads[3], "Trailer", position: new Vector3(0, 2.2f, -Length / 2 - 5f), size: new Vector3(2.5f, 2.8f, 11f), color: Rgb(0.92f, 0.92f, 0.9f));
        Box(loads[3], "TrailerChassis", position: new Vector3(0, 0.75f, -Length / 2 - 5f), size: new Vector3(2.2f, 0.4f, 11f), color: Rgb(0.2f, 0.2f, 0.2f));
        Wheel(loads[3], "TrailerWheel L", position: new Vector3(-1.15f, 0.55f, -Length / 2 - 9f), diameter: 1.1f, width: 0.45f);
        Wheel(loads[3], "TrailerWheel R", position: new Vector3(1.15f, 0.55f, -Length / 2 - 9f), diameter: 1.1f, width: 0.45f);
        loads[4] = engine.CreateObject("Load4 Pipes", truck);
        for (int i = 0; i < 3; i++)
        {
            var p = Shape(loads[4], "Pipe" + i, ShapeKind.Cylinder, position: new Vector3(-0.8f + 0.8f * i, 1.7f, bedCenterZ), size: new Vector3(0.75f, bedLen - 0.5f, 0.75f), color: Rgb(0.45f, 0.5f, 0.55f));
            p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        foreach (var l in loads) l.SetActive(false);
        return loads;
    }

    /// <summary>Rotation that looks from a point toward a target (z forward).</summary>
    public static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(to - from);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
