using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Missions;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Scenes.Models;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>
/// Builds the trucks: the player's (body, physics, lights, cargo by load index, seated driver and finish camera),
/// and the garage's, which are the same drawn truck with nothing that drives, lights up, sounds or films.
/// </summary>
public static class TruckFactory
{
    /// <summary>A truck's name, paint, handling and the shape of its model.</summary>
    public sealed record TruckStyle(string Name, Vector4 Cab, Vector4 Bed, float CabLength, bool LongNose, float TopSpeedKmh)
    {
        /// <summary>Long noses: how far the bonnet reaches ahead of the windscreen, its top and width, how much it falls.</summary>
        public float Nose { get; init; }
        public float HoodTop { get; init; } = 2.05f;
        public float HoodWidth { get; init; } = 2f;
        public float HoodSlope { get; init; } = 4f;
        /// <summary>Heights of the window line and the roof; the windowless sleeper behind the doors and its own roof.</summary>
        public float Belt { get; init; } = 2.3f;
        public float Roof { get; init; } = 3.3f;
        public float Sleeper { get; init; }
        public float SleeperRoof { get; init; }
        /// <summary>How far the windscreen leans back, degrees.</summary>
        public float Rake { get; init; } = 6f;
        public bool Visor { get; init; }
        public bool Fairing { get; init; }
        public bool SideSkirts { get; init; }
        public bool BullBar { get; init; }
        public bool Beacon { get; init; }
        public bool LightBar { get; init; }
        public bool AirCleaners { get; init; }
        public int Stacks { get; init; }
        public float StackTop { get; init; } = 3.8f;
        public int MarkerLights { get; init; }
        public float GrilleWidth { get; init; } = 1.6f;
        public Vector4 GrilleBars { get; init; } = ModelKit.Chrome;
        public Vector4 BumperColor { get; init; } = ModelKit.DarkGrey;
        public Vector4 Trim { get; init; } = ModelKit.Black;
        public Vector4 Rim { get; init; } = ModelKit.Chrome;
    }

    public static readonly TruckStyle[] Styles =
    {
        // a European cab-over: flat face, wide grille, corner deflectors and skirts
        new("Red Hauler", Rgb(0.78f, 0.12f, 0.1f), Rgb(0.35f, 0.1f, 0.08f), 2.4f, false, 90)
            { Belt = 2.3f, Roof = 3.38f, Sleeper = 0.8f, Rake = 6, SideSkirts = true, GrilleWidth = 1.9f, Visor = true },
        // an American long nose: chrome grille, twin stacks, raised sleeper, roof markers
        new("Blue Longnose", Rgb(0.12f, 0.3f, 0.72f), Rgb(0.12f, 0.16f, 0.3f), 3.4f, true, 95)
            { Nose = 2.0f, HoodTop = 2.05f, HoodWidth = 1.95f, HoodSlope = 4, Belt = 2.25f, Roof = 3.1f, Sleeper = 1.3f, SleeperRoof = 3.7f, Rake = 14,
              Visor = true, Stacks = 2, StackTop = 4.1f, MarkerLights = 5, GrilleWidth = 1.2f, BumperColor = ModelKit.Chrome, Trim = ModelKit.Chrome },
        // a short work truck: low day cab, bull bar, beacon, one stack
        new("Yellow Mule", Rgb(0.95f, 0.75f, 0.1f), Rgb(0.4f, 0.33f, 0.1f), 2.6f, false, 85)
            { Belt = 2.2f, Roof = 3.05f, Sleeper = 1.0f, Rake = 3, Stacks = 1, StackTop = 3.6f, Beacon = true, BullBar = true,
              GrilleWidth = 1.5f, GrilleBars = ModelKit.DarkGrey, BumperColor = ModelKit.Black, Rim = ModelKit.DarkGrey },
        // an off-road long nose: short sloping bonnet, light bar, bull bar
        new("Green Ranger", Rgb(0.16f, 0.55f, 0.25f), Rgb(0.1f, 0.25f, 0.12f), 3.0f, true, 92)
            { Nose = 1.6f, HoodTop = 1.95f, HoodWidth = 2.1f, HoodSlope = 7, Belt = 2.2f, Roof = 3.25f, Sleeper = 0.9f, Rake = 16,
              LightBar = true, BullBar = true, Stacks = 1, StackTop = 3.7f, GrilleWidth = 1.3f, GrilleBars = ModelKit.Black, BumperColor = ModelKit.Black,
              Rim = Rgb(0.3f, 0.31f, 0.3f) },
        // an aero cab-over: roof fairing, skirts, chrome
        new("Silver King", Rgb(0.78f, 0.8f, 0.84f), Rgb(0.2f, 0.2f, 0.22f), 2.8f, false, 100)
            { Belt = 2.35f, Roof = 3.4f, Sleeper = 1.2f, Rake = 9, Fairing = true, SideSkirts = true, GrilleWidth = 2.0f,
              BumperColor = ModelKit.Chrome, Trim = ModelKit.Chrome },
        // a heavy long nose: big square bonnet, air cleaners, tall stacks
        new("Orange Titan", Rgb(0.95f, 0.45f, 0.08f), Rgb(0.3f, 0.18f, 0.1f), 3.2f, true, 88)
            { Nose = 2.2f, HoodTop = 2.2f, HoodWidth = 2.2f, HoodSlope = 1.5f, Belt = 2.4f, Roof = 3.25f, Sleeper = 1.2f, SleeperRoof = 3.55f, Rake = 10,
              AirCleaners = true, Visor = true, Stacks = 2, StackTop = 4.3f, MarkerLights = 3, GrilleWidth = 1.6f, BumperColor = ModelKit.Chrome,
              Trim = ModelKit.Chrome, Rim = ModelKit.DarkGrey },
    };

    public const float Length = 9f;
    static readonly Vector4 Amber = Rgb(1f, 0.6f, 0.05f);

    static TruckStyle StyleOf(int number) => Styles[number % Styles.Length];
    static string NameOf(int number) => "Truck" + number + " " + StyleOf(number).Name;

    /// <summary>
    /// Truck number <paramref name="number"/> as a model to look at: its body, the driver in the cab (in the stored
    /// outfit, put on when the truck is first shown), the side markers and the mirrors.
    /// </summary>
    public static SceneObject BuildModel(GameEngine engine, SceneObject parent, int number)
    {
        var truck = engine.CreateObject(NameOf(number), parent);
        var frame = TruckModel.Build(truck, StyleOf(number));
        truck.AddComponent<GroundShadow>();
        truck.AddComponent<StoredOutfit>().Outfit = SeatedDriver(engine, truck, frame, out _);
        SideMarkers(truck, frame.CabZ);
        MirrorHousing(engine, truck, MirrorZ(frame));
        return truck;
    }

    /// <summary>Makes truck number <paramref name="number"/>; its driver model is returned for the gameplay controller.</summary>
    public static SceneObject Build(GameEngine engine, SceneObject parent, int number, out SceneObject driver)
    {
        var style = StyleOf(number);
        var truck = engine.CreateObject(NameOf(number), parent);
        truck.Tag = "Player";

        var body = truck.AddComponent<Body>();
        var col = truck.AddComponent<Collider>();
        col.Size = new Vector3(2.5f, 3f, Length);
        col.Center = new Vector3(0, 1.5f, 0);
        var controller = truck.AddComponent<TruckController>();
        controller.TopSpeedKmh = style.TopSpeedKmh;

        float front = Length / 2;
        var frame = TruckModel.Build(truck, style);
        float cabZ = frame.CabZ;
        float bedFront = frame.BedFront, bedLen = frame.BedLength;
        var wheels = truck.AddComponent<WheelMotion>();
        wheels.Truck = controller;
        wheels.Steered = frame.FrontWheels;

        var parts = truck.AddComponent<vehicleTrigger>();
        truck.AddComponent<TruckHazards>();
        var engineSound = truck.AddComponent<AudioSource>();
        engineSound.Clip = new AudioClip("engine", 2f);
        engineSound.Loop = true;
        Lamps(engine, truck, parts, front);
        parts.Trailer_Objs = Cargo(engine, truck, bedFront - bedLen / 2, bedLen, bedFront);
        // the trailer's wheels roll with the truck
        wheels.Rolled = parts.Trailer_Objs[3].GetComponentsInChildren<Shape>(true).Select(s => s.Object).Where(o => o.Name.StartsWith("TrailerWheel", StringComparison.Ordinal)).ToArray();
        wheels.RollRadius = TruckModel.WheelDiameter / 2;

        // the driver seen through the windscreen, dressed from the stored outfit by the parts holder
        var outfit = SeatedDriver(engine, truck, frame, out driver);
        parts.Glasses = outfit.Glasses; parts.Boots = outfit.Boots; parts.pants = outfit.Pants;
        parts.shirts = outfit.Shirts; parts.Gloves = outfit.Gloves; parts.Bracelets = outfit.Bracelets;
        parts.Caps_Hats = outfit.Caps; parts.chains = outfit.Chains; parts.mask = outfit.Masks;

        Cameras(engine, truck, parts, frame);

        // fake lamp glows hide themselves when they first appear; the two indicator markers stay
        foreach (var (name, x) in new[] { ("Fake Head Light L", -0.85f), ("Fake Head Light R", 0.85f) })
            Box(truck, name, position: new Vector3(x, 1.25f, front + 0.3f), size: new Vector3(0.7f, 0.45f, 0.05f), color: Rgb(1f, 1f, 0.85f, 0.35f), emissive: true)
                .AddComponent<Fake_Head_Light>();
        foreach (var marker in SideMarkers(truck, cabZ)) marker.AddComponent<Fake_Head_Light>();

        Mirrors(engine, truck, frame);

        var mm = engine.CreateObject("MinimapCamera", truck);
        mm.AddComponent<MinimapCamera>();
        return truck;
    }

    /// <summary>The light groups, off at first: the light logic switches them.</summary>
    static void Lamps(GameEngine engine, SceneObject truck, vehicleTrigger parts, float front)
    {
        // lamps big and bright enough to read by day, each with a glow round it; the head lights also lay their
        // light on the road ahead
        var headLight = Rgb(1f, 0.97f, 0.82f);
        parts.HeadLights = new[]
        {
            Lamp(engine, truck, "HeadLight L", new Vector3(-0.85f, 1.25f, front + 0.02f), headLight),
            Lamp(engine, truck, "HeadLight R", new Vector3(0.85f, 1.25f, front + 0.02f), headLight),
            Beams(engine, truck, front),
        };
        parts.BrakeLights = new[]
        {
            Lamp(engine, truck, "BrakeLight L", new Vector3(-1.0f, 1.0f, -front - 0.02f), Rgb(1f, 0.08f, 0.05f), 0.46f, 0.26f),
            Lamp(engine, truck, "BrakeLight R", new Vector3(1.0f, 1.0f, -front - 0.02f), Rgb(1f, 0.08f, 0.05f), 0.46f, 0.26f),
        };
        parts.ReverseLights = new[]
        {
            Lamp(engine, truck, "ReverseLight L", new Vector3(-0.55f, 1.0f, -front - 0.02f), Rgb(1f, 1f, 1f), 0.3f, 0.22f),
            Lamp(engine, truck, "ReverseLight R", new Vector3(0.55f, 1.0f, -front - 0.02f), Rgb(1f, 1f, 1f), 0.3f, 0.22f),
        };
        parts.IndicatorLightsLeft = new[]
        {
            Lamp(engine, truck, "Indicator FL", new Vector3(-1.2f, 1.25f, front + 0.02f), Amber, 0.26f, 0.26f),
            Lamp(engine, truck, "Indicator RL", new Vector3(-1.2f, 1.3f, -front - 0.02f), Amber, 0.26f, 0.26f),
        };
        parts.IndicatorLightsRight = new[]
        {
            Lamp(engine, truck, "Indicator FR", new Vector3(1.2f, 1.25f, front + 0.02f), Amber, 0.26f, 0.26f),
            Lamp(engine, truck, "Indicator RR", new Vector3(1.2f, 1.3f, -front - 0.02f), Amber, 0.26f, 0.26f),
        };
    }

    /// <summary>The first-person view at the driver's eye line, and the camera of the level's end.</summary>
    static void Cameras(GameEngine engine, SceneObject truck, vehicleTrigger parts, TruckFrame frame)
    {
        // the first-person view: the driver's eye line, just past the windscreen so neither it nor the driver hides the road
        var cabView = engine.CreateObject("CabView", truck);
        cabView.LocalPosition = new Vector3(-0.5f, 2.75f, frame.Windscreen + 0.12f);

        var endCam = engine.CreateObject("EndAnimationCam", truck);
        endCam.LocalPosition = new Vector3(9f, 4f, 10f);
        endCam.LocalRotation = Turns.LookRotation(endCam.LocalPosition, new Vector3(0, 1.5f, 0));
        var cam = endCam.AddComponent<Camera>();
        cam.Depth = 10;
        endCam.SetActive(false);
        parts.EndAnimationCam = endCam;
    }

    /// <summary>Side mirrors: their cameras are switched off unless mirrors are wanted; the last child is the housing.</summary>
    static void Mirrors(GameEngine engine, SceneObject truck, TruckFrame frame)
    {
        var mirrors = engine.CreateObject("Mirrors", truck);
        float mirrorZ = MirrorZ(frame);
        foreach (var x in new[] { -1.45f, 1.45f })
        {
            var mirrorCam = engine.CreateObject(x < 0 ? "MirrorCamera L" : "MirrorCamera R", mirrors);
            mirrorCam.LocalPosition = new Vector3(x, 2.4f, mirrorZ);
            mirrorCam.LocalRotation = Turns.Yaw(180);
            var c = mirrorCam.AddComponent<Camera>();
            c.Viewport = new RectF(x < 0 ? 0.02f : 0.83f, 0.4f, 0.15f, 0.1f);
            c.Depth = 20;
        }
        MirrorHousing(engine, mirrors, mirrorZ);
        mirrors.AddComponent<ScriptForMirrorDeactivation>();
    }

    /// <summary>The driver sitting behind the wheel, every outfit item on him switched off.</summary>
    static CharacterFactory.Outfit SeatedDriver(GameEngine engine, SceneObject truck, TruckFrame frame, out SceneObject driver)
    {
        driver = engine.CreateObject("Driver", truck);
        driver.LocalPosition = new Vector3(-0.5f, 1.6f, frame.Windscreen - 0.9f);
        driver.LocalScale = new Vector3(0.8f);
        return CharacterFactory.BuildFigure(engine, driver, seated: true);
    }

    /// <summary>The amber markers on the cab's sides, always lit.</summary>
    static SceneObject[] SideMarkers(SceneObject truck, float cabZ) =>
    [
        Box(truck, "Indicator Light Obj", position: new Vector3(-1.27f, 1.6f, cabZ), size: new Vector3(0.05f, 0.12f, 0.3f), color: Amber, emissive: true),
        Box(truck, "Indicator Light Obj  (1)", position: new Vector3(1.27f, 1.6f, cabZ), size: new Vector3(0.05f, 0.12f, 0.3f), color: Amber, emissive: true),
    ];

    // the mirrors stand out from the cab a little behind the windscreen
    static float MirrorZ(TruckFrame frame) => frame.Windscreen - 0.3f;

    static void MirrorHousing(GameEngine engine, SceneObject parent, float mirrorZ)
    {
        var housing = engine.CreateObject("MirrorHousing", parent);
        foreach (var x in new[] { -1.45f, 1.45f })
        {
            Box(housing, "Mirror", position: new Vector3(x, 2.4f, mirrorZ), size: new Vector3(0.12f, 0.5f, 0.3f), color: Rgb(0.15f, 0.15f, 0.17f));
            Box(housing, "MirrorArm", position: new Vector3(x * 0.93f, 2.45f, mirrorZ), size: new Vector3(0.2f, 0.05f, 0.05f), color: ModelKit.Black);
        }
    }

    /// <summary>A lamp (off until its group is switched on): the lit lens, and a soft glow round it in front.</summary>
    static SceneObject Lamp(GameEngine engine, SceneObject truck, string name, Vector3 pos, Vector4 color, float width = 0.56f, float height = 0.34f)
    {
        var o = Box(truck, name, position: pos, size: new Vector3(width, height, 0.06f), color: color, emissive: true);
        // flat and just in front of the lens, so it glows over the body round the lamp without standing out of it
        Shape(o, "Glow", ShapeKind.Sphere, position: new Vector3(0, 0, MathF.Sign(pos.Z) * 0.05f), size: new Vector3(width + 0.5f, height + 0.4f, 0.02f),
            color: new Vector4(color.X, color.Y, color.Z, 0.42f), emissive: true);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The light the head lamps lay on the road: a pool ahead of the bumper, and with the high beam a long one
    /// reaching far ahead. Each is translucent discs a few centimetres over the ground, one inside the other, so
    /// the light is strongest near the truck and fades out at its edge.
    /// </summary>
    static SceneObject Beams(GameEngine engine, SceneObject truck, float front)
    {
        var beams = engine.CreateObject("HeadLightBeams", truck);
        var light = Rgb(1f, 0.97f, 0.84f);
        void Pool(SceneObject parent, string name, float ahead, float width, float length)
        {
            float[] alpha = { 0.12f, 0.17f, 0.22f };
            for (int k = 0; k < alpha.Length; k++)
            {
                float shrink = 1f - 0.3f * k;
                Shape(parent, name + k, ShapeKind.Cylinder, position: new Vector3(0, 0.04f + 0.005f * k, front + ahead - length * 0.15f * k),
                    size: new Vector3(width * shrink, 0.01f, length * shrink), color: new Vector4(light.X, light.Y, light.Z, alpha[k]), emissive: true);
            }
        }
        Pool(beams, "LowBeam", 7f, 6.4f, 13f);
        var reach = engine.CreateObject("HighBeamReach", beams);
        Pool(reach, "HighBeam", 18f, 6.4f, 30f);
        beams.AddComponent<HighBeam>().Reach = reach;
        beams.SetActive(false);
        return beams;
    }

    /// <summary>The loads a truck can carry, by load index: 0, 2, 4 crane loads, 1 two cars, 3 a trailer.</summary>
    static SceneObject[] Cargo(GameEngine engine, SceneObject truck, float bedCenterZ, float bedLen, float bedFront)
    {
        var loads = new SceneObject[5];
        loads[0] = engine.CreateObject("Load0 Container", truck);
        Box(loads[0], "Container", position: new Vector3(0, 2.45f, bedCenterZ), size: new Vector3(2.4f, 2.4f, bedLen - 0.3f), color: Rgb(0.85f, 0.35f, 0.1f));
        loads[1] = engine.CreateObject("Load1 Cars", truck);
        // two cars nose to tail; on a short bed the second one overhangs the back, as on a car carrier
        float carLen = Math.Clamp(bedLen / 2 - 0.1f, 2.6f, 4.2f);
        for (int i = 0; i < 2; i++)
        {
            var car = engine.CreateObject("Car" + i, loads[1]);
            car.LocalPosition = new Vector3(0, 1.25f, bedFront - 0.1f - carLen / 2 - i * (carLen + 0.1f));
            CarModel.Build(car, i == 0 ? Rgb(0.9f, 0.9f, 0.95f) : Rgb(0.2f, 0.2f, 0.25f), carLen, MathF.Min(1.9f, carLen * 0.46f));
        }
        loads[2] = engine.CreateObject("Load2 Container", truck);
        Box(loads[2], "Container", position: new Vector3(0, 2.45f, bedCenterZ), size: new Vector3(2.4f, 2.4f, bedLen - 0.3f), color: Rgb(0.15f, 0.4f, 0.75f));
        loads[3] = engine.CreateObject("Load3 Trailer", truck);
        TrailerModel.Build(loads[3], -Length / 2 - 5f);
        loads[4] = engine.CreateObject("Load4 Pipes", truck);
        for (int i = 0; i < 3; i++)
        {
            var p = Shape(loads[4], "Pipe" + i, ShapeKind.Cylinder, position: new Vector3(-0.8f + 0.8f * i, 1.7f, bedCenterZ), size: new Vector3(0.75f, bedLen - 0.5f, 0.75f), color: Rgb(0.45f, 0.5f, 0.55f));
            p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        foreach (var l in loads) l.SetActive(false);
        return loads;
    }
}
