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

    /// <summary>Seconds until the next reset is allowed (0: now).</summary>
    public float ResetWait => MathF.Max(0, ResetCooldown - _sinceReset);

    void TickReset(float dt)
    {
        if (_sinceReset < float.MaxValue) _sinceReset += dt;
    }

    /// <summary>
    /// Puts the truck back on the road nearest to it, for a player stuck against scenery: in the right-hand
    /// lane, upright, facing along the road the way nearer its own heading, standing. Only the controllable
    /// truck outside a loading sequence, and not again within the cool-down. The spot is the nearest one along
    /// that road where the truck stands clear of every wall and of the sea. Returns whether it moved.
    /// </summary>
    public bool ResetToRoad(RoadGraph? roads)
    {
        if (roads == null || roads.EdgeCount == 0 || !CanControl || ResetWait > 0) return false;
        var body = _body ??= GetComponent<Body>();
        if (body == null || body.IsKinematic) return false;
        var col = GetComponent<Collider>();
        var pos = Object.Position;
        if (!roads.NearestPoint(pos, out int edge, out float t, out _)) return false;
        var e = roads.Edges[edge];
        var a = roads.Nodes[e.A];
        var b = roads.Nodes[e.B];
        var dir = b - a; dir.Y = 0;
        float length = dir.Length();
        if (length < 1e-3f) return false;
        dir /= length;
        // along the road the way the truck was heading, near enough
        var heading = Object.Forward; heading.Y = 0;
        if (Vector3.Dot(heading, dir) < 0) dir = -dir;
        var right = new Vector3(dir.Z, 0, -dir.X);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        float along = t * length;
        var half = col != null ? new Vector2(col.Size.X, col.Size.Z) * 0.5f : new Vector2(1.25f, 4.5f);

        // the nearest clear spot: its lane first, then the middle, stepping along the road either way
        Span<float> lanes = stackalloc float[] { ResetLaneOffset, 0f, -ResetLaneOffset };
        for (int step = 0; step <= 12; step++)
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                if (step == 0 && sign < 0) continue;
                float s = Math.Clamp(along + sign * step * 5f, 0f, length);
                var centre = Vector3.Lerp(a, b, s / length);
                foreach (float lane in lanes)
                {
                    var at = centre + right * lane;
                    if (!Clear(at, dir, right, half)) continue;
                    Object.Position = new Vector3(at.X, MathF.Max(pos.Y, centre.Y), at.Z);
                    Object.Rotation = yaw;
                    Halt();
                    _sinceReset = 0;
                    return true;
                }
            }
        return false;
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
