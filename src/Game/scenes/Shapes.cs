/*
 * Makes primitive objects in one call for code that assembles scenes. Part creates the child
 * object, places it relative to its parent and fills in its Shape; Box and Wheel both go through
 * Part, so a change there reaches them too.
 */
using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Scenes;

/// <summary>Helpers that make drawn primitives for the scene builders.</summary>
public static class ShapeBuilder
{
    public static Vector4 Rgb(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    public static SceneObject Part(GameEngine engine, SceneObject parent, string name, ShapeKind kind, Vector3 localPos, Vector3 size, Vector4 color, bool emissive = false)
    {
        var o = engine.CreateObject(name, parent);
        o.LocalPosition = localPos;
        var s = o.AddComponent<Shape>();
        s.Kind = kind;
        s.Size = size;
        s.Color = color;
        s.Emissive = emissive;
        return o;
    }

    public static SceneObject Box(GameEngine engine, SceneObject parent, string name, Vector3 localPos, Vector3 size, Vector4 color, bool emissive = false)
        => Part(engine, parent, name, ShapeKind.Box, localPos, size, color, emissive);

    /// <summary>A wheel: a cylinder turned to roll about the x axis.</summary>
    public static SceneObject Wheel(GameEngine engine, SceneObject parent, string name, Vector3 localPos, float diameter, float width)
    {
        // The cylinder stands along y, so its size is diameter, width, diameter. The quarter turn
        // about z then lays that axis along x, which makes the width the extent along the axle.
        var o = Part(engine, parent, name, ShapeKind.Cylinder, localPos, new Vector3(diameter, width, diameter), Rgb(0.1f, 0.1f, 0.1f));
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return o;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
