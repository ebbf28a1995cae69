using System.Numerics;
using System.Runtime.InteropServices;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The shadows of the still world (buildings, cranes, props) laid on the ground once when the static set changes:
/// every tall static shape is projected along the sun onto the ground under it, and the convex outline of its
/// corners becomes a dark patch with a soft rim, all in one mesh. Drawn over the ground with the depth test on and
/// depth writes off, in two passes so that overlapping shadows do not darken each other: the first keeps the
/// darkest shade per pixel in the alpha channel, the second multiplies the colour by it and puts the alpha back.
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
    /// <summary>Draws per pass at most: neighbouring squares in view go out as one range, the closest gaps are bridged.</summary>
    public const int MaxRuns = 2;

    // GL blend constants (rlgl passes them through)
    const int GlZero = 0, GlOne = 1, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006, GlMin = 0x8007;

    readonly List<Vector3> _pos = new();
    readonly List<byte> _shade = new();
    readonly List<(Vector3 Min, Vector3 Max)> _flats = new();
    readonly Vector2[] _corners = new Vector2[8];
    readonly Vector2[] _hull = new Vector2[17];
    // each square's triangles, in Morton order of the squares so that squares near each other mostly sit side by side
    readonly List<(long Key, int Start, int Count)> _casterRuns = new();
    Cell[] _cells = Array.Empty<Cell>();
    readonly (int Start, int End)[] _runs = new (int, int)[64];
    Mesh _mesh;
    bool _uploaded;
    Shader _shader;
    bool _loaded;
    int _eyeLoc, _fogLoc, _resolveLoc, _mapOnLoc, _mapLoc, _mvpLoc;

    /// <summary>Shapes whose shadow is in the mesh.</summary>
    public int Casters { get; private set; }
    public int Triangles => _uploaded ? _mesh.TriangleCount : 0;
    /// <summary>Bounds of the shadows on the ground (for tests and the bench).</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    struct Cell
    {
        public int Start, Count;
        public Vector3 Min, Max;
    }

    /// <summary>Ground squares the shadows are grouped in.</summary>
    public int Cells => _cells.Length;
    /// <summary>Vertices the last <see cref="Draw"/> sent per pass.</summary>
    public int VerticesDrawn { get; private set; }

    /// <summary>A shape that throws a baked shadow: static, opaque, lit and tall.</summary>
    static bool Casts(Shape s, in Matrix4x4 m) =>
        s.Static && !s.Emissive && s.Color.W >= 0.999f && s.Kind != ShapeKind.Plane && 2 * HalfHeight(m) >= MinHeight;

    static float HalfHeight(in Matrix4x4 m) => 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    /// <summary>Lays out the shadows of the static shapes for a sun in this direction (towards it, drawing space).</summary>
    public void Rebuild(ReadOnlySpan<Shape> live, Vector3 towardsSun)
    {
        _pos.Clear();
        _shade.Clear();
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
            float soft = Math.Clamp(0.04f * height, 0.4f, 1.6f);
            int start = _pos.Count;
            Patch(_hull.AsSpan(0, n), ground + Lift, soft, dark, ref min, ref max);
            _casterRuns.Add((CellKey(_hull.AsSpan(0, n)), start, _pos.Count - start));
            Casters++;
        }
        Min = min;
        Max = max;
        Upload();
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

    /// <summary>The outline's dark inside as a fan, and a rim fading out beyond each edge and round each corner.</summary>
    void Patch(ReadOnlySpan<Vector2> hull, float y, float soft, byte dark, ref Vector3 min, ref Vector3 max)
    {
        int n = hull.Length;
        for (int i = 1; i + 1 < n; i++) { Put(hull[0], y, dark); Put(hull[i], y, dark); Put(hull[i + 1], y, dark); }
        for (int i = 0; i < n; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % n];
            var c = hull[(i + 2) % n];
            var nab = Outward(a, b) * soft;
            var nbc = Outward(b, c) * soft;
            // the edge a-b pushed out
            Put(a, y, dark); Put(b, y, dark); Put(b + nab, y, 0);
            Put(a, y, dark); Put(b + nab, y, 0); Put(a + nab, y, 0);
            // the corner at b, between the two pushed-out edges
            Put(b, y, dark); Put(b + nab, y, 0); Put(b + nbc, y, 0);
            min = Vector3.Min(min, new Vector3(a.X + nab.X, y, a.Y + nab.Y));
            max = Vector3.Max(max, new Vector3(a.X + nab.X, y, a.Y + nab.Y));
        }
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
        if (_uploaded) { Raylib.UnloadMesh(_mesh); _uploaded = false; _mesh = default; }
        int count = _pos.Count;
        _cells = Array.Empty<Cell>();
        if (count == 0) return;
        var m = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        _casterRuns.Sort((a, b) => a.Key.CompareTo(b.Key));
        var cells = new List<Cell>();
        int o = 0;
        for (int r = 0; r < _casterRuns.Count; r++)
        {
            var (key, start, len) = _casterRuns[r];
            if (r == 0 || key != _casterRuns[r - 1].Key)
                cells.Add(new Cell { Start = o, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) });
            var cell = cells[^1];
            for (int i = start; i < start + len; i++, o++)
            {
                var p = _pos[i];
                m.Vertices[o * 3] = p.X; m.Vertices[o * 3 + 1] = p.Y; m.Vertices[o * 3 + 2] = p.Z;
                m.Colors[o * 4] = 0; m.Colors[o * 4 + 1] = 0; m.Colors[o * 4 + 2] = 0; m.Colors[o * 4 + 3] = _shade[i];
                cell.Min = Vector3.Min(cell.Min, p);
                cell.Max = Vector3.Max(cell.Max, p);
            }
            cell.Count = o - cell.Start;
            cells[^1] = cell;
        }
        _cells = cells.ToArray();
        Raylib.UploadMesh(ref m, false);
        // the GPU keeps its copy; ours goes
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.Colors);
        m.Vertices = null;
        m.Colors = null;
        _mesh = m;
        _uploaded = true;
        _pos.Clear();
        _shade.Clear();
        _casterRuns.Clear();
    }

    /// <summary>
    /// Darkens the ground under the baked shadows (inside a 3D view, after the opaque world). With the sun's
    /// shadow map drawn, they show only beyond the square it covers, fading in where it fades out.
    /// </summary>
    /// <returns>The draw calls it made (none when no shadow is in view).</returns>
    public int Draw(in CameraView view, Lighting light, ShadowMap? sunMap = null)
    {
        VerticesDrawn = 0;
        if (!_uploaded) return 0;
        float fogScale = view.Orthographic ? 0f : light.FogScale(view.Far);
        int runs = VisibleRuns(view, fogScale);
        if (runs == 0) return 0;
        if (!_loaded)
        {
            _shader = WorldShaders.Load(Path.Combine(AppContext.BaseDirectory, WorldShaders.Folder), "decal");
            _eyeLoc = Raylib.GetShaderLocation(_shader, "eyePosition");
            _fogLoc = Raylib.GetShaderLocation(_shader, "fogScale");
            _resolveLoc = Raylib.GetShaderLocation(_shader, "resolve");
            _mapOnLoc = Raylib.GetShaderLocation(_shader, "shadowOn");
            _mapLoc = Raylib.GetShaderLocation(_shader, "shadowMatrix");
            _mvpLoc = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            _loaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // the light left under the darkest shadow at each pixel, kept in the alpha channel
        Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlOne, GlFuncAdd, GlMin);
        Pass(view, fogScale, sunMap, 0f, runs);
        // the colour times that light; the alpha back to opaque, so a second shadow over the same pixel does nothing
        Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Pass(view, fogScale, sunMap, 1f, runs);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 2 * runs;
    }

    /// <summary>One pass over the ranges in view; the blend mode first, since setting it flushes rlgl's batch.</summary>
    void Pass(in CameraView view, float fogScale, ShadowMap? sunMap, float resolve, int runs)
    {
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableShader(_shader.Id);
        var eye = view.Eye;
        Rlgl.SetUniform(_eyeLoc, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fogLoc, &fogScale, (int)ShaderUniformDataType.Float, 1);
        float mapOn = sunMap != null ? 1f : 0f;
        Rlgl.SetUniform(_mapOnLoc, &mapOn, (int)ShaderUniformDataType.Float, 1);
        if (sunMap != null) Rlgl.SetUniformMatrix(_mapLoc, Matrix4x4.Transpose(sunMap.WorldToMap));
        Rlgl.SetUniform(_resolveLoc, &resolve, (int)ShaderUniformDataType.Float, 1);
        // as raylib's own mesh drawing forms it
        Rlgl.SetUniformMatrix(_mvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(_mesh.VaoId);
        for (int i = 0; i < runs; i++) Rlgl.DrawVertexArray(_runs[i].Start, _runs[i].End - _runs[i].Start);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The vertex ranges of the squares in view and not lost in the fog, at most <see cref="MaxRuns"/> of them: the
    /// smallest gaps between ranges are drawn through.
    /// </summary>
    int VisibleRuns(in CameraView view, float fogScale)
    {
        // a shadow this far off is under half a step of 8-bit colour once the fog has taken it
        float reach = fogScale > 0 ? 3f / fogScale : float.MaxValue;
        float reach2 = reach * reach;
        int n = 0;
        for (int i = 0; i < _cells.Length; i++)
        {
            ref readonly var c = ref _cells[i];
            if (!view.SeesBox(c.Min, c.Max)) continue;
            if (Vector3.DistanceSquared(Vector3.Clamp(view.Eye, c.Min, c.Max), view.Eye) > reach2) continue;
            int start = c.Start, end = c.Start + c.Count;
            if (n > 0 && _runs[n - 1].End == start) _runs[n - 1].End = end;
            else if (n < _runs.Length) _runs[n++] = (start, end);
            else _runs[n - 1].End = end;
        }
        while (n > MaxRuns)
        {
            int best = 0;
            for (int i = 1; i + 1 < n; i++)
                if (_runs[i + 1].Start - _runs[i].End < _runs[best + 1].Start - _runs[best].End) best = i;
            _runs[best].End = _runs[best + 1].End;
            for (int i = best + 1; i + 1 < n; i++) _runs[i] = _runs[i + 1];
            n--;
        }
        int v = 0;
        for (int i = 0; i < n; i++) v += _runs[i].End - _runs[i].Start;
        VerticesDrawn = v;
        return n;
    }

    public void Dispose()
    {
        if (_uploaded) { Raylib.UnloadMesh(_mesh); _uploaded = false; }
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
            _loaded = false;
        }
    }
}
