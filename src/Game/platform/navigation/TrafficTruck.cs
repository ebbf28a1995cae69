using System.Numerics;
using System.Runtime.CompilerServices;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// The player's truck as the traffic cars see it: looked up once a step for every car's checks, its place and
/// footprint worked out for the first car that needs them and kept for the others. Those are dropped at the start
/// of each step and of the late update, and after each push (only a push, and what hears the hit, moves the truck
/// while the cars go through their checks).
/// </summary>
sealed class TrafficTruck
{
    /// <summary>The player's truck this step, or null.</summary>
    public TruckController? Truck { get; private set; }

    Collider? _boxOf;
    TurnedBox _box;
    bool _atKept;
    Vector3 _at;
    // the truck's first body and first collider: components are only ever added after the others, so the first of
    // a kind, once there, stays the first (none found is looked for again)
    TruckController? _partsOf;
    Body? _body;
    Collider? _collider;

    /// <summary>A new step (or late update) with this truck: its place and footprint are read again.</summary>
    public void Look(TruckController? truck)
    {
        Truck = truck;
        Forget();
    }

    /// <summary>The truck may have moved: its place and footprint are read again when next needed.</summary>
    public void Forget()
    {
        _boxOf = null;
        _atKept = false;
    }

    public TurnedBox Box(Collider truckCol)
    {
        if (_boxOf != truckCol) { _box = TurnedBox.Of(truckCol); _boxOf = truckCol; }
        return _box;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 At(TruckController truck)
    {
        if (!_atKept) { _at = truck.Object.Position; _atKept = true; }
        return _at;
    }

    public Body? BodyOf(TruckController truck)
    {
        if (_partsOf != truck) (_partsOf, _body, _collider) = (truck, null, null);
        return _body ??= truck.Object.GetComponent<Body>();
    }

    public Collider? ColliderOf(TruckController truck)
    {
        if (_partsOf != truck) (_partsOf, _body, _collider) = (truck, null, null);
        return _collider ??= truck.Object.GetComponent<Collider>();
    }

    /// <summary>How far the truck is from a point, squared, on the ground (the heights left out); infinite with no truck.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float DistanceSquared(Vector3 at)
    {
        if (Truck is not { } truck) return float.PositiveInfinity;
        var t = At(truck);
        float dx = at.X - t.X, dz = at.Z - t.Z;
        return dx * dx + dz * dz;
    }
}
