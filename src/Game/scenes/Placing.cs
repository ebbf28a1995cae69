using System.Numerics;

namespace Haulage.Game.Scenes;

/// <summary>Turns the scene builders place objects with.</summary>
public static class Placing
{
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
