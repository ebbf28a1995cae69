using System.Numerics;

namespace Haulage.Game.Content;

/// <summary>
/// Kerbs: the raised edge between a road and the paving beside it (town blocks, the port's apron, the yards and
/// forecourts), so a driver sees where the road runs and where it ends. Each road's edges get one, broken where
/// another road joins or crosses and where a junction's corner is cut back; a road that ends on paving gets one
/// across its end. Roads through grass keep their plain edge.
/// </summary>
public static class WorldKerbs
{
    /// <summary>A kerb's width across and height, m.</summary>
    public const float Width = 0.3f, Height = 0.14f;
    static readonly float[] Sides = { 1f, -1f };
    /// <summary>Pieces shorter than this are left out, m.</summary>
    const float Shortest = 1.5f;

    /// <summary>Every kerb piece of the world, as a rectangle in the ground plane (its long side along its yaw).</summary>
    public static List<GroundRect> Of(WorldData world)
    {
        var segments = WorldGeometry.Segments(world);
        var corners = WorldGeometry.JunctionCorners(world);
        var paved = new List<GroundRect>(world.Areas.Count);
        foreach (var a in world.Areas)
            paved.Add(new GroundRect(WorldGeometry.Flat(a.Position), new Vector2(a.Size.X, a.Size.Z) * 0.5f, a.Yaw));
        var kerbs = new List<GroundRect>();
        var cuts = new List<(float From, float To)>();
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            float length = s.Length;
            if (length < 1e-3f) continue;
            var from = WorldGeometry.Flat(s.From);
            var dir = (WorldGeometry.Flat(s.To) - from) / length;
            var right = new Vector2(dir.Y, -dir.X);
            float half = s.Width * 0.5f;
            foreach (float side in Sides)
            {
                // along the edge, from half a width before the segment's start to half a width past its end
                var origin = from + right * side * (half + Width * 0.5f);
                cuts.Clear();
                for (int j = 0; j < segments.Count; j++)
                    if (j != i) Cut(origin, dir, Grown(segments[j].Surface, Width), cuts);
                // grown too: the square runs at 45° to the kerb, whose near edge would reach into it
                foreach (var c in corners) Cut(origin, dir, Grown(c, Width), cuts);
                AddPieces(origin, dir, -half, length + half, cuts, paved, s.Yaw, kerbs);
            }
            // across a free end that lies on paving (at a corner where two roads end, the outer side of the corner)
            for (int end = 0; end < 2; end++)
            {
                var tip = end == 0 ? from - dir * (half + Width * 0.5f) : from + dir * (length + half + Width * 0.5f);
                bool joined = false;
                for (int j = 0; j < segments.Count && !joined; j++)
                    if (j != i && segments[j].Surface.Contains(tip)) joined = true;
                if (joined) continue;
                cuts.Clear();
                for (int j = 0; j < segments.Count; j++)
                    if (j != i) Cut(tip, right, segments[j].Surface, cuts);
                foreach (var c in corners) Cut(tip, right, Grown(c, Width), cuts);
                AddPieces(tip, right, -half, half, cuts, paved, s.Yaw + 90f, kerbs);
            }
        }
        return kerbs;
    }

    static GroundRect Grown(GroundRect r, float by) => r with { Half = r.Half + new Vector2(by) };

    /// <summary>Adds the stretch of the line origin + dir·t that runs inside the rectangle to the cuts.</summary>
    static void Cut(Vector2 origin, Vector2 dir, GroundRect r, List<(float, float)> cuts)
    {
        // the line in the rectangle's own axes, clipped against both pairs of its sides
        var d = origin - r.Center;
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
        foreach (var (axis, h) in new[] { (r.AxisX, r.Half.X), (r.AxisZ, r.Half.Y) })
        {
            float p = Vector2.Dot(d, axis), v = Vector2.Dot(dir, axis);
            if (MathF.Abs(v) < 1e-6f)
            {
                if (MathF.Abs(p) > h) return;
                continue;
            }
            float t0 = (-h - p) / v, t1 = (h - p) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            lo = MathF.Max(lo, t0);
            hi = MathF.Min(hi, t1);
            if (lo >= hi) return;
        }
        cuts.Add((lo, hi));
    }

    static void AddPieces(Vector2 origin, Vector2 dir, float start, float end, List<(float From, float To)> cuts,
        List<GroundRect> paved, float yaw, List<GroundRect> into)
    {
        cuts.Sort((a, b) => a.From.CompareTo(b.From));
        float at = start;
        foreach (var (a, b) in cuts)
        {
            if (b <= at) continue;
            if (a > at) Piece(origin, dir, at, MathF.Min(a, end), paved, yaw, into);
            at = MathF.Max(at, b);
            if (at >= end) return;
        }
        Piece(origin, dir, at, end, paved, yaw, into);
    }

    static void Piece(Vector2 origin, Vector2 dir, float a, float b, List<GroundRect> paved, float yaw, List<GroundRect> into)
    {
        if (b - a < Shortest) return;
        var centre = origin + dir * ((a + b) * 0.5f);
        // kerbs part a road from paving; along grass the road's edge shows by itself
        if (!OnPaving(centre, paved)) return;
        into.Add(new GroundRect(centre, new Vector2(Width * 0.5f, (b - a) * 0.5f), yaw));
    }

    static bool OnPaving(Vector2 p, List<GroundRect> paved)
    {
        foreach (var r in paved) if (r.Contains(p)) return true;
        return false;
    }
}
