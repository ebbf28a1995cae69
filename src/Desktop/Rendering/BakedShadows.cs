using System.Numerics;
using System.Runtime.InteropServices;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The shadows of the still world (buildings, cranes, props) laid on the ground once when the static set changes:
/// every tall static shape is projected along the sun onto the ground under it, and the convex outline of its
/// corners becomes a dark inside with a soft rim, all in one indexed mesh (insides apart from rims, by ground
/// square). Drawn over the ground with the depth test on and depth writes off so that overlapping shadows do not
/// darken each other: with a stencil buffer in one pass, each pixel darkened by the first shadow to reach it, the
/// insides before the rims; without one in two passes, the first keeping the darkest shade per pixel in the alpha
/// channel, the second multiplying the colour by it and putting the alpha back. Software GL pays per triangle, so
/// shadows wholly inside a bigger one are left out, and far off (deep in the fog) or seen from high above the rims
/// are too.
/// </summary>
public sealed unsafe class BakedShadows : IDisposable
{
    /// <summary>Darkness inside a building's shadow: about the share of the ground's light that the sun gives.</summary>
    public const float Strength = 0.45f;
    /// <summary>Shapes lower than this cast nothing worth baking (kerbs, markings, the ground itself).</summary>
    public const float MinHeight = 1f;
    const float Lift = 0.1f;
    /// <summary>Side of the ground squares the shadows are grouped by, so a view draws only the squares it sees.</summary>
    public const float CellSize = 32f;
    /// <summary>Ranges of squares per pass at most: neighbouring squares in view go out as one, the closest gaps are bridged.</summary>
    public const int MaxRuns = 2;
    /// <summary>Ranges of squares for the insides: fat triangles, cheap to draw through where off screen.</summary>
    public const int MaxInsideRuns = 1;

    // GL blend constants (rlgl passes them through)
    const int GlZero = 0, GlOne = 1, GlSrcColor = 0x0300, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006, GlMin = 0x8007;
    // what a pass of the decal shader writes
    const float ModeLeastLight = 0f, ModeResolve = 1f, ModeMultiply = 2f;
    /// <summary>Fog distance (in half-fog distances) beyond which the rims are left out.</summary>
    const float RimFog = 1.78f;
    /// <summary>The widest rim, under the tallest casters.</summary>
    const float MaxSoft = 1.6f;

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

    struct Outline(int first, int count, float ground, float soft, float area)
    {
        public readonly int First = first, Count = count;
        public readonly float Ground = ground, Soft = soft, Area = area;
        /// <summary>Lies wholly inside a bigger outline's dark inside.</summary>
        public bool Covered;
    }
    // each square's triangles, in Morton order of the squares so that squares near each other mostly sit side by side
    readonly List<(long Key, int Vertex, int Vertices, int Inside, int Insides, int Rim, int Rims)> _casterRuns = new();
    Cell[] _cells = Array.Empty<Cell>();
    // runs of squares in view, as square indices
    readonly (int Start, int End)[] _runs = new (int, int)[64], _rimRuns = new (int, int)[64];
    // the mesh in pieces of at most 65,536 corners each (raylib's indices are 16-bit)
    readonly List<Mesh> _pieces = new();
    // triangle corners of the squares before each one, insides and rims apart (for the gaps between runs)
    int[] _insidesBefore = [0], _rimsBefore = [0];
    Shader _shader;
    bool _loaded;
    int _eyeLoc, _fogLoc, _modeLoc, _mapOnLoc, _mapLoc, _mvpLoc;
    readonly StencilMarks _stencil = new();

    /// <summary>Shapes whose shadow is in the mesh.</summary>
    public int Casters { get; private set; }
    /// <summary>Shapes left out because their shadow lies wholly in a bigger one's dark inside.</summary>
    public int Hidden { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Bounds of the shadows on the ground (for tests and the bench).</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    /// <summary>A ground square: its triangles' index ranges in its piece of the mesh, insides and rims apart.</summary>
    struct Cell
    {
        public int Piece, Inside, Insides, Rim, Rims;
        public Vector3 Min, Max;
    }

    /// <summary>Drawn with the stencil buffer (one pass over the insides), known after the first draw.</summary>
    public bool Stencil => _stencil.Available;
    /// <summary>Ground squares the shadows are grouped in.</summary>
    public int Cells => _cells.Length;
    /// <summary>Triangle corners (indices) of the squares the last <see cref="Draw"/> drew.</summary>
    public int VerticesDrawn { get; private set; }

    /// <summary>A shape that throws a baked shadow: static, opaque, lit and tall.</summary>
    static bool Casts(Shape s, in Matrix4x4 m) =>
        s.Static && !s.Emissive && s.Color.W >= 0.999f && s.Kind != ShapeKind.Plane && 2 * HalfHeight(m) >= MinHeight;

    static float HalfHeight(in Matrix4x4 m) => 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    /// <summary>Lays out the shadows of the static shapes for a sun in this direction (towards it, drawing space).</summary>
    public void Rebuild(ReadOnlySpan<Shape> live, Vector3 towardsSun)
    {
        Lay(live, towardsSun);
        Upload();
    }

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

    void Put(Vector2 p, float y, byte shade)
    {
        _pos.Add(new Vector3(p.X, y, p.Y));
        _shade.Add(shade);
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

    void Upload()
    {
        UnloadPieces();
        _cells = Array.Empty<Cell>();
        if (_casterRuns.Count == 0) return;
        _casterRuns.Sort((a, b) => a.Key.CompareTo(b.Key));
        var cells = new List<Cell>();
        var pieceVerts = new List<int>();
        var pieceInside = new List<int>();
        var pieceRim = new List<int>();
        // a square's casters go into one piece, and a piece ends when the next square would not fit
        for (int k = 0; k < _casterRuns.Count;)
        {
            int end = k, verts = 0;
            while (end < _casterRuns.Count && _casterRuns[end].Key == _casterRuns[k].Key) verts += _casterRuns[end++].Vertices;
            if (pieceVerts.Count + verts > 65536 && pieceVerts.Count > 0) Flush(pieceVerts, pieceInside, pieceRim, cells);
            var cell = new Cell { Piece = _pieces.Count, Inside = pieceInside.Count, Rim = pieceRim.Count, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            for (; k < end; k++)
            {
                var run = _casterRuns[k];
                int shift = pieceVerts.Count - run.Vertex;
                for (int v = run.Vertex; v < run.Vertex + run.Vertices; v++)
                {
                    pieceVerts.Add(v);
                    cell.Min = Vector3.Min(cell.Min, _pos[v]);
                    cell.Max = Vector3.Max(cell.Max, _pos[v]);
                }
                for (int i = run.Inside; i < run.Inside + run.Insides; i++) pieceInside.Add(_inside[i] + shift);
                for (int i = run.Rim; i < run.Rim + run.Rims; i++) pieceRim.Add(_rim[i] + shift);
            }
            cell.Insides = pieceInside.Count - cell.Inside;
            cell.Rims = pieceRim.Count - cell.Rim;
            cells.Add(cell);
        }
        Flush(pieceVerts, pieceInside, pieceRim, cells);
        _cells = cells.ToArray();
        _insidesBefore = new int[_cells.Length + 1];
        _rimsBefore = new int[_cells.Length + 1];
        for (int i = 0; i < _cells.Length; i++)
        {
            _insidesBefore[i + 1] = _insidesBefore[i] + _cells[i].Insides;
            _rimsBefore[i + 1] = _rimsBefore[i] + _cells[i].Rims;
        }
        _pos.Clear();
        _shade.Clear();
        _inside.Clear();
        _rim.Clear();
        _casterRuns.Clear();
    }

    /// <summary>
    /// Uploads one piece: its corners, then its indices, the insides before the rims (the squares' rim ranges,
    /// counted from the rims' start, move up by the insides' length).
    /// </summary>
    void Flush(List<int> verts, List<int> inside, List<int> rim, List<Cell> cells)
    {
        int count = verts.Count, indices = inside.Count + rim.Count;
        var m = new Mesh { VertexCount = count, TriangleCount = indices / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(indices * sizeof(ushort)));
        for (int o = 0; o < count; o++)
        {
            var p = _pos[verts[o]];
            m.Vertices[o * 3] = p.X; m.Vertices[o * 3 + 1] = p.Y; m.Vertices[o * 3 + 2] = p.Z;
            m.Colors[o * 4] = 0; m.Colors[o * 4 + 1] = 0; m.Colors[o * 4 + 2] = 0; m.Colors[o * 4 + 3] = _shade[verts[o]];
        }
        for (int i = 0; i < inside.Count; i++) m.Indices[i] = (ushort)inside[i];
        for (int i = 0; i < rim.Count; i++) m.Indices[inside.Count + i] = (ushort)rim[i];
        int piece = _pieces.Count;
        for (int c = 0; c < cells.Count; c++)
            if (cells[c].Piece == piece)
            {
                var cell = cells[c];
                cell.Rim += inside.Count;
                cells[c] = cell;
            }
        Raylib.UploadMesh(ref m, false);
        // the GPU keeps its copy; ours goes
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.Colors);
        NativeMemory.Free(m.Indices);
        m.Vertices = null;
        m.Colors = null;
        m.Indices = null;
        _pieces.Add(m);
        verts.Clear();
        inside.Clear();
        rim.Clear();
    }

    void UnloadPieces()
    {
        foreach (var m in _pieces) Raylib.UnloadMesh(m);
        _pieces.Clear();
    }

    /// <summary>
    /// Darkens the ground under the baked shadows (inside a 3D view, after the opaque world). With the sun's
    /// shadow map drawn, they show only beyond the square it covers, fading in where it fades out.
    /// </summary>
    /// <returns>The draw calls it made (none when no shadow is in view).</returns>
    public int Draw(in CameraView view, Lighting light, ShadowMap? sunMap = null)
    {
        VerticesDrawn = 0;
        if (_pieces.Count == 0) return 0;
        float fogScale = view.Orthographic ? 0f : light.FogScale(view.Far);
        var (runs, rims) = VisibleRuns(view, fogScale);
        if (runs == 0) return 0;
        if (!_loaded)
        {
            _shader = WorldShaders.Load(Path.Combine(AppContext.BaseDirectory, WorldShaders.Folder), "decal");
            _eyeLoc = Raylib.GetShaderLocation(_shader, "eyePosition");
            _fogLoc = Raylib.GetShaderLocation(_shader, "fogScale");
            _modeLoc = Raylib.GetShaderLocation(_shader, "mode");
            _mapOnLoc = Raylib.GetShaderLocation(_shader, "shadowOn");
            _mapLoc = Raylib.GetShaderLocation(_shader, "shadowMatrix");
            _mvpLoc = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            _loaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int calls;
        byte mark = _stencil.Begin();
        if (mark != 0)
        {
            // one pass, each pixel darkened once and marked: first every inside (alike wherever they overlap), then
            // the rims where no inside lies (where two rims cross, the first drawn gives the shade)
            _stencil.Mark(mark);
            Rlgl.SetBlendFactorsSeparate(GlZero, GlSrcColor, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
            calls = Pass(view, fogScale, sunMap, ModeMultiply, runs, rims);
            _stencil.End();
        }
        else
        {
            // no stencil here: the light left under the darkest shadow at each pixel goes into the alpha channel,
            // then the colour times that light with the alpha back to opaque, so a second shadow does nothing
            Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlOne, GlFuncAdd, GlMin);
            calls = Pass(view, fogScale, sunMap, ModeLeastLight, runs, rims);
            Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
            calls += Pass(view, fogScale, sunMap, ModeResolve, runs, rims);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return calls;
    }

    /// <summary>
    /// One pass over the insides of the runs in view, then the rims of the near ones; the blend mode first, since
    /// setting it flushes rlgl's batch.
    /// </summary>
    int Pass(in CameraView view, float fogScale, ShadowMap? sunMap, float mode, int runs, int rimRuns)
    {
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableShader(_shader.Id);
        var eye = view.Eye;
        Rlgl.SetUniform(_eyeLoc, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fogLoc, &fogScale, (int)ShaderUniformDataType.Float, 1);
        float mapOn = sunMap != null ? 1f : 0f;
        Rlgl.SetUniform(_mapOnLoc, &mapOn, (int)ShaderUniformDataType.Float, 1);
        if (sunMap != null) Rlgl.SetUniformMatrix(_mapLoc, Matrix4x4.Transpose(sunMap.WorldToMap));
        Rlgl.SetUniform(_modeLoc, &mode, (int)ShaderUniformDataType.Float, 1);
        // as raylib's own mesh drawing forms it
        Rlgl.SetUniformMatrix(_mvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        int calls = DrawRuns(_runs, runs, rims: false) + DrawRuns(_rimRuns, rimRuns, rims: true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return calls;
    }

    /// <summary>The insides or the rims of runs of squares, a run split where the mesh's pieces change.</summary>
    int DrawRuns((int Start, int End)[] list, int runs, bool rims)
    {
        int calls = 0;
        for (int i = 0; i < runs; i++)
            for (int from = list[i].Start; from < list[i].End;)
            {
                int piece = _cells[from].Piece, to = from + 1;
                while (to < list[i].End && _cells[to].Piece == piece) to++;
                ref readonly var first = ref _cells[from];
                ref readonly var last = ref _cells[to - 1];
                int start = rims ? first.Rim : first.Inside, end = rims ? last.Rim + last.Rims : last.Inside + last.Insides;
                if (end > start)
                {
                    Rlgl.EnableVertexArray(_pieces[piece].VaoId);
                    Rlgl.DrawVertexArrayElements(start, end - start, null);
                    calls++;
                }
                from = to;
            }
        return calls;
    }

    /// <summary>
    /// The runs of neighbouring squares in view and not lost in the fog (as ranges of squares), and the runs of
    /// those near enough for their soft rims to show, at most <see cref="MaxRuns"/> of each: the smallest gaps
    /// between runs are drawn through.
    /// </summary>
    (int Runs, int RimRuns) VisibleRuns(in CameraView view, float fogScale)
    {
        // a shadow this far off is under half a step of 8-bit colour once the fog has taken it
        float reach = fogScale > 0 ? WorldRenderer.FogReach / fogScale : float.MaxValue;
        float reach2 = reach * reach;
        // beyond this the fog leaves a rim under a twentieth of the ground's light (a step of 2 or 3 in 8-bit
        // colour, over a few pixels): its inside alone looks the same
        float rimReach = fogScale > 0 ? RimFog / fogScale : float.MaxValue;
        float rimReach2 = rimReach * rimReach;
        // seen from straight above, rims narrower than a pixel are left out
        bool rims = !view.Orthographic || 2f / (MathF.Abs(view.Projection.M22) * MathF.Max(1, view.H)) < MaxSoft;
        int n = 0, r = 0;
        for (int i = 0; i < _cells.Length; i++)
        {
            ref readonly var c = ref _cells[i];
            if (!view.SeesBox(c.Min, c.Max)) continue;
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(view.Eye, c.Min, c.Max), view.Eye);
            if (d2 > reach2) continue;
            Add(_runs, ref n, i);
            if (rims && d2 <= rimReach2) Add(_rimRuns, ref r, i);
        }
        Bridge(_runs, ref n, MaxInsideRuns, _insidesBefore);
        Bridge(_rimRuns, ref r, MaxRuns, _rimsBefore);
        int v = 0;
        for (int i = 0; i < n; i++) v += _insidesBefore[_runs[i].End] - _insidesBefore[_runs[i].Start];
        for (int i = 0; i < r; i++) v += _rimsBefore[_rimRuns[i].End] - _rimsBefore[_rimRuns[i].Start];
        VerticesDrawn = v;
        return (n, r);
    }

    static void Add((int Start, int End)[] runs, ref int n, int cell)
    {
        if (n > 0 && runs[n - 1].End == cell) runs[n - 1].End = cell + 1;
        else if (n < runs.Length) runs[n++] = (cell, cell + 1);
        else runs[n - 1].End = cell + 1;
    }

    /// <summary>Joins runs across the gaps with the fewest triangle corners until <paramref name="most"/> are left.</summary>
    static void Bridge((int Start, int End)[] runs, ref int n, int most, int[] before)
    {
        while (n > most)
        {
            int best = 0;
            for (int i = 1; i + 1 < n; i++)
                if (before[runs[i + 1].Start] - before[runs[i].End] < before[runs[best + 1].Start] - before[runs[best].End]) best = i;
            runs[best].End = runs[best + 1].End;
            for (int i = best + 1; i + 1 < n; i++) runs[i] = runs[i + 1];
            n--;
        }
    }

    public void Dispose()
    {
        UnloadPieces();
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
            _loaded = false;
        }
    }
}
