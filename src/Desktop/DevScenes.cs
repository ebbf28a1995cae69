/*
 * Assembles one scene in code from the engine's build helpers, with no scene file read here.
 * Register stores a callback that runs Build with a fixed size, while other callers may pass their
 * own block and truck counts. Build lays out the town, then the trucks, loose shapes and cameras,
 * and calls Hud last. The nested components animate the result: each works out its state from
 * Clock.GameTime instead of adding up per-frame steps, so the same game time gives the same pose
 * at any frame rate.
 */
using System.Numerics;
using Haulage.Engine;
using static Haulage.Engine.Build;

namespace Haulage.Desktop;

/// <summary>
/// A development scene that shows everything the renderer can draw: a merged static town, moving and see-through
/// shapes of every kind, a corner minimap camera and a HUD of every interface element. Started with
/// <c>--scene RendererCheck</c>; the benchmark uses it, larger, as its renderer load.
/// </summary>
public static class DevScenes
{
    public const string RendererCheck = "RendererCheck";
    public const int BuildIndex = 90;

    /// <summary>
    /// Nothing is built here; the lambda does that when the engine invokes it. Its 12 by 12 blocks
    /// with four buildings each come to 576 buildings and as many roofs.
    /// </summary>
    public static void Register(GameEngine engine) =>
        engine.Scenes.Register(new SceneDefinition(BuildIndex, RendererCheck, ctx => Build(ctx.Engine, 12, 12, 6)));

    /// <summary>
    /// Builds the check scene: a town of <paramref name="blocksX"/> × <paramref name="blocksZ"/> blocks of static
    /// buildings and <paramref name="trucks"/> moving trucks.
    /// </summary>
    public static void Build(GameEngine e, int blocksX, int blocksZ, int trucks)
    {
        // The fixed seed repeats the same town on each run. Every building draws four numbers in
        // order: height, red, green, blue. An extra draw or a changed loop order alters all the
        // buildings after it.
        var rnd = new Random(7);
        var world = e.CreateObject("World");

        Shape(world, "Ground", ShapeKind.Plane, size: new Vector3(2000, 1, 2000), color: new Vector4(0.33f, 0.52f, 0.27f, 1), isStatic: true);
        Box(world, "Water", position: new Vector3(0, -0.4f, -120), size: new Vector3(600, 0.5f, 80), color: new Vector4(0.16f, 0.38f, 0.62f, 1), isStatic: true);

        const float block = 24f;
        // Centres the town on x = 0, while z starts at -20 and grows with blocksZ. Twelve blocks
        // each way cover x from -144 to 144 and z from -20 to 268.
        float x0 = -blocksX * block / 2, z0 = -20;
        // The loop includes blocksX because n blocks have n + 1 edges, so 12 blocks get 13 roads.
        for (int bx = 0; bx <= blocksX; bx++)
            Box(world, "RoadZ", position: new Vector3(x0 + bx * block, 0.02f, z0 + blocksZ * block / 2), size: new Vector3(6, 0.05f, blocksZ * block), color: new Vector4(0.22f, 0.22f, 0.24f, 1), isStatic: true);
        // These roads lie 0.01 higher than the crossing ones; at equal height the two top faces
        // would share a plane at each junction and could flicker.
        for (int bz = 0; bz <= blocksZ; bz++)
            Box(world, "RoadX", position: new Vector3(0, 0.03f, z0 + bz * block), size: new Vector3(blocksX * block, 0.05f, 6), color: new Vector4(0.22f, 0.22f, 0.24f, 1), isStatic: true);
        for (int bx = 0; bx < blocksX; bx++)
            for (int bz = 0; bz < blocksZ; bz++)
            {
                float cx = x0 + (bx + 0.5f) * block, cz = z0 + (bz + 0.5f) * block;
                // k picks a corner of the block: its parity chooses the x side, and k < 2 the
                // nearer z side. A 7-wide building 4.5 from the centre reaches 8 out, which leaves
                // 1 unit to the road edge at 9.
                for (int k = 0; k < 4; k++)
                {
                    float h = 4 + (float)rnd.NextDouble() * 14;
                    // Half the height as y puts the base at ground level, whatever height was
                    // drawn.
                    var pos = new Vector3(cx + (k % 2 == 0 ? -4.5f : 4.5f), h / 2, cz + (k < 2 ? -4.5f : 4.5f));
                    var col = new Vector4(0.55f + (float)rnd.NextDouble() * 0.4f, 0.5f + (float)rnd.NextDouble() * 0.3f, 0.45f + (float)rnd.NextDouble() * 0.3f, 1);
                    Box(world, "Building", position: pos, size: new Vector3(7, h, 7), color: col, isStatic: true, cullDistance: 400);
                    // The 0.3 is half the roof's thickness, so the slab rests on the walls.
                    // Multiplying the colour by 0.7 also scales alpha, and the added 0.3 brings it
                    // back to 1; without it the roof would be see-through.
                    Box(world, "Roof", position: pos + new Vector3(0, h / 2 + 0.3f, 0), size: new Vector3(7.4f, 0.6f, 7.4f), color: col * 0.7f + new Vector4(0, 0, 0, 0.3f), isStatic: true);
                }
                if ((bx + bz) % 3 == 0)
                    Shape(world, "Tank", ShapeKind.Cylinder, position: new Vector3(cx, 3, cz), size: new Vector3(4, 6, 4), color: new Vector4(0.85f, 0.85f, 0.88f, 1), isStatic: true);
            }

        for (int i = 0; i < trucks; i++)
        {
            var truck = Truck(e, world, i);
            // Must be set before the Mover's Start, which takes this position as the middle of the
            // drive. The x values are multiples of 24, so they fall on a road when blocksX is
            // even; an odd count shifts the roads by 12.
            truck.Position = new Vector3(-48 + i * 24, 0, 16 + (i % 2) * 10);
            var mover = truck.AddComponent<Mover>();
            mover.Speed = 4 + i;
            mover.Phase = i;
        }

        Shape(world, "Ball", ShapeKind.Sphere, position: new Vector3(-10, 1.5f, -32), size: new Vector3(3, 3, 3), color: new Vector4(0.9f, 0.25f, 0.2f, 1));
        Shape(world, "Driver", ShapeKind.Capsule, position: new Vector3(-4, 1, -30), size: new Vector3(0.8f, 2, 0.8f), color: new Vector4(0.2f, 0.4f, 0.9f, 1));
        Shape(world, "Marker", ShapeKind.Cylinder, position: new Vector3(3, 2, -32), size: new Vector3(6, 4, 6), color: new Vector4(1f, 0.85f, 0.1f, 0.35f), emissive: true);
        Shape(world, "Lamp", ShapeKind.Sphere, position: new Vector3(10, 3, -30), size: new Vector3(1, 1, 1), color: new Vector4(1f, 1f, 0.7f, 1), emissive: true);

        var camObj = e.CreateObject("Main Camera");
        camObj.Position = new Vector3(-2, 12, -56);
        // These angles are radians, about 7 degrees of yaw and 11.5 of pitch; the positive pitch
        // tips the +Z direction downward, towards the town.
        camObj.Rotation = Quaternion.CreateFromYawPitchRoll(0.12f, 0.2f, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;

        var mapObj = e.CreateObject("Minimap Camera");
        mapObj.Position = new Vector3(0, 120, 40);
        var map = mapObj.AddComponent<Camera>();
        map.Viewport = new RectF(0.015f, 0.62f, 0.2f, 0.355f);
        map.OrthographicSize = 90;
        map.Depth = 1;
        map.ClearColor = new Vector4(0.1f, 0.12f, 0.14f, 1);

        Hud(e);
    }

    /// <summary>
    /// The parts are children of one object, with positions relative to it, so moving or turning
    /// that object carries the whole truck. The front faces +Z, which Mover's turning relies on.
    /// </summary>
    static SceneObject Truck(GameEngine e, SceneObject parent, int i)
    {
        var t = e.CreateObject("Truck" + i, parent);
        var paint = (i % 3) switch { 0 => new Vector4(0.85f, 0.15f, 0.1f, 1), 1 => new Vector4(0.1f, 0.45f, 0.85f, 1), _ => new Vector4(0.95f, 0.75f, 0.1f, 1) };
        Box(t, "Cab", position: new Vector3(0, 2.1f, 3), size: new Vector3(2.4f, 2.4f, 2), color: paint);
        Box(t, "Chassis", position: new Vector3(0, 0.9f, 0), size: new Vector3(2.2f, 0.4f, 8), color: new Vector4(0.2f, 0.2f, 0.22f, 1));
        Box(t, "Cargo", position: new Vector3(0, 2.4f, -1.2f), size: new Vector3(2.4f, 2.6f, 5.4f), color: new Vector4(0.9f, 0.9f, 0.92f, 1));
        // Centred at 4.02 so that its face stands just proud of the cab front at z = 4.
        Box(t, "Light", position: new Vector3(0.8f, 1.3f, 4.02f), size: new Vector3(0.4f, 0.25f, 0.05f), color: new Vector4(1, 1, 0.8f, 1), emissive: true);
        for (int w = 0; w < 6; w++)
        {
            // Wheels come in pairs: 0 and 1 in front, 2 and 3 at -1.6, 4 and 5 at -3, with odd
            // ones on the +x side. The height 0.55 is half the diameter, so they touch the ground.
            float z = w < 2 ? 2.8f : w < 4 ? -1.6f : -3f;
            Wheel(t, "Wheel", position: new Vector3(w % 2 == 0 ? -1.2f : 1.2f, 0.55f, z), diameter: 1.1f, width: 0.5f, color: new Vector4(0.08f, 0.08f, 0.08f, 1));
        }
        return t;
    }

    static void Hud(GameEngine e)
    {
        var canvasObj = Canvas(e, "HUD", sortOrder: 1);

        var bar = Image(canvasObj, "TopBar", anchor: new Vector2(0, 0), anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0), size: new Vector2(0, 64),
            color: new Vector4(0.06f, 0.07f, 0.1f, 0.8f));
        Text(bar, "Title", "Renderer check — Haulage", anchor: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-40, 0), fontSize: 34, align: TextAlign.Left);

        var coins = Image(bar, "Coins", anchor: new Vector2(1, 0.5f), pivot: new Vector2(1, 0.5f), position: new Vector2(-20, 0), size: new Vector2(240, 44),
            color: new Vector4(0.98f, 0.66f, 0.1f, 1));
        Text(coins, "Amount", "12 500", anchor: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero, fontSize: 30, color: new Vector4(0.1f, 0.08f, 0.05f, 1));

        var fuel = Image(canvasObj, "Fuel", anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1), position: new Vector2(0, -24), size: new Vector2(420, 26),
            color: new Vector4(0.12f, 0.12f, 0.14f, 0.85f));
        Image(fuel, "Fill", anchor: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-6, -6), color: new Vector4(0.2f, 0.85f, 0.3f, 1))
            .GetComponent<UiImage>()!.FillAmount = 0.62f;

        var panel = Image(canvasObj, "Panel", anchor: new Vector2(1, 1), pivot: new Vector2(1, 1), position: new Vector2(-24, -24), size: new Vector2(360, 230),
            color: new Vector4(0.1f, 0.12f, 0.18f, 0.9f));
        panel.AddComponent<CanvasGroup>().Alpha = 0.85f;
        Text(panel, "Body", "Deliver the containers to the port before the ship sails. Watch your fuel.",
            anchor: Vector2.Zero, anchorMax: Vector2.One, position: new Vector2(0, -30), size: new Vector2(-30, -90), fontSize: 22);
        Button(panel, "Button", "START", anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1), position: new Vector2(0, -16), size: new Vector2(200, 54),
            color: new Vector4(0.16f, 0.42f, 0.78f, 0.95f), labelSize: 28);

        var wheel = Image(canvasObj, "SteeringWheel", anchor: new Vector2(0, 1), position: new Vector2(440, -120), size: new Vector2(170, 170),
            color: new Vector4(0.9f, 0.9f, 0.92f, 0.9f), sprite: "steering_wheel");
        // Matches the middle of Spinner's swing; Spinner overwrites it on each update.
        wheel.GetComponent<UiRect>()!.Angle = 25;
        wheel.AddComponent<Spinner>().DegreesPerSecond = 40;

        var arrow = Image(canvasObj, "Arrow", anchor: new Vector2(0, 1), position: new Vector2(140, -130), size: new Vector2(26, 32),
            color: new Vector4(1f, 0.3f, 0.2f, 1), sprite: "arrow");
        arrow.GetComponent<UiRect>()!.Angle = -30;

        var dot = Image(canvasObj, "Horn", anchor: new Vector2(1, 0.5f), position: new Vector2(-90, -40), size: new Vector2(110, 110),
            color: new Vector4(0.85f, 0.2f, 0.2f, 0.9f), round: true);
        Label(dot, "HORN");

        var slider = Rect(canvasObj, "Volume", anchor: new Vector2(1, 0), pivot: new Vector2(1, 0), position: new Vector2(-24, 84), size: new Vector2(260, 30));
        slider.AddComponent<UiSlider>().SetValueWithoutNotify(0.7f);

        // Starts empty because SpeedReadout supplies the text. That component must sit on the same
        // object as the UiText it looks up.
        var speed = Text(canvasObj, "Speed", "", anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1), position: new Vector2(0, -64), size: new Vector2(300, 50),
            fontSize: 40);
        speed.Object.AddComponent<SpeedReadout>();
    }

    /// <summary>Drives a truck back and forth along its street.</summary>
    public sealed class Mover : Component
    {
        public float Speed = 5;
        public float Phase;
        Vector3 _origin;
        protected override void Start() => _origin = Object.Position;
        protected override void Update()
        {
            // Dividing by 20, the reach of the swing, makes Speed the top speed in units per
            // second. At Speed 4 a round trip takes about 31 seconds. Phase, in radians, keeps the
            // trucks out of step.
            float t = (float)Clock.GameTime * Speed / 20f + Phase;
            Object.Position = _origin + new Vector3(0, 0, MathF.Sin(t) * 20f);
            // The cosine has the sign of the velocity for a positive Speed, so the truck faces
            // where it is going and flips at the ends, where it is momentarily still.
            Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Cos(t) >= 0 ? 0 : MathF.PI);
        }
    }

    /// <summary>Turns an interface element back and forth.</summary>
    public sealed class Spinner : Component
    {
        /// <summary>
        /// Sets the reach of the swing as well as its top rate: 40 gives angles from -15 to 65.
        /// </summary>
        public float DegreesPerSecond = 30;
        protected override void Update()
        {
            var r = GetComponent<UiRect>();
            if (r != null) r.Angle = 25 + MathF.Sin((float)Clock.GameTime) * DegreesPerSecond;
        }
    }

    /// <summary>A text that changes now and then, as HUD readouts do.</summary>
    public sealed class SpeedReadout : Component
    {
        /// <summary>
        /// Built once and shared, so that updates pick a ready string instead of allocating one.
        /// </summary>
        static readonly string[] Texts = BuildTexts();
        static string[] BuildTexts()
        {
            var t = new string[100];
            for (int i = 0; i < t.Length; i++) t[i] = i + " km/h";
            return t;
        }
        protected override void Update()
        {
            var text = GetComponent<UiText>();
            // Moves on five times per second of game time and wraps after 20 seconds: 7.3 seconds
            // gives index 36, and 20 seconds gives 0 again.
            if (text != null) text.Text = Texts[(int)(Clock.GameTime * 5) % Texts.Length];
        }
    }
}
