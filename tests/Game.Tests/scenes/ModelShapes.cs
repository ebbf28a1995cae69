using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Tests.Scenes;

/// <summary>Reading a model as a player sees it: the boxes of its shapes, the parts that show, how its wheels stand.</summary>
static class ModelShapes
{
    /// <summary>A shape's box in the frame of <paramref name="frame"/> (min, max).</summary>
    public static (Vector3 Min, Vector3 Max) BoxIn(Shape s, SceneObject? frame)
    {
        var m = s.Object.WorldMatrix;
        if (frame != null && Matrix4x4.Invert(frame.WorldMatrix, out var inv)) m *= inv;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = s.Offset + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * s.Size;
            var p = Vector3.Transform(c, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    public static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b, float tolerance = 0.01f) =>
        a.Min.X <= b.Max.X + tolerance && b.Min.X <= a.Max.X + tolerance &&
        a.Min.Y <= b.Max.Y + tolerance && b.Min.Y <= a.Max.Y + tolerance &&
        a.Min.Z <= b.Max.Z + tolerance && b.Min.Z <= a.Max.Z + tolerance;

    /// <summary>The shapes of a model that show when it is shown: switched-off children (lamps, loads, outfit) left out.</summary>
    public static List<Shape> Shown(SceneObject root)
    {
        var list = new List<Shape>();
        void Walk(SceneObject o)
        {
            if (o.GetComponent<Shape>() is { } s) list.Add(s);
            foreach (var c in o.Children) if (c.ActiveSelf) Walk(c);
        }
        Walk(root);
        return list;
    }

    public static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(MathF.Abs(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;
    public static Vector3 Axle(SceneObject wheel) => Vector3.TransformNormal(Vector3.UnitY, wheel.WorldMatrix);
    public static Vector3 Spoke(SceneObject wheel) => Vector3.TransformNormal(Vector3.UnitX, wheel.WorldMatrix);
}
