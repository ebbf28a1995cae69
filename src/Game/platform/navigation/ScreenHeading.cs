using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// Which way is up on the screen, on the ground: the arrow and the minimap are both turned by it, so that they
/// agree with each other and with the picture in every camera view.
/// </summary>
public static class ScreenHeading
{
    /// <summary>
    /// The view a player looks through: the camera drawing the screen; where none does (a scene without a window's
    /// camera), the given one while it is active, else the fallback.
    /// </summary>
    public static SceneObject? View(GameEngine engine, SceneObject? given, SceneObject? fallback)
    {
        if (Camera.Main(engine) is { } main) return main.Object;
        return given != null && !given.IsDestroyed && given.ActiveInHierarchy ? given : fallback;
    }

    /// <summary>
    /// The heading of up-the-screen, radians clockwise from +z. A camera looking straight down has a forward that
    /// says nothing about it; its up does, and for a level view it is the other way round: the two together hold
    /// for every pitch of a camera that does not roll.
    /// </summary>
    public static float Of(SceneObject view, float otherwise = 0f)
    {
        var f = view.Forward;
        var u = view.Up;
        float x = f.X + u.X, z = f.Z + u.Z;
        return x * x + z * z > 1e-8f ? MathF.Atan2(x, z) : otherwise;
    }

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
