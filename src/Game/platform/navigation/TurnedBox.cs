using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>A turned rectangle on the ground (x, z): where a car or the truck stands.</summary>
readonly struct TurnedBox
{
    public readonly Vector2 Centre, Along, Across;
    public readonly float HalfLength, HalfWidth;

    TurnedBox(Vector2 centre, Vector2 along, float halfLength, float halfWidth)
    {
        Centre = centre; Along = along; Across = new Vector2(along.Y, -along.X);
        HalfLength = halfLength; HalfWidth = halfWidth;
    }

    public static TurnedBox Of(Collider col)
    {
        var o = col.Object;
        var c = Vector3.Transform(col.Center, o.WorldMatrix);
        var f = o.Forward;
        var along = new Vector2(f.X, f.Z);
        along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
        var size = col.Size * o.LossyScale;
        return new TurnedBox(new Vector2(c.X, c.Z), along, MathF.Abs(size.Z) * 0.5f, MathF.Abs(size.X) * 0.5f);
    }

    /// <summary>The strip of the given length in front of this one, of a half width.</summary>
    public TurnedBox Ahead(float length, float halfWidth) =>
        new(Centre + Along * (HalfLength + length * 0.5f), Along, length * 0.5f, halfWidth);

    /// <summary>The same, a margin bigger all round.</summary>
    public TurnedBox Grown(float margin) => new(Centre, Along, HalfLength + margin, HalfWidth + margin);

    public float Reach(Vector2 axis) => MathF.Abs(Vector2.Dot(Along, axis)) * HalfLength + MathF.Abs(Vector2.Dot(Across, axis)) * HalfWidth;

    /// <summary>Whether the two overlap, and the shortest move of this one that parts them.</summary>
    public bool PushOut(in TurnedBox other, out Vector2 push)
    {
        push = default;
        float best = float.MaxValue;
        var d = Centre - other.Centre;
        Span<Vector2> axes = stackalloc Vector2[] { Along, Across, other.Along, other.Across };
        for (int i = 0; i < 4; i++)
        {
            var axis = axes[i];
            float dist = Vector2.Dot(d, axis);
            float overlap = Reach(axis) + other.Reach(axis) - MathF.Abs(dist);
            if (overlap <= 0) return false;
            if (overlap < best) { best = overlap; push = axis * (dist >= 0 ? overlap : -overlap); }
        }
        return true;
    }
}
