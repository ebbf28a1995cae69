using System.Numerics;
using Haulage.Engine;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Unit primitive as indexed triangles (counter-clockwise from outside): corners that share their position, normal
/// and place on the face are one vertex, each with an index into a normal table. Flat faces also give each vertex its
/// place on the face (0..1 along two edges) and the edges themselves, so the shader can draw detail in metres on the
/// face; round primitives have no faces (empty edge table).
/// </summary>
sealed class Template
{
    public readonly Vector3[] Positions;
    public readonly int[] NormalIndex;
    public readonly Vector3[] Normals;
    public readonly Vector2[] FacePlace;
    /// <summary>Three vertices a triangle, in the order the triangles were made.</summary>
    public readonly int[] Triangles;
    /// <summary>Per normal: the face's edges along its width and its height (its up, on a side face).</summary>
    public readonly Vector3[] EdgeU, EdgeV;

    /// <summary>Made from a triangle list, three corners a triangle; equal corners become one vertex.</summary>
    public Template(List<Vector3> positions, List<int> normalIndex, List<Vector3> normals,
        List<Vector2>? place = null, List<Vector3>? edgeU = null, List<Vector3>? edgeV = null)
    {
        var seen = new Dictionary<(Vector3, int, Vector2), int>();
        var pos = new List<Vector3>(); var ni = new List<int>(); var pl = new List<Vector2>();
        Triangles = new int[positions.Count];
        for (int i = 0; i < positions.Count; i++)
        {
            var corner = (positions[i], normalIndex[i], place?[i] ?? default);
            if (!seen.TryGetValue(corner, out int v))
            {
                seen[corner] = v = pos.Count;
                pos.Add(corner.Item1); ni.Add(corner.Item2); pl.Add(corner.Item3);
            }
            Triangles[i] = v;
        }
        Positions = pos.ToArray();
        NormalIndex = ni.ToArray();
        FacePlace = pl.ToArray();
        Normals = normals.ToArray();
        EdgeU = edgeU?.ToArray() ?? new Vector3[Normals.Length];
        EdgeV = edgeV?.ToArray() ?? new Vector3[Normals.Length];
    }
}

/// <summary>
/// Turns shapes into vertices with world normals for the lighting shader (emissive shapes get none, so they stay unlit). The game's world is left-handed (x right, y up, z forward) and OpenGL is
/// right-handed, so every position is mirrored in x on the way out; a mirrored primitive is the same primitive,
/// so the templates stay as they are and only the transforms are mirrored.
/// </summary>
public sealed class Tessellator
{
    public const int CylinderSegments = 16;

    readonly Template _box = MakeBox();
    readonly Template _cylinder = MakeCylinder(CylinderSegments);
    readonly Template _sphere = MakeSphere(12, 8);
    readonly Template _plane = MakePlane();
    readonly Vector3[] _normals = new Vector3[256];
    readonly Vector2[] _faceSize = new Vector2[256];
    readonly bool[] _down = new bool[256];
    // per template vertex: where it went in drawing space, and its place in the buffer (-1: not added yet)
    readonly Vector3[] _at = new Vector3[256];
    readonly int[] _added = new int[256];

    /// <summary>Most vertices a shape of this kind adds (faces turned down at ground level are left out).</summary>
    public int VertexCount(ShapeKind kind) => kind switch
    {
        // a facade on the ground has its plinth
        ShapeKind.Box => 2 * _box.Positions.Length,
        ShapeKind.Cylinder => _cylinder.Positions.Length,
        ShapeKind.Sphere => _sphere.Positions.Length,
        ShapeKind.Plane => _plane.Positions.Length,
        _ => _cylinder.Positions.Length + 2 * _sphere.Positions.Length,
    };

    /// <summary>Most triangle corners (indices) a shape of this kind adds.</summary>
    public int IndexCount(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => 2 * _box.Triangles.Length,
        ShapeKind.Cylinder => _cylinder.Triangles.Length,
        ShapeKind.Sphere => _sphere.Triangles.Length,
        ShapeKind.Plane => _plane.Triangles.Length,
        _ => _cylinder.Triangles.Length + 2 * _sphere.Triangles.Length,
    };

    /// <summary>Mirrors a game-space transform into drawing space.</summary>
    public static Matrix4x4 Mirror(in Matrix4x4 m)
    {
        var r = m;
        r.M12 = -r.M12; r.M13 = -r.M13; r.M14 = -r.M14;
        r.M21 = -r.M21; r.M31 = -r.M31; r.M41 = -r.M41;
        return r;
    }

    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The shape's full transform in drawing space: its size and offset, then its object's world transform.</summary>
    public static Matrix4x4 ShapeMatrix(Shape shape) => Mirror(GameMatrix(shape));

    /// <summary>The shape's full transform in the game's own space.</summary>
    public static Matrix4x4 GameMatrix(Shape shape)
    {
        var local = Matrix4x4.CreateScale(shape.Size);
        local.M41 = shape.Offset.X; local.M42 = shape.Offset.Y; local.M43 = shape.Offset.Z;
        return local * shape.Object.WorldMatrix;
    }

    /// <summary>Radius of a sphere around everything the unit primitive becomes under this transform.</summary>
    public static float BoundingRadius(in Matrix4x4 m)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float b = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float c = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return 0.5f * MathF.Sqrt(a + b + c);
    }

    /// <summary>Adds the shape's triangles; returns false when its transform is degenerate.</summary>
    public bool Emit(Shape shape, in Matrix4x4 m, VertexBuffer buffer, bool trackBounds)
    {
        if (shape.Kind == ShapeKind.Box && shape.Material == ShapeMaterial.Facade && !shape.Emissive && PlinthOf(m, out var plinth))
            return Emit(_box, m, shape.Color, shape.Material, false, shape.Static, buffer, trackBounds)
                && Emit(_box, plinth, PlinthStone, ShapeMaterial.Plain, false, shape.Static, buffer, trackBounds);
        if (shape.Kind != ShapeKind.Capsule)
            return Emit(Pick(shape.Kind), m, shape, buffer, trackBounds);

        // a capsule: a cylinder body and two round ends
        var size = shape.Size;
        float d = MathF.Min(size.X, size.Z);
        float body = MathF.Max(0f, size.Y - d);
        // m already holds the shape's size; work in units of it
        var unscale = Matrix4x4.CreateScale(size.X == 0 ? 0 : 1 / size.X, size.Y == 0 ? 0 : 1 / size.Y, size.Z == 0 ? 0 : 1 / size.Z) * m;
        var cyl = Matrix4x4.CreateScale(size.X, body, size.Z) * unscale;
        bool ok = Emit(_cylinder, cyl, shape, buffer, trackBounds);
        var end = Matrix4x4.CreateScale(size.X, d, size.Z);
        end.M42 = body * 0.5f;
        ok &= Emit(_sphere, end * unscale, shape, buffer, trackBounds);
        end.M42 = -body * 0.5f;
        ok &= Emit(_sphere, end * unscale, shape, buffer, trackBounds);
        return ok;
    }

    /// <summary>A building's plinth: a stone base this high, standing out this far from its walls.</summary>
    public const float PlinthHeight = 0.45f, PlinthOut = 0.08f;
    static readonly Vector4 PlinthStone = new(0.36f, 0.35f, 0.34f, 1f);

    /// <summary>
    /// The plinth of a facade that stands upright on the ground, so the paving meets a base rather than running
    /// on under the wall: the building's box widened a little and cut down to the plinth's height.
    /// </summary>
    static bool PlinthOf(in Matrix4x4 m, out Matrix4x4 plinth)
    {
        plinth = default;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float w = x.Length(), h = y.Length(), d = z.Length();
        float bottom = m.M42 - 0.5f * MathF.Abs(m.M22);
        // upright, with its foot on the ground, and tall enough to be a building
        if (w <= 0 || d <= 0 || MathF.Abs(m.M22) < 0.999f * h || h < 2f || MathF.Abs(bottom) > UnderGround) return false;
        var local = Matrix4x4.CreateScale((w + 2 * PlinthOut) / w, PlinthHeight / h, (d + 2 * PlinthOut) / d);
        local.M42 = -0.5f + 0.5f * PlinthHeight / h;
        plinth = local * m;
        return true;
    }

    Template Pick(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => _box,
        ShapeKind.Cylinder => _cylinder,
        ShapeKind.Sphere => _sphere,
        _ => _plane,
    };

    // the merge of the static world runs this for every vertex before the first frame: compiled optimised at
    // once rather than left in the slow first tier through the start
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    bool Emit(Template t, in Matrix4x4 m, Shape shape, VertexBuffer buffer, bool trackBounds) =>
        Emit(t, m, shape.Color, shape.Material, shape.Emissive, shape.Static, buffer, trackBounds);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    bool Emit(Template t, in Matrix4x4 m, Vector4 shapeColor, ShapeMaterial material, bool emissive, bool still, VertexBuffer buffer, bool trackBounds)
    {
        int normals = t.Normals.Length;
        if (emissive)
        {
            for (int i = 0; i < normals; i++) _normals[i] = Vector3.Zero;
        }
        else
        {
            // normals go through the inverse transpose so squashed shapes still shade right
            if (!Matrix4x4.Invert(m, out var inv)) return false;
            var nm = Matrix4x4.Transpose(inv);
            for (int i = 0; i < normals; i++)
            {
                var n = Vector3.TransformNormal(t.Normals[i], nm);
                float len = n.Length();
                // a face squashed flat has no direction; light it from above
                _normals[i] = len > 1e-12f ? n / len : Vector3.UnitY;
            }
        }

        for (int i = 0; i < normals; i++)
            _faceSize[i] = new Vector2(Vector3.TransformNormal(t.EdgeU[i], m).Length(), Vector3.TransformNormal(t.EdgeV[i], m).Length());

        // faces turned to the ground at ground level are only ever seen from below it, where no camera goes: left
        // out; of the still world's, the sides of what lies flat on the ground too (a slab's edge of a centimetre
        // or two, a kerb under the road), which no view shows
        bool anyDown = false;
        if (!emissive)
            for (int i = 0; i < normals; i++) anyDown |= _down[i] = _normals[i].Y < (still ? 0.99f : -0.99f);

        var pos = t.Positions;
        var idx = t.NormalIndex;
        var place = t.FacePlace;
        var tris = t.Triangles;
        buffer.Reserve(pos.Length, tris.Length);
        // the seed follows where the shape stands, so one building keeps its look from frame to frame
        float seed = Hash(new Vector3(m.M41, m.M42, m.M43));
        var color = Vary(shapeColor, material, seed);
        uint rgba = Pack(color, 1f);
        float jitter = VertexJitter(material);
        for (int i = 0; i < pos.Length; i++)
        {
            _at[i] = Vector3.Transform(pos[i], m);
            _added[i] = -1;
        }
        // the triangles in their order; a vertex goes into the buffer when the first triangle kept uses it
        for (int i = 0; i < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if (anyDown && _down[idx[a]] && _down[idx[b]] && _down[idx[c]]
                && _at[a].Y <= UnderGround && _at[b].Y <= UnderGround && _at[c].Y <= UnderGround) continue;
            buffer.AddTriangle(
                Vertex(buffer, a, idx, place, color, ref rgba, jitter, material, seed, trackBounds),
                Vertex(buffer, b, idx, place, color, ref rgba, jitter, material, seed, trackBounds),
                Vertex(buffer, c, idx, place, color, ref rgba, jitter, material, seed, trackBounds));
        }
        return true;
    }

    /// <summary>Height (drawing space) at or below which a face turned down is hidden by the ground.</summary>
    const float UnderGround = 0.05f;

    /// <summary>The template vertex's place in the buffer, added the first time it is asked for.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining | System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    int Vertex(VertexBuffer buffer, int v, int[] idx, Vector2[] place, Vector4 color, ref uint rgba, float jitter,
        ShapeMaterial material, float seed, bool trackBounds)
    {
        int at = _added[v];
        if (at >= 0) return at;
        var p = _at[v];
        int k = idx[v];
        var size = _faceSize[k];
        if (jitter > 0) rgba = Pack(color, 1f + jitter * (Hash(p) - 0.5f));
        at = _added[v] = buffer.Add(p, _normals[k], rgba, place[v] * size, new Vector4(size.X, size.Y, (float)material, seed));
        if (trackBounds) buffer.Include(p);
        return at;
    }

    /// <summary>A value in [0, 1) that looks random but is fixed for a point.</summary>
    public static float Hash(Vector3 p)
    {
        // quantised to centimetres, so float noise in a transform does not flicker the colour
        uint h = (uint)(int)MathF.Round(p.X * 100f) * 73856093u ^ (uint)(int)MathF.Round(p.Y * 100f) * 19349663u
            ^ (uint)(int)MathF.Round(p.Z * 100f) * 83492791u;
        h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
        return (h & 0xffffff) / 16777216f;
    }

    /// <summary>
    /// A colour of its own for each building, container and slab of ground: brightness and a warm or cool shift
    /// from the shape's seed, so a street of equal data does not look like one block repeated.
    /// </summary>
    public static Vector4 Vary(Vector4 c, ShapeMaterial material, float seed)
    {
        (float bright, float hue) = material switch
        {
            ShapeMaterial.Facade => (0.22f, 0.1f),
            ShapeMaterial.Corrugated => (0.3f, 0.25f),
            ShapeMaterial.Concrete or ShapeMaterial.Pavement => (0.08f, 0.03f),
            _ => (0f, 0f),
        };
        if (bright == 0) return c;
        float b = 1f + bright * (seed - 0.5f);
        // a second number from the same seed for the hue, so brightness and warmth do not move together
        float w = hue * (MathF.Abs(MathF.Sin(seed * 91.7f)) - 0.5f);
        return new Vector4(c.X * b * (1 + w), c.Y * b, c.Z * b * (1 - w), c.W);
    }

    /// <summary>How much the brightness of single vertices wanders, so big faces are not one flat colour.</summary>
    static float VertexJitter(ShapeMaterial material) => material switch
    {
        ShapeMaterial.Plain or ShapeMaterial.Marking => 0f,
        ShapeMaterial.Facade => 0.12f,
        _ => 0.08f,
    };

    /// <summary>RGBA bytes in memory order, colour scaled by a light factor.</summary>
    public static uint Pack(Vector4 c, float light)
    {
        uint r = ToByte(c.X * light), g = ToByte(c.Y * light), b = ToByte(c.Z * light), a = ToByte(c.W);
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    static uint ToByte(float v) => v <= 0f ? 0u : v >= 1f ? 255u : (uint)(v * 255f + 0.5f);

    // ---- templates ----------------------------------------------------------------------

    static void Tri(List<Vector3> p, List<int> ni, Vector3 a, Vector3 b, Vector3 c, int na, int nb, int nc)
    {
        p.Add(a); p.Add(b); p.Add(c);
        ni.Add(na); ni.Add(nb); ni.Add(nc);
    }

    static Template MakeBox()
    {
        var p = new List<Vector3>(); var ni = new List<int>(); var n = new List<Vector3>();
        var place = new List<Vector2>(); var eus = new List<Vector3>(); var evs = new List<Vector3>();
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var normal = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                // u × v = normal, so the corners below run counter-clockwise seen from outside
                var u = axis switch { 0 => Vector3.UnitY, 1 => Vector3.UnitZ, _ => Vector3.UnitX } * sign;
                var v = Vector3.Cross(normal, u);
                var c = normal * 0.5f;
                var c0 = c - u * 0.5f - v * 0.5f; var c1 = c + u * 0.5f - v * 0.5f;
                var c2 = c + u * 0.5f + v * 0.5f; var c3 = c - u * 0.5f + v * 0.5f;
                int k = n.Count; n.Add(normal);
                Tri(p, ni, c0, c1, c2, k, k, k);
                Tri(p, ni, c0, c2, c3, k, k, k);
                // face edges: a side face runs up its height; the top and bottom lie along x and z
                var ev = axis == 1 ? Vector3.UnitZ : Vector3.UnitY;
                var eu = axis == 1 ? Vector3.UnitX : Vector3.Cross(ev, normal);
                eus.Add(eu); evs.Add(ev);
                foreach (var corner in (ReadOnlySpan<Vector3>)[c0, c1, c2, c0, c2, c3])
                    place.Add(new Vector2(Vector3.Dot(corner, eu) + 0.5f, Vector3.Dot(corner, ev) + 0.5f));
            }
        return new Template(p, ni, n, place, eus, evs);
    }

    static Template MakeCylinder(int segments)
    {
        var p = new List<Vector3>(); var ni = new List<int>(); var n = new List<Vector3>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            n.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
        }
        int up = n.Count; n.Add(Vector3.UnitY);
        int down = n.Count; n.Add(-Vector3.UnitY);
        var top = new Vector3(0, 0.5f, 0); var bottom = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var ri = n[i] * 0.5f; var rj = n[j] * 0.5f;
            var ti = ri + top; var tj = rj + top; var bi = ri + bottom; var bj = rj + bottom;
            // side, outward; angle grows from +x towards +z, so (bi, ti, tj) winds outward
            Tri(p, ni, bi, ti, tj, i, i, j);
            Tri(p, ni, bi, tj, bj, i, j, j);
            Tri(p, ni, top, tj, ti, up, up, up);
            Tri(p, ni, bottom, bi, bj, down, down, down);
        }
        return new Template(p, ni, n);
    }

    static Template MakeSphere(int slices, int stacks)
    {
        var p = new List<Vector3>(); var ni = new List<int>(); var n = new List<Vector3>();
        // grid of normals: stack 0 is the top pole
        for (int s = 0; s <= stacks; s++)
        {
            float phi = s * MathF.PI / stacks;
            for (int i = 0; i < slices; i++)
            {
                float a = i * MathF.Tau / slices;
                n.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(a)));
            }
        }
        int At(int s, int i) => s * slices + (i % slices);
        for (int s = 0; s < stacks; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = At(s, i), b = At(s, i + 1), c = At(s + 1, i), d = At(s + 1, i + 1);
                if (s > 0) Tri(p, ni, n[a] * 0.5f, n[b] * 0.5f, n[c] * 0.5f, a, b, c);
                if (s < stacks - 1) Tri(p, ni, n[b] * 0.5f, n[d] * 0.5f, n[c] * 0.5f, b, d, c);
            }
        return new Template(p, ni, n);
    }

    static Template MakePlane()
    {
        var p = new List<Vector3>(); var ni = new List<int>(); var n = new List<Vector3> { Vector3.UnitY, -Vector3.UnitY };
        var a = new Vector3(-0.5f, 0, -0.5f); var b = new Vector3(0.5f, 0, -0.5f);
        var c = new Vector3(0.5f, 0, 0.5f); var d = new Vector3(-0.5f, 0, 0.5f);
        // top face up, and a back face so a plane turned on its side shows from both sides
        Tri(p, ni, a, d, c, 0, 0, 0); Tri(p, ni, a, c, b, 0, 0, 0);
        Tri(p, ni, a, c, d, 1, 1, 1); Tri(p, ni, a, b, c, 1, 1, 1);
        var place = new List<Vector2>();
        foreach (var v in p) place.Add(new Vector2(v.X + 0.5f, v.Z + 0.5f));
        return new Template(p, ni, n, place, [Vector3.UnitX, Vector3.UnitX], [Vector3.UnitZ, Vector3.UnitZ]);
    }
}
