using System.Numerics;

namespace Haulage.Game.Content;

// The world as loaded from content/world.json. Y is up, Z is forward (north), X is right (east).
// Yaw is in degrees about Y: 0 faces +Z, 90 faces +X. Ground is at y = 0; the world is flat.

/// <summary>Painted lines along a road.</summary>
public enum RoadMarking { None, Solid, Dashed }

/// <summary>Small drawn objects with fixed shapes; every kind stops vehicles. A rail runs along its length (local x) on posts.</summary>
public enum PropKind { Tree, Lamp, Barrier, Container, ParkedCar, Trailer, Rail }

public sealed record GroundData(Vector3 Position, Vector3 Size, Vector4 Color);

/// <summary>Sea surface region; Position is the surface centre, Size its extent (y ignored).</summary>
public sealed record WaterData(string Id, Vector3 Position, Vector3 Size, Vector4 Color)
{
    /// <summary>The tag of the sea's object in a built world: nothing is put back on the road into it.</summary>
    public const string Tag = "Water";
}

/// <summary>A road: a polyline of centreline points with a width.</summary>
public sealed record RoadData(string Id, float Width, RoadMarking Marking, IReadOnlyList<Vector3> Points);

/// <summary>A flat paved patch (yards, quay, pavements) drawn between ground and roads.</summary>
public sealed record AreaData(string Id, Vector3 Position, Vector3 Size, float Yaw, Vector4 Color);

/// <summary>A box building; Position is the centre of its base.</summary>
public sealed record BuildingData(string Id, Vector3 Position, Vector3 Size, float Yaw, Vector4 Color, bool Solid);

/// <summary>
/// A quay crane. Its origin is where the truck stands under it: the truck lane runs along the crane's
/// local X, the boom reaches out along local +Z.
/// </summary>
public sealed record CraneData(string Id, int Index, Vector3 Position, float Yaw);

/// <summary>A fuel station; Position is the centre of its lane under the canopy, Yaw the lane's direction.</summary>
public sealed record FuelStationData(string Id, Vector3 Position, float Yaw, Vector3 Canopy);

public sealed record PropData(string Id, PropKind Kind, Vector3 Position, float Yaw, Vector3 Size, Vector4 Color);

/// <summary>A named place (on a road) that level files can refer to.</summary>
public sealed record AnchorData(string Id, Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Haulage.Engine.Turns.Yaw(Yaw);
}

public sealed record WorldData(
    string File,
    GroundData Ground,
    WaterData Water,
    IReadOnlyList<RoadData> Roads,
    IReadOnlyList<AreaData> Areas,
    IReadOnlyList<BuildingData> Buildings,
    IReadOnlyList<CraneData> Cranes,
    IReadOnlyList<FuelStationData> FuelStations,
    IReadOnlyList<PropData> Props,
    IReadOnlyList<AnchorData> Anchors)
{
    public const int CraneCount = 5;

    public bool TryGetAnchor(string id, out AnchorData anchor)
    {
        foreach (var a in Anchors)
            if (a.Id == id) { anchor = a; return true; }
        anchor = null!;
        return false;
    }

    /// <summary>The anchor by id; an unknown id is a fault of the caller's content.</summary>
    public AnchorData Anchor(string id) =>
        TryGetAnchor(id, out var a) ? a : throw new KeyNotFoundException($"{File}: no anchor \"{id}\"");
}

public static class WorldMath
{
    /// <summary>Yaw in degrees of a direction in the ground plane (0 = +Z, 90 = +X).</summary>
    public static float YawOf(Vector3 direction) => float.RadiansToDegrees(MathF.Atan2(direction.X, direction.Z));
}
