using System.Numerics;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The light of the world, in drawing space (x mirrored from the game's). The sky's colours come from the
/// camera's clear colour, so a scene keeps the tone it asked for.
/// </summary>
public sealed class Lighting
{
    /// <summary>Towards the sun: high over the player's left shoulder, so the chase view sees lit faces.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.5f, 0.8f, -0.45f));
    /// <summary>Warm afternoon sun.</summary>
    public Vector3 SunColour = new(0.78f, 0.7f, 0.56f);
    public Vector3 AmbientSky = new(0.42f, 0.48f, 0.58f);
    public Vector3 AmbientGround = new(0.3f, 0.27f, 0.22f);
    public Vector3 SunGlow = new(1f, 0.85f, 0.6f);
    /// <summary>Fog hides half of what lies this far away (less when the camera's far plane is nearer).</summary>
    public float FogHalfDistance = 190f;
    /// <summary>Darkness under the middle of a contact shadow (0..1).</summary>
    public float ShadowStrength = 0.55f;

    /// <summary>Top of the sky for a camera clearing to this colour: a deeper shade of it.</summary>
    public static Vector3 Zenith(Vector4 clear) => new(clear.X * 0.62f, clear.Y * 0.78f, MathF.Min(1f, clear.Z * 0.98f));

    /// <summary>The sky at the horizon: the clear colour washed pale by haze.</summary>
    public static Vector3 Horizon(Vector4 clear) => Vector3.Lerp(new Vector3(clear.X, clear.Y, clear.Z), new Vector3(0.9f, 0.88f, 0.84f), 0.55f);

    /// <summary>1 / the half distance of fog for a camera with this far plane.</summary>
    public float FogScale(float far) => 1f / MathF.Min(FogHalfDistance, MathF.Max(far, 1f) * 0.35f);

    /// <summary>How much fog covers a point this far away (as the world shader computes it).</summary>
    public static float Fog(float distance, float fogScale)
    {
        float d = distance * fogScale;
        return 1f - MathF.Pow(2f, -d * d);
    }
}
