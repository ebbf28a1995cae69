using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Soft dark patches on the ground under moving bodies (trucks with their trailers and loads, cars, the walker):
/// the shadows software can afford. A caster is the outermost object with a physics <see cref="Body"/> (or a
/// <see cref="GroundShadow"/>, for a model without one) above a moving shape; its patch covers the footprint of all its shapes, turned with it, at the height of its lowest
/// point, and fades with the fog. Gathered while the moving shapes are tessellated; nothing allocated per frame
/// once the lists have grown.
/// </summary>
public sealed class ContactShadows
{
    struct Caster
    {
        public SceneObject Root;
        public Matrix4x4 World, ToLocal;
        public float MinX, MaxX, MinZ, MaxZ, Bottom;
    }

    readonly List<Caster> _casters = new(32);
    readonly Dictionary<SceneObject, int> _index = new(32);

    public int Count => _casters.Count;

    public void Clear()
    {
        _casters.Clear();
        _index.Clear();
    }

    /// <summary>The outermost object with a body (or a ground shadow) that holds this one, or null.</summary>
    public static SceneObject? CasterOf(SceneObject o)
    {
        SceneObject? root = null;
        for (var p = o; p != null; p = p.Parent)
            if (Casts(p)) root = p;
        return root;
    }

    static bool Casts(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Body or GroundShadow) return true;
        return false;
    }

    /// <summary>Adds a moving, opaque, lit shape's footprint to its caster's (shapes with no body above cast nothing).</summary>
    public void Add(Shape s)
    {
        var root = CasterOf(s.Object);
        if (root == null) return;
        if (!_index.TryGetValue(root, out int i))
        {
            var world = root.WorldMatrix;
            if (!Matrix4x4.Invert(world, out var inv)) return;
            i = _casters.Count;
            _casters.Add(new Caster
            {
                Root = root, World = world, ToLocal = inv,
                MinX = float.MaxValue, MaxX = float.MinValue, MinZ = float.MaxValue, MaxZ = float.MinValue, Bottom = float.MaxValue,
            });
            _index[root] = i;
        }
        var c = _casters[i];
        var g = Tessellator.GameMatrix(s);
        var l = g * c.ToLocal;
        // the shape's reach in the caster's frame, and its lowest point in the world
        float hx = HalfExtent(s.Kind, l, 0), hz = HalfExtent(s.Kind, l, 2), hy = HalfExtent(s.Kind, g, 1);
        c.MinX = MathF.Min(c.MinX, l.M41 - hx); c.MaxX = MathF.Max(c.MaxX, l.M41 + hx);
        c.MinZ = MathF.Min(c.MinZ, l.M43 - hz); c.MaxZ = MathF.Max(c.MaxZ, l.M43 + hz);
        // bodies stand on the ground at their own origin; a walker's may sit higher than its feet
        c.Bottom = MathF.Min(c.Bottom, MathF.Min(g.M42 - hy, c.World.M42));
        _casters[i] = c;
    }

    /// <summary>
    /// Half the reach along one axis (0 x, 1 y, 2 z) of the unit primitive under m. Round shapes are measured
    /// round, so a turning wheel does not seem to grow and sink its body's shadow into the road.
    /// </summary>
    static float HalfExtent(ShapeKind kind, in Matrix4x4 m, int axis)
    {
        float a = Row(m.M11, m.M12, m.M13, axis), b = Row(m.M21, m.M22, m.M23, axis), c = Row(m.M31, m.M32, m.M33, axis);
        return kind switch
        {
            ShapeKind.Sphere => 0.5f * MathF.Sqrt(a * a + b * b + c * c),
            // the local y axis is the cylinder's; its round section spans x and z
            ShapeKind.Cylinder or ShapeKind.Capsule => 0.5f * (MathF.Abs(b) + MathF.Sqrt(a * a + c * c)),
            _ => 0.5f * (MathF.Abs(a) + MathF.Abs(b) + MathF.Abs(c)),
        };
    }

    static float Row(float x, float y, float z, int axis) => axis == 0 ? x : axis == 1 ? y : z;

    /// <summary>Draws the patches blended over the ground (inside a 3D view, depth test on).</summary>
    public void Draw(in CameraView view, Lighting light)
    {
        if (_casters.Count == 0) return;
        float fogScale = view.Orthographic ? 0f : light.FogScale(view.Far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Triangles);
        Span<float> xs = stackalloc float[4];
        Span<float> zs = stackalloc float[4];
        for (int k = 0; k < _casters.Count; k++)
        {
            var c = _casters[k];
            float w = c.MaxX - c.MinX, d = c.MaxZ - c.MinZ;
            if (!(w > 0 && d > 0)) continue;
            // a soft rim of about a metre, less under narrow things like the walker
            float soft = Math.Clamp(0.45f * MathF.Min(w, d), 0.25f, 1.1f);
            float cx = (c.MinX + c.MaxX) / 2, cz = (c.MinZ + c.MaxZ) / 2;
            float ix = MathF.Max(0.01f, w / 2 - soft / 2), iz = MathF.Max(0.01f, d / 2 - soft / 2);
            float ox = w / 2 + soft / 2, oz = d / 2 + soft / 2;
            xs[0] = cx - ox; xs[1] = cx - ix; xs[2] = cx + ix; xs[3] = cx + ox;
            zs[0] = cz - oz; zs[1] = cz - iz; zs[2] = cz + iz; zs[3] = cz + oz;

            float y = c.Bottom + 0.1f;
            var centre = Tessellator.Mirror(Vector3.Transform(new Vector3(cx, 0, cz), c.World));
            centre.Y = y;
            float fog = fogScale > 0 ? Lighting.Fog(Vector3.Distance(centre, view.Eye), fogScale) : 0f;
            byte alpha = Colors.Byte(light.ShadowStrength * (1f - fog));
            if (alpha == 0) continue;
            for (int a = 0; a < 3; a++)
                for (int b = 0; b < 3; b++)
                {
                    Corner(c.World, xs[a], zs[b], y, a, b, alpha);
                    Corner(c.World, xs[a + 1], zs[b], y, a + 1, b, alpha);
                    Corner(c.World, xs[a + 1], zs[b + 1], y, a + 1, b + 1, alpha);
                    Corner(c.World, xs[a], zs[b], y, a, b, alpha);
                    Corner(c.World, xs[a + 1], zs[b + 1], y, a + 1, b + 1, alpha);
                    Corner(c.World, xs[a], zs[b + 1], y, a, b + 1, alpha);
                }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>One corner of the 4×4 grid: dark on the inner ring, clear on the outer.</summary>
    static void Corner(in Matrix4x4 world, float x, float z, float y, int gx, int gz, byte alpha)
    {
        bool inner = gx is 1 or 2 && gz is 1 or 2;
        var p = Tessellator.Mirror(Vector3.Transform(new Vector3(x, 0, z), world));
        Rlgl.Color4ub(0, 0, 0, inner ? alpha : (byte)0);
        Rlgl.Vertex3f(p.X, y, p.Z);
    }
}
