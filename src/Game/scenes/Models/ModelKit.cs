using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes.Models;

/// <summary>Colours and small builders the vehicle, figure and street models share.</summary>
public static class ModelKit
{
    public static readonly Vector4 Tyre = Rgb(0.08f, 0.08f, 0.09f);
    public static readonly Vector4 Chrome = Rgb(0.82f, 0.84f, 0.87f);
    public static readonly Vector4 Black = Rgb(0.1f, 0.1f, 0.11f);
    public static readonly Vector4 DarkGrey = Rgb(0.22f, 0.22f, 0.24f);
    public static readonly Vector4 Steel = Rgb(0.45f, 0.47f, 0.5f);
    /// <summary>Cab glass: see-through, so the driver shows behind it.</summary>
    public static readonly Vector4 CabGlass = Rgb(0.32f, 0.45f, 0.55f, 0.45f);
    /// <summary>Car glass: tinted and solid (cars have no interior).</summary>
    public static readonly Vector4 CarGlass = Rgb(0.16f, 0.22f, 0.28f);
    public static readonly Vector4 LampLens = Rgb(0.93f, 0.93f, 0.86f);
    public static readonly Vector4 TailLens = Rgb(0.55f, 0.06f, 0.05f);
    public static readonly Vector4 AmberLens = Rgb(0.95f, 0.55f, 0.08f);

    /// <summary>A cylinder lying along z (tanks, pipes, axles seen end on).</summary>
    public static SceneObject LongCylinder(SceneObject parent, string name, Vector3 position, float diameter, float length, Vector4 color, float cullDistance = 0f)
        => Build.Shape(parent, name, ShapeKind.Cylinder, position, new Vector3(diameter, length, diameter), color, rotation: Turns.Pitch(90), cullDistance: cullDistance);

    /// <summary>
    /// A wheel the way the vehicles roll it: the object turns about its local y (the axle); the tyre is its own
    /// shape (its size gives the rolling radius), a rim and crossed spokes ride on it so the turning shows.
    /// </summary>
    public static SceneObject Wheel(SceneObject parent, string name, Vector3 position, float diameter, float width, Vector4 rim, float cullDistance = 0f)
    {
        var w = Build.Wheel(parent, name, position, diameter, width);
        w.GetComponent<Shape>()!.CullDistance = cullDistance;
        Build.Shape(w, "Rim", ShapeKind.Cylinder, size: new Vector3(diameter * 0.6f, width + 0.02f, diameter * 0.6f), color: rim, cullDistance: cullDistance);
        // two spokes crossed over the hub: the turn shows, and it reads as a wheel rather than a slotted disc
        Build.Box(w, "Hub", size: new Vector3(diameter * 0.52f, width + 0.04f, diameter * 0.07f), color: DarkGrey, cullDistance: cullDistance);
        Build.Box(w, "Spoke", size: new Vector3(diameter * 0.07f, width + 0.04f, diameter * 0.52f), color: DarkGrey, cullDistance: cullDistance);
        return w;
    }

    /// <summary>The shapes of an object and everything under it that are drawn now.</summary>
    public static List<Shape> DrawnShapes(SceneObject root) => root.GetComponentsInChildren<Shape>();
}

/// <summary>
/// Turns a vehicle's wheels the way its motion asks: wheels it only carries (a trailer's, a car's pushed by a
/// loading sequence or the traffic) roll by how far the vehicle moved; front wheels steer with the truck's
/// applied steering. The truck's own wheels roll in its controller.
/// </summary>
public sealed class WheelMotion : TrafficCarPart
{
    public SceneObject[] Rolled = Array.Empty<SceneObject>();
    public float RollRadius = 0.5f;
    public SceneObject[] Steered = Array.Empty<SceneObject>();
    public TruckController? Truck;
    /// <summary>
    /// Beyond this distance from the main camera a wheel's turning cannot be seen: the roll is saved up and shown
    /// once the vehicle comes nearer. 0 rolls at any distance.
    /// </summary>
    public float RollDistance;

    Vector3 _last;
    bool _placed;
    float _steerDeg;
    // roll not yet shown, degrees
    float _pendingDeg;

    bool InSight(Vector3 p, Camera? cam)
    {
        if (RollDistance <= 0) return true;
        return cam == null || Vector3.DistanceSquared(cam.Object.Position, p) <= RollDistance * RollDistance;
    }

    /// <summary>The steering angle the front wheels show now, degrees (positive to the right).</summary>
    public float SteerDegrees => _steerDeg;

    protected override void OnEnable() => _placed = false;

    protected override void Update()
    {
        var o = Object;
        Turn(RollDistance > 0 ? Camera.Main(Engine) : null, o.Position, o);
    }

    // a traffic car's wheels are turned by the traffic system's own loop, the main camera looked up once for all,
    // with the car's place and heading as the system keeps them
    public override void TakenOver() => _placed = false;
    public override float FrameUpdate(Camera? mainCamera, Vector3 position, Vector3 forward)
    {
        Turn(mainCamera, position, null, forward);
        // at the same place again no roll comes of it: at rest with none saved up, or with some while out of sight
        // (it was, for it to be saved: less than a turn); steering that follows a truck is never at rest
        if (Truck != null && Steered.Length > 0) return -1f;
        return _pendingDeg == 0 ? float.PositiveInfinity : RollDistance > 0 ? RollDistance : -1f;
    }

    // out of sight a car's wheels only save up roll: the traffic system can do that itself (not for steering
    // that follows a truck, nor with no wheels to roll)
    public override float SavesRollBeyond => Truck != null && Steered.Length > 0 || Rolled.Length == 0 ? 0 : RollDistance;
    public override float SavedRollRadius => RollRadius;
    public override void LendRoll(out Vector3 last, out float pendingDeg) => (last, pendingDeg) = (_last, _pendingDeg);
    public override void ReturnRoll(Vector3 last, float pendingDeg) => (_last, _pendingDeg) = (last, pendingDeg);

    // the heading is read from the object when there is one to read it from, else the one given
    void Turn(Camera? mainCamera, Vector3 p, SceneObject? headingOf, Vector3 forward = default)
    {
        if (_placed && Rolled.Length > 0)
        {
            float along = Vector3.Dot(p - _last, headingOf != null ? headingOf.Forward : forward);
            if (along != 0) _pendingDeg += -along / MathF.Max(0.05f, RollRadius) * 180f / MathF.PI;
            if (_pendingDeg != 0 && InSight(p, mainCamera))
            {
                // one turn for every wheel: the same as turning each by itself
                var q = Turns.Yaw(_pendingDeg);
                foreach (var w in Rolled) w.LocalRotation = w.LocalRotation * q;
                _pendingDeg = 0;
            }
            // whole turns look the same; dropping them keeps a long saved-up roll exact
            else if (MathF.Abs(_pendingDeg) >= 360f) _pendingDeg %= 360f;
        }
        _last = p;
        _placed = true;

        if (Truck == null || Steered.Length == 0) return;
        // the controller's own lock: full at a standstill, less the faster it goes
        float want = Truck.SteerInput * Truck.LockDegrees(Truck.SpeedKmh / 3.6f);
        if (want == _steerDeg) return;
        // turned about the truck's up axis in front of the roll, so the controller's roll about the axle keeps going
        var turn = Turns.Yaw(want - _steerDeg);
        foreach (var w in Steered) w.LocalRotation = Quaternion.Normalize(turn * w.LocalRotation);
        _steerDeg = want;
    }
}
