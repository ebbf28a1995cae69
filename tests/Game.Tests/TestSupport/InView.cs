using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Tests.TestSupport;

/// <summary>What a camera shows on the window's 16:9 screen.</summary>
public static class InView
{
    /// <summary>The point lies inside the camera's view.</summary>
    public static bool Sees(Camera cam, Vector3 p)
    {
        var o = cam.Object;
        var d = p - o.Position;
        float z = Vector3.Dot(d, o.Forward);
        if (z <= cam.Near) return false;
        float t = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return MathF.Abs(Vector3.Dot(d, o.Up)) <= z * t && MathF.Abs(Vector3.Dot(d, o.Right)) <= z * t * 16f / 9f;
    }
}
