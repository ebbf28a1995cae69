using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Services;
using Haulage.Game.Platform.OnFoot;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;

namespace Haulage.Game.Tests.Platform;

/// <summary>A headless engine, and builders for the objects the kits drive.</summary>
public sealed class KitFixture
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;

    public KitFixture()
    {
        Host = new HeadlessHost(seed: 7) { FailOnErrors = true };
    }

    public VehicleKit Kit => Engine.Game().Driving;
    public OnFootKit OnFoot => Engine.Game().OnFoot;

    /// <summary>A 9 m truck like the game's: Body, solid box collider, controller, standing at a point facing +z.</summary>
    public TruckController Truck(Vector3 at = default, string name = "Truck")
    {
        var o = Engine.CreateObject(name);
        o.Position = at;
        o.AddComponent<Body>();
        var col = o.AddComponent<Collider>();
        col.Size = new Vector3(2.5f, 3f, 9f);
        col.Center = new Vector3(0, 1.5f, 0);
        return o.AddComponent<TruckController>();
    }

    public TruckController PlayerTruck(Vector3 at = default)
    {
        var t = Truck(at);
        Kit.RegisterPlayerVehicle(t.Object, isControllable: true, engineRunning: true);
        return t;
    }

    /// <summary>A solid static wall: a box centred at a point.</summary>
    public Collider Wall(Vector3 centre, Vector3 size)
    {
        var o = Engine.CreateObject("Wall");
        o.Position = centre;
        var c = o.AddComponent<Collider>();
        c.Size = size;
        return c;
    }

    public SceneObject Canvas()
    {
        var o = Engine.CreateObject("Canvas");
        o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>An empty full-screen element on a fresh canvas, for an overlay to be built on.</summary>
    public SceneObject OverlayObject(string name)
    {
        return Fill(Canvas(), name);
    }

    /// <summary>Screen point of an element's centre (the screen is 1280×720, one canvas unit a pixel).</summary>
    public static Vector2 CentreOf(SceneObject o) => o.GetComponent<UiRect>()!.CanvasCenter;

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(double s) => Host.StepSeconds(s);

    public static float YawDegrees(SceneObject o)
    {
        var f = o.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}

/// <summary>Records the light calls the kit makes, one entry per call, and carries two dashboard buttons.</summary>
public sealed class RecordingLights : ITruckLightReceiver
{
    public readonly List<string> Calls = new();
    public SceneObject? IndicatorLeftButton { get; }
    public SceneObject? IndicatorRightButton { get; }

    public RecordingLights(GameEngine engine)
    {
        IndicatorLeftButton = Button(engine, "IndicatorLeft");
        IndicatorRightButton = Button(engine, "IndicatorRight");
    }

    static SceneObject Button(GameEngine engine, string name)
    {
        var b = engine.CreateObject(name);
        b.AddComponent<UiRect>();
        b.AddComponent<UiButton>();
        var pic = engine.CreateObject("Arrow", b);
        pic.AddComponent<UiRect>();
        pic.AddComponent<UiImage>().Color = new Vector4(0.3f, 0.3f, 0.3f, 1);
        return b;
    }

    public Vector4 LeftTint => IndicatorLeftButton!.GetChild(0).GetComponent<UiImage>()!.Color;
    public Vector4 RightTint => IndicatorRightButton!.GetChild(0).GetComponent<UiImage>()!.Color;

    public void HeadLightsOnOff(bool Activation) => Calls.Add("Head " + Activation);
    public void BrakeLightsOnOff(bool Activation) => Calls.Add("Brake " + Activation);
    public void ReverseLightsOnOff(bool Activation) => Calls.Add("Reverse " + Activation);
    public void IndicatorLeftLightsOnOff(bool Activation) => Calls.Add("Left " + Activation);
    public void IndicatorRightLightsOnOff(bool Activation) => Calls.Add("Right " + Activation);

    public List<string> Of(string group) => Calls.Where(c => c.StartsWith(group + " ", StringComparison.Ordinal)).ToList();
}
