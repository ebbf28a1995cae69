using System.Numerics;
using Haulage.Engine;
using EngineCamera = Haulage.Engine.Camera;

namespace Haulage.Game.Platform.Vehicle;

public enum ChaseCameraMode { TPS, FPS, TOP, CINEMATIC }

/// <summary>
/// The vehicle camera: follows a truck from behind at a height and distance, widens its view with speed and
/// cycles its views. Moves its own object (the camera rig); the engine camera may sit on it or below it.
/// </summary>
public sealed class ChaseCamera : Component
{
    public ChaseCameraMode cameraMode = ChaseCameraMode.TPS;
    public TruckController? playerCar;
    public float TPSHeight = 2f;
    public float TPSDistance = 7.5f;
    public float TPSMinimumFOV = 45f;
    public bool TPSAutoFocus = true;
    /// <summary>Extra field of view at top speed, degrees.</summary>
    public float TPSSpeedFOV = 15f;
    /// <summary>How quickly the camera catches up with the truck (1/s).</summary>
    public float PositionSmoothing = 6f;
    public float TurnSmoothing = 4f;
    public float TopHeight = 35f;
    /// <summary>The nearest the view from behind comes to the truck's tail, metres: nearer, the truck hides the road ahead.</summary>
    public float TPSTailClearance = 10f;

    EngineCamera? _camera;
    TruckController? _following;
    bool _snap = true;
    float _yaw;
    Vector3 _cinematicSpot;
    int _registrations = -1;
    // the followed truck with what it carries, in its own frame: how far it reaches back and up
    float _rear = 4.5f, _top = 3f, _frameAge = float.MaxValue;
    // a bump shakes the view for a moment
    int _impactsSeen = -1;
    // put back on the road: the view jumps behind it rather than gliding through it
    int _resetsSeen = -1;
    float _shake, _shakeTime;

    /// <summary>How far the view is shaken now, metres (0 when still).</summary>
    public float ShakeAmount => _shake;

    /// <summary>The engine camera this rig drives.</summary>
    public EngineCamera? ViewCamera => _camera ??= Object.GetComponentInChildren<EngineCamera>(true);

    /// <summary>The next view: TPS → FPS → TOP → CINEMATIC → TPS.</summary>
    public void ChangeCamera()
    {
        cameraMode = (ChaseCameraMode)(((int)cameraMode + 1) % 4);
        _snap = true;
    }

    /// <summary>Jumps to the followed truck on the next frame instead of gliding there.</summary>
    public void Snap() => _snap = true;

    protected override void Awake()
    {
        _registrations = VehicleKit.Of(Engine).Registrations;
        playerCar ??= VehicleKit.Of(Engine).PlayerVehicle;
    }

    protected override void OnEnable() => _snap = true;

    protected override void LateUpdate()
    {
        var car = Followed();
        if (car == null) return;

        var target = car.Object;
        var pos = target.Position;
        var fwd = target.Forward; fwd.Y = 0;
        float carYaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : _yaw;
        Size(car, out float length, out float height);
        float dt = Clock.DeltaTime;
        bool snap = _snap;
        _snap = false;
        // a load (a trailer, a container) changes the truck's outline: measure it again now and then
        _frameAge += Clock.UnscaledDeltaTime;
        if (snap || _frameAge > 0.25f) { Outline(target, length, height); _frameAge = 0; }

        switch (cameraMode)
        {
            case ChaseCameraMode.TPS: Behind(pos, carYaw, length, height, dt, snap); break;
            case ChaseCameraMode.FPS:
                // the driver's eye line, just past the windscreen and the seated driver: the road ahead, unhidden
                _yaw = carYaw;
                var eye = CabView(car)?.LocalPosition ?? new Vector3(-0.5f, height * 0.92f, length * 0.5f + 0.15f) + FrameCentre(car);
                Object.Position = Vector3.Transform(eye, target.WorldMatrix);
                Object.Rotation = target.Rotation * Quaternion.CreateFromYawPitchRoll(0, 0.08f, 0);
                break;
            case ChaseCameraMode.TOP:
                _yaw = carYaw;
                // over the middle of truck and load, high enough for both to stand clear of the arrow and the speed
                // readout: a trailer reaches far behind the truck
                Object.Position = pos - new Vector3(MathF.Sin(carYaw), 0, MathF.Cos(carYaw)) * (MathF.Max(0, _rear - length * 0.5f) * 0.5f)
                    + Vector3.UnitY * MathF.Max(TopHeight, (length * 0.5f + _rear) * 2.2f);
                Object.Rotation = Quaternion.CreateFromYawPitchRoll(carYaw, MathF.PI / 2 - 0.001f, 0);
                break;
            case ChaseCameraMode.CINEMATIC:
            {
                // a spot beside the road ahead; a new one once the truck has passed far enough
                var right = new Vector3(MathF.Cos(carYaw), 0, -MathF.Sin(carYaw));
                var ahead = new Vector3(MathF.Sin(carYaw), 0, MathF.Cos(carYaw));
                if (snap || Vector3.DistanceSquared(_cinematicSpot, pos) > 60f * 60f || !ClearView(_cinematicSpot, pos))
                    _cinematicSpot = CinematicSpot(pos, ahead, right);
                Object.Position = _cinematicSpot;
                Object.Rotation = Turns.LookRotation(_cinematicSpot, pos + Vector3.UnitY * (height * 0.5f));
                _yaw = carYaw;
                break;
            }
        }

        Shake();
        Widen(car, dt, snap);
    }

    /// <summary>
    /// The truck to follow (each vehicle registered as the player's becomes it, as with the kit's own camera), or
    /// none; a new one snaps the view to it, and a bump it takes starts a shake.
    /// </summary>
    TruckController? Followed()
    {
        if (_registrations != VehicleKit.Of(Engine).Registrations)
        {
            _registrations = VehicleKit.Of(Engine).Registrations;
            if (VehicleKit.Of(Engine).PlayerVehicle != null) playerCar = VehicleKit.Of(Engine).PlayerVehicle;
        }
        var car = playerCar;
        if (car == null || car.Object.IsDestroyed) return null;
        if (car != _following) { _following = car; _snap = true; _impactsSeen = car.Impacts; _resetsSeen = car.Resets; }
        // put back on the road: the camera jumps behind it rather than glide through it
        if (car.Resets != _resetsSeen) { _resetsSeen = car.Resets; _snap = true; }
        if (car.Impacts != _impactsSeen)
        {
            _impactsSeen = car.Impacts;
            _shake = Math.Clamp(car.LastImpactSpeed / 12f, 0.12f, 0.7f);
        }
        return car;
    }

    /// <summary>The chase view: behind and above the truck, turning after it, far and high enough to frame it and its load.</summary>
    void Behind(Vector3 pos, float carYaw, float length, float height, float dt, bool snap)
    {
        float distance = TPSDistance, lift = TPSHeight;
        if (TPSAutoFocus)
        {
            // frame the whole truck whatever its size
            distance = MathF.Max(TPSDistance, length * 0.6f + height + 3f);
            lift = TPSHeight + height * 0.5f;
        }
        // up close the truck hides the road ahead (a view asked to sit just behind it, as after boarding):
        // back off to the clearance and look over the roof
        if (distance < length * 0.5f + TPSTailClearance)
        {
            distance = length * 0.5f + TPSTailClearance;
            lift = MathF.Max(lift, _top + 1f);
        }
        // never inside the load it carries: behind its tail, and above a load standing taller than the cab
        if (_rear > length * 0.5f + 0.5f) distance = MathF.Max(distance, _rear + 6f);
        if (_top > height + 0.45f) lift = MathF.Max(lift, _top + 1.5f + MathF.Max(0, _rear - length * 0.5f) * 0.15f);
        if (snap) _yaw = carYaw;
        else _yaw = LerpAngle(_yaw, carYaw, 1f - MathF.Exp(-TurnSmoothing * dt));
        var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var want = pos - back * distance + Vector3.UnitY * lift;
        if (snap || Vector3.DistanceSquared(Object.Position, want) > 80f * 80f) Object.Position = want;
        else Object.Position = Vector3.Lerp(Object.Position, want, 1f - MathF.Exp(-PositionSmoothing * dt));
        Object.Rotation = Turns.LookRotation(Object.Position, pos + Vector3.UnitY * (height * 0.5f));
    }

    void Shake()
    {
        if (_shake > 0.001f)
        {
            _shakeTime += Clock.UnscaledDeltaTime;
            Object.Position += new Vector3(MathF.Sin(_shakeTime * 61f), MathF.Sin(_shakeTime * 47f + 1f) * 0.6f, MathF.Sin(_shakeTime * 53f + 2f)) * _shake;
            _shake *= MathF.Exp(-6f * Clock.UnscaledDeltaTime);
        }
        else _shake = 0;
    }

    /// <summary>The field of view widens with speed.</summary>
    void Widen(TruckController car, float dt, bool snap)
    {
        var cam = ViewCamera;
        if (cam == null) return;
        float top = MathF.Max(1f, car.TopSpeedKmh);
        float wanted = TPSMinimumFOV + TPSSpeedFOV * Math.Clamp(MathF.Abs(car.SpeedKmh) / top, 0f, 1f);
        cam.FieldOfView = snap ? wanted : cam.FieldOfView + (wanted - cam.FieldOfView) * (1f - MathF.Exp(-3f * dt));
        if (cam.FieldOfView < TPSMinimumFOV) cam.FieldOfView = TPSMinimumFOV;
    }

    // Candidate spots beside the road ahead, nearer ones next, then above and behind: the first one outside
    // every building with a clear line to the truck.
    static readonly (float Ahead, float Side, float Up)[] Spots =
    {
        (35, 8, 3), (35, -8, 3), (25, 5, 3), (25, -5, 3), (18, 3.5f, 2.5f), (18, -3.5f, 2.5f), (12, 0, 6), (-14, 0, 7),
    };

    Vector3 CinematicSpot(Vector3 pos, Vector3 ahead, Vector3 right)
    {
        for (int i = 0; i < Spots.Length; i++)
        {
            var (a, side, up) = Spots[i];
            var spot = pos + ahead * a + right * side + Vector3.UnitY * up;
            if (ClearView(spot, pos)) return spot;
        }
        return pos - ahead * 14f + Vector3.UnitY * 12f;
    }

    /// <summary>Neither the spot nor the sight line from it to the truck runs through a solid wall.</summary>
    bool ClearView(Vector3 spot, Vector3 truck)
    {
        var physics = Engine.Physics;
        var eye = truck + Vector3.UnitY * 1.5f;
        for (int i = 0; i <= 8; i++)
        {
            var p = Vector3.Lerp(spot, eye, i / 10f);
            if (physics.PointBlocked(p)) return false;
        }
        return true;
    }

    /// <summary>A truck's own first-person spot: a child named "CabView".</summary>
    SceneObject? CabView(TruckController car)
    {
        if (_cabViewOf != car) { _cabViewOf = car; _cabView = car.Object.Find("CabView"); }
        return _cabView;
    }
    TruckController? _cabViewOf;
    SceneObject? _cabView;

    static Vector3 FrameCentre(TruckController car)
    {
        var col = car.Object.GetComponent<Collider>();
        return col == null ? new Vector3(0, 1.25f, 0) : col.Center - new Vector3(0, col.Size.Y * 0.5f, 0);
    }

    // the truck's drawn shapes, active ones only, in its own frame
    void Outline(SceneObject truck, float length, float height)
    {
        _rear = length * 0.5f;
        _top = height;
        if (!Matrix4x4.Invert(truck.WorldMatrix, out var toTruck)) return;
        Walk(truck, toTruck);
    }

    void Walk(SceneObject o, in Matrix4x4 toTruck)
    {
        var comps = o.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not Shape sh || !sh.IsActiveAndEnabled) continue;
            var m = o.WorldMatrix * toTruck;
            var h = sh.Size * 0.5f;
            for (int k = 0; k < 8; k++)
            {
                var corner = sh.Offset + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
                var p = Vector3.Transform(corner, m);
                if (-p.Z > _rear) _rear = -p.Z;
                if (p.Y > _top) _top = p.Y;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Walk(children[i], toTruck);
    }

    static void Size(TruckController car, out float length, out float height)
    {
        var col = car.Object.GetComponent<Collider>();
        if (col == null) { length = 6f; height = 2.5f; return; }
        var s = col.Size * car.Object.LossyScale;
        length = MathF.Abs(s.Z);
        height = MathF.Abs(s.Y);
    }

    static float LerpAngle(float a, float b, float t)
    {
        float d = b - a;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return a + d * t;
    }
}
