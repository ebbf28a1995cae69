/*
 * Starts the gameplay scene and compares the street dressing with the roads and mission triggers
 * around it. Everything is reduced to rectangles on the ground plane, so the comparison is a flat
 * overlap test in which height plays no part. Each shape of a piece is tested separately, which
 * lets a failure name the shape and where it stands.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.Platform.Navigation;
using Haulage.Game.Scenes.Models;
using Haulage.Game.Tests.TestSupport;
using static Haulage.Game.Tests.Scenes.ModelShapes;

namespace Haulage.Game.Tests.Scenes;

/// <summary>The street furniture: beside the roads, clear of them and of every mission volume.</summary>
public sealed class StreetDressingTests
{
    /// <summary>
    /// Drops Y and turns a min/max box into a centre and half extents with no yaw. A box from (2,
    /// 0, 4) to (6, 3, 5) gives centre (4, 4.5) and half extents (2, 0.5).
    /// </summary>
    static GroundRect Footprint((Vector3 Min, Vector3 Max) b) =>
        new(new Vector2((b.Min.X + b.Max.X) / 2, (b.Min.Z + b.Max.Z) / 2), new Vector2((b.Max.X - b.Min.X) / 2, (b.Max.Z - b.Min.Z) / 2), 0);

    [Fact]
    public void Street_dressing_stands_beside_the_roads_clear_of_them_and_of_every_mission_volume()
    {
        using var f = GameplayFixture.Start();
        var world = Shipped.Content.World;
        var dressing = f.Engine.FindFirst<RoadNetwork>(true)!.Object.Find("StreetDressing")!;
        var pieces = dressing.Children.ToList();
        // Pieces are tied to their kind by name prefix alone, so renaming a piece or an enum
        // member breaks this count.
        foreach (var kind in Enum.GetNames<DressingKind>())
            Assert.True(pieces.Count(p => p.Name.StartsWith(kind, StringComparison.Ordinal)) >= 4, "too few of " + kind);

        var roads = WorldGeometry.Segments(world).Select(s => s.Surface).ToList();
        // every level's mission volumes, as the levels build them
        var volumes = f.Engine.Find("Gameplay")!.Find("Levels")!.GetComponentsInChildren<Collider>(true).Where(c => c.IsTrigger)
            .Select(c => new GroundRect(new Vector2(c.Object.Position.X, c.Object.Position.Z), new Vector2(c.Size.X / 2, c.Size.Z / 2),
                WorldMath.YawOf(c.Object.Forward))).ToList();
        // With an empty list the overlap check below would pass without testing anything.
        Assert.NotEmpty(volumes);
        foreach (var piece in pieces)
        {
            Assert.Empty(piece.GetComponentsInChildren<Collider>(true));
            foreach (var s in piece.GetComponentsInChildren<Shape>(true))
            {
                Assert.True(s.Static, "dressing is merged with the still world");
                var rect = Footprint(BoxIn(s, null));
                Assert.False(roads.Any(r => r.Overlaps(rect)), $"{piece.Name}/{s.Object.Name} stands on a road at {rect.Center}");
                Assert.False(volumes.Any(v => v.Overlaps(rect)), $"{piece.Name}/{s.Object.Name} stands in a mission volume at {rect.Center}");
            }
            // street furniture lines the streets
            if (piece.Name.StartsWith("Lamp", StringComparison.Ordinal))
            {
                Assert.True(WorldGeometry.DistanceToRoad(world, piece.Position) < 12f, $"{piece.Name} is far from any road");
                Assert.True(piece.Find("Head")!.GetComponent<Shape>()!.Emissive);
            }
        }
    }
}
