using Haulage.Game.Scenes;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;

namespace Haulage.Game.Tests.Content;

/// <summary>The kerbs that set the roads off from the paving beside them.</summary>
public sealed class KerbTests
{
    static readonly Lazy<WorldData> Shipped = new(WorldLoader.LoadDefault);
    static readonly Lazy<List<GroundRect>> Kerbs = new(() => WorldKerbs.Of(Shipped.Value));

    static bool KerbAt(Vector2 p) => Kerbs.Value.Any(k => (k with { Half = k.Half + new Vector2(0.05f) }).Contains(p));

    [Fact]
    public void Kerbs_stand_on_paving_beside_the_roads_never_on_a_road_or_in_a_junctions_cut_corner()
    {
        var w = Shipped.Value;
        var segments = WorldGeometry.Segments(w);
        var corners = WorldGeometry.JunctionCorners(w);
        var areas = w.Areas.Select(a => new GroundRect(WorldGeometry.Flat(a.Position), new Vector2(a.Size.X, a.Size.Z) * 0.5f, a.Yaw)).ToList();
        Assert.InRange(Kerbs.Value.Count, 60, 200);
        foreach (var k in Kerbs.Value)
        {
            // a hair smaller, since a kerb's side lies on the road's edge
            var inner = k with { Half = k.Half - new Vector2(0.01f) };
            Assert.True(areas.Any(a => a.Contains(k.Center)), $"kerb at {k.Center} off the paving");
            Assert.DoesNotContain(segments, s => s.Surface.Overlaps(inner));
            Assert.DoesNotContain(corners, c => c.Overlaps(inner));
        }
    }

    [Theory]
    [InlineData(-200f, -75f, 10f, true)]    // a town street between two junctions: both sides
    [InlineData(0f, -225f, 12f, true)]      // the avenue through the blocks
    [InlineData(-460f, 0f, 12f, false)]     // the link to the highway, through grass: neither
    public void A_road_through_paving_has_a_kerb_on_each_side_and_one_through_grass_none(float x, float z, float width, bool kerbed)
    {
        // the streets here run along z or x; the kerb's middle is a kerb's half width past the edge
        bool alongZ = x != -460f;
        var across = alongZ ? Vector2.UnitX : Vector2.UnitY;
        var at = new Vector2(x, z);
        float off = width / 2 + WorldKerbs.Width / 2;
        Assert.Equal(kerbed, KerbAt(at + across * off));
        Assert.Equal(kerbed, KerbAt(at - across * off));
        Assert.False(KerbAt(at), "a kerb across the road");
    }

    [Fact]
    public void Where_a_road_ends_the_kerb_runs_across_its_end_and_where_roads_join_it_leaves_the_way_open()
    {
        // the port road ends on the quay road: the quay's sea-side kerb runs on past it, its land side is open
        Assert.True(KerbAt(new Vector2(200, -420 - 7 - WorldKerbs.Width / 2)), "no kerb across the end of the port road");
        Assert.False(KerbAt(new Vector2(200, -420 + 7 + WorldKerbs.Width / 2)), "a kerb across the port road's mouth");
        // the depot road ends on the depot's paving: a kerb across its end
        Assert.True(KerbAt(new Vector2(-300, -235 - 5 - WorldKerbs.Width / 2)));
        // a town crossing: every way in is open
        foreach (var d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
            for (float t = 0; t < 20; t += 0.5f)
                Assert.False(KerbAt(new Vector2(-200, -150) + d * t), $"kerb {t} m into the crossing's way {d}");
    }

    [Fact]
    public void The_built_world_draws_every_kerb_as_a_low_stone_that_stops_nothing()
    {
        var host = new HeadlessHost();
        var world = WorldBuilder.Build(host.Engine, Shipped.Value, host.Engine.CreateObject("Gameplay"));
        var kerbs = world.Root.Find("Roads/Kerbs")!;
        Assert.Equal(Kerbs.Value.Count, kerbs.ChildCount);
        foreach (var k in kerbs.Children)
        {
            var shape = k.GetComponent<Shape>()!;
            Assert.Equal(ShapeMaterial.Concrete, shape.Material);
            Assert.InRange(shape.Size.Y, 0.08f, 0.2f);
            Assert.Null(k.GetComponent<Collider>());
        }
    }
}
