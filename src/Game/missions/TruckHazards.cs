using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Services;

namespace Haulage.Game.Missions;

/// <summary>
/// The scene events of a truck's end: hitting a solid obstacle hard starts the crash display, driving into
/// the sea starts the water display. Each fires once, until a restart in place rearms them. A traffic car counts as a solid
/// obstacle under the same rule, by the truck's own speed into it.
/// </summary>
public class TruckHazards : Component, IVehicleHit
{
    public const string WaterTag = WaterData.Tag;
    /// <summary>
    /// The crash rule: the truck is wrecked only by a hard head-on impact, one that meets the wall at
    /// <see cref="HeadOnAngle"/> degrees or more (0 would be along it, 90 straight into it) with at least this
    /// speed into the wall, m/s (17: 61 km/h straight on). Scrapes and glancing hits at any speed survive.
    /// </summary>
    public float CrashSpeed = 17f;
    public float HeadOnAngle = 50f;
    bool _done;

    /// <summary>A level started again in place: the truck can be wrecked or sink once more.</summary>
    public void Rearm() => _done = false;

    bool IsPlayer => Engine.Game().Driving.PlayerVehicle is { } pv && pv.Object == Object;

    protected override void OnCollisionEnter(Collision collision) => Impact(collision.ImpactSpeed);

    public void OnVehicleHit(Collider car, float impactSpeed) => Impact(impactSpeed);

    void Impact(float impactSpeed)
    {
        if (_done || !IsPlayer || impactSpeed < CrashSpeed) return;
        // the speed it travelled at just before: a glancing hit takes only a part of it into the wall
        var truck = GetComponent<TruckController>();
        float travel = truck != null ? MathF.Abs(truck.SpeedKmh) / 3.6f : impactSpeed;
        if (impactSpeed < travel * MathF.Sin(float.DegreesToRadians(HeadOnAngle))) return;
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
