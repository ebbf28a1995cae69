using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Platform.Vehicle;

/// <summary>
/// Arcade truck: throttle, brake, reverse, steering, hand brake; top speed about 90 km/h; moves its Body's
/// velocity so static colliders stop it. Reads the vehicle kit's input only while it is the controllable player vehicle
/// with its engine running; otherwise it coasts to a stop. A kinematic body holds it frozen.
/// </summary>
public sealed partial class TruckController : Component, IVehicleHit
{
    public float TopSpeedKmh = 90f;
    public float ReverseSpeedKmh = 20f;
    /// <summary>Full-throttle acceleration, m/s².</summary>
    public float Acceleration = 4.5f;
    /// <summary>Full-brake deceleration, m/s².</summary>
    public float BrakeDeceleration = 11f;
    public float HandBrakeDeceleration = 9f;
    /// <summary>Rolling drag without throttle: a constant part (m/s²) and a part that grows with speed (1/s).</summary>
    public float RollingDrag = 0.8f;
    public float AirDrag = 0.002f;
    /// <summary>Front wheel angle at full lock and at top speed, degrees.</summary>
    public float MaxSteerAngle = 35f;
    public float HighSpeedSteerAngle = 9f;
    /// <summary>How fast the wheels follow the steering input (full lock per second).</summary>
    public float SteerRate = 2.5f;
    /// <summary>How fast they come back toward straight when the input lets go or turns the other way (full lock per second).</summary>
    public float SteerReturnRate = 6f;
    /// <summary>
    /// The most sideways pull the steering asks at speed, m/s²: above town speeds the lock is held to what turns
    /// the truck this hard, so a tap of a key is a small correction rather than a swerve.
    /// </summary>
    public float MaxCorneringAccel = 9f;
    public float Wheelbase = 5.5f;
    /// <summary>
    /// Against a wall the truck slides along it when it meets it at less than this angle (degrees), keeping the
    /// speed that runs along the wall and turning its nose with it; at a steeper angle it stops there.
    /// </summary>
    public float SlideAngle = 60f;
    /// <summary>How fast the nose turns along a wall it slides on, degrees per second.</summary>
    public float WallTurnRate = 90f;

    /// <summary>Impacts against walls and other vehicles so far, and the last one's speed into the obstacle (m/s).</summary>
    public int Impacts { get; private set; }
    public float LastImpactSpeed { get; private set; }
    /// <summary>Travel speed just before the last impact, m/s (with LastImpactSpeed it tells a head-on from a scrape).</summary>
    public float LastImpactTravelSpeed { get; private set; }
    /// <summary>Impacts slower than this into the obstacle (m/s) pass without a bump.</summary>
    public const float BumpSpeed = 1.2f;

    /// <summary>
    /// A press of the gas on the controllable player truck starts a stopped engine (levels hand the truck over
    /// with its engine off, and nothing else would start it). Gas held while the engine is killed does not.
    /// </summary>
    public bool StartEngineOnThrottle = true;

    public bool CanControl;
    public bool EngineRunning { get; private set; }
    /// <summary>Signed speed along the truck's forward axis, km/h (negative in reverse).</summary>
    public float SpeedKmh { get; internal set; }
    public bool LowBeamHeadLightsOn;
    public bool HighBeamHeadLightsOn;
    public IndicatorState IndicatorsOn = IndicatorState.Off;
    /// <summary>Brake input of the last frame (0..1).</summary>
    public float BrakeInput { get; internal set; }
    public bool Reversing { get; internal set; }
    /// <summary>Applied steering, −1..1 (follows the input at SteerRate).</summary>
    public float SteerInput { get; private set; }
    public float ThrottleInput { get; private set; }

    public void StartEngine() => EngineRunning = true;
    public void KillEngine() => EngineRunning = false;

    /// <summary>True while the kit hands this truck the driving input.</summary>
    public bool TakesInput => CanControl && EngineRunning && VehicleKit.Of(Engine).PlayerVehicle == this;

    Body? _body;
    Collider? _collider;
    float _speed;       // m/s along forward
    // the speed the wheels turned at in the last step (against a wall it is more than the body's)
    float _wheelSpeed;
    float _steer;
    bool _gasWasDown;
    SceneObject[] _wheels = Array.Empty<SceneObject>();
    float[] _wheelRadius = Array.Empty<float>();
    // wall contact: what the truck asked of its body last step, and the wall's outward normal
    Vector3 _asked;
    Vector3 _wall;
    bool _onWall, _slidLast;
    // pushed off a traffic car since the last step: it counts as a wall for the slide
    bool _onCar;
    float _offWall;
    AudioSource? _impactSound;

    // below this forward speed the brake pedal selects reverse
    const float ReverseEngageSpeed = 0.6f;

    protected override void Awake()
    {
        _body = GetComponent<Body>();
        var wheels = new List<SceneObject>();
        var radii = new List<float>();
        foreach (var c in Object.Children)
        {
            if (!c.Name.StartsWith("Wheel", StringComparison.Ordinal)) continue;
            wheels.Add(c);
            var s = c.GetComponent<Shape>();
            radii.Add(s != null ? MathF.Max(0.1f, s.Size.X * 0.5f) : 0.5f);
        }
        _wheels = wheels.ToArray();
        _wheelRadius = radii.ToArray();
    }

    protected override void OnEnable() => Halt();
    protected override void OnDisable() => Halt();

    void Halt()
    {
        _speed = 0; _steer = 0; _wheelSpeed = 0;
        _asked = Vector3.Zero; _onWall = false; _slidLast = false; _onCar = false; _pressing = false; _cornerHold = 0;
        StuckSeconds = 0; _positionKnown = false;
        SpeedKmh = 0; BrakeInput = 0; Reversing = false; SteerInput = 0; ThrottleInput = 0;
        if (_body != null) _body.Velocity = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        _body ??= GetComponent<Body>();
        var body = _body;
        if (body == null) return;
        if (body.IsKinematic)
        {
            // frozen by a loading sequence
            _speed = 0; _wheelSpeed = 0; SpeedKmh = 0; BrakeInput = 0; Reversing = false; StuckSeconds = 0;
            body.Velocity = Vector3.Zero;
            return;
        }
        const float dt = (float)GameClock.FixedStep;

        ReadPedals(out float throttle, out float brake, out float steer, out float hand);
        var forward = Flat(Object.Forward);
        bool sliding = SenseWall(body, forward, dt, out float moving);
        float ground = _speed;
        _speed = PressingSpeed(forward, moving, sliding, throttle, _speed);
        steer = CornerSteer(forward, steer, dt);
        TrackStuck(throttle, brake, hand, dt);

        float top = MathF.Max(1f, TopSpeedKmh) / 3.6f;
        float reverseTop = MathF.Max(0f, ReverseSpeedKmh) / 3.6f;
        float brakeApplied = Accelerate(throttle, brake, hand, top, reverseTop, dt, out bool reverseGear);
        forward = Turn(steer, dt, forward, out float yawRate);

        var velocity = new Vector3(forward.X * _speed, 0, forward.Z * _speed);
        if (_pressing)
        {
            // the front wheels roll along the wall and the rear axle stays where it is: the middle moves half the
            // nose's way; what goes into the wall the wall takes, so the press stays one contact
            var right = new Vector3(forward.Z, 0, -forward.X);
            velocity += right * (yawRate * MathF.Max(1f, Wheelbase) * 0.5f);
        }
        else velocity = AlongWall(velocity, forward, sliding, dt);
        body.Velocity = velocity;
        _asked = velocity;
        _wheelSpeed = _speed;
        SpeedKmh = (_pressing ? ground : _speed) * 3.6f;
        BrakeInput = brakeApplied;
        Reversing = _speed < -0.05f || reverseGear;
        SteerInput = _steer;
        ThrottleInput = throttle;
    }

    /// <summary>The driving input, while this truck takes it; a fresh press of the gas starts a stopped engine first.</summary>
    void ReadPedals(out float throttle, out float brake, out float steer, out float hand)
    {
        throttle = 0; brake = 0; steer = 0; hand = 0;
        bool gasDown = VehicleKit.Of(Engine).Input.Throttle >= 0.1f;
        bool pressed = gasDown && !_gasWasDown;
        _gasWasDown = gasDown;
        if (!EngineRunning && pressed && StartEngineOnThrottle && CanControl && VehicleKit.Of(Engine).PlayerVehicle == this)
            StartEngine();   // a fresh press of the gas; drives from the next step
        else if (TakesInput)
        {
            var input = VehicleKit.Of(Engine).Input;
            throttle = Math.Clamp(input.Throttle, 0f, 1f);
            brake = Math.Clamp(input.Brake, 0f, 1f);
            steer = Math.Clamp(input.Steer, -1f, 1f);
            hand = Math.Clamp(input.HandBrake, 0f, 1f);
        }
    }

    /// <summary>
    /// The wall the truck touches, from what the physics took of the last step's velocity, and the speed it left;
    /// whether the truck meets the wall at an angle shallow enough to slide along it.
    /// </summary>
    bool SenseWall(Body body, Vector3 forward, float dt, out float moving)
    {
        // the physics may have taken speed away against a wall since the last step; what it took shows the wall
        var v = body.Velocity;
        var lost = _asked - v; lost.Y = 0;
        // the wall is remembered a moment after the touch ends: turning the nose along it can lift the corner off
        bool blocked = body.Blocked || _onCar;
        _onCar = false;
        if (blocked) _offWall = 0;
        else if ((_offWall += dt) > 0.5f) _onWall = false;
        if (blocked && lost.LengthSquared() > 1e-4f) { _wall = Vector3.Normalize(-lost); _onWall = true; }
        moving = MathF.Sign(Vector3.Dot(_asked, forward));
        bool sliding = false;
        if (_onWall && moving != 0)
        {
            float sinAngle = -Vector3.Dot(forward * moving, _wall);
            sliding = sinAngle > 0.01f && sinAngle < MathF.Sin(float.DegreesToRadians(SlideAngle));
        }
        // sliding keeps the speed along the wall (the impact took only the part into it); head-on keeps what
        // is left along the nose
        _speed = sliding || _slidLast ? moving * MathF.Sqrt(v.X * v.X + v.Z * v.Z) : Vector3.Dot(v, forward);
        _slidLast = false;
        return sliding;
    }

    /// <summary>Gas, brake (reverse when slow), drag and the hand brake on the speed; returns the brake applied.</summary>
    float Accelerate(float throttle, float brake, float hand, float top, float reverseTop, float dt, out bool reverseGear)
    {
        float brakeApplied = 0;
        reverseGear = false;

        if (brake > 0 && _speed <= ReverseEngageSpeed)
        {
            // stopped or slow: the brake pedal drives backwards
            reverseGear = true;
            if (_speed > -reverseTop) _speed = MathF.Max(-reverseTop, _speed - Acceleration * 0.8f * brake * dt);
        }
        else if (brake > 0)
        {
            brakeApplied = brake;
            _speed = MathF.Max(0, _speed - BrakeDeceleration * brake * dt);
        }

        if (throttle > 0)
        {
            if (_speed < -0.05f)
            {
                // gas while rolling backwards brakes first
                brakeApplied = MathF.Max(brakeApplied, throttle);
                _speed = MathF.Min(0, _speed + BrakeDeceleration * throttle * dt);
            }
            else if (!reverseGear && _speed < top)
            {
                float headroom = 1f - 0.5f * (_speed / top);
                _speed = MathF.Min(top, _speed + Acceleration * throttle * headroom * dt);
            }
        }

        if (throttle <= 0 && !reverseGear)
            _speed = Toward(_speed, 0, (RollingDrag + AirDrag * _speed * _speed) * dt);
        if (hand > 0) _speed = Toward(_speed, 0, HandBrakeDeceleration * hand * dt);
        if (_speed > top) _speed = top;
        if (_speed < -reverseTop) _speed = Toward(_speed, -reverseTop, BrakeDeceleration * dt);
        return brakeApplied;
    }

    /// <summary>
    /// Steering: the wheels follow the input and come back quicker than they go, with less lock the faster the
    /// truck goes; returns the new forward and the turn rate, rad/s.
    /// </summary>
    Vector3 Turn(float steer, float dt, Vector3 forward, out float yawRate)
    {
        bool returning = MathF.Abs(steer) < MathF.Abs(_steer) || steer * _steer < 0;
        _steer = Toward(_steer, steer, (returning ? MathF.Max(SteerRate, SteerReturnRate) : SteerRate) * dt);
        float wheelAngle = float.DegreesToRadians(_steer * LockDegrees(_speed));
        yawRate = _speed / MathF.Max(1f, Wheelbase) * MathF.Tan(wheelAngle);
        if (yawRate == 0) return forward;
        Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRate * dt) * Object.Rotation;
        return Flat(Object.Forward);
    }

    /// <summary>Against a wall: none of the velocity goes into it; sliding, the speed runs along it and the nose turns with it.</summary>
    Vector3 AlongWall(Vector3 velocity, Vector3 forward, bool sliding, float dt)
    {
        if (!_onWall) return velocity;
        float into = -Vector3.Dot(velocity, _wall);
        if (into > 0)
        {
            var along = velocity + _wall * into;
            if (sliding && along.LengthSquared() > 1e-6f)
            {
                var dir = Vector3.Normalize(along);
                _slidLast = true;
                // the nose follows the wall it scrapes along
                var nose = _speed >= 0 ? dir : -dir;
                float turn = MathF.Atan2(forward.X * nose.Z - forward.Z * nose.X, Vector3.Dot(forward, nose));
                float maxTurn = float.DegreesToRadians(WallTurnRate) * dt;
                turn = Math.Clamp(turn, -maxTurn, maxTurn);
                Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn) * Object.Rotation;
                return dir * MathF.Abs(_speed);
            }
            return along;
        }
        return velocity;
    }

    protected override void OnCollisionEnter(Collision collision) => Impact(collision.ImpactSpeed);

    /// <summary>A traffic car the truck ran into: a bump like a wall's.</summary>
    public void OnVehicleHit(Collider car, float impactSpeed) => Impact(impactSpeed);

    /// <summary>
    /// Moves the truck out of a traffic car it overlaps (the physics stops it only at static walls) and takes
    /// away the speed that went into the car, so it slides along a car it grazes and stops at one it meets
    /// head-on, as at a wall. Returns the truck's own speed into the car, m/s.
    /// </summary>
    public float PushOffCar(Vector3 push)
    {
        push.Y = 0;
        if (push.LengthSquared() < 1e-10f) return 0;
        Object.Position += push;
        var body = _body ??= GetComponent<Body>();
        if (body == null) return 0;
        var n = Vector3.Normalize(push);
        float into = -Vector3.Dot(body.Velocity, n);
        if (into > 0) body.Velocity += n * into;
        _onCar = true;
        return MathF.Max(0, into);
    }

    void Impact(float speed)
    {
        if (speed < BumpSpeed) return;
        Impacts++;
        LastImpactSpeed = speed;
        LastImpactTravelSpeed = MathF.Abs(_speed);
        if (_impactSound == null || _impactSound.Object != Object)
        {
            _impactSound = null;
            var comps = Object.Components;
            for (int i = 0; i < comps.Count && _impactSound == null; i++)
                if (comps[i] is AudioSource a && a.Clip?.Name == "impact") _impactSound = a;
            if (_impactSound == null)
            {
                _impactSound = Object.AddComponent<AudioSource>();
                _impactSound.Clip = new AudioClip("impact", 0.35f);
            }
        }
        _impactSound.Volume = Math.Clamp(speed / 10f, 0.3f, 1f);
        _impactSound.Play();
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        TickReset(dt);
        if (_speed != 0 && dt > 0)
            for (int i = 0; i < _wheels.Length; i++)
                _wheels[i].RotateLocal(Vector3.UnitY, -_speed / _wheelRadius[i] * dt * 180f / MathF.PI);
        UpdateLights(dt);
    }

    /// <summary>The wheels' full lock at a speed (m/s), degrees.</summary>
    public float LockDegrees(float speed)
    {
        float top = MathF.Max(1f, TopSpeedKmh) / 3.6f;
        float v = MathF.Abs(speed);
        float lockDeg = MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * Math.Clamp(v / top, 0f, 1f);
        if (MaxCorneringAccel > 0 && v > 1f)
            lockDeg = MathF.Min(lockDeg, float.RadiansToDegrees(MathF.Atan(MaxCorneringAccel * MathF.Max(1f, Wheelbase) / (v * v))));
        return lockDeg;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }

    static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
