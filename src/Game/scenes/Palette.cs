/*
 * Shared RGBA colours as vectors with parts from 0 to 1, the fourth being opacity, plus Rgb, whose
 * result is opaque unless told otherwise.
 */
using System.Numerics;

namespace Haulage.Game.Scenes;

/// <summary>The scenes' colours.</summary>
public static class Palette
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Dark = new(0.08f, 0.09f, 0.12f, 0.85f);
    public static readonly Vector4 Accent = new(0.98f, 0.66f, 0.1f, 1f);
    public static readonly Vector4 ButtonBlue = new(0.16f, 0.42f, 0.78f, 0.95f);

    public static Vector4 Rgb(float r, float g, float b, float a = 1f) => new(r, g, b, a);
}
