using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;

namespace Haulage.Game.Platform.Vehicle;

public sealed partial class TruckController
{
    /// <summary>Seconds after a reset to the road before the next one is allowed.</summary>
    public float ResetCooldown = 3f;
    /// <summary>How far right of the road's centre line the reset puts the truck, m (its lane).</summary>
    public float ResetLaneOffset = 2f;
    float _sinceReset = float.MaxValue;

    /// <summary>How many times the truck has been put back on the road (the chase camera jumps behind it each time).</summary>
    public int Resets { get; private set; }

    /// <summary>Seconds until the next reset is allowed (0: now).</summary>
    public float ResetWait => MathF.Max(0, ResetCooldown - _sinceReset);

    void TickReset(float dt)
    {
        if (_sinceReset < float.MaxValue) _sinceReset += dt;
    }

    /// <summary>
    /// Puts the truck back on the road, for a player stuck against scenery: on the route to
    /// <paramref name="destination"/> where it passes nearest, in its right-hand lane, upright, facing along the
    /// route, standing. Without a destination (or one the roads do not reach) it is the nearest road, facing along
    /// it the way nearer the truck's own heading. Only the controllable truck outside a loading sequence, and not
    /// again within the cool-down. The spot is the nearest one along the way where the truck stands clear of every
    /// wall and of the sea. Returns whether it moved.
    /// </summary>
    public bool ResetToRoad(RoadGraph? roads, Vector3? destination = null)
    {
        if (roads == null || roads.EdgeCount == 0 || !CanControl || ResetWait > 0) return false;
        var body = _body ??= GetComponent<Body>();
        if (body == null || body.IsKinematic) return false;
        var col = GetComponent<Collider>();
        var pos = Object.Position;
        if (!roads.NearestPoint(pos, out int edge, out _, out var nearest)) return false;
        var e = roads.Edges[edge];
        Vector3 a = roads.Nodes[e.A], b = roads.Nodes[e.B];
        var way = _resetWay;
        way.Clear();
        if (destination is { } goal && roads.FindPath(pos, goal, way) >= 0)
        {
            // the route's roads: from the point nearest the truck to the one nearest the destination (the path
            // ends at the destination itself, which is that point when it lies on a road)
            roads.NearestPoint(goal, out _, out _, out var end);
            if (DistanceXZ(goal, end) > 0.5f) way.RemoveAt(way.Count - 1);
            if (way.Count > 0) way[0] = nearest;
            while (way.Count >= 2 && DistanceXZ(way[0], way[1]) < 0.5f) way.RemoveAt(1);
        }
        if (way.Count < 2)
        {
            // no route: the nearest road, the way nearer the truck's own heading
            way.Clear();
            if (Vector3.Dot(Object.Forward, b - a) < 0) (a, b) = (b, a);
            way.Add(nearest);
            way.Add(b);
            if (DistanceXZ(nearest, b) < 0.5f) way[1] = nearest + Flat(b - a);
        }
        // back from the start means back along the nearest road, as far as its end, when the way starts along it
        var along = Flat(way[1] - way[0]);
        float running = Vector3.Dot(along, Flat(b - a));
        var behind = MathF.Abs(running) < 0.95f ? way[0] : running > 0 ? a : b;
        var half = col != null ? new Vector2(col.Size.X, col.Size.Z) * 0.5f : new Vector2(1.25f, 4.5f);
        float height = pos.Y;
        // a route that turns a few metres on starts at that junction, facing the way it turns
        float start = 0;
        if (way.Count > 2 && DistanceXZ(way[0], way[1]) < ShortLeg) start = DistanceXZ(way[0], way[1]) + 0.5f;

        // the nearest clear spot: its lane first, then the middle, a step on along the way, then a step back
        Span<float> lanes = stackalloc float[] { ResetLaneOffset, 0f, -ResetLaneOffset };
        for (int step = 0; step <= 12; step++)
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                if (step == 0 && sign < 0) continue;
                var (centre, dir) = AlongWay(way, behind, start + sign * step * 5f);
                var right = new Vector3(dir.Z, 0, -dir.X);
                foreach (float lane in lanes)
                {
                    var at = centre + right * lane;
                    if (!Clear(at, dir, right, half)) continue;
                    Object.Position = new Vector3(at.X, MathF.Max(height, centre.Y), at.Z);
                    Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                    Halt();
                    _sinceReset = 0;
                    Resets++;
                    return true;
                }
            }
        return false;
    }

    readonly List<Vector3> _resetWay = new();
    /// <summary>A first piece of the route shorter than this is not worth facing along, m.</summary>
    const float ShortLeg = 12f;

    static float DistanceXZ(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// The point <paramref name="s"/> metres along the way (when negative, back from its start toward
    /// <paramref name="behind"/>, no farther) and the way's direction there.
    /// </summary>
    static (Vector3 At, Vector3 Dir) AlongWay(List<Vector3> way, Vector3 behind, float s)
    {
        var first = Flat(way[1] - way[0]);
        if (s <= 0) return (way[0] - first * MathF.Min(-s, DistanceXZ(behind, way[0])), first);
        for (int i = 1; i < way.Count; i++)
        {
            var leg = way[i] - way[i - 1];
            leg.Y = 0;
            float len = leg.Length();
            if (len < 1e-3f) continue;
            if (s <= len || i == way.Count - 1) return (way[i - 1] + leg / len * MathF.Min(s, len), leg / len);
            s -= len;
        }
        return (way[^1], first);
    }

    // no wall and no water under the truck's footprint (corners, sides and middle), with a hand's breadth spare
    bool Clear(Vector3 at, Vector3 dir, Vector3 right, Vector2 half)
    {
        var physics = Engine.Physics;
        var colliders = physics.Colliders;
        for (int i = -1; i <= 1; i++)
            for (int j = -2; j <= 2; j++)
            {
                var p = at + right * ((half.X + 0.3f) * i) + dir * ((half.Y + 0.3f) * j * 0.5f) + new Vector3(0, 1f, 0);
                if (physics.PointBlocked(p)) return false;
                for (int k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    if (c.IsTrigger && c.Object.Tag == Content.WaterData.Tag && c.IsActiveAndEnabled && c.Contains(p)) return false;
                }
            }
        return true;
    }
}
