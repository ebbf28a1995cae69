using System.Numerics;
using System.Runtime.CompilerServices;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// The traffic cars are solid to the player's truck: a truck overlapping a car is moved out of it and loses the speed
/// it drove into it, and the car stops there. The first touch is a hit for the truck's own handlers. Each car is
/// parted from the truck after its own move in the step, and all of them again after the physics step has moved the
/// truck on, before the frame is drawn.
/// </summary>
sealed class TruckContact(TrafficTruck truck, TrafficIndex index)
{
    readonly List<int> _nearTruck = new();

    /// <summary>Only a car this close to the truck can touch it, m.</summary>
    public const float Reach = 20f;

    /// <summary>
    /// At the end of a car's step, the truck <paramref name="truckDistanceSquared"/> away on the ground: parted from it
    /// if within its reach, else one more step untouched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AfterMove(ref TrafficCar c, Vector3 at, float truckDistanceSquared)
    {
        // beyond the truck's reach nothing is pushed: only the time since the last touch goes on
        if (truckDistanceSquared < Reach * Reach) PushTruckOff(ref c, at, afterMotion: false);
        else c.Untouched();
    }

    /// <summary>After the physics step, which moves the truck on into a car again: the truck parted from every car.</summary>
    public void AfterPhysics(TrafficCar[] cars)
    {
        if (truck.Truck is not { } t) return;
        var tp = truck.At(t);
        int from = 0;
        if (index.Filed)
        {
            // the cars within reach of the truck are in the grid's squares round it; in order, as a pass over all
            // of them would meet them, until a push moves the truck: from there on every car is looked at
            var near = _nearTruck;
            near.Clear();
            const float box = Reach + 0.5f;
            index.CarsIn(cars.Length, new Vector2(tp.X - box, tp.Z - box), new Vector2(tp.X + box, tp.Z + box), near);
            near.Sort();
            from = cars.Length;
            for (int k = 0; k < near.Count; k++)
            {
                int i = near[k];
                if (!PushOffIfNear(t, cars, i, ref tp)) continue;
                from = i + 1;
                break;
            }
        }
        for (int i = from; i < cars.Length; i++) PushOffIfNear(t, cars, i, ref tp);
    }

    /// <summary>Parts the truck from car <paramref name="i"/> if it is within reach; tells whether the truck moved.</summary>
    bool PushOffIfNear(TruckController t, TrafficCar[] cars, int i, ref Vector3 tp)
    {
        // only a car within reach of the truck can touch it; a push moves the truck. The cars stand where the
        // grid has them from the step (read there, in one array, not from each car)
        var at = index.Filed ? index.At(i) : cars[i].Object.Position;
        var d = at - tp; d.Y = 0;
        if (d.LengthSquared() >= Reach * Reach) return false;
        PushTruckOff(ref cars[i], at, afterMotion: true);
        var was = tp;
        tp = truck.At(t);
        return tp != was;
    }

    /// <summary>
    /// The truck overlapping a car is moved out of it and loses the speed it drove into it; the first touch is
    /// a hit for the truck's own handlers (bump, shake, and a crash by the wall rule when hard and head-on).
    /// </summary>
    void PushTruckOff(ref TrafficCar c, Vector3 at, bool afterMotion)
    {
        var t = truck.Truck;
        var d = t != null ? at - truck.At(t) : default; d.Y = 0;
        // only a car within reach of the truck can touch it
        if (t != null && d.LengthSquared() < Reach * Reach && t.Object.ActiveInHierarchy
            && truck.BodyOf(t) is { IsKinematic: false, Enabled: true }
            && truck.ColliderOf(t) is { Enabled: true, IsTrigger: false } truckCol
            && c.FirstCollider() is { } carCol)
        {
            if (truck.Box(truckCol).PushOut(TurnedBox.Of(carCol), out var push))
            {
                truck.Forget();
                c.Speed = 0;
                c.ForTruck = true;
                float into = t.PushOffCar(new Vector3(push.X, 0, push.Y));
                bool fresh = c.SinceTouch > 0.3f;
                c.SinceTouch = 0;
                if (fresh) TellHit(t, carCol, into);
                truck.Forget();
                return;
            }
        }
        if (!afterMotion) c.Untouched();
    }

    static void TellHit(TruckController t, Collider carCol, float into)
    {
        var comps = t.Object.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is IVehicleHit hit && comps[k].IsActiveAndEnabled) hit.OnVehicleHit(carCol, into);
    }
}
