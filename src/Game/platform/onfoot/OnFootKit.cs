using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Engine.Build;

namespace Haulage.Game.Platform.OnFoot;

/// <summary>The on-foot kit of one game (owned by its engine's services).</summary>
public sealed class OnFootKit
{
    /// <summary>The kit of the game this engine runs.</summary>
    public static OnFootKit Of(GameEngine engine) => engine.Services.GetOrAdd(static _ => new OnFootKit());

    /// <summary>Walking input written by the active on-foot overlay each frame: x turn/strafe, y forward, −1..1.</summary>
    public Vector2 Move;
}

/// <summary>
/// Moves the walking character (its Body) by the on-foot kit's move: y walks forward or back, x turns. The engine's
/// physics keeps the body out of static colliders.
/// </summary>
public sealed class WalkerController : Component
{
    public float WalkSpeed = 4f;
    public float TurnSpeed = 120f;
    /// <summary>Walking backwards is slower than forwards.</summary>
    public float BackwardFactor = 0.5f;

    Body? _body;

    /// <summary>Current walking speed, m/s (negative backwards).</summary>
    public float Speed { get; private set; }

    /// <summary>
    /// The speed the body made along its heading in the last step once the walls had their say, m/s (negative
    /// backwards): nothing while it presses into a wall, less while it slides along one.
    /// </summary>
    public float MadeSpeed
    {
        get
        {
            var body = _body;
            if (body == null || body.IsKinematic || Speed == 0) return Speed;
            var f = Object.Forward; f.Y = 0;
            if (f.LengthSquared() <= 1e-6f) return Speed;
            float made = Vector3.Dot(body.Velocity, Vector3.Normalize(f));
            // never more than it tried to walk: the body's speed is the controller's, less what a wall took
            return MathF.Abs(made) < MathF.Abs(Speed) ? made : Speed;
        }
    }

    protected override void Awake() => _body = GetComponent<Body>();

    protected override void OnDisable()
    {
        Speed = 0;
        if (_body != null) _body.Velocity = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        _body ??= GetComponent<Body>();
        var body = _body;
        if (body == null) return;
        if (body.IsKinematic) { body.Velocity = Vector3.Zero; Speed = 0; return; }
        const float dt = (float)GameClock.FixedStep;
        var move = OnFootKit.Of(Engine).Move;
        float turn = Math.Clamp(move.X, -1f, 1f);
        float ahead = Math.Clamp(move.Y, -1f, 1f);
        if (turn != 0)
            Object.Rotation = Turns.Yaw(turn * TurnSpeed * dt) * Object.Rotation;
        Speed = ahead * WalkSpeed * (ahead < 0 ? BackwardFactor : 1f);
        var f = Object.Forward; f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        body.Velocity = f * Speed;
    }
}

/// <summary>The on-foot camera: follows a target from behind and above, gliding after it.</summary>
public sealed class FollowCamera : Component
{
    public SceneObject? Target;
    public float Distance = 5f;
    public float Height = 2.5f;
    /// <summary>Height above the target's feet the camera looks at.</summary>
    public float LookHeight = 1.4f;
    public float Smoothing = 8f;
    public float TurnSmoothing = 5f;

    SceneObject? _following;
    bool _snap = true;
    float _yaw;

    public void Snap() => _snap = true;

    protected override void OnEnable() => _snap = true;

    protected override void LateUpdate()
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        if (target != _following) { _following = target; _snap = true; }
        var f = target.Forward; f.Y = 0;
        float yaw = f.LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) : _yaw;
        float dt = Clock.DeltaTime;
        bool snap = _snap;
        _snap = false;
        if (snap) _yaw = yaw;
        else
        {
            float d = yaw - _yaw;
            while (d > MathF.PI) d -= 2 * MathF.PI;
            while (d < -MathF.PI) d += 2 * MathF.PI;
            _yaw += d * (1f - MathF.Exp(-TurnSmoothing * dt));
        }
        var pos = target.Position;
        var want = pos - new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw)) * Distance + Vector3.UnitY * Height;
        if (snap || Vector3.DistanceSquared(Object.Position, want) > 50f * 50f) Object.Position = want;
        else Object.Position = Vector3.Lerp(Object.Position, want, 1f - MathF.Exp(-Smoothing * dt));
        Object.Rotation = Turns.LookRotation(Object.Position, pos + Vector3.UnitY * LookHeight);
    }
}

/// <summary>
/// The on-foot control overlay: an on-screen stick and the WASD / arrow keys write the on-foot kit's move while the
/// overlay is active and its canvas group (on its first child, faded while driving) lets it act.
/// </summary>
public sealed class WalkControls : Component
{
    public VirtualStick? Stick;
    readonly KeyBindings _keys = new();

    /// <summary>Makes a key act as an on-screen button (the pause button) while the overlay acts.</summary>
    public void BindKey(Key key, UiButton button) => _keys.Bind(key, button);

    protected override void OnDisable()
    {
        OnFootKit.Of(Engine).Move = Vector2.Zero;
        Stick?.Reset();
    }

    protected override void Update()
    {
        if (!Acting())
        {
            OnFootKit.Of(Engine).Move = Vector2.Zero;
            Stick?.Reset();
            return;
        }
        var keys = Engine.Input;
        float x = KitUi.Axis(keys, Key.A, Key.Left, Key.D, Key.Right);
        float y = KitUi.Axis(keys, Key.S, Key.Down, Key.W, Key.Up);
        if (Stick != null)
        {
            Stick.Update(Engine);
            x += Stick.Value.X;
            y += Stick.Value.Y;
        }
        OnFootKit.Of(Engine).Move = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
        _keys.Update(keys);
    }

    bool Acting()
    {
        if (!KitUi.Live(Object)) return false;
        if (Object.ChildCount > 0)
        {
            var g = Object.GetChild(0).GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && (!g.Interactable || g.Alpha <= 0f)) return false;
        }
        return true;
    }

    /// <summary>
    /// Puts the overlay on an interface object under a canvas, with the stick bottom-left (<paramref name="raise"/>
    /// higher when something else takes the bottom edge). The overlay goes quiet while a canvas group on it, above
    /// it or on its first child fades it out or makes it inert.
    /// </summary>
    public static WalkControls Build(GameEngine engine, SceneObject overlay, float raise = 0f)
    {
        if (overlay.GetComponent<UiRect>() == null) FillRect(overlay);
        var c = overlay.GetComponent<WalkControls>() ?? overlay.AddComponent<WalkControls>();
        c.Stick ??= VirtualStick.Build(overlay, "Stick", new Vector2(0, 1), new Vector2(180, -180 - raise), 240);
        return c;
    }
}
