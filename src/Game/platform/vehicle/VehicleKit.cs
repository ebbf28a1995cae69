using Haulage.Engine;

namespace Haulage.Game.Platform.Vehicle;

/// <summary>Who reads the driving input: the keyboard only, or the mobile touch controls (with keys as their shortcuts).</summary>
public enum KitControllerType { Keyboard, Mobile }

/// <summary>The touch control method for driving.</summary>
public enum MobileControlMethod { TouchButtons, Tilt, SteeringWheel, Joystick }

public enum IndicatorState { Off, Left, Right, All }

/// <summary>
/// The operations the kit's light logic calls every frame on whoever owns the truck's light groups
/// (the gameplay controller), plus the dashboard indicator buttons it tints.
/// </summary>
public interface ITruckLightReceiver
{
    void HeadLightsOnOff(bool Activation);
    void BrakeLightsOnOff(bool Activation);
    void ReverseLightsOnOff(bool Activation);
    void IndicatorLeftLightsOnOff(bool Activation);
    void IndicatorRightLightsOnOff(bool Activation);
    /// <summary>Dashboard indicator buttons; their first child carries the tinted picture.</summary>
    SceneObject? IndicatorLeftButton { get; }
    SceneObject? IndicatorRightButton { get; }
}

/// <summary>
/// Settings and registry of the vehicle kit of one game (owned by its engine's services). The control method is
/// held here for the run of the application only (never stored); each game starts with the configured default.
/// </summary>
public sealed class VehicleKit
{
    /// <summary>The kit of the game this engine runs.</summary>
    public static VehicleKit Of(GameEngine engine) => engine.Services.GetOrAdd(static _ => new VehicleKit());

    public const MobileControlMethod DefaultControlMethod = MobileControlMethod.TouchButtons;

    public KitControllerType ControllerType { get; set; } = KitControllerType.Mobile;
    public MobileControlMethod ControlMethod { get; set; } = DefaultControlMethod;

    /// <summary>The player's vehicle, or none.</summary>
    public TruckController? PlayerVehicle { get; private set; }

    /// <summary>Counts registrations; the chase camera takes up each newly registered vehicle.</summary>
    public int Registrations { get; private set; }

    /// <summary>Receives the light calls of the player's truck (the gameplay controller sets itself here).</summary>
    public ITruckLightReceiver? LightReceiver { get; set; }

    /// <summary>How loud the player's engine runs, 0 to 1 (the game's sound volume).</summary>
    public float EngineVolume { get; set; } = 0.5f;

    /// <summary>Driving input written by the active driving overlay each frame (zero when none is active).</summary>
    public DrivingInput Input { get; } = new();

    /// <summary>Makes a truck the player's vehicle.</summary>
    public void RegisterPlayerVehicle(SceneObject truck, bool isControllable, bool engineRunning)
    {
        var c = truck.GetComponent<TruckController>() ?? throw new ArgumentException($"{truck.Name} has no TruckController");
        if (PlayerVehicle != null && PlayerVehicle != c) PlayerVehicle.CanControl = false;
        PlayerVehicle = c;
        Registrations++;
        c.CanControl = isControllable;
        if (engineRunning) c.StartEngine(); else c.KillEngine();
        if (c.GetComponent<EngineSound>() == null) c.Object.AddComponent<EngineSound>();
    }

    /// <summary>Releases the player's vehicle: it stops taking input.</summary>
    public void DeRegisterPlayerVehicle()
    {
        if (PlayerVehicle != null) PlayerVehicle.CanControl = false;
        PlayerVehicle = null;
    }

    /// <summary>A dashboard indicator button of the player's truck (bind the on-screen buttons here).</summary>
    public void PressIndicator(IndicatorState state) => PlayerVehicle?.PressIndicator(state);
    public void PressIndicatorLeft() => PressIndicator(IndicatorState.Left);
    public void PressIndicatorRight() => PressIndicator(IndicatorState.Right);
    /// <summary>The hazard lights button: both sides blink together.</summary>
    public void PressHazard() => PressIndicator(IndicatorState.All);

    /// <summary>The lights button of the player's truck: off, low beam, high beam.</summary>
    public void CycleHeadLights() => PlayerVehicle?.CycleHeadLights();
}

/// <summary>Driving input, −1..1 steer, 0..1 throttle, brake and hand brake.</summary>
public sealed class DrivingInput
{
    public float Throttle, Brake, Steer, HandBrake;
    public void Clear() { Throttle = Brake = Steer = HandBrake = 0; }
}

/// <summary>
/// Told when the player's truck runs into a traffic car: the physics stops a body only at static walls, so the
/// traffic reports these hits itself, with the truck's own speed into the car (m/s).
/// </summary>
public interface IVehicleHit
{
    void OnVehicleHit(Collider car, float impactSpeed);
}
