using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;
using static Haulage.Game.Scenes.Models.ModelKit;

namespace Haulage.Game.Scenes.Models;

public enum DressingKind { Lamp, Tree, SpeedSign, DirectionSign, Fence }

/// <summary>One piece of street furniture: where it stands, which way it faces (yaw, degrees) and the ground it covers.</summary>
public readonly record struct DressingItem(DressingKind Kind, Vector3 Position, float Yaw, GroundRect Footprint);

/// <summary>
/// Street lamps, trees, signs and fences along the roads: drawn only (no colliders, so driving is as before),
/// on the verges beside the roads, clear of the paving, of everything solid, of the sea and of every level's
/// mission volumes and start places.
/// </summary>
public static class StreetDressing
{
    const float Spacing = 70f;
    const float LampOffset = 2.3f, TreeOffset = 4.5f, FenceOffset = 7.5f;
    const float FenceLength = 6f;

    static readonly Vector4 Pole = Rgb(0.3f, 0.31f, 0.33f);
    static readonly Vector4 LampGlow = Rgb(1f, 0.9f, 0.62f);
    static readonly Vector4 Bark = Rgb(0.36f, 0.24f, 0.14f);
    static readonly Vector4[] Leaves = { Rgb(0.2f, 0.46f, 0.18f), Rgb(0.26f, 0.52f, 0.2f), Rgb(0.17f, 0.4f, 0.2f) };
    static readonly Vector4 SignRed = Rgb(0.8f, 0.1f, 0.08f), SignWhite = Rgb(0.95f, 0.95f, 0.93f), SignBlue = Rgb(0.1f, 0.32f, 0.62f);
    static readonly Vector4 FenceWood = Rgb(0.55f, 0.42f, 0.28f);

    /// <summary>Builds the dressing under the world; returns its root.</summary>
    public static SceneObject Build(GameEngine engine, WorldData world, IEnumerable<LevelData> levels, SceneObject parent)
    {
        var root = engine.CreateObject("StreetDressing", parent);
        int n = 0;
        foreach (var item in Plan(world, levels))
        {
            var o = engine.CreateObject(item.Kind.ToString() + n, root);
            o.LocalPosition = item.Position;
            o.LocalRotation = Turns.Yaw(item.Yaw);
            switch (item.Kind)
            {
                case DressingKind.Lamp:
                    // the arm reaches toward the road (local +x), the head glows
                    Piece(o, "Pole", ShapeKind.Box, new Vector3(0, 3.5f, 0), new Vector3(0.16f, 7f, 0.16f), Pole);
                    Piece(o, "Head", ShapeKind.Box, new Vector3(0.65f, 6.9f, 0), new Vector3(1.3f, 0.14f, 0.26f), LampGlow, emissive: true);
                    break;
                case DressingKind.Tree:
                    float h = 5f + (n % 3) * 0.8f;
                    Piece(o, "Trunk", ShapeKind.Box, new Vector3(0, h * 0.3f, 0), new Vector3(0.35f, h * 0.6f, 0.35f), Bark);
                    Piece(o, "Crown", ShapeKind.Sphere, new Vector3(0, h * 0.72f, 0), new Vector3(3.2f, h * 0.62f, 3.2f), Leaves[n % Leaves.Length]);
                    break;
                case DressingKind.SpeedSign:
                    // a round plate facing the traffic that comes toward it (local +z)
                    Piece(o, "Post", ShapeKind.Box, new Vector3(0, 1.2f, 0), new Vector3(0.08f, 2.4f, 0.08f), Pole);
                    Piece(o, "Ring", ShapeKind.Cylinder, new Vector3(0, 2.5f, 0.02f), new Vector3(0.75f, 0.04f, 0.75f), SignRed, rotation: Turns.Pitch(90));
                    Piece(o, "Face", ShapeKind.Cylinder, new Vector3(0, 2.5f, 0.05f), new Vector3(0.55f, 0.02f, 0.55f), SignWhite, rotation: Turns.Pitch(90));
                    break;
                case DressingKind.DirectionSign:
                    Piece(o, "PostL", ShapeKind.Box, new Vector3(-0.9f, 1.4f, 0), new Vector3(0.1f, 2.8f, 0.1f), Pole);
                    Piece(o, "PostR", ShapeKind.Box, new Vector3(0.9f, 1.4f, 0), new Vector3(0.1f, 2.8f, 0.1f), Pole);
                    Piece(o, "Board", ShapeKind.Box, new Vector3(0, 2.5f, 0.07f), new Vector3(2.3f, 1.0f, 0.06f), SignBlue);
                    Piece(o, "Arrow", ShapeKind.Box, new Vector3(0.2f, 2.5f, 0.105f), new Vector3(1.2f, 0.16f, 0.02f), SignWhite);
                    break;
                case DressingKind.Fence:
                    // along local z
                    foreach (var z in new[] { -FenceLength / 2 + 0.1f, FenceLength / 2 - 0.1f })
                        Piece(o, "Post", ShapeKind.Box, new Vector3(0, 0.6f, z), new Vector3(0.12f, 1.2f, 0.12f), FenceWood);
                    Piece(o, "RailTop", ShapeKind.Box, new Vector3(0, 1.0f, 0), new Vector3(0.06f, 0.12f, FenceLength), FenceWood);
                    Piece(o, "RailLow", ShapeKind.Box, new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.12f, FenceLength), FenceWood);
                    break;
            }
            n++;
        }
        return root;
    }

    static void Piece(SceneObject o, string name, ShapeKind kind, Vector3 position, Vector3 size, Vector4 color, bool emissive = false, Quaternion? rotation = null)
        => Shape(o, name, kind, position: position, size: size, color: color, emissive: emissive, isStatic: true, cullDistance: 260f, rotation: rotation);

    /// <summary>Where every piece goes, the same for the same world and levels.</summary>
    public static List<DressingItem> Plan(WorldData world, IEnumerable<LevelData> levels)
    {
        var keepOut = KeepOut(world, levels);
        var roads = WorldGeometry.Segments(world);
        var placed = new List<DressingItem>();
        int slot = 0;
        foreach (var seg in roads)
        {
            var a = WorldGeometry.Flat(seg.From);
            var b = WorldGeometry.Flat(seg.To);
            float len = Vector2.Distance(a, b);
            // junctions stay open: nothing near a segment's ends
            float margin = seg.Width + 8f;
            if (len < 2 * margin) continue;
            var dir = (b - a) / len;
            var normal = new Vector2(dir.Y, -dir.X);   // to the right of travel
            float roadYaw = seg.Yaw;
            int count = (int)((len - 2 * margin) / Spacing) + 1;
            for (int i = 0; i < count; i++)
            {
                slot++;
                float s = margin + i * Spacing;
                // a lamp on one verge, a tree or a sign on the other, sides taking turns
                float side = slot % 2 == 0 ? 1f : -1f;
                var at = a + dir * s;
                var edge = at + normal * side * (seg.Width / 2);
                var across = at - normal * side * (seg.Width / 2);
                // local +x of a lamp points at the road
                TryPlace(placed, keepOut, DressingKind.Lamp, edge + normal * side * LampOffset, side > 0 ? roadYaw + 180f : roadYaw, world);
                var kind = (slot % 8) switch { 1 => DressingKind.SpeedSign, 5 => DressingKind.DirectionSign, _ => DressingKind.Tree };
                // signs face the traffic of the lane beside them
                if (kind == DressingKind.Tree)
                    TryPlace(placed, keepOut, kind, across - normal * side * TreeOffset, 0, world);
                else
                    TryPlace(placed, keepOut, kind, across - normal * side * LampOffset, side > 0 ? roadYaw : roadYaw + 180f, world);
                if (slot % 6 == 0)
                    TryPlace(placed, keepOut, DressingKind.Fence, edge + normal * side * FenceOffset + dir * (Spacing / 2), roadYaw, world);
            }
        }
        return placed;
    }

    /// <summary>The ground a piece covers, in the world (a lamp's arm and head over the verge included).</summary>
    public static GroundRect Footprint(DressingKind kind, Vector2 at, float yaw)
    {
        var axisX = new Vector2(MathF.Cos(float.DegreesToRadians(yaw)), -MathF.Sin(float.DegreesToRadians(yaw)));
        return kind switch
        {
            DressingKind.Lamp => new GroundRect(at + axisX * 0.6f, new Vector2(0.75f, 0.25f), yaw),
            DressingKind.Tree => new GroundRect(at, new Vector2(1.6f, 1.6f), yaw),
            DressingKind.SpeedSign => new GroundRect(at, new Vector2(0.4f, 0.15f), yaw),
            DressingKind.DirectionSign => new GroundRect(at, new Vector2(1.2f, 0.2f), yaw),
            _ => new GroundRect(at, new Vector2(0.1f, FenceLength / 2), yaw),
        };
    }

    static void TryPlace(List<DressingItem> placed, List<GroundRect> keepOut, DressingKind kind, Vector2 at, float yaw, WorldData world)
    {
        var rect = Footprint(kind, at, yaw);
        var clearance = rect with { Half = rect.Half + new Vector2(0.5f, 0.5f) };
        foreach (var k in keepOut)
            if (k.Overlaps(clearance)) return;
        foreach (var p in placed)
            if (p.Footprint.Overlaps(clearance)) return;
        var g = world.Ground;
        if (MathF.Abs(at.X - g.Position.X) > g.Size.X / 2 - 5 || MathF.Abs(at.Y - g.Position.Z) > g.Size.Z / 2 - 5) return;
        placed.Add(new DressingItem(kind, new Vector3(at.X, g.Position.Y, at.Y), yaw, rect));
    }

    /// <summary>Ground nothing may stand on: roads, solid things, the sea, mission volumes and the places levels start from.</summary>
    public static List<GroundRect> KeepOut(WorldData world, IEnumerable<LevelData> levels)
    {
        var list = new List<GroundRect>();
        foreach (var s in WorldGeometry.Segments(world))
        {
            var r = s.Surface;
            list.Add(r with { Half = r.Half + new Vector2(0.3f, 0) });
        }
        foreach (var f in WorldGeometry.SolidFootprints(world)) list.Add(f.Rect);
        list.Add(WorldGeometry.WaterRect(world));
        foreach (var c in world.Cranes) list.Add(new GroundRect(WorldGeometry.Flat(c.Position), new Vector2(12, 16), c.Yaw));
        foreach (var f in world.FuelStations) list.Add(new GroundRect(WorldGeometry.Flat(f.Position), new Vector2(f.Canopy.X / 2 + 6, f.Canopy.Z / 2 + 8), f.Yaw));
        foreach (var a in world.Anchors) list.Add(Around(a.Position, 8));
        foreach (var l in levels)
        {
            foreach (var v in l.Checkpoints) list.Add(Volume(v));
            foreach (var v in l.SecondLeg) list.Add(Volume(v));
            foreach (var v in new[] { l.Attach, l.Attach2, l.Finish, l.SecondFinish, l.FuelStation })
                if (v != null) list.Add(Volume(v));
            foreach (var p in new[] { l.TruckPosition, l.StartPoint, l.PositionOfPlayer })
                if (p != null) list.Add(Around(p.Position, 8));
            if (l.SecurityGate != null) list.Add(Around(l.SecurityGate.Position, 16));
            foreach (var j in l.Jobs) list.Add(Around(j.Place.Position, 8));
            if (l.CarLoading != null)
                foreach (var p in l.CarLoading.Cars.Concat(l.CarLoading.Marks)) list.Add(Around(p.Position, 6));
        }
        return list;
    }

    // a volume and a margin round it, so nothing crowds the glow a player drives into
    static GroundRect Volume(VolumeData v) => new(WorldGeometry.Flat(v.Place.Position), new Vector2(v.Size.X / 2 + 3, v.Size.Z / 2 + 3), v.Place.Yaw);
    static GroundRect Around(Vector3 p, float half) => new(WorldGeometry.Flat(p), new Vector2(half, half), 0);
}
