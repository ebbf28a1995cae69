using Haulage.Game.Content;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Missions;
using Haulage.Game.Menus;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.OnFoot;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using EngineCamera = Haulage.Engine.Camera;
using Haulage.Game.Services;
using Haulage.Game.Scenes.Models;

namespace Haulage.Game.Scenes;

/// <summary>Builds the gameplay scene "New": the world, the trucks, the walker, cameras, the screens and every level.</summary>
public static class GameplayScene
{
    public const string Name = "New";
    public const int TruckCount = GameContent.TruckCount;

    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Top = new(0.5f, 0), Right = new(1, 0.5f), Bottom = new(0.5f, 1);

    public static void Build(SceneBuildContext ctx, GameContent content)
    {
        var engine = ctx.Engine;
        var root = engine.CreateObject("Gameplay");

        // sun-lit world
        var world = WorldBuilder.Build(engine, content.World, root);
        world.Root.AddComponent<RoadNetwork>().Graph = RoadGraph.FromPolylines(world.Roads);
        StreetDressing.Build(engine, content.World, content.Modes.SelectMany(m => m), world.Root);

        // the controller first, so every builder below can wire into it
        var gcObj = engine.CreateObject("GameController", root);
        var gc = gcObj.AddComponent<GameController>();
        var lmObj = engine.CreateObject("LevelManager", root);

        var trucks = BuildTrucks(engine, gc, root);
        var walker = BuildWalker(engine, gc, root);
        var rig = BuildCameras(engine, gc, root, walker);
        BuildHorn(gcObj, gc);

        // screens
        var canvas = Canvas(root, "GameCanvas", sortOrder: 10);
        BuildDrivingScreen(engine, gc, canvas);
        BuildOnFootScreen(engine, gc, canvas);
        BuildNavigation(engine, gc, canvas, world, walker);
        var lm = lmObj.AddComponent<LevelManager>();
        GameplayHud.BuildPanels(engine, gc, lm, canvas);
        gc.Completion_Panel!.GetChild(0).AddComponent<TimerAddition>();
        GameplayHud.BuildOverlay(engine, gc, root);

        // the driving controls' scene, on top of this one
        engine.CreateObject("loadController", root).AddComponent<loadController>();

        BuildTraffic(engine, gc, root, walker);

        // loading sequences' objects
        BuildLoadingObjects(engine, lm, world, root, trucks);

        // effects of the failure displays
        gc.DestructionParticles = Effect(engine, root, "DestructionParticles", Rgb(1f, 0.45f, 0.05f, 0.8f), 4f);
        gc.WaterSparkle = Effect(engine, root, "WaterSparkle", Rgb(0.7f, 0.9f, 1f, 0.7f), 3f);

        BuildLevels(engine, content, lm, root);
        lm.R1 = gc.MapRenderer?.Object.GetComponent<MinimapRoute>() ?? rig.AddComponent<MinimapRoute>();
    }

    /// <summary>The trucks, in truck number order, each with its driver model, parked out of the way and inactive.</summary>
    static SceneObject[] BuildTrucks(GameEngine engine, GameController gc, SceneObject root)
    {
        var trucksRoot = engine.CreateObject("Trucks", root);
        var trucks = new SceneObject[TruckCount];
        var drivers = new SceneObject[TruckCount];
        for (int i = 0; i < TruckCount; i++)
        {
            trucks[i] = TruckFactory.Build(engine, trucksRoot, i, out drivers[i]);
            trucks[i].Position = new Vector3(-1000 - 20 * i, 0, -1000);
            trucks[i].SetActive(false);
        }
        gc.Vehicles = trucks;
        gc.TrucksCharacrters = drivers;
        return trucks;
    }

    /// <summary>The walker and its outfit.</summary>
    static SceneObject BuildWalker(GameEngine engine, GameController gc, SceneObject root)
    {
        var walker = CharacterFactory.BuildWalker(engine, root, out var outfit);
        walker.AddComponent<thirdpersonTrigger>();
        walker.SetActive(false);
        gc.Characters = new[] { walker };
        gc.Glasses = outfit.Glasses; gc.Boots = outfit.Boots; gc.Pants = outfit.Pants; gc.Shirts_Jackets = outfit.Shirts;
        gc.Gloves = outfit.Gloves; gc.Bracelets = outfit.Bracelets; gc.Caps_Hats = outfit.Caps; gc.Chain = outfit.Chains; gc.Mask = outfit.Masks;
        return walker;
    }

    /// <summary>The cameras: on foot, and the vehicle rig with its camera two levels below; returns the rig.</summary>
    static SceneObject BuildCameras(GameEngine engine, GameController gc, SceneObject root, SceneObject walker)
    {
        var footCam = engine.CreateObject("OnFootCamera", root);
        footCam.AddComponent<EngineCamera>().Depth = 1;
        footCam.AddComponent<FollowCamera>().Target = walker;
        footCam.SetActive(false);
        var rig = engine.CreateObject("VehicleCameraRig", root);
        rig.AddComponent<ChaseCamera>().TPSDistance = 15f;
        var pivot = engine.CreateObject("Pivot", rig);
        var vcam = engine.CreateObject("Camera", pivot);
        vcam.AddComponent<EngineCamera>().Depth = 2;
        rig.SetActive(false);
        gc.Camera = new[] { footCam, rig };
        return rig;
    }

    /// <summary>The horn on the controller, and the music and radio clips.</summary>
    static void BuildHorn(SceneObject gcObj, GameController gc)
    {
        var horn = gcObj.AddComponent<AudioSource>();
        horn.Clip = new AudioClip("horn", 0.6f);
        horn.Loop = true;
        gc.AS = horn;
        gc.clips = new[] { MusicManager.MenuMusicClip, MusicManager.LevelMusicClip };
        gc.AudioClipsOfRadio = MusicManager.RadioClips;
    }

    static void BuildTraffic(GameEngine engine, GameController gc, SceneObject root, SceneObject walker)
    {
        var trafficObj = engine.CreateObject("TrafficSystem", root);
        var traffic = trafficObj.AddComponent<TrafficSystem>();
        traffic.Player = walker;
        traffic.CarMade = car =>
        {
            car.AddComponent<Traffic_car_Collision>();
            var paint = car.Find("Body")?.GetComponent<Shape>()?.Color ?? Rgb(0.7f, 0.7f, 0.7f);
            CarModel.RollsWhenMoved(car, CarModel.Build(car, paint, cullDistance: 300f), CarModel.WheelTurnSeen);
        };
        gc.TrafficSystem = trafficObj;
    }

    /// <summary>Every level of every mode, inactive until the level manager picks one.</summary>
    static void BuildLevels(GameEngine engine, GameContent content, LevelManager lm, SceneObject root)
    {
        var levelsRoot = engine.CreateObject("Levels", root);
        var carTemplate = LoadCarTemplate(engine, root);
        var rewards = engine.CreateObject("RandomRewards", root);
        rewards.SetActive(false);
        var random = rewards.AddComponent<RandomRewardsGeneration>();
        var modes = new Mode[content.Modes.Length];
        for (int m = 0; m < content.Modes.Length; m++)
        {
            var levels = new level[content.Modes[m].Length];
            for (int n = 0; n < levels.Length; n++)
            {
                var d = content.Modes[m][n];
                levels[n] = LevelBuilder.Build(engine, levelsRoot, d, $"Mode{m}_Level{n}", carTemplate);
                if (d.RandomReward) random.LevelsToGetRewardValue.Add(levels[n]);
            }
            modes[m] = new Mode { LevelName = "Mode " + m, Levels = levels };
        }
        lm.Modes = modes;
        rewards.SetActive(true);
    }

    static void BuildDrivingScreen(GameEngine engine, GameController gc, SceneObject canvas)
    {
        // the driving controls come with the "Controller" scene at the end of the first frame; until then a
        // stand-in keeps the on/off state the controller gives them when the level starts
        var controls = Fill(canvas, "DrivingControlsStandIn");

        // the bottom edge belongs to the banner ad: everything a player needs stands above it or beside it
        var dash = Fill(canvas, "Dashboard");
        var states = dash.AddComponent<DashboardStates>();
        var pause = Button(dash, "Pause", "II", anchor: TopLeft, position: new Vector2(50, 50), size: new Vector2(70, 70), color: Dark, sprite: "pause", onClick: gc.pause);
        // the toggles beside it, each with what it is set to under its name
        var tools = Row(dash, "Tools", spacing: 10, anchor: TopLeft, pivot: TopLeft, position: new Vector2(100, 15));
        var kit = engine.Game().Driving;
        states.View = Toggle(tools, "Camera", "CAM", "camera", gc.CameraVideo, out _);
        states.Radio = Toggle(tools, "Radio", "RADIO", "radio", gc.Radio, out states.RadioButton);
        states.Lights = Toggle(tools, "Lights", "LIGHT", "lights", kit.CycleHeadLights, out states.LightsButton);
        states.Hazard = Toggle(tools, "Hazard", "HAZARD", "hazard", kit.PressHazard, out states.HazardButton);
        var horn = Button(dash, "Horn", "HORN", anchor: Right, position: new Vector2(-90, -35), size: new Vector2(100, 100), color: Dark, sprite: "horn");
        horn.onDown.AddListener(gc.HornPlaying);
        horn.onUp.AddListener(gc.HornStopped);

        // either side of the arrow; in a narrow window there is no room beside it, so they go together under it
        var indicators = Row(dash, "Indicators", spacing: 270, anchor: Top, position: new Vector2(0, 140));
        Narrow(indicators, GameplayHud.IndicatorsNarrowBelow, position: new Vector2(0, 242), spacing: 16);
        gc.IndicatorLeftBtn = Indicator(indicators, "IndicatorLeft", "arrow_left", kit.PressIndicatorLeft, out states.IndicatorLeft);
        gc.IndicatorRightBtn = Indicator(indicators, "IndicatorRight", "arrow_right", kit.PressIndicatorRight, out states.IndicatorRight);

        // the marker is a glow behind the chosen button, so it is made first
        var sel = Image(dash, "Selector1", anchor: TopLeft, position: new Vector2(185, 202), size: new Vector2(122, 56), color: Accent, catchesTouches: false);
        gc.Selector1 = sel;
        var methods = Row(dash, "ControlMethods", spacing: 5, anchor: TopLeft, pivot: TopLeft, position: new Vector2(15, 180));
        gc.Btns1 = new[]
        {
            Button(methods, "Steering", "WHEEL", size: new Vector2(110, 44), color: Dark, sprite: "wheel", onClick: gc.setVideosteering, labelSize: 17).Object,
            Button(methods, "Buttons", "BUTTONS", size: new Vector2(110, 44), color: Dark, sprite: "buttons", onClick: gc.SetVideobuttons, labelSize: 17).Object,
            Button(methods, "Tilt", "TILT", size: new Vector2(110, 44), color: Dark, sprite: "tilt", onClick: gc.setVideoTilt, labelSize: 17).Object,
        };
        states.MethodLabels = GameplayHud.LabelsOf(gc.Btns1);

        // over the banner, between the steering and the pedals; a dark backing keeps the white figures readable
        Image(dash, "SpeedBacking", anchor: Bottom, position: new Vector2(0, -164), size: new Vector2(150, 96), color: new Vector4(0.05f, 0.06f, 0.08f, 0.65f), catchesTouches: false);
        var speed = Text(dash, "Speed", "0", anchor: Bottom, position: new Vector2(0, -179), size: new Vector2(200, 60), fontSize: 48);
        Text(dash, "SpeedUnit", "km/h", anchor: Bottom, position: new Vector2(0, -134), size: new Vector2(200, 30), fontSize: 20);
        dash.AddComponent<SpeedDisplay>().Text = speed;

        controls.SetActive(false);
        dash.SetActive(false);
        gc.UI_vehicles = new[] { controls, dash };
    }

    /// <summary>A toggle of the dashboard: its name above, what it is set to below (the text handed back).</summary>
    static UiText Toggle(SceneObject row, string name, string caption, string sprite, Action onClick, out UiImage? picture)
    {
        var b = Button(row, name, size: new Vector2(84, 70), color: Dark, sprite: sprite, onClick: onClick);
        picture = b.Object.GetComponent<UiImage>();
        Text(b.Object, "Label", caption, anchor: Top, position: new Vector2(0, 20), size: new Vector2(80, 24), fontSize: 16);
        return Text(b.Object, "State", "", anchor: Bottom, position: new Vector2(0, -22), size: new Vector2(80, 28), fontSize: 20, color: Accent);
    }

    /// <summary>An indicator button: its arrow (the picture the light logic tints, so the first child), and ON or OFF under it.</summary>
    static SceneObject Indicator(SceneObject row, string name, string arrow, Action onClick, out UiText? state)
    {
        var b = Button(row, name, size: new Vector2(76, 58), color: Dark, onClick: onClick);
        Image(b.Object, "Arrow", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, -8), size: new Vector2(40, 26), color: White, sprite: arrow, catchesTouches: false);
        state = Text(b.Object, "State", "", anchor: Bottom, position: new Vector2(0, -10), size: new Vector2(70, 18), fontSize: 14, color: Accent);
        return b.Object;
    }

    static void BuildOnFootScreen(GameEngine engine, GameController gc, SceneObject canvas)
    {
        var onFoot = Fill(canvas, "OnFootControls");
        var faded = Fill(onFoot, "Faded");
        faded.AddComponent<CanvasGroup>();
        WalkControls.Build(engine, faded, GameplayHud.ControlsRaise);
        var pause = Button(faded, "Pause", "II", anchor: TopLeft, position: new Vector2(50, 50), size: new Vector2(70, 70), color: Dark, sprite: "pause", onClick: gc.pause);
        faded.GetComponent<WalkControls>()?.BindKey(Key.Escape, pause);
        // under the arrow and its distance: the bottom belongs to the stick and the banner ad
        var hint = Text(canvas, "OnFootHint", "ON FOOT - walk to the marker", anchor: Top, position: new Vector2(0, 230), size: new Vector2(600, 40), fontSize: 24);
        hint.Object.SetActive(false);
        gc.UI_TPControl = new[] { onFoot, hint.Object };
    }

    static void BuildNavigation(GameEngine engine, GameController gc, SceneObject canvas, WorldObjects world, SceneObject walker)
    {
        var mapObj = Rect(canvas, "Minimap", anchor: TopRight, position: new Vector2(-140, 140), size: new Vector2(240, 240));
        var map = mapObj.AddComponent<MapRenderer>();
        mapObj.AddComponent<MinimapRoute>();
        mapObj.AddComponent<ObjectiveMarks>().Map = map;
        gc.MapRenderer = map;
        var nav = Rect(canvas, "NavSys", anchor: Top, position: new Vector2(0, 150), size: new Vector2(160, 90));
        nav.AddComponent<NavigationDisplay>().PlayerReference = walker;
        gc.NavSys = nav;
    }

    static SceneObject Effect(GameEngine engine, SceneObject parent, string name, Vector4 color, float size)
    {
        var o = engine.CreateObject(name, parent);
        Shape(o, "Burst", ShapeKind.Sphere, position: new Vector3(0, size / 2, 0), size: new Vector3(size), color: color, emissive: true);
        Shape(o, "Burst2", ShapeKind.Sphere, position: new Vector3(size * 0.4f, size * 0.3f, 0), size: new Vector3(size * 0.6f), color: color, emissive: true);
        o.SetActive(false);
        return o;
    }

    /// <summary>The car driven onto the truck in car loading; levels copy it.</summary>
    static SceneObject LoadCarTemplate(GameEngine engine, SceneObject parent)
    {
        var car = engine.CreateObject("LoadCarTemplate", parent);
        // driven by the loading sequence, so its wheels roll by how far it is moved
        CarModel.RollsWhenMoved(car, CarModel.Build(car, Rgb(0.85f, 0.85f, 0.9f), 4.2f, 1.8f));
        car.AddComponent<Body>().IsKinematic = true;
        car.AddComponent<TruckController>().TopSpeedKmh = 30;
        car.SetActive(false);
        return car;
    }

    static void BuildLoadingObjects(GameEngine engine, LevelManager lm, WorldObjects world, SceneObject root, SceneObject[] trucks)
    {
        // mobile cranes by load index, placed at a pickup for its loading; the quay's cranes are scenery
        var cranes = new SceneObject[5];
        var hooks = new List<SceneObject>();
        for (int k = 0; k < 5; k++)
        {
            cranes[k] = LoadingAnimations.BuildLoadingCrane(engine, root, k, out var hook);
            if (k is 0 or 2 or 4) hooks.Add(hook);
            else hook.SetActive(true);
        }
        lm.craneObjects = cranes;
        lm.CraneHookObjs = hooks.ToArray();

        var star = engine.CreateObject("StarBurst", root);
        // a star each side of the truck, below the chase camera's eye line: the truck hides neither, and closing in
        // on them they sink on screen instead of rising into the arrow and the distance
        foreach (var side in new[] { -2.8f, 2.8f })
        {
            // a glowing core with rays across it, turned to the chase camera behind the truck: a sparkle, not a ball
            var core = Shape(star, "Star", ShapeKind.Sphere, position: new Vector3(side, 1.2f, 0), size: new Vector3(0.7f), color: Rgb(1f, 0.97f, 0.6f, 0.95f), emissive: true);
            for (int k = 0; k < 4; k++)
                Box(core, "Ray", size: new Vector3(k % 2 == 0 ? 2.3f : 1.4f, 0.22f, 0.03f), color: Rgb(1f, 0.85f, 0.15f, 0.9f), emissive: true,
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 4));
        }
        star.AddComponent<StarBurst>();
        star.SetActive(false);
        lm.StarToinstantiate = star;

        var craneAnim = LoadingAnimations.BuildCraneAnimation(engine, root);
        lm.craneAnim = craneAnim;
        lm.CraneforAnimations = craneAnim;

        var trailerAnims = new SceneObject[trucks.Length];
        for (int i = 0; i < trucks.Length; i++) trailerAnims[i] = LoadingAnimations.BuildTrailerAnimation(engine, root, i);
        lm.TrailerAnimations = trailerAnims;
    }
}

/// <summary>Shows the player truck's speed; the text is rebuilt only when the shown number changes.</summary>
public sealed class SpeedDisplay : Component
{
    public UiText? Text;
    int _shown = -1;
    static readonly string[] Numbers = Enumerable.Range(0, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void Update()
    {
        var truck = Engine.Game().Driving.PlayerVehicle;
        int kmh = truck == null ? 0 : (int)MathF.Min(199, MathF.Abs(truck.SpeedKmh) + 0.5f);
        if (kmh == _shown || Text == null) return;
        _shown = kmh;
        Text.Text = Numbers[kmh];
    }
}

/// <summary>A star burst's own lifetime: its sparkles pop up, turn as they rise, and shrink away.</summary>
public sealed class StarBurst : Component
{
    public const float Life = 1.5f;
    float _age;

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        _age += dt;
        if (_age > Life) { Object.Destroy(); return; }
        Object.Position += new Vector3(0, dt * 0.3f, 0);
        // quick to full size, a slow turn, and gone in the last third
        float t = _age / Life;
        float size = t < 0.12f ? 0.4f + 0.6f * t / 0.12f : t > 0.67f ? MathF.Max(0.05f, (1f - t) / 0.33f) : 1f;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _age * 2.2f);
        foreach (var sparkle in Object.Children)
        {
            sparkle.LocalScale = new Vector3(size);
            sparkle.LocalRotation = spin;
        }
    }
}
