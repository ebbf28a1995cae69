using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Platform.Vehicle;
using static Haulage.Game.Gameplay.AutopilotSteering;

namespace Haulage.Game.Gameplay;

/// <summary>The autopilot's eye on the traffic cars: the speed the way ahead allows, and whether backing is safe.</summary>
sealed class AutopilotTraffic(Autopilot pilot)
{
    TrafficSystem? _traffic;
    float _trafficSearch;
    readonly List<int> _near = new();

    /// <summary>The traffic's own lane offset, when there is traffic.</summary>
    public float? LaneOffset => _traffic?.LaneOffset;

    /// <summary>A new level: the traffic is looked for again.</summary>
    public void Forget()
    {
        _traffic = null;
        _trafficSearch = 0;
    }

    /// <summary>
    /// The speed a careful driver keeps for the traffic in front (km/h; large when the way is clear): behind
    /// a car going the same way it keeps a gap that grows with speed, and it stops for one crossing or
    /// standing in its way. A car that stands waiting for the truck itself is passed by, not waited for.
    /// </summary>
    public float LimitKmh(TruckController truck)
    {
        if (_traffic == null)
        {
            if ((_trafficSearch -= pilot.Clock.DeltaTime) > 0) return float.MaxValue;
            _trafficSearch = 1f;
            _traffic = pilot.Engine.FindFirst<TrafficSystem>();
            if (_traffic == null) return float.MaxValue;
        }
        var o = truck.Object;
        var pos = o.Position;
        var fwd = Flat(o.Forward);
        if (fwd.LengthSquared() < 1e-4f) return float.MaxValue;
        fwd = Vector3.Normalize(fwd);
        float halfLength = (o.GetComponent<Collider>()?.Size.Z ?? 9f) * 0.5f;
        float speed = MathF.Max(0, truck.SpeedKmh / 3.6f);
        float range = halfLength + 8f + speed * speed / 8f + speed;
        float limit = float.MaxValue;
        var cars = _traffic.Cars;
        // only the cars near the strip ahead: from the truck's middle to the farthest one counts, 2.8 m aside
        var near = NearCars(pos, fwd, 0, range + 2.2f, 2.8f);
        foreach (int i in near)
        {
            var car = cars[i];
            if (!car.ActiveInHierarchy) continue;
            var d = Flat(car.Position - pos);
            float along = Vector3.Dot(d, fwd);
            if (along <= 0 || along > range + 2.2f) continue;
            float side = (d - fwd * along).Length();
            if (side > 2.8f) continue;
            float gap = along - halfLength - 2.2f;
            var carFwd = Flat(car.Forward);
            bool sameWay = Vector3.Dot(carFwd, fwd) > 0.7f;
            // one that stands for the truck lets it by: waiting for each other would hold both for good
            if (!sameWay && _traffic.WaitsForTruck(i)) continue;
            // keep 4 m and a second's travel behind it; closer, stop
            float room = gap - 4f;
            float kmh = room <= 0 ? 0 : MathF.Sqrt(2f * 4f * room) * 3.6f;
            if (sameWay) kmh = MathF.Min(kmh, MathF.Max(0, _traffic.SpeedOf(i)) * 3.6f + room * 1.5f);
            limit = MathF.Min(limit, MathF.Max(0, kmh));
        }
        return limit;
    }

    /// <summary>Whether a traffic car is close behind the truck, where backing would hit it.</summary>
    public bool CarBehind(TruckController truck)
    {
        if (_traffic == null) return false;
        var o = truck.Object;
        var fwd = Flat(o.Forward);
        if (fwd.LengthSquared() < 1e-4f) return false;
        fwd = Vector3.Normalize(fwd);
        float half = (o.GetComponent<Collider>()?.Size.Z ?? 9f) * 0.5f;
        var cars = _traffic.Cars;
        foreach (int i in NearCars(o.Position, -fwd, half - 1f, half + 6f, 3.2f))
        {
            if (!cars[i].ActiveInHierarchy) continue;
            var d = Flat(cars[i].Position - o.Position);
            float along = -Vector3.Dot(d, fwd);
            if (along < half - 1f || along > half + 6f) continue;
            if ((d + fwd * along).Length() < 3.2f) return true;
        }
        return false;
    }

    /// <summary>
    /// The traffic cars (indices) that may stand in the strip from <paramref name="from"/> to <paramref name="to"/>
    /// metres along the ground direction <paramref name="dir"/> from <paramref name="at"/>, up to
    /// <paramref name="side"/> to each side of its line.
    /// </summary>
    List<int> NearCars(Vector3 at, Vector3 dir, float from, float to, float side)
    {
        _near.Clear();
        var a = new Vector2(at.X + dir.X * from, at.Z + dir.Z * from);
        var b = new Vector2(at.X + dir.X * to, at.Z + dir.Z * to);
        // the strip's bounding box, with a margin for rounding
        var aside = new Vector2(MathF.Abs(dir.Z), MathF.Abs(dir.X)) * side + new Vector2(0.1f);
        _traffic!.CarsIn(Vector2.Min(a, b) - aside, Vector2.Max(a, b) + aside, _near);
        return _near;
    }
}
