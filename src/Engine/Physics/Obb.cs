/*
 * Gives collision code an immutable world-space volume, box or sphere, and the tests between two
 * of them. The constructor turns a rotation into three world axes, and the tests work by
 * projecting or clamping along these. Overlap gives a yes or no in three dimensions, using
 * ClosestPoint when one side is a sphere and separating axes for two boxes. PushOutXZ looks only
 * at ground-plane axes and also returns a displacement. Both start by rejecting pairs whose
 * bounding spheres are apart.
 */
using System.Numerics;

namespace Haulage.Engine;

/// <summary>A collider's volume in the world: an oriented box, or a sphere (its half extents all the radius).</summary>
readonly struct Obb
{
    /// <summary>
    /// Half is measured along the three axes, not along world x, y and z. Dot products with the
    /// axes are used directly as distances, so the rotation must be a unit quaternion.
    /// </summary>
    public readonly Vector3 Center, AxisX, AxisY, AxisZ, Half;
    public readonly bool IsSphere;
    public Obb(Vector3 c, Quaternion r, Vector3 half, bool sphere)
    {
        Center = c; Half = half; IsSphere = sphere;
        AxisX = Vector3.Transform(Vector3.UnitX, r);
        AxisY = Vector3.Transform(Vector3.UnitY, r);
        AxisZ = Vector3.Transform(Vector3.UnitZ, r);
    }
    Obb(in Obb o, Vector3 half)
    {
        Center = o.Center; AxisX = o.AxisX; AxisY = o.AxisY; AxisZ = o.AxisZ; IsSphere = o.IsSphere;
        Half = half;
    }

    /// <summary>The same box grown by a margin on every side.</summary>
    public Obb Inflated(float by) => new(this, Half + new Vector3(by));

    /// <summary>
    /// Distance from centre to corner: half extents (3, 4, 0) give 5. A sphere stores its radius
    /// three times, so Length() would overstate it.
    /// </summary>
    public float BoundingRadius => IsSphere ? Half.X : Half.Length();

    /// <summary>Half extents of the box's footprint along world x and z.</summary>
    public Vector2 FootprintHalf =>
        IsSphere ? new Vector2(Half.X, Half.X)
        : new Vector2(MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
                      MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);
    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public float H(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - Center;
        var q = Center;
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(i);
            // Clamping stops at the box's face, so a point inside comes back as itself. With
            // Half.X 2, a point 5 along AxisX contributes 2.
            float dist = Math.Clamp(Vector3.Dot(d, a), -H(i), H(i));
            q += a * dist;
        }
        return q;
    }

    public static bool Overlap(in Obb a, in Obb b)
    {
        var d = b.Center - a.Center;
        float rr = a.BoundingRadius + b.BoundingRadius;
        if (d.LengthSquared() > rr * rr) return false;
        if (a.IsSphere && b.IsSphere) return true;
        if (a.IsSphere) return Vector3.DistanceSquared(b.ClosestPoint(a.Center), a.Center) <= a.Half.X * a.Half.X;
        if (b.IsSphere) return Vector3.DistanceSquared(a.ClosestPoint(b.Center), b.Center) <= b.Half.X * b.Half.X;
        // separating axis test over the 15 axes of two boxes
        for (int i = 0; i < 3; i++) if (Separated(a, b, a.Axis(i), d)) return false;
        for (int i = 0; i < 3; i++) if (Separated(a, b, b.Axis(i), d)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var ax = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Near-parallel edges give a cross product too short to normalize reliably.
                if (ax.LengthSquared() < 1e-8f) continue;
                if (Separated(a, b, Vector3.Normalize(ax), d)) return false;
            }
        return true;
    }

    static float Project(in Obb o, Vector3 axis) =>
        o.Half.X * MathF.Abs(Vector3.Dot(o.AxisX, axis)) + o.Half.Y * MathF.Abs(Vector3.Dot(o.AxisY, axis)) + o.Half.Z * MathF.Abs(Vector3.Dot(o.AxisZ, axis));

    /// <summary>
    /// The axis must be unit length. Touching boxes are not separated here, whereas PushOutXZ
    /// treats zero overlap as apart.
    /// </summary>
    static bool Separated(in Obb a, in Obb b, Vector3 axis, Vector3 d) =>
        MathF.Abs(Vector3.Dot(d, axis)) > Project(a, axis) + Project(b, axis);

    /// <summary>Smallest push in the ground plane that takes box a out of box b, if they overlap (boxes turned about the vertical only).</summary>
    public static bool PushOutXZ(in Obb a, in Obb b, out Vector3 push)
    {
        push = default;
        var d = b.Center - a.Center;
        float rr = a.BoundingRadius + b.BoundingRadius;
        if (d.LengthSquared() > rr * rr) return false;
        // Half.Y is the vertical reach only while the boxes stand upright.
        if (MathF.Abs(d.Y) > a.Half.Y + b.Half.Y) return false;
        float best = float.MaxValue; Vector3 bestAxis = default;
        Span<Vector3> axes = stackalloc Vector3[4];
        axes[0] = Flat(a.AxisX); axes[1] = Flat(a.AxisZ); axes[2] = Flat(b.AxisX); axes[3] = Flat(b.AxisZ);
        for (int i = 0; i < 4; i++)
        {
            var ax = axes[i];
            if (ax.LengthSquared() < 1e-8f) continue;
            ax = Vector3.Normalize(ax);
            float dist = Vector3.Dot(d, ax);
            float overlap = Project(a, ax) + Project(b, ax) - MathF.Abs(dist);
            if (overlap <= 0) return false;
            // The push opposes d, which runs from a to b. With x half extents 1 and centres at 0
            // and 1.5, overlap is 0.5 and a moves by -0.5.
            if (overlap < best) { best = overlap; bestAxis = dist > 0 ? -ax : ax; }
        }
        push = bestAxis * best;
        return true;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
