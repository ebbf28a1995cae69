using System.Numerics;

namespace Haulage.Game.Content;

/// <summary>One straight piece of a road, drawn as a flat box that runs half a width past each end so joints close.</summary>
public readonly record struct RoadSegment(string RoadId, Vector3 From, Vector3 To, float Width)
{
    public float Length => Vector2.Distance(WorldGeometry.Flat(From), WorldGeometry.Flat(To));
    public Vector3 Middle => (From + To) * 0.5f;
    public float Yaw => WorldMath.YawOf(To - From);
    /// <summary>The paved rectangle in the ground plane.</summary>
    public GroundRect Surface => new(WorldGeometry.Flat(Middle), new Vector2(Width * 0.5f, (Length + Width) * 0.5f), Yaw);
}

/// <summary>A rectangle in the ground plane (x, z): centre, half extents along its own x and z, yaw in degrees.</summary>
public readonly record struct GroundRect(Vector2 Center, Vector2 Half, float Yaw)
{
    public Vector2 AxisX => new(MathF.Cos(float.DegreesToRadians(Yaw)), -MathF.Sin(float.DegreesToRadians(Yaw)));
    public Vector2 AxisZ => new(MathF.Sin(float.DegreesToRadians(Yaw)), MathF.Cos(float.DegreesToRadians(Yaw)));

    public bool Overlaps(GroundRect o)
    {
        // apart by more than their corners reach (with room for rounding): no turning either can make them touch
        var apart = o.Center - Center;
        float reach = Half.Length() + o.Half.Length();
        if (apart.LengthSquared() > reach * reach * 1.001f + 1e-3f) return false;
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = AxisX; axes[1] = AxisZ; axes[2] = o.AxisX; axes[3] = o.AxisZ;
        var d = o.Center - Center;
        for (int i = 0; i < 4; i++)
        {
            var a = axes[i];
            float ra = Half.X * MathF.Abs(Vector2.Dot(AxisX, a)) + Half.Y * MathF.Abs(Vector2.Dot(AxisZ, a));
            float rb = o.Half.X * MathF.Abs(Vector2.Dot(o.AxisX, a)) + o.Half.Y * MathF.Abs(Vector2.Dot(o.AxisZ, a));
            if (MathF.Abs(Vector2.Dot(d, a)) >= ra + rb) return false;
        }
        return true;
    }

    public bool Contains(Vector2 p)
    {
        var d = p - Center;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisZ)) <= Half.Y;
    }
}

/// <summary>A solid thing's footprint on the ground, named by the id of the object it belongs to.</summary>
public readonly record struct Footprint(string Id, GroundRect Rect);

/// <summary>Ground-plane questions about a loaded world: road pieces, distances to roads, what stands where.</summary>
public static class WorldGeometry
{
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static List<RoadSegment> Segments(WorldData world)
    {
        var list = new List<RoadSegment>();
        foreach (var r in world.Roads)
            for (int i = 1; i < r.Points.Count; i++)
                list.Add(new RoadSegment(r.Id, r.Points[i - 1], r.Points[i], r.Width));
        return list;
    }

    /// <summary>Distance in the ground plane from a point to the nearest road centreline.</summary>
    public static float DistanceToRoad(WorldData world, Vector3 point) => DistanceToRoad(world, point, out _);

    public static float DistanceToRoad(WorldData world, Vector3 point, out Vector3 nearest)
    {
        float best = float.MaxValue;
        nearest = point;
        var p = Flat(point);
        foreach (var r in world.Roads)
            for (int i = 1; i < r.Points.Count; i++)
            {
                var a = Flat(r.Points[i - 1]);
                var ab = Flat(r.Points[i]) - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                var q = a + ab * t;
                float d = Vector2.Distance(p, q);
                if (d < best) { best = d; nearest = new Vector3(q.X, 0, q.Y); }
            }
        return best;
    }

    /// <summary>Whether a point lies on a paved road surface.</summary>
    public static bool OnRoad(WorldData world, Vector3 point)
    {
        var p = Flat(point);
        foreach (var s in Segments(world))
            if (s.Surface.Contains(p)) return true;
        return false;
    }

    /// <summary>Footprints of everything that stops vehicles: solid buildings, props, station pumps and pillars.</summary>
    public static List<Footprint> SolidFootprints(WorldData world)
    {
        var list = new List<Footprint>();
        foreach (var b in world.Buildings)
            if (b.Solid) list.Add(new(b.Id, new GroundRect(Flat(b.Position), new Vector2(b.Size.X, b.Size.Z) * 0.5f, b.Yaw)));
        foreach (var p in world.Props)
            list.Add(new(p.Id, Place(p.Position, p.Yaw, WorldParts.PropSolid(p))));
        var parts = new List<WorldPart>();
        var solids = new List<SolidBox>();
        foreach (var f in world.FuelStations)
        {
            parts.Clear();
            solids.Clear();
            WorldParts.FuelStation(f, parts, solids);
            foreach (var s in solids) list.Add(new(f.Id, Place(f.Position, f.Yaw, s)));
        }
        return list;
    }

    static GroundRect Place(Vector3 origin, float yaw, SolidBox box)
    {
        var c = origin + Vector3.Transform(box.Center, Haulage.Engine.Turns.Yaw(yaw));
        return new GroundRect(Flat(c), new Vector2(box.Size.X, box.Size.Z) * 0.5f, yaw);
    }

    /// <summary>
    /// How far along each kerb the paving at a junction corner is cut back (a chamfer with legs this long):
    /// room for a 9 m truck to swing its tail and nose round the corner. Nothing solid stands in the cut.
    /// </summary>
    public const float CornerCut = 12f;

    /// <summary>
    /// The paved corner of every right-angled (±30°) junction corner: a square turned 45° to the roads, centred
    /// on the corner of the two kerbs, reaching <see cref="CornerCut"/> along each. Its part between the two
    /// kerbs is the chamfer; the rest lies on the roads themselves.
    /// </summary>
    public static List<GroundRect> JunctionCorners(WorldData world, float cut = CornerCut)
    {
        var segments = Segments(world);
        var junctions = new List<(Vector2 At, List<int> Segments)>();
        for (int i = 0; i < segments.Count; i++)
            for (int j = i + 1; j < segments.Count; j++)
            {
                if (segments[i].RoadId == segments[j].RoadId) continue;
                if (!Crossing(segments[i], segments[j], out var at)) continue;
                int k = junctions.FindIndex(x => Vector2.Distance(x.At, at) < 0.5f);
                if (k < 0) { junctions.Add((at, new List<int>())); k = junctions.Count - 1; }
                var list = junctions[k].Segments;
                if (!list.Contains(i)) list.Add(i);
                if (!list.Contains(j)) list.Add(j);
            }
        var corners = new List<GroundRect>();
        var arms = new List<(float Angle, Vector2 Dir, float Width)>();
        foreach (var (at, list) in junctions)
        {
            // the roads leaving the junction, in turn round it
            arms.Clear();
            foreach (int k in list)
            {
                var s = segments[k];
                foreach (var end in new[] { Flat(s.From), Flat(s.To) })
                {
                    float length = Vector2.Distance(at, end);
                    if (length <= s.Width) continue;
                    var dir = (end - at) / length;
                    arms.Add((MathF.Atan2(dir.Y, dir.X), dir, s.Width));
                }
            }
            arms.Sort((a, b) => a.Angle.CompareTo(b.Angle));
            for (int i = 0; i < arms.Count; i++)
            {
                var a = arms[i];
                var b = arms[(i + 1) % arms.Count];
                float between = b.Angle - a.Angle;
                if (between < 0) between += 2 * MathF.PI;
                if (MathF.Abs(between - MathF.PI / 2) > MathF.PI / 6) continue;
                // the corner of the two kerbs, and the square's yaw: its sides at 45° to both roads
                var corner = at + a.Dir * (b.Width * 0.5f) + b.Dir * (a.Width * 0.5f);
                var diagonal = a.Dir + b.Dir;
                float yaw = float.RadiansToDegrees(MathF.Atan2(diagonal.X, diagonal.Y));
                corners.Add(new GroundRect(corner, new Vector2(cut, cut) * (0.5f * MathF.Sqrt(2f)), yaw + 90f));
            }
        }
        return corners;
    }

    static bool Crossing(in RoadSegment s, in RoadSegment t, out Vector2 at)
    {
        var p = Flat(s.From); var r = Flat(s.To) - p;
        var q = Flat(t.From); var u = Flat(t.To) - q;
        float d = r.X * u.Y - r.Y * u.X;
        at = default;
        if (MathF.Abs(d) < 1e-6f) return false;
        var pq = q - p;
        float ta = (pq.X * u.Y - pq.Y * u.X) / d;
        float tb = (pq.X * r.Y - pq.Y * r.X) / d;
        const float slack = 1e-4f;
        if (ta < -slack || ta > 1 + slack || tb < -slack || tb > 1 + slack) return false;
        at = p + r * ta;
        return true;
    }

    /// <summary>The water region as a ground rectangle.</summary>
    public static GroundRect WaterRect(WorldData world) =>
        new(Flat(world.Water.Position), new Vector2(world.Water.Size.X, world.Water.Size.Z) * 0.5f, 0);
}
