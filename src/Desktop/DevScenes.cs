using System.Numerics;
using Haulage.Engine;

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

    public static void Register(GameEngine engine) =>
        engine.Scenes.Register(new SceneDefinition(BuildIndex, RendererCheck, ctx => Build(ctx.Engine, 12, 12, 6)));

    /// <summary>
    /// Builds the check scene: a town of <paramref name="blocksX"/> × <paramref name="blocksZ"/> blocks of static
    /// buildings and <paramref name="trucks"/> moving trucks.
    /// </summary>
    public static void Build(GameEngine e, int blocksX, int blocksZ, int trucks)
    {
        var rnd = new Random(7);
        var world = e.CreateObject("World");

        var ground = Shape(e, world, "Ground", ShapeKind.Plane, new Vector3(0, 0, 0), new Vector3(2000, 1, 2000), new Vector4(0.33f, 0.52f, 0.27f, 1), isStatic: true);
        _ = ground;
        var water = Shape(e, world, "Water", ShapeKind.Box, new Vector3(0, -0.4f, -120), new Vector3(600, 0.5f, 80), new Vector4(0.16f, 0.38f, 0.62f, 1), isStatic: true);
        _ = water;

        const float block = 24f;
        float x0 = -blocksX * block / 2, z0 = -20;
        for (int bx = 0; bx <= blocksX; bx++)
            Shape(e, world, "RoadZ", ShapeKind.Box, new Vector3(x0 + bx * block, 0.02f, z0 + blocksZ * block / 2), new Vector3(6, 0.05f, blocksZ * block), new Vector4(0.22f, 0.22f, 0.24f, 1), isStatic: true);
        for (int bz = 0; bz <= blocksZ; bz++)
            Shape(e, world, "RoadX", ShapeKind.Box, new Vector3(0, 0.03f, z0 + bz * block), new Vector3(blocksX * block, 0.05f, 6), new Vector4(0.22f, 0.22f, 0.24f, 1), isStatic: true);
        for (int bx = 0; bx < blocksX; bx++)
            for (int bz = 0; bz < blocksZ; bz++)
            {
                float cx = x0 + (bx + 0.5f) * block, cz = z0 + (bz + 0.5f) * block;
                for (int k = 0; k < 4; k++)
                {
                    float h = 4 + (float)rnd.NextDouble() * 14;
                    var pos = new Vector3(cx + (k % 2 == 0 ? -4.5f : 4.5f), h / 2, cz + (k < 2 ? -4.5f : 4.5f));
                    var col = new Vector4(0.55f + (float)rnd.NextDouble() * 0.4f, 0.5f + (float)rnd.NextDouble() * 0.3f, 0.45f + (float)rnd.NextDouble() * 0.3f, 1);
                    var b = Shape(e, world, "Building", ShapeKind.Box, pos, new Vector3(7, h, 7), col, isStatic: true);
                    b.GetComponent<Shape>()!.CullDistance = 400;
                    Shape(e, world, "Roof", ShapeKind.Box, pos + new Vector3(0, h / 2 + 0.3f, 0), new Vector3(7.4f, 0.6f, 7.4f), col * 0.7f + new Vector4(0, 0, 0, 0.3f), isStatic: true);
                }
                if ((bx + bz) % 3 == 0)
                    Shape(e, world, "Tank", ShapeKind.Cylinder, new Vector3(cx, 3, cz), new Vector3(4, 6, 4), new Vector4(0.85f, 0.85f, 0.88f, 1), isStatic: true);
            }

        for (int i = 0; i < trucks; i++)
        {
            var truck = Truck(e, world, i);
            truck.Position = new Vector3(-48 + i * 24, 0, 16 + (i % 2) * 10);
            var mover = truck.AddComponent<Mover>();
            mover.Speed = 4 + i;
            mover.Phase = i;
        }

        Shape(e, world, "Ball", ShapeKind.Sphere, new Vector3(-10, 1.5f, -32), new Vector3(3, 3, 3), new Vector4(0.9f, 0.25f, 0.2f, 1), false);
        Shape(e, world, "Driver", ShapeKind.Capsule, new Vector3(-4, 1, -30), new Vector3(0.8f, 2, 0.8f), new Vector4(0.2f, 0.4f, 0.9f, 1), false);
        var marker = Shape(e, world, "Marker", ShapeKind.Cylinder, new Vector3(3, 2, -32), new Vector3(6, 4, 6), new Vector4(1f, 0.85f, 0.1f, 0.35f), false);
        marker.GetComponent<Shape>()!.Emissive = true;
        Shape(e, world, "Lamp", ShapeKind.Sphere, new Vector3(10, 3, -30), new Vector3(1, 1, 1), new Vector4(1f, 1f, 0.7f, 1), false).GetComponent<Shape>()!.Emissive = true;

        var camObj = e.CreateObject("Main Camera");
        camObj.Position = new Vector3(-2, 12, -56);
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

    static SceneObject Truck(GameEngine e, SceneObject parent, int i)
    {
        var t = e.CreateObject("Truck" + i, parent);
        var paint = (i % 3) switch { 0 => new Vector4(0.85f, 0.15f, 0.1f, 1), 1 => new Vector4(0.1f, 0.45f, 0.85f, 1), _ => new Vector4(0.95f, 0.75f, 0.1f, 1) };
        Shape(e, t, "Cab", ShapeKind.Box, new Vector3(0, 2.1f, 3), new Vector3(2.4f, 2.4f, 2), paint, false);
        Shape(e, t, "Chassis", ShapeKind.Box, new Vector3(0, 0.9f, 0), new Vector3(2.2f, 0.4f, 8), new Vector4(0.2f, 0.2f, 0.22f, 1), false);
        Shape(e, t, "Cargo", ShapeKind.Box, new Vector3(0, 2.4f, -1.2f), new Vector3(2.4f, 2.6f, 5.4f), new Vector4(0.9f, 0.9f, 0.92f, 1), false);
        Shape(e, t, "Light", ShapeKind.Box, new Vector3(0.8f, 1.3f, 4.02f), new Vector3(0.4f, 0.25f, 0.05f), new Vector4(1, 1, 0.8f, 1), false).GetComponent<Shape>()!.Emissive = true;
        for (int w = 0; w < 6; w++)
        {
            float z = w < 2 ? 2.8f : w < 4 ? -1.6f : -3f;
            var wheel = Shape(e, t, "Wheel", ShapeKind.Cylinder, new Vector3(w % 2 == 0 ? -1.2f : 1.2f, 0.55f, z), new Vector3(1.1f, 0.5f, 1.1f), new Vector4(0.08f, 0.08f, 0.08f, 1), false);
            wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        return t;
    }

    static SceneObject Shape(GameEngine e, SceneObject parent, string name, ShapeKind kind, Vector3 pos, Vector3 size, Vector4 color, bool isStatic)
    {
        var o = e.CreateObject(name, parent);
        o.LocalPosition = pos;
        var s = o.AddComponent<Shape>();
        s.Kind = kind;
        s.Size = size;
        s.Color = color;
        s.Static = isStatic;
        return o;
    }

    static void Hud(GameEngine e)
    {
        var canvasObj = e.CreateObject("HUD");
        canvasObj.AddComponent<Canvas>().SortOrder = 1;

        var bar = Rect(e, canvasObj, "TopBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 64));
        Image(bar, new Vector4(0.06f, 0.07f, 0.1f, 0.8f));
        var title = Rect(e, bar, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, 0));
        var tt = title.AddComponent<UiText>();
        tt.Text = "Renderer check — Haulage";
        tt.FontSize = 34;
        tt.Align = TextAlign.Left;

        var coins = Rect(e, bar, "Coins", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(240, 44));
        Image(coins, new Vector4(0.98f, 0.66f, 0.1f, 1));
        var ct = Rect(e, coins, "Amount", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<UiText>();
        ct.Text = "12 500";
        ct.FontSize = 30;
        ct.Color = new Vector4(0.1f, 0.08f, 0.05f, 1);

        var fuel = Rect(e, canvasObj, "Fuel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(420, 26));
        Image(fuel, new Vector4(0.12f, 0.12f, 0.14f, 0.85f));
        var fill = Rect(e, fuel, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-6, -6));
        Image(fill, new Vector4(0.2f, 0.85f, 0.3f, 1)).FillAmount = 0.62f;

        var panel = Rect(e, canvasObj, "Panel", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(360, 230));
        panel.AddComponent<CanvasGroup>().Alpha = 0.85f;
        Image(panel, new Vector4(0.1f, 0.12f, 0.18f, 0.9f));
        var body = Rect(e, panel, "Body", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(-30, -90)).AddComponent<UiText>();
        body.Text = "Deliver the containers to the port before the ship sails. Watch your fuel.";
        body.FontSize = 22;
        var button = Rect(e, panel, "Button", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(200, 54));
        Image(button, new Vector4(0.16f, 0.42f, 0.78f, 0.95f));
        button.AddComponent<UiButton>();
        var bt = Rect(e, button, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<UiText>();
        bt.Text = "START";
        bt.FontSize = 28;

        var wheel = Rect(e, canvasObj, "SteeringWheel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(440, -120), new Vector2(170, 170));
        Image(wheel, new Vector4(0.9f, 0.9f, 0.92f, 0.9f)).Sprite = "steering_wheel";
        wheel.GetComponent<UiRect>()!.Angle = 25;
        wheel.AddComponent<Spinner>().DegreesPerSecond = 40;

        var arrow = Rect(e, canvasObj, "Arrow", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(140, -130), new Vector2(26, 32));
        Image(arrow, new Vector4(1f, 0.3f, 0.2f, 1)).Sprite = "arrow";
        arrow.GetComponent<UiRect>()!.Angle = -30;

        var dot = Rect(e, canvasObj, "Horn", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-90, -40), new Vector2(110, 110));
        var di = Image(dot, new Vector4(0.85f, 0.2f, 0.2f, 0.9f));
        di.Round = true;
        var dt = Rect(e, dot, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<UiText>();
        dt.Text = "HORN";
        dt.FontSize = 24;

        var slider = Rect(e, canvasObj, "Volume", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 84), new Vector2(260, 30));
        slider.AddComponent<UiSlider>().SetValueWithoutNotify(0.7f);

        var speed = Rect(e, canvasObj, "Speed", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(300, 50)).AddComponent<UiText>();
        speed.FontSize = 40;
        speed.Object.AddComponent<SpeedReadout>();
    }

    static SceneObject Rect(GameEngine e, SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = min; r.AnchorMax = max; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size;
        return o;
    }

    static UiImage Image(SceneObject o, Vector4 color)
    {
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        return img;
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
            float t = (float)Clock.GameTime * Speed / 20f + Phase;
            Object.Position = _origin + new Vector3(0, 0, MathF.Sin(t) * 20f);
            Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Cos(t) >= 0 ? 0 : MathF.PI);
        }
    }

    /// <summary>Turns an interface element back and forth.</summary>
    public sealed class Spinner : Component
    {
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
            if (text != null) text.Text = Texts[(int)(Clock.GameTime * 5) % Texts.Length];
        }
    }
}
