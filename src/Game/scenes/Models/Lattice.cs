using System.Numerics;
using Haulage.Engine;
using static Haulage.Engine.Build;

namespace Haulage.Game.Scenes.Models;

/// <summary>Open steel trusses: four chords along an axis, braced by zigzag diagonals on every face.</summary>
public static class Lattice
{
    /// <summary>
    /// A truss from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/> by
    /// <paramref name="depth"/> across, in <paramref name="segments"/> bays; returns its object.
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name, Vector3 from, Vector3 to, float width, float depth, int segments, Vector4 color,
        float chord = 0.16f, float brace = 0.08f)
    {
        var truss = parent.Engine.CreateObject(name, parent);
        var axis = to - from;
        float length = axis.Length();
        truss.LocalPosition = from;
        truss.LocalRotation = FromUp(axis / length);
        float hw = width / 2, hd = depth / 2;
        foreach (var (x, z) in new[] { (-hw, -hd), (hw, -hd), (-hw, hd), (hw, hd) })
            Box(truss, "Chord", position: new Vector3(x, length / 2, z), size: new Vector3(chord, length, chord), color: color);
        float bay = length / segments;
        for (int i = 0; i < segments; i++)
        {
            float y = bay * (i + 0.5f);
            float flip = i % 2 == 0 ? 1f : -1f;
            // faces across the width (normal ±z) and across the depth (normal ±x)
            float lw = MathF.Sqrt(bay * bay + width * width), lz = MathF.Sqrt(bay * bay + depth * depth);
            var aw = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -flip * MathF.Asin(width / lw));
            var ad = Quaternion.CreateFromAxisAngle(Vector3.UnitX, flip * MathF.Asin(depth / lz));
            foreach (var z in new[] { -hd, hd })
                Box(truss, "Brace", position: new Vector3(0, y, z), size: new Vector3(brace, lw, brace), color: color, rotation: aw);
            foreach (var x in new[] { -hw, hw })
                Box(truss, "Brace", position: new Vector3(x, y, 0), size: new Vector3(brace, lz, brace), color: color, rotation: ad);
        }
        return truss;
    }

    /// <summary>The turn that carries +y onto a direction.</summary>
    static Quaternion FromUp(Vector3 d)
    {
        var up = Vector3.UnitY;
        float dot = Vector3.Dot(up, d);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
