using System.Numerics;
using System.Runtime.CompilerServices;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// How a traffic car deals with the player's truck in its way: it moves over toward the kerb to pass a truck standing
/// a little into its lane, stops for one further in or touching it, and once held up long enough by a truck pressed
/// against its front it gives way: it backs off, or with no room left to back it turns round into the other lane.
/// So neither waits for the other for good.
/// </summary>
sealed class TrafficGiveWay(TrafficSystem system, TrafficTruck truck, TrafficIndex index, TrafficLanes lanes)
{
    /// <summary>
    /// Looks at the truck from car <paramref name="c"/> at <paramref name="at"/> this step, swerving for it when it is
    /// <paramref name="near"/>, and tells whether the car stands for it; pressed: the truck touches it or is no more
    /// than half a metre ahead of its front. (<paramref name="tx"/>, <paramref name="tz"/>) is the truck's place while
    /// it is something to stop for; <paramref name="look"/> how far ahead the car looks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Watch(ref TrafficCar c, Vector3 at, Vector3 heading, bool near, bool hasTruck, float tx, float tz, float look,
        float dt, out bool pressed)
    {
        // room to pass a truck that stands a little into the lane: move over for it
        c.Swerve = Toward(c.Swerve, near ? SwerveFor(ref c, at, heading) : 0, 1.5f * dt);
        pressed = false;
        c.ForTruck = near && TruckInTheWay(ref c, at, out pressed)
            || hasTruck && TrafficLanes.Ahead(at.X, at.Z, heading.X, heading.Z, tx, tz, look);
        // a moment's parting (the truck rocking on the car) does not start the wait afresh
        if (c.ForTruck) c.Held += dt;
        else if ((c.Held -= 2f * dt) <= 0) c.Held = c.Backed = 0;
        return c.ForTruck;
    }

    /// <summary>Whether car <paramref name="i"/>, pressed and held up long enough, backs away: room behind it, and road.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool BacksOff(ref TrafficCar c, int i, bool pressed) =>
        pressed && c.Held > system.GiveWayAfter && c.Backed < system.GiveWayRoom && c.Along > 0.5f && !index.CarBehind(i, c.Object);

    /// <summary>
    /// A car pressed and held up long enough that cannot back turns round where it stands, if it can; tells whether
    /// it did.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TurnsRound(TrafficCar[] cars, int i, bool pressed, bool backsOff) =>
        pressed && cars[i].Held > system.GiveWayAfter && !backsOff && TurnRound(cars, i);

    /// <summary>Backs the car away from the truck, a step's way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Back(ref TrafficCar c, float dt)
    {
        c.Speed = -system.GiveWaySpeed;
        c.Backed += system.GiveWaySpeed * dt;
    }

    /// <summary>
    /// The player's truck in the car's way: any part of it in the lane just ahead (a truck across the road is
    /// more than its middle), or touching the car, which then stops at once. Pressed: touching it or no more than
    /// half a metre ahead of its front.
    /// </summary>
    bool TruckInTheWay(ref TrafficCar c, Vector3 at, out bool pressed)
    {
        pressed = false;
        var t = truck.Truck;
        if (t == null || !t.Object.ActiveInHierarchy) return false;
        float look = system.LookAhead;
        var d = at - truck.At(t); d.Y = 0;
        if (d.LengthSquared() > (look + 14f) * (look + 14f)) return false;
        var truckCol = truck.ColliderOf(t);
        var carCol = c.FirstCollider();
        if (truckCol == null || !truckCol.Enabled || carCol == null) return false;
        var truckBox = truck.Box(truckCol);
        var carBox = TurnedBox.Of(carCol);
        // touching it: stop where it is
        if (truckBox.PushOut(carBox, out _)) { c.Speed = 0; pressed = true; return true; }
        // the lane just ahead of the car's nose
        if (!carBox.Ahead(look, 1.3f).PushOut(truckBox, out _)) return false;
        pressed = carBox.Ahead(0.5f, 1.3f).PushOut(truckBox, out _);
        return true;
    }

    /// <summary>
    /// Turns car <paramref name="index"/> round where it stands, into the other lane going the other way, if it
    /// lands clear of the truck and of the other cars there; tells whether it did.
    /// </summary>
    bool TurnRound(TrafficCar[] cars, int index)
    {
        ref var c = ref cars[index];
        var e = system.Roads!.Edges[c.Edge];
        var (from, to, along, swerve) = (c.From, c.To, c.Along, c.Swerve);
        (c.From, c.To, c.Along, c.Swerve) = (to, from, MathF.Max(0, e.Length - along), 0);
        lanes.Pose(ref c);
        bool clear = true;
        var t = truck.Truck;
        var carCol = c.FirstCollider();
        if (t != null && truck.ColliderOf(t) is { Enabled: true } truckCol && carCol != null)
            clear = !truck.Box(truckCol).Grown(0.5f).PushOut(TurnedBox.Of(carCol), out _);
        for (int j = 0; j < cars.Length && clear; j++)
        {
            if (j == index) continue;
            var d = cars[j].Object.Position - c.Object.Position; d.Y = 0;
            clear = d.LengthSquared() > 7f * 7f;
        }
        if (clear)
        {
            c.Speed = 0;
            c.Held = c.Backed = 0;
            return true;
        }
        (c.From, c.To, c.Along, c.Swerve) = (from, to, along, swerve);
        lanes.Pose(ref c);
        return false;
    }

    /// <summary>
    /// How far over toward the kerb the car must be to pass the player's truck near it without touching; 0
    /// with no truck near, and no more than the system's MaxSwerve (a truck further into the lane is stopped for;
    /// one only a little too far in, at the most it can).
    /// </summary>
    float SwerveFor(ref TrafficCar c, Vector3 at, Vector3 heading)
    {
        var t = truck.Truck;
        float maxSwerve = system.MaxSwerve, look = system.LookAhead;
        if (t == null || !t.Object.ActiveInHierarchy || maxSwerve <= 0) return 0;
        var d = truck.At(t) - at; d.Y = 0;
        if (d.LengthSquared() > (look + 14f) * (look + 14f)) return 0;
        var truckCol = truck.ColliderOf(t);
        if (truckCol == null || !truckCol.Enabled) return 0;
        var box = truck.Box(truckCol);
        var f = new Vector2(heading.X, heading.Z);
        if (f.LengthSquared() < 1e-6f) return 0;
        f = Vector2.Normalize(f);
        var right = new Vector2(f.Y, -f.X);
        // the lane's own line, without the car's present swerve
        var lane = new Vector2(at.X, at.Z) - right * c.Swerve;
        var rel = box.Centre - lane;
        float along = Vector2.Dot(rel, f), reachAlong = box.Reach(f);
        // only beside it or in front of it: one passed is no longer in the way
        if (along + reachAlong < -2.5f || along - reachAlong > look + 2.5f) return 0;
        float side = Vector2.Dot(rel, right), reach = box.Reach(right);
        // the car is 2 m wide; it keeps 0.3 m from the truck
        float need = side + reach + 1.3f;
        if (need <= 0) return 0;
        // a little more than it can: as far over as it goes, not back against the truck; much more: it stops
        return need <= maxSwerve ? need : need <= maxSwerve + 0.6f ? maxSwerve : 0;
    }

    static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
