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

    // GL blend constants (rlgl passes them through)
    const int GlZero = 0, GlOne = 1, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006, GlMin = 0x8007;

    readonly List<Vector3> _pos = new();
    readonly List<byte> _shade = new();
    readonly List<(Vector3 Min, Vector3 Max)> _flats = new();
    readonly Vector2[] _corners = new Vector2[8];
    readonly Vector2[] _hull = new Vector2[17];
    Mesh _mesh;
    bool _uploaded;
    Shader _shader;
    Material _material;
    bool _loaded;
    int _eyeLoc, _fogLoc, _resolveLoc, _mapOnLoc, _mapLoc;

    /// <summary>Shapes whose shadow is in the mesh.</summary>
    public int Casters { get; private set; }
    public int Triangles => _uploaded ? _mesh.TriangleCount : 0;
    /// <summary>Bounds of the shadows on the ground (for tests and the bench).</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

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
            Patch(_hull.AsSpan(0, n), ground + Lift, soft, dark, ref min, ref max);
            Casters++;
        }
        Min = min;
        Max = max;
        Upload();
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
        if (count == 0) return;
        var m = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            var p = _pos[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Colors[i * 4] = 0; m.Colors[i * 4 + 1] = 0; m.Colors[i * 4 + 2] = 0; m.Colors[i * 4 + 3] = _shade[i];
        }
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
    }

    /// <summary>
    /// Darkens the ground under the baked shadows (inside a 3D view, after the opaque world). With the sun's
    /// shadow map drawn, they show only beyond the square it covers, fading in where it fades out.
    /// </summary>
    /// <returns>Whether there was anything to draw (two mesh draws then).</returns>
    public bool Draw(in CameraView view, Lighting light, ShadowMap? sunMap = null)
    {
        if (!_uploaded) return false;
        if (!_loaded)
        {
            _shader = WorldShaders.Load(Path.Combine(AppContext.BaseDirectory, WorldShaders.Folder), "decal");
            _eyeLoc = Raylib.GetShaderLocation(_shader, "eyePosition");
            _fogLoc = Raylib.GetShaderLocation(_shader, "fogScale");
            _resolveLoc = Raylib.GetShaderLocation(_shader, "resolve");
            _mapOnLoc = Raylib.GetShaderLocation(_shader, "shadowOn");
            _mapLoc = Raylib.GetShaderLocation(_shader, "shadowMatrix");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _loaded = true;
        }
        Raylib.SetShaderValue(_shader, _eyeLoc, view.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogLoc, view.Orthographic ? 0f : light.FogScale(view.Far), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _mapOnLoc, sunMap != null ? 1f : 0f, ShaderUniformDataType.Float);
        if (sunMap != null) Raylib.SetShaderValueMatrix(_shader, _mapLoc, Matrix4x4.Transpose(sunMap.WorldToMap));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // the light left under the darkest shadow at each pixel, kept in the alpha channel
        Raylib.SetShaderValue(_shader, _resolveLoc, 0f, ShaderUniformDataType.Float);
        Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlOne, GlFuncAdd, GlMin);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        Raylib.EndBlendMode();

        // the colour times that light; the alpha back to opaque, so a second shadow over the same pixel does nothing
        Raylib.SetShaderValue(_shader, _resolveLoc, 1f, ShaderUniformDataType.Float);
        Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        Raylib.EndBlendMode();

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return true;
    }

    public void Dispose()
    {
        if (_uploaded) { Raylib.UnloadMesh(_mesh); _uploaded = false; }
        if (_loaded)
        {
            unsafe { Raylib.MemFree(_material.Maps); }
            Raylib.UnloadShader(_shader);
            _loaded = false;
        }
    }
}
