using System.Numerics;

namespace Haulage.Engine;

/// <summary>
/// Rotations from angles in degrees, as content and scene builders give them (y up, z forward), and the
/// rotation that looks from one point at another.
/// </summary>
public static class Turns
{
    /// <summary>A turn of <paramref name="degrees"/> about a unit axis (counter-clockwise looking down the axis).</summary>
    public static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, float.DegreesToRadians(degrees));

    /// <summary>About the vertical: 90 turns +z to +x.</summary>
    public static Quaternion Yaw(float degrees) => About(Vector3.UnitY, degrees);

    /// <summary>About the sideways x axis: 90 turns +z to −y (a nose down).</summary>
    public static Quaternion Pitch(float degrees) => About(Vector3.UnitX, degrees);

    /// <summary>About the forward z axis: 90 turns +x to +y.</summary>
    public static Quaternion Roll(float degrees) => About(Vector3.UnitZ, degrees);

    /// <summary>Roll first, then pitch, then yaw, each in degrees.</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll) =>
        Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(yaw), float.DegreesToRadians(pitch), float.DegreesToRadians(roll));

    /// <summary>
    /// The rotation whose forward (+z) points from <paramref name="from"/> toward <paramref name="to"/>, with no roll.
    /// Two points too close to give a direction answer no turn at all rather than a rotation of NaNs.
    /// </summary>
    public static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-8f) return Quaternion.Identity;
        d = Vector3.Normalize(d);
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
