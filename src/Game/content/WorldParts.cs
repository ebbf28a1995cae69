using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Content;

/// <summary>One drawn primitive of a composite world object, in the object's local frame.</summary>
public readonly record struct WorldPart(string Name, ShapeKind Kind, Vector3 Center, Vector3 Size, Vector4 Color, bool Emissive = false,
    Quaternion? Rotation = null, ShapeMaterial Material = ShapeMaterial.Plain);

/// <summary>A solid box in an object's local frame: what stops vehicles.</summary>
public readonly record struct SolidBox(Vector3 Center, Vector3 Size);

/// <summary>
/// The fixed shapes of props, fuel stations and cranes. The builder draws them and the geometry checks
/// use the same solids, so what is tested is what is built.
/// </summary>
public static class WorldParts
{
    static readonly Vector4 Concrete = new(0.7f, 0.7f, 0.68f, 1f);
    static readonly Vector4 Bark = new(0.4f, 0.27f, 0.15f, 1f);
    static readonly Vector4 Steel = new(0.35f, 0.36f, 0.38f, 1f);
    static readonly Vector4 LampLight = new(1f, 0.92f, 0.65f, 1f);
    static readonly Vector4 Glass = new(0.2f, 0.25f, 0.3f, 1f);
    static readonly Vector4 Tyres = new(0.12f, 0.12f, 0.12f, 1f);
    static readonly Vector4 CanopyWhite = new(0.93f, 0.93f, 0.9f, 1f);
    static readonly Vector4 CanopyStripe = new(0.85f, 0.12f, 0.1f, 1f);
    static readonly Vector4 PumpRed = new(0.8f, 0.15f, 0.12f, 1f);
    static readonly Vector4 CraneOrange = new(0.9f, 0.45f, 0.1f, 1f);
    static readonly Vector4 CraneDark = new(0.25f, 0.25f, 0.27f, 1f);
    static readonly Vector4 SpreaderYellow = new(0.95f, 0.8f, 0.1f, 1f);
    static readonly Vector4 RailYellow = new(0.95f, 0.72f, 0.08f, 1f);

    public static Vector3 DefaultSize(PropKind kind) => kind switch
    {
        PropKind.Tree => new(3.6f, 6f, 3.6f),
        PropKind.Lamp => new(0.5f, 7f, 1f),
        PropKind.Barrier => new(3f, 0.9f, 0.6f),
        PropKind.Container => new(12.2f, 2.6f, 2.44f),
        PropKind.ParkedCar => new(1.8f, 1.5f, 4.4f),
        PropKind.Trailer => new(2.5f, 4f, 13.6f),
        PropKind.Rail => new(20f, 1.1f, 0.8f),
        _ => Vector3.One,
    };

    public static Vector4 DefaultColor(PropKind kind) => kind switch
    {
        PropKind.Tree => new(0.2f, 0.5f, 0.2f, 1f),
        PropKind.Lamp => Steel,
        PropKind.Barrier => Concrete,
        PropKind.Container => new(0.2f, 0.4f, 0.7f, 1f),
        PropKind.ParkedCar => new(0.7f, 0.1f, 0.1f, 1f),
        PropKind.Trailer => new(0.85f, 0.85f, 0.85f, 1f),
        PropKind.Rail => RailYellow,
        _ => Concrete,
    };

    /// <summary>Drawn parts of a prop; Size is its overall box, Position the centre of its base.</summary>
    public static void Prop(PropData p, List<WorldPart> parts)
    {
        var s = p.Size;
        switch (p.Kind)
        {
            case PropKind.Tree:
                parts.Add(new("Trunk", ShapeKind.Cylinder, new(0, s.Y * 0.3f, 0), new(0.4f, s.Y * 0.6f, 0.4f), Bark));
                parts.Add(new("Crown", ShapeKind.Sphere, new(0, s.Y - s.X * 0.5f, 0), new(s.X, s.X, s.X), p.Color));
                break;
            case PropKind.Lamp:
                parts.Add(new("Pole", ShapeKind.Cylinder, new(0, s.Y * 0.5f, 0), new(0.25f, s.Y, 0.25f), p.Color));
                parts.Add(new("Light", ShapeKind.Box, new(0, s.Y - 0.15f, 0), new(s.X, 0.3f, s.Z), LampLight, true));
                break;
            case PropKind.ParkedCar:
                parts.Add(new("Body", ShapeKind.Box, new(0, s.Y * 0.35f, 0), new(s.X, s.Y * 0.5f, s.Z), p.Color));
                parts.Add(new("Cabin", ShapeKind.Box, new(0, s.Y * 0.8f, -s.Z * 0.05f), new(s.X * 0.9f, s.Y * 0.4f, s.Z * 0.5f), Glass));
                break;
            case PropKind.Trailer:
                parts.Add(new("Box", ShapeKind.Box, new(0, s.Y * 0.62f, 0), new(s.X, s.Y * 0.7f, s.Z), p.Color));
                parts.Add(new("Axles", ShapeKind.Box, new(0, s.Y * 0.14f, -s.Z * 0.3f), new(s.X * 0.9f, s.Y * 0.28f, s.Z * 0.3f), Tyres));
                break;
            case PropKind.Container:
                Containers(p, parts);
                break;
            case PropKind.Rail:
                Rail(p, parts);
                break;
            default: // barriers are plain boxes
                parts.Add(new("Box", ShapeKind.Box, new(0, s.Y * 0.5f, 0), s, p.Color, Material: ShapeMaterial.Concrete));
                break;
        }
    }

    /// <summary>How far apart a rail's posts stand at most, m.</summary>
    public const float RailPostSpacing = 25f;

    /// <summary>
    /// A quay's edge: a low concrete kerb the whole length, a painted steel rail along its top on posts, so a
    /// driver sees from afar where the land ends. The whole box is solid.
    /// </summary>
    static void Rail(PropData p, List<WorldPart> parts)
    {
        var s = p.Size;
        float kerb = MathF.Min(0.4f, s.Y * 0.4f);
        float beam = MathF.Min(0.3f, s.Y * 0.3f);
        parts.Add(new("Kerb", ShapeKind.Box, new(0, kerb * 0.5f, 0), new(s.X, kerb, s.Z), Concrete, Material: ShapeMaterial.Concrete));
        parts.Add(new("Beam", ShapeKind.Box, new(0, s.Y - beam * 0.5f, 0), new(s.X, beam, s.Z * 0.35f), p.Color));
        int posts = Math.Max(2, (int)MathF.Ceiling(s.X / RailPostSpacing) + 1);
        float gap = (s.X - 0.3f) / (posts - 1);
        for (int i = 0; i < posts; i++)
            parts.Add(new("Post" + i, ShapeKind.Box, new(-s.X * 0.5f + 0.15f + gap * i, (kerb + s.Y - beam) * 0.5f, 0),
                new(0.22f, s.Y - beam - kerb, 0.22f), Steel));
    }

    /// <summary>Height of one shipping container, m; a stack's rows are this high, and its width is split into boxes about this wide.</summary>
    public const float ContainerHeight = 2.6f, ContainerWidth = 2.44f;
    /// <summary>The gap between two containers standing side by side, m.</summary>
    const float ContainerGap = 0.12f;
    static readonly Vector4[] ContainerPaint =
    {
        new(0.75f, 0.2f, 0.15f, 1f), new(0.2f, 0.4f, 0.7f, 1f), new(0.5f, 0.5f, 0.55f, 1f), new(0.2f, 0.55f, 0.3f, 1f),
        new(0.85f, 0.6f, 0.1f, 1f), new(0.6f, 0.3f, 0.6f, 1f), new(0.9f, 0.9f, 0.88f, 1f),
    };

    /// <summary>
    /// A stack of containers: rows of one container's height, each row boxes side by side across the stack's depth
    /// with a gap between them, so a port reads as containers rather than one block. Every other one takes the
    /// stack's own colour, the rest a colour of the yard's, fixed by where it stands.
    /// </summary>
    static void Containers(PropData p, List<WorldPart> parts)
    {
        var s = p.Size;
        int rows = Math.Max(1, (int)MathF.Round(s.Y / ContainerHeight));
        int across = Math.Max(1, (int)MathF.Round(s.Z / (ContainerWidth + ContainerGap)));
        float h = s.Y / rows;
        float w = (s.Z - ContainerGap * (across - 1)) / across;
        uint seed = (uint)(int)MathF.Round(p.Position.X * 7f + p.Position.Z * 13f);
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < across; i++)
            {
                int k = row * across + i;
                uint hash = (seed + (uint)k * 2654435761u) ^ (seed >> 3);
                var color = k % 2 == 0 ? p.Color : ContainerPaint[hash % (uint)ContainerPaint.Length];
                // a hair lower than its row, so the one above sits on it without sharing a face
                parts.Add(new("Container" + k, ShapeKind.Box, new(0, h * (row + 0.5f), -s.Z * 0.5f + w * (i + 0.5f) + ContainerGap * i),
                    new(s.X, h - (row < rows - 1 ? 0.02f : 0f), w), color, Material: ShapeMaterial.Corrugated));
            }
    }

    /// <summary>The solid part of a prop: the trunk or pole for trees and lamps, the whole box otherwise.</summary>
    public static SolidBox PropSolid(PropData p) => p.Kind switch
    {
        PropKind.Tree => new(new(0, p.Size.Y * 0.3f, 0), new(0.6f, p.Size.Y * 0.6f, 0.6f)),
        PropKind.Lamp => new(new(0, p.Size.Y * 0.5f, 0), new(0.4f, p.Size.Y, 0.4f)),
        _ => new(new(0, p.Size.Y * 0.5f, 0), p.Size),
    };

    /// <summary>Half the lane width a station's pumps and pillars keep clear.</summary>
    public const float StationLaneHalfWidth = 4f;
    const float PumpOffset = 5f;

    /// <summary>Canopy over the lane (local Z), four pillars and two pumps beside the lane.</summary>
    public static void FuelStation(FuelStationData f, List<WorldPart> parts, List<SolidBox> solids)
    {
        var c = f.Canopy;
        parts.Add(new("Canopy", ShapeKind.Box, new(0, c.Y + 0.4f, 0), new(c.X, 0.8f, c.Z), CanopyWhite));
        parts.Add(new("Stripe", ShapeKind.Box, new(0, c.Y + 0.4f, 0), new(c.X + 0.1f, 0.3f, c.Z + 0.1f), CanopyStripe, true));
        float px = c.X * 0.5f - 0.6f, pz = c.Z * 0.5f - 1f;
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(i % 2 == 0 ? -px : px, c.Y * 0.5f, i < 2 ? -pz : pz);
            var size = new Vector3(0.5f, c.Y, 0.5f);
            parts.Add(new("Pillar" + i, ShapeKind.Box, at, size, CanopyWhite));
            solids.Add(new(at, size));
        }
        for (int i = 0; i < 2; i++)
        {
            var at = new Vector3(i == 0 ? -PumpOffset : PumpOffset, 0.8f, 0);
            var size = new Vector3(0.9f, 1.6f, 1.4f);
            parts.Add(new("Pump" + i, ShapeKind.Box, at, size, PumpRed));
            solids.Add(new(at, size));
        }
    }

    /// <summary>Height of a crane's spreader above its origin, where the load is taken from the truck.</summary>
    public const float HookHeight = 8f;

    /// <summary>A quay crane: a portal of four legs over the truck lane, a boom out along +Z and a trolley.</summary>
    public static void Crane(List<WorldPart> frame, List<WorldPart> hook)
    {
        for (int i = 0; i < 4; i++)
            frame.Add(new("Leg" + i, ShapeKind.Box, new(i % 2 == 0 ? -7 : 7, 13, i < 2 ? -10 : 10), new(1.2f, 26, 1.2f), CraneOrange));
        frame.Add(new("SideBeamL", ShapeKind.Box, new(-7, 26.5f, 0), new(1.2f, 1.5f, 21.2f), CraneOrange));
        frame.Add(new("SideBeamR", ShapeKind.Box, new(7, 26.5f, 0), new(1.2f, 1.5f, 21.2f), CraneOrange));
        frame.Add(new("CrossBeamLand", ShapeKind.Box, new(0, 26.5f, -10), new(15.2f, 1.5f, 1.2f), CraneOrange));
        frame.Add(new("CrossBeamSea", ShapeKind.Box, new(0, 26.5f, 10), new(15.2f, 1.5f, 1.2f), CraneOrange));
        Boom(frame, new Vector3(0, 28.5f, 16), new Vector3(3, 2, 72), 8);
        frame.Add(new("Machinery", ShapeKind.Box, new(0, 31, -15), new(6, 3, 8), CraneDark));
        frame.Add(new("OperatorCab", ShapeKind.Box, new(1.2f, 26.4f, 3), new(2.2f, 2.2f, 2.6f), new(0.85f, 0.87f, 0.9f, 1f)));
        frame.Add(new("CabWindow", ShapeKind.Box, new(1.2f, 26.5f, 4.31f), new(1.9f, 1.2f, 0.04f), Glass));
        // a brace across the portal at half height on the land and the sea side
        frame.Add(new("PortalTieLand", ShapeKind.Box, new(0, 12, -10), new(14, 0.8f, 0.8f), CraneOrange));
        frame.Add(new("PortalTieSea", ShapeKind.Box, new(0, 12, 10), new(14, 0.8f, 0.8f), CraneOrange));
        frame.Add(new("Trolley", ShapeKind.Box, new(0, 27, 0), new(3.6f, 1, 4), CraneDark));
        // hook parts are relative to the hook object, which hangs at HookHeight
        hook.Add(new("Cable", ShapeKind.Box, new(0, 9, 0), new(0.15f, 18, 0.15f), CraneDark));
        hook.Add(new("Spreader", ShapeKind.Box, Vector3.Zero, new(6.5f, 0.5f, 2.6f), SpreaderYellow));
    }

    /// <summary>A lattice boom along z: a top chord and two bottom chords, zigzag braces down both sides.</summary>
    static void Boom(List<WorldPart> frame, Vector3 centre, Vector3 size, int bays)
    {
        float hw = size.X / 2, hh = size.Y / 2, len = size.Z;
        frame.Add(new("BoomTop", ShapeKind.Box, centre + new Vector3(0, hh, 0), new(0.6f, 0.5f, len), CraneOrange));
        foreach (var x in new[] { -hw, hw })
            frame.Add(new("BoomChord", ShapeKind.Box, centre + new Vector3(x, -hh, 0), new(0.5f, 0.5f, len), CraneOrange));
        float bay = len / bays;
        // each side runs from a bottom chord up to the top chord
        float rise = MathF.Sqrt(hw * hw + 4 * hh * hh);
        float diag = MathF.Sqrt(bay * bay + rise * rise);
        for (int i = 0; i < bays; i++)
        {
            float z = -len / 2 + bay * (i + 0.5f);
            float flip = i % 2 == 0 ? 1f : -1f;
            foreach (var side in new[] { -1f, 1f })
            {
                // the side's plane leans in from the bottom chord to the top; the brace zigzags along it
                var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * MathF.Atan2(hw, 2 * hh));
                var zig = Quaternion.CreateFromAxisAngle(Vector3.UnitX, flip * MathF.Atan2(bay, rise));
                frame.Add(new("BoomBrace", ShapeKind.Box, centre + new Vector3(side * hw / 2, 0, z), new(0.25f, diag, 0.25f), CraneOrange, Rotation: lean * zig));
            }
        }
    }
}
