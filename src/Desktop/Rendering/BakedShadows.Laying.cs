using System.Numerics;
using System.Runtime.InteropServices;
using Haulage.Engine;

namespace Haulage.Desktop.Rendering;

// laying out the shadows: each caster's outline on the ground, and its inside and rim as triangles
public sealed partial class BakedShadows
{
    const float Lift = 0.1f;

    // the corners of every outline (inside and rim share them) and the triangles over them: insides apart from rims
    readonly List<Vector3> _pos = new();
    readonly List<byte> _shade = new();
    readonly List<int> _inside = new(), _rim = new();
    readonly List<(Vector3 Min, Vector3 Max)> _flats = new();
    readonly Vector2[] _corners = new Vector2[8];
    readonly Vector2[] _hull = new Vector2[17];
    // every caster's outline on the ground, its corners in _points
    readonly List<Outline> _outlines = new();
    readonly List<Vector2> _points = new();
    // each square's triangles, in Morton order of the squares so that squares near each other mostly sit side by side
    readonly List<(long Key, int Vertex, int Vertices, int Inside, int Insides, int Rim, int Rims)> _casterRuns = new();

    struct Outline(int first, int count, float ground, float soft, float area)
    {
        public readonly int First = first, Count = count;
        public readonly float Ground = ground, Soft = soft, Area = area;
        /// <summary>Lies wholly inside a bigger outline's dark inside.</summary>
        public bool Covered;
    }

    /// <summary>A shape that throws a baked shadow: static, opaque, lit and tall.</summary>
    static bool Casts(Shape s, in Matrix4x4 m) =>
        s.Static && !s.Emissive && s.Color.W >= 0.999f && s.Kind != ShapeKind.Plane && 2 * HalfHeight(m) >= MinHeight;

    static float HalfHeight(in Matrix4x4 m) => 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    /// <summary>
    /// Works out the shadows' triangles without uploading them (no window needed): <see cref="Casters"/>,
    /// <see cref="Hidden"/>, <see cref="Triangles"/> and the bounds tell what they came to.
    /// </summary>
    public void Lay(ReadOnlySpan<Shape> live, Vector3 towardsSun)
    {
        _pos.Clear();
        _shade.Clear();
        _inside.Clear();
        _rim.Clear();
        _flats.Clear();
        _casterRuns.Clear();
        Casters = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);

        // the ground under each caster: the top of the highest flat static thing (ground, road, yard) below it
        for (int i = 0; i < live.Length; i++)
        {
            var s = live[i];
            if (!s.Static) continue;
            var m = Tessellator.ShapeMatrix(s);
            if (s.Kind != ShapeKind.Plane && 2 * HalfHeight(m) >= 0.3f) continue;
            Bounds(s.Kind, m, out var lo, out var hi);
            _flats.Add((lo, hi));
        }

        var sun = towardsSun.Y > 0.05f ? Vector3.Normalize(towardsSun) : Vector3.Normalize(new Vector3(towardsSun.X, 0.05f, towardsSun.Z));
        byte dark = Colors.Byte(Strength);
        _outlines.Clear();
        _points.Clear();
        for (int i = 0; i < live.Length; i++)
        {
            var s = live[i];
            var m = Tessellator.ShapeMatrix(s);
            if (!Casts(s, m)) continue;
            Bounds(s.Kind, m, out var lo, out var hi);
            float ground = GroundUnder((lo.X + hi.X) / 2, (lo.Z + hi.Z) / 2, lo.Y);
            // each corner of the shape slid down the sun's ray onto the ground
            for (int k = 0; k < 8; k++)
            {
                var p = Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), m);
                float t = MathF.Max(0f, p.Y - ground) / sun.Y;
                _corners[k] = new Vector2(p.X - sun.X * t, p.Z - sun.Z * t);
            }
            int n = ConvexHull(_corners, _hull);
            if (n < 3) continue;
            float height = hi.Y - ground;
            // a wider penumbra under taller things, as the sun's disc makes it
            float soft = Math.Clamp(0.04f * height, 0.4f, MaxSoft);
            int first = _points.Count;
            float area = 0;
            for (int k = 0; k < n; k++)
            {
                _points.Add(_hull[k]);
                var q = _hull[(k + 1) % n];
                area += _hull[k].X * q.Y - q.X * _hull[k].Y;
            }
            _outlines.Add(new Outline(first, n, ground, soft, area / 2));
        }
        HideCovered();
        Hidden = 0;
        for (int i = 0; i < _outlines.Count; i++)
        {
            var o = _outlines[i];
            if (o.Covered) { Hidden++; continue; }
            var hull = CollectionsMarshal.AsSpan(_points).Slice(o.First, o.Count);
            int start = _pos.Count, inside = _inside.Count, rim = _rim.Count;
            Patch(hull, o.Ground + Lift, o.Soft, dark, ref min, ref max);
            _casterRuns.Add((CellKey(hull), start, _pos.Count - start, inside, _inside.Count - inside, rim, _rim.Count - rim));
            Casters++;
        }
        Min = min;
        Max = max;
        Triangles = (_inside.Count + _rim.Count) / 3;
    }

    /// <summary>The Morton key of the square holding the middle of an outline.</summary>
    static long CellKey(ReadOnlySpan<Vector2> hull)
    {
        var c = Vector2.Zero;
        foreach (var p in hull) c += p;
        c /= hull.Length;
        // offset so that every square of a world some kilometres wide has non-negative coordinates
        uint x = (uint)Math.Clamp((int)MathF.Floor(c.X / CellSize) + 32768, 0, 65535);
        uint z = (uint)Math.Clamp((int)MathF.Floor(c.Y / CellSize) + 32768, 0, 65535);
        return (long)(Spread(x) | (Spread(z) << 1));
    }

    static ulong Spread(uint v)
    {
        ulong x = v;
        x = (x | (x << 16)) & 0x0000FFFF0000FFFFUL;
        x = (x | (x << 8)) & 0x00FF00FF00FF00FFUL;
        x = (x | (x << 4)) & 0x0F0F0F0F0F0F0F0FUL;
        x = (x | (x << 2)) & 0x3333333333333333UL;
        x = (x | (x << 1)) & 0x5555555555555555UL;
        return x;
    }

    // called for every shape against every flat top once per rebuild, first of all before the first frame:
    // compiled optimised at once rather than left in the slow first tier through the start
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    float GroundUnder(float x, float z, float bottom)
    {
        float best = float.MinValue;
        foreach (var (lo, hi) in CollectionsMarshal.AsSpan(_flats))
            if (x >= lo.X && x <= hi.X && z >= lo.Z && z <= hi.Z && hi.Y <= bottom + 0.05f && hi.Y > best) best = hi.Y;
        return best == float.MinValue ? bottom : best;
    }

    static void Bounds(ShapeKind kind, in Matrix4x4 m, out Vector3 lo, out Vector3 hi)
    {
        var c = new Vector3(m.M41, m.M42, m.M43);
        var h = 0.5f * new Vector3(
            MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
            MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
            MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        if (kind == ShapeKind.Plane) h.Y = 0;
        lo = c - h;
        hi = c + h;
    }

    /// <summary>
    /// The outline's dark inside as a fan, and a rim fading out beyond each edge: the rims of neighbouring edges
    /// meet in a mitre at a blunt corner, and a sharp corner is cut off by a triangle of its own.
    /// </summary>
    void Patch(ReadOnlySpan<Vector2> hull, float y, float soft, byte dark, ref Vector3 min, ref Vector3 max)
    {
        int n = hull.Length;
        int c0 = _pos.Count;
        for (int i = 0; i < n; i++) Put(hull[i], y, dark);
        // per corner its pushed-out points: the one the rim of the edge before it ends at, and the one the next starts at
        Span<int> before = stackalloc int[n];
        Span<int> after = stackalloc int[n];
        for (int i = 0; i < n; i++)
        {
            int count = OuterPoints(hull, i, soft, out var p, out var q);
            before[i] = _pos.Count;
            Put(p, y, 0);
            if (count == 2) Put(q, y, 0);
            after[i] = _pos.Count - 1;
            for (int k = 0; k < count; k++)
            {
                var o = k == 0 ? p : q;
                min = Vector3.Min(min, new Vector3(o.X, y, o.Y));
                max = Vector3.Max(max, new Vector3(o.X, y, o.Y));
            }
        }
        for (int i = 1; i + 1 < n; i++) { _inside.Add(c0); _inside.Add(c0 + i); _inside.Add(c0 + i + 1); }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            int a = c0 + i, b = c0 + j;
            // the edge a-b pushed out
            _rim.Add(a); _rim.Add(b); _rim.Add(before[j]);
            _rim.Add(a); _rim.Add(before[j]); _rim.Add(after[i]);
            // a cut corner at b, between the two pushed-out edges
            if (after[j] != before[j]) { _rim.Add(b); _rim.Add(before[j]); _rim.Add(after[j]); }
        }
    }

    void Put(Vector2 p, float y, byte shade)
    {
        _pos.Add(new Vector3(p.X, y, p.Y));
        _shade.Add(shade);
    }
}
