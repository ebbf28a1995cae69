using System.Numerics;
using System.Runtime.InteropServices;

namespace Haulage.Desktop.Rendering;

// the geometry of the outlines on the ground: hulls, pushed-out rims, and the ones a bigger shadow covers
public sealed partial class BakedShadows
{
    /// <summary>
    /// The points a corner of an outline is pushed out to, <paramref name="soft"/> beyond both edges at it: one mitre
    /// point at a blunt corner (turning by less than about 75 degrees), else one beyond each edge.
    /// </summary>
    static int OuterPoints(ReadOnlySpan<Vector2> hull, int i, float soft, out Vector2 p, out Vector2 q)
    {
        int n = hull.Length;
        var b = hull[i];
        var n1 = Outward(hull[(i + n - 1) % n], b);
        var n2 = Outward(b, hull[(i + 1) % n]);
        float cos = Vector2.Dot(n1, n2);
        if (cos > 0.26f)
        {
            p = q = b + (n1 + n2) / (1 + cos) * soft;
            return 1;
        }
        p = b + n1 * soft;
        q = b + n2 * soft;
        return 2;
    }

    /// <summary>
    /// Marks the outlines whose whole shadow, rim included, lies inside a bigger outline on the same ground: they
    /// could only darken what is already as dark as it gets.
    /// </summary>
    void HideCovered()
    {
        var points = CollectionsMarshal.AsSpan(_points);
        var order = new int[_outlines.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var outlines = _outlines;
        Array.Sort(order, (a, b) => outlines[b].Area.CompareTo(outlines[a].Area));
        var grid = new Dictionary<(int, int), List<int>>();
        Span<Vector2> outer = stackalloc Vector2[2 * _hull.Length];
        foreach (int i in order)
        {
            var o = _outlines[i];
            var hull = points.Slice(o.First, o.Count);
            int m = 0;
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (int k = 0; k < hull.Length; k++)
            {
                int c = OuterPoints(hull, k, o.Soft, out var p, out var q);
                outer[m++] = p;
                if (c == 2) outer[m++] = q;
                lo = Vector2.Min(lo, Vector2.Min(p, q));
                hi = Vector2.Max(hi, Vector2.Max(p, q));
            }
            var centre = GridCell((lo + hi) / 2);
            if (grid.TryGetValue(centre, out var near))
                foreach (int j in near)
                {
                    var big = _outlines[j];
                    if (MathF.Abs(big.Ground - o.Ground) > 0.01f) continue;
                    if (Inside(points.Slice(big.First, big.Count), outer[..m])) { o.Covered = true; break; }
                }
            _outlines[i] = o;
            if (o.Covered) continue;
            // kept: findable from every square its inside overlaps
            var hlo = new Vector2(float.MaxValue);
            var hhi = new Vector2(float.MinValue);
            foreach (var p in hull) { hlo = Vector2.Min(hlo, p); hhi = Vector2.Max(hhi, p); }
            var (x0, z0) = GridCell(hlo);
            var (x1, z1) = GridCell(hhi);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = new List<int>();
                    list.Add(i);
                }
        }
    }

    static (int, int) GridCell(Vector2 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));

    /// <summary>Every point inside (or on) the counter-clockwise convex outline.</summary>
    static bool Inside(ReadOnlySpan<Vector2> hull, ReadOnlySpan<Vector2> points)
    {
        for (int e = 0; e < hull.Length; e++)
        {
            var a = hull[e];
            var b = hull[(e + 1) % hull.Length];
            foreach (var p in points)
                if (Cross(a, b, p) < -1e-4f) return false;
        }
        return true;
    }

    /// <summary>Unit normal pointing out of a counter-clockwise outline (x, z as x, y).</summary>
    static Vector2 Outward(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 1e-6f ? new Vector2(d.Y, -d.X) / len : Vector2.Zero;
    }

    /// <summary>Counter-clockwise hull of the points (monotone chain); returns its length in <paramref name="hull"/>.</summary>
    public static int ConvexHull(Vector2[] points, Vector2[] hull)
    {
        Array.Sort(points, (p, q) => p.X != q.X ? p.X.CompareTo(q.X) : p.Y.CompareTo(q.Y));
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 1e-6f) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 1e-6f) k--;
            hull[k++] = points[i];
        }
        return Math.Max(0, k - 1);
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
