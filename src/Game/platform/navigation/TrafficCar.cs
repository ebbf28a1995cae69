using System.Numerics;
using System.Runtime.CompilerServices;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// One traffic car's state. The cars are kept side by side in one array, walked in order every step: a car's data
/// is next to the one before it.
/// </summary>
struct TrafficCar
{
    public SceneObject Object;
    public Collider? Collider;
    public int Edge, From, To;
    public float Along, Speed, Cruise;
    // the road it was last posed on, worked out once per road: its ends, the lane side and the heading
    public RoadGraph? PosedOn;
    public int PosedFrom, PosedTo;
    public Vector3 A, B, Right;
    public Quaternion Heading;
    // the length of the road it is on (a graph's roads never change), kept with the road it belongs to
    public RoadGraph? MeasuredOn;
    public int MeasuredEdge;
    public float EdgeLength;
    // what the place was last worked out from (the road is PosedOn/From/To): the same again, on a car nothing
    // has moved since (its transform version as last filed), puts it where it stands
    public int PosedEdge;
    public float PosedAlong, PosedSwerve, PosedLane;
    public int Version;
    /// <summary>Version was taken when the car was filed right after its pose: nothing else has set it since.</summary>
    public bool AsPosed;
    // what the rotation was last set from, and what it left: the same again would change nothing
    public SceneObject? TurnedUnder;
    public Quaternion TurnedTo, TurnedUnderRotation, TurnedLocal;
    /// <summary>Moved over toward the kerb to pass the truck, m.</summary>
    public float Swerve;
    /// <summary>Stopped for the player's truck.</summary>
    public bool ForTruck;
    /// <summary>Seconds since it last touched the truck: a touch after a short parting is a new hit.</summary>
    public float SinceTouch;
    /// <summary>Seconds stood for the truck, and metres backed away from it since.</summary>
    public float Held, Backed;

    public static TrafficCar Made(SceneObject car) =>
        new() { Object = car, SinceTouch = float.MaxValue, PosedFrom = -1, PosedTo = -1, MeasuredEdge = -1, PosedEdge = -1 };

    /// <summary>
    /// The car's first collider: components are only ever added after the others, so the first of a kind, once there,
    /// stays the first (none found is looked for again).
    /// </summary>
    public Collider? FirstCollider() => Collider ??= Object.GetComponent<Collider>();

    /// <summary>One more fixed step since the car last touched the truck (none yet stays none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Untouched()
    {
        if (SinceTouch < float.MaxValue) SinceTouch += (float)GameClock.FixedStep;
    }
}
