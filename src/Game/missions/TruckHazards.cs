using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Platform;

namespace Haulage.Game.Missions;

/// <summary>
/// The scene events of a truck's end: hitting a solid obstacle hard starts the crash display, driving into
/// the sea starts the water display. Each fires once per run of the scene.
/// </summary>
public class TruckHazards : Component
{
    public const string WaterTag = "Water";
    /// <summary>Impact speed into a wall that wrecks the truck, m/s (about 60 km/h head-on; scrapes survive).</summary>
    public float CrashSpeed = 17f;
    bool _done;

    bool IsPlayer => Engine.Game().Driving.PlayerVehicle is { } pv && pv.Object == Object;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_done || !IsPlayer || collision.ImpactSpeed < CrashSpeed) return;
        var gc = GameController.instance;
        if (gc == null) return;
        _done = true;
        gc.StartCoroutine(gc.Destroy_Plane());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_done || other.Object.Tag != WaterTag || !IsPlayer) return;
        var gc = GameController.instance;
        if (gc == null) return;
        _done = true;
        gc.StartCoroutine(gc.Destroy_Water());
    }
}
