using System.Numerics;
using System.Runtime.CompilerServices;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// Lane following: where a car comes onto the roads near the player, how it speeds up and slows down, how it goes
/// along its road on the right-hand side and on to a random other road at a junction, and where that puts it.
/// The distances are the system's own settings; the roads and the lane are handed in for each step.
/// </summary>
sealed class TrafficLanes(TrafficSystem system)
{
    // read for every car in a step: kept here, not looked up on the system each time
    RoadGraph? _roads;
    float _lane;

    /// <summary>The roads the cars drive on and how far right of a road's middle their lane is, m, from now on.</summary>
    public void Use(RoadGraph roads, float lane) => (_roads, _lane) = (roads, lane);

    /// <summary>
    /// Puts a car on a road near the player (behind it when it can) and tells whether a place was found; at
    /// the start, with no player or no road near it, the car goes anywhere on the roads.
    /// </summary>
    public bool Place(ref TrafficCar c, bool initial)
    {
        var g = _roads!;
        var rng = system.Engine.Random;
        var player = system.Reference;
        int edge = -1; float along = 0;
        if (player != null && !player.IsDestroyed) (edge, along) = NearPlayer(g, rng, player, initial);
        if (edge < 0)
        {
            if (!initial) return false;
            edge = rng.Range(0, g.EdgeCount);
            along = rng.Range(0f, g.Edges[edge].Length);
        }
        var chosen = g.Edges[edge];
        bool flip = rng.Value < 0.5f;
        c.Edge = edge;
        c.From = flip ? chosen.B : chosen.A;
        c.To = flip ? chosen.A : chosen.B;
        c.Along = flip ? chosen.Length - along : along;
        c.Speed = c.Cruise;
        c.Swerve = 0;
        Pose(ref c);
        return true;
    }

    /// <summary>A road and a place along it at a fair distance from the player, behind it when one is found; edge -1: none.</summary>
    (int Edge, float Along) NearPlayer(RoadGraph g, RandomSource rng, SceneObject player, bool initial)
    {
        var p = player.Position;
        var f = player.Forward; f.Y = 0;
        float min = initial ? 20f : system.SpawnDistance;
        float max = system.KeepRadius * 0.85f;
        int fallbackEdge = -1; float fallbackAlong = 0;
        for (int tries = 0; tries < 32; tries++)
        {
            int e = rng.Range(0, g.EdgeCount);
            var ed = g.Edges[e];
            var a = g.Nodes[ed.A]; var b = g.Nodes[ed.B];
            if (ed.Length < 1e-3f) continue;
            // from the point of the road nearest the player, some way along it
            var ab = b - a;
            float proj = Math.Clamp(Vector3.Dot(p - a, ab) / (ed.Length * ed.Length), 0f, 1f) * ed.Length;
            float s = Math.Clamp(proj + rng.Range(min, max) * (rng.Value < 0.5f ? -1f : 1f), 0f, ed.Length);
            var at = Vector3.Lerp(a, b, s / ed.Length);
            var d = at - p; d.Y = 0;
            float dist = d.Length();
            if (dist < min || dist > max) continue;
            if (initial || Vector3.Dot(d, f) < 0) return (e, s);
            if (fallbackEdge < 0) { fallbackEdge = e; fallbackAlong = s; }
        }
        return (fallbackEdge, fallbackAlong);
    }

    /// <summary>
    /// Speeds the car up toward its cruise, or slows it toward a stop while <paramref name="blocked"/>; tells whether
    /// it brakes (slowing toward a lower wanted speed, or standing for something ahead).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Follow(ref TrafficCar c, bool blocked, float dt)
    {
        float want = blocked ? 0f : c.Cruise;
        float rate = blocked ? 9f : 2.5f;
        bool brakes = blocked || c.Speed > want;
        c.Speed = c.Speed < want ? MathF.Min(want, c.Speed + rate * dt) : MathF.Max(want, c.Speed - rate * dt);
        return brakes;
    }

    /// <summary>
    /// Whether a point (<paramref name="px"/>, <paramref name="pz"/>) lies in a car's lane just in front of it, up to
    /// <paramref name="look"/> ahead, from its place and its heading on the ground.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Ahead(float ax, float az, float fx, float fz, float px, float pz, float look)
    {
        float dx = px - ax, dz = pz - az;
        float along = dx * fx + dz * fz;
        if (along <= 0.5f || along > look) return false;
        float sx = dx - fx * along, sz = dz - fz * along;
        return sx * sx + sz * sz < 2.6f * 2.6f;
    }

    /// <summary>Moves the car along its road at its speed, onto the next roads past the end of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(ref TrafficCar c, float dt)
    {
        // backing stops at the start of its road: it does not go back round a corner
        c.Along = MathF.Max(0, c.Along + c.Speed * dt);
        while (c.Along >= LengthOfRoad(ref c))
        {
            c.Along -= LengthOfRoad(ref c);
            NextEdge(ref c);
        }
    }

    /// <summary>At the end of a road: a random other road from the junction, turning back only at a dead end.</summary>
    void NextEdge(ref TrafficCar c)
    {
        var g = _roads!;
        var at = g.EdgesAt(c.To);
        int n = at.Count;
        int pick = c.Edge;
        if (n > 1)
        {
            int k = system.Engine.Random.Range(0, n - 1);
            for (int i = 0; i < n; i++)
            {
                if (at[i] == c.Edge) continue;
                if (k-- == 0) { pick = at[i]; break; }
            }
        }
        int from = c.To;
        c.Edge = pick;
        c.From = from;
        c.To = g.Other(pick, from);
    }

    /// <summary>The length of the road the car is on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float LengthOfRoad(ref TrafficCar c)
    {
        var g = _roads!;
        if (c.MeasuredOn != g || c.MeasuredEdge != c.Edge)
        {
            c.EdgeLength = g.Edges[c.Edge].Length;
            (c.MeasuredOn, c.MeasuredEdge) = (g, c.Edge);
        }
        return c.EdgeLength;
    }

    /// <summary>
    /// Whether posing the car again would change nothing: worked out from the same road, place along it, swerve and
    /// lane, and its transform (and its parents') unchanged since it was filed after that pose.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool StillPosed(ref TrafficCar c) =>
        Same(c.PosedAlong, c.Along) && c.PosedEdge == c.Edge && Same(c.PosedSwerve, c.Swerve) && c.PosedFrom == c.From && c.PosedTo == c.To
        && c.PosedOn == _roads && Same(c.PosedLane, _lane) && c.Object.TransformVersion == c.Version;

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Puts the car where its road and place along it say; tells whether its rotation may have changed.</summary>
    public bool Pose(ref TrafficCar c)
    {
        var g = _roads!;
        if (c.PosedOn != g || c.PosedFrom != c.From || c.PosedTo != c.To)
        {
            var a = g.Nodes[c.From];
            var b = g.Nodes[c.To];
            var dir = b - a; dir.Y = 0;
            float len = dir.Length();
            dir = len > 1e-4f ? dir / len : Vector3.UnitZ;
            (c.A, c.B) = (a, b);
            c.Right = new Vector3(dir.Z, 0, -dir.X);
            c.Heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            (c.PosedOn, c.PosedFrom, c.PosedTo) = (g, c.From, c.To);
        }
        float length = LengthOfRoad(ref c);
        float lane = _lane;
        (c.PosedEdge, c.PosedAlong, c.PosedSwerve, c.PosedLane) = (c.Edge, c.Along, c.Swerve, lane);
        float t = length > 1e-4f ? Math.Clamp(c.Along / length, 0f, 1f) : 0f;
        var o = c.Object;
        // nothing has set the car or its parents since its last pose was filed: what that pose left still holds,
        // only a new heading turns it
        bool asPosed = c.AsPosed && o.TransformVersion == c.Version;
        o.Position = Vector3.Lerp(c.A, c.B, t) + c.Right * (lane + c.Swerve);
        if (asPosed && c.TurnedTo == c.Heading) return false;
        var under = o.Parent;
        var underRotation = under?.Rotation ?? Quaternion.Identity;
        if (c.TurnedTo != c.Heading || c.TurnedUnder != under || c.TurnedUnderRotation != underRotation || c.TurnedLocal != o.LocalRotation)
        {
            o.Rotation = c.Heading;
            (c.TurnedTo, c.TurnedUnder, c.TurnedUnderRotation, c.TurnedLocal) = (c.Heading, under, underRotation, o.LocalRotation);
        }
        return true;
    }
}
