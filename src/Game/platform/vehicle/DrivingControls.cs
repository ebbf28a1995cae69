using System.Numerics;
using Haulage.Engine;
using static Haulage.Engine.Build;

namespace Haulage.Game.Platform.Vehicle;

/// <summary>
/// The driving control overlay. Each frame it turns the keyboard and the widgets of the current touch
/// control method into the vehicle kit's input. Keys act only while the overlay is active, like touches.
/// </summary>
public sealed class DrivingControls : Component
{
    // widgets (made by Build, or set by whoever builds the overlay by hand)
    public SceneObject? ButtonsGroup, WheelGroup, StickGroup, PedalsGroup;
    public UiButton? LeftButton, RightButton, GasPedal, BrakePedal, HandBrakeButton;
    public UiRect? SteeringWheel;
    /// <summary>A child of the wheel, so it turns with it and shows its angle even on a plain disc; never turned itself.</summary>
    public UiRect? WheelSpoke;
    public VirtualStick? Stick;

    public float MaxWheelAngle = 270f;
    /// <summary>Degrees per second the released wheel turns back to the centre.</summary>
    public float WheelReturnSpeed = 600f;
    public float TiltSensitivity = 2f;
    public float TiltDeadZone = 0.05f;

    /// <summary>The wheel's current turn, degrees, clockwise positive.</summary>
    public float WheelAngle { get; private set; }

    int _wheelTouch = -1;
    float _lastTouchAngle;
    MobileControlMethod _shownMethod;
    KitControllerType _shownType;
    bool _shownValid;
    bool _keysDriving;

    /// <summary>The keyboard drives: the touch widgets are hidden until the next touch on the screen.</summary>
    public bool KeysDriving => _keysDriving;

    readonly KeyBindings _keys = new();

    /// <summary>
    /// Makes a key act as an on-screen button while the overlay is active: key down presses it (down
    /// listeners, then click), key up releases it (up listeners). A bound L, Q or E replaces the overlay's own
    /// lights and indicator keys.
    /// </summary>
    public void BindKey(Key key, UiButton button) => _keys.Bind(key, button);

    protected override void OnEnable()
    {
        _shownValid = false;
        ShowWidgets();
    }

    protected override void OnDisable()
    {
        VehicleKit.Of(Engine).Input.Clear();
        ReleaseWheel();
        Stick?.Reset();
    }

    protected override void Update()
    {
        var input = VehicleKit.Of(Engine).Input;
        if (!KitUi.Live(Object))
        {
            input.Clear();
            return;
        }
        var keys = Engine.Input;
        // the phone controls make way while keys drive, and come back with the first touch
        if (!_keysDriving && DrivingKeyDown(keys)) { _keysDriving = true; _shownValid = false; }
        else if (_keysDriving && TouchBegan(keys)) { _keysDriving = false; _shownValid = false; }
        ShowWidgets();

        float throttle = keys.GetKey(Key.W) || keys.GetKey(Key.Up) ? 1f : 0f;
        float brake = keys.GetKey(Key.S) || keys.GetKey(Key.Down) ? 1f : 0f;
        float steer = KitUi.Axis(keys, Key.A, Key.Left, Key.D, Key.Right);
        float hand = keys.GetKey(Key.Space) ? 1f : 0f;

        if (VehicleKit.Of(Engine).ControllerType == KitControllerType.Mobile)
        {
            if (Held(GasPedal)) throttle = 1f;
            if (Held(BrakePedal)) brake = 1f;
            if (Held(HandBrakeButton)) hand = 1f;
            switch (VehicleKit.Of(Engine).ControlMethod)
            {
                case MobileControlMethod.TouchButtons:
                    if (Held(LeftButton)) steer -= 1f;
                    if (Held(RightButton)) steer += 1f;
                    break;
                case MobileControlMethod.SteeringWheel:
                    TurnWheel();
                    steer += WheelAngle / MaxWheelAngle;
                    break;
                case MobileControlMethod.Tilt:
                {
                    float x = Engine.Input.Acceleration.X;
                    if (MathF.Abs(x) > TiltDeadZone) steer += x * TiltSensitivity;
                    break;
                }
                case MobileControlMethod.Joystick:
                    if (Stick != null)
                    {
                        Stick.Update(Engine);
                        var v = Stick.Value;
                        steer += v.X;
                        if (v.Y > 0.2f) throttle = MathF.Max(throttle, v.Y);
                        if (v.Y < -0.2f) brake = MathF.Max(brake, -v.Y);
                    }
                    break;
            }
        }

        input.Throttle = throttle;
        input.Brake = brake;
        input.Steer = Math.Clamp(steer, -1f, 1f);
        input.HandBrake = hand;

        if (keys.GetKeyDown(Key.L) && !_keys.IsBound(Key.L)) VehicleKit.Of(Engine).CycleHeadLights();
        if (keys.GetKeyDown(Key.Q) && !_keys.IsBound(Key.Q)) VehicleKit.Of(Engine).PressIndicator(IndicatorState.Left);
        if (keys.GetKeyDown(Key.E) && !_keys.IsBound(Key.E)) VehicleKit.Of(Engine).PressIndicator(IndicatorState.Right);
        // stuck against scenery: back on the road, on the way the route leads
        var truck = VehicleKit.Of(Engine).PlayerVehicle;
        if (keys.GetKeyDown(Key.T) && truck != null)
            truck.ResetToRoad(Navigation.RoadNetwork.Find(Engine), Engine.FindFirst<Navigation.MinimapRoute>(true)?.DestinationPoint?.Position);
        HintWhenStuck(truck);
        _keys.Update(keys);
    }

    /// <summary>Seconds the truck stands with the driver asking it to move before the screen says how to get free.</summary>
    public float StuckHintSeconds = 3f;
    public const string StuckHint = "Stuck? Press T to get back on the road";
    bool _hinted;

    void HintWhenStuck(TruckController? truck)
    {
        if (truck == null || truck.StuckSeconds <= 0) { _hinted = false; return; }
        if (_hinted || truck.StuckSeconds < StuckHintSeconds) return;
        _hinted = true;
        // across the middle of the view, under the guidance arrow, whatever the window's width
        var d = Engine.Device;
        var canvas = Engine.Ui.ToCanvas(new Vector2(d.ScreenWidth, d.ScreenHeight));
        Engine.Ui.ShowToast(StuckHint, new Vector2(canvas.X * 0.5f, 720f * 0.38f));
    }

    static bool DrivingKeyDown(InputState keys) =>
        keys.GetKey(Key.W) || keys.GetKey(Key.A) || keys.GetKey(Key.S) || keys.GetKey(Key.D) || keys.GetKey(Key.Up)
        || keys.GetKey(Key.Down) || keys.GetKey(Key.Left) || keys.GetKey(Key.Right) || keys.GetKey(Key.Space);

    static bool TouchBegan(InputState keys)
    {
        var touches = keys.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    static bool Held(UiButton? b) => b != null && b.IsHeld && b.Object.ActiveInHierarchy;

    void TurnWheel()
    {
        var wheel = SteeringWheel;
        if (wheel == null) return;
        var touches = Engine.Input.Touches;
        bool found = false;
        Vector2 finger = default;
        bool fresh = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended) continue;
            if (_wheelTouch >= 0 && t.Id != _wheelTouch) continue;
            if (!KitUi.PressedOn(Engine, t.Id, wheel.Object)) continue;
            fresh = _wheelTouch != t.Id;
            _wheelTouch = t.Id;
            finger = Engine.Ui.ToCanvas(t.Position);
            found = true;
            break;
        }

        if (found)
        {
            var d = finger - wheel.CanvasCenter;
            if (d.LengthSquared() > 100f)
            {
                // canvas y grows down, so this angle grows clockwise, the way the wheel turns right
                float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                if (!fresh)
                {
                    float delta = a - _lastTouchAngle;
                    if (delta > 180f) delta -= 360f;
                    if (delta < -180f) delta += 360f;
                    WheelAngle = Math.Clamp(WheelAngle + delta, -MaxWheelAngle, MaxWheelAngle);
                }
                _lastTouchAngle = a;
            }
        }
        else
        {
            _wheelTouch = -1;
            float step = WheelReturnSpeed * Clock.UnscaledDeltaTime;
            WheelAngle = WheelAngle > 0 ? MathF.Max(0, WheelAngle - step) : MathF.Min(0, WheelAngle + step);
        }
        // the spoke is a child of the wheel: it takes the wheel's turn from the layout
        wheel.Angle = WheelAngle;
    }

    void ReleaseWheel()
    {
        _wheelTouch = -1;
        WheelAngle = 0;
        if (SteeringWheel != null) SteeringWheel.Angle = 0;
    }

    /// <summary>Shows only the widgets of the current control method (none for keyboard driving).</summary>
    void ShowWidgets()
    {
        var type = VehicleKit.Of(Engine).ControllerType;
        var method = VehicleKit.Of(Engine).ControlMethod;
        if (_shownValid && type == _shownType && method == _shownMethod) return;
        if (_shownValid && _shownMethod == MobileControlMethod.SteeringWheel) ReleaseWheel();
        if (_shownValid && _shownMethod == MobileControlMethod.Joystick) Stick?.Reset();
        _shownValid = true; _shownType = type; _shownMethod = method;
        bool mobile = type == KitControllerType.Mobile && !_keysDriving;
        ButtonsGroup?.SetActive(mobile && method == MobileControlMethod.TouchButtons);
        WheelGroup?.SetActive(mobile && method == MobileControlMethod.SteeringWheel);
        StickGroup?.SetActive(mobile && method == MobileControlMethod.Joystick);
        PedalsGroup?.SetActive(mobile);
    }

    /// <summary>
    /// Puts the overlay on an (empty) interface object under a canvas and builds its widgets for a
    /// 1280×720 screen: steering bottom-left, pedals bottom-right, all <paramref name="raise"/> higher when
    /// something else (a banner) takes the bottom edge.
    /// </summary>
    public static DrivingControls Build(GameEngine engine, SceneObject overlay, float raise = 0f)
    {
        if (overlay.GetComponent<UiRect>() == null) FillRect(overlay);
        var c = overlay.GetComponent<DrivingControls>() ?? overlay.AddComponent<DrivingControls>();
        var bottomLeft = new Vector2(0, 1);
        var bottomRight = new Vector2(1, 1);
        Vector2 At(float x, float y) => new(x, y - raise);

        c.ButtonsGroup = Fill(overlay, "TouchButtons");
        c.LeftButton = Button(c.ButtonsGroup, "SteerLeft", "<", anchor: bottomLeft, position: At(110, -110), size: new Vector2(150, 150), color: KitUi.Widget, sprite: "arrow_left", labelSize: 26, labelColor: KitUi.LabelInk);
        c.RightButton = Button(c.ButtonsGroup, "SteerRight", ">", anchor: bottomLeft, position: At(290, -110), size: new Vector2(150, 150), color: KitUi.Widget, sprite: "arrow_right", labelSize: 26, labelColor: KitUi.LabelInk);

        c.WheelGroup = Fill(overlay, "SteeringWheel");
        var wheel = Image(c.WheelGroup, "Wheel", anchor: bottomLeft, position: At(190, -190), size: new Vector2(300, 300), color: KitUi.WidgetDark, sprite: "steering_wheel", round: true);
        c.SteeringWheel = wheel.GetComponent<UiRect>();
        var spoke = Image(wheel, "Spoke", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(280, 26), color: KitUi.Widget, catchesTouches: false);
        c.WheelSpoke = spoke.GetComponent<UiRect>();
        Image(wheel, "Top", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, -120), size: new Vector2(26, 40), color: KitUi.Widget, catchesTouches: false);

        c.StickGroup = Fill(overlay, "Joystick");
        c.Stick = VirtualStick.Build(c.StickGroup, "Stick", bottomLeft, At(180, -180), 240);

        c.PedalsGroup = Fill(overlay, "Pedals");
        c.GasPedal = Button(c.PedalsGroup, "Gas", "GAS", anchor: bottomRight, position: At(-100, -150), size: new Vector2(130, 220), color: KitUi.Widget, sprite: "pedal_gas", labelSize: 26, labelColor: KitUi.LabelInk);
        c.BrakePedal = Button(c.PedalsGroup, "Brake", "BRAKE", anchor: bottomRight, position: At(-260, -115), size: new Vector2(150, 150), color: KitUi.Widget, sprite: "pedal_brake", labelSize: 26, labelColor: KitUi.LabelInk);
        c.HandBrakeButton = Button(c.PedalsGroup, "HandBrake", "P", anchor: bottomRight, position: At(-260, -265), size: new Vector2(110, 80), color: KitUi.Widget, sprite: "handbrake", labelSize: 20, labelColor: KitUi.LabelInk);
        c._shownValid = false;
        return c;
    }
}
