using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Gameplay;

/// <summary>The autopilot's ground-plane geometry and its simplest moves: the angle to a point, A / D toward it, the brake.</summary>
static class AutopilotSteering
{
    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Right of a ground direction.</summary>
    public static Vector3 Right(Vector3 dir) => new(dir.Z, 0, -dir.X);

    /// <summary>Signed angle from a heading to a point, degrees (right positive).</summary>
    public static float AngleTo(Vector3 from, Vector3 forward, Vector3 to)
    {
        var d = Flat(to - from);
        if (d.LengthSquared() < 0.01f) return 0;
        float angle = (MathF.Atan2(d.X, d.Z) - MathF.Atan2(forward.X, forward.Z)) * 180f / MathF.PI;
        while (angle > 180) angle -= 360;
        while (angle < -180) angle += 360;
        return angle;
    }

    /// <summary>Turns toward a point with A / D; returns the signed angle to it, degrees (right positive).</summary>
    public static float Steer(InputState input, Vector3 from, Vector3 forward, Vector3 to, float deadZone)
    {
        float angle = AngleTo(from, forward, to);
        if (angle > deadZone) input.Press(Key.D);
        else if (angle < -deadZone) input.Press(Key.A);
        return angle;
    }

    public static void Stop(InputState input, TruckController truck)
    {
        if (MathF.Abs(truck.SpeedKmh) > 0.5f) input.Press(Key.Space);
    }

    /// <summary>The middle of a mission volume.</summary>
    public static Vector3 Centre(SceneObject volume)
    {
        var c = volume.GetComponent<Collider>();
        return c == null ? volume.Position : Vector3.Transform(c.Center, volume.WorldMatrix);
    }
}
