/*
 * Checks how RoadGraph turns road polylines into a joined network and finds the way between two
 * places that need not lie on a road. A graph comes either whole from FromPolylines or piece by
 * piece from AddNode and Add, whose node numbers must come from the same graph. FindPath then
 * fills the caller's list with the points to drive through and returns the length in metres, or -1
 * when the roads do not connect. Most tests share the small network made by Block and compare both
 * the points and the length.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Navigation;

namespace Haulage.Game.Tests.Platform;

public sealed class RoadGraphTests
{
    /// <summary>
    /// Roads here lie flat at height 0, so a point is given by x and z alone.
    /// </summary>
    static Vector3 P(float x, float z) => new(x, 0, z);

    // A square block 0..100 with a long detour: the top road goes round through (50, 200).
    static RoadGraph Block() => RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[]
    {
        new[] { P(0, 0), P(100, 0), P(100, 100) },
        new[] { P(0, 0), P(0, 100) },
        new[] { P(0, 100), P(50, 200), P(100, 100) },
    });

    [Fact]
    public void The_route_is_the_shortest_way_along_the_roads_with_both_ends_attached()
    {
        var g = Block();
        var path = new List<Vector3>();
        // The way over the top would be 5 + 50 + 2 × 111.8 + 50 + 5 = 333.6 m, so the 210 m along
        // the bottom must win.
        float length = g.FindPath(P(-5, 50), P(105, 50), path);
        // from the left road to the right road: down and along the bottom is 50 + 100 + 50
        Assert.Equal(new[] { P(-5, 50), P(0, 50), P(0, 0), P(100, 0), P(100, 50), P(105, 50) }, path);
        Assert.Equal(5 + 50 + 100 + 50 + 5, length, 2);

        // from near the top-left corner the detour over the top is shorter
        float over = g.FindPath(P(0, 95), P(100, 95), path);
        // The same list is passed again and must hold just the new route, so FindPath replaces
        // what was in it. Over the top is 233.6 m, against 95 + 100 + 95 = 290 m along the bottom.
        Assert.Equal(new[] { P(0, 95), P(0, 100), P(50, 200), P(100, 100), P(100, 95) }, path);
        Assert.Equal(5 + 2 * MathF.Sqrt(50 * 50 + 100 * 100) + 5, over, 2);
    }

    /// <summary>
    /// In the second row the points are 6.7 m apart, while going by the road would take 6 + 6 + 3 =
    /// 15 m, so no road point may appear in the path.
    /// </summary>
    [Theory]
    // across the middle of the block, 40 m from the nearest road
    [InlineData(50f, 40f, 50f, 60f)]
    // a door beside the road, nearer than the road is
    [InlineData(20f, 6f, 26f, 3f)]
    public void A_place_nearer_than_the_roads_are_is_reached_straight(float fromX, float fromZ, float toX, float toZ)
    {
        var path = new List<Vector3>();
        float length = Block().FindPath(P(fromX, fromZ), P(toX, toZ), path);
        Assert.Equal(new[] { P(fromX, fromZ), P(toX, toZ) }, path);
        Assert.Equal(Vector3.Distance(P(fromX, fromZ), P(toX, toZ)), length, 2);
    }

    [Fact]
    public void Two_points_on_the_same_road_are_joined_directly()
    {
        var g = Block();
        var path = new List<Vector3>();
        // The straight line is only about 50.2 m against 55 m by road, yet the road is used: the
        // places are far apart compared with their 3 m and 2 m distances from it.
        float length = g.FindPath(P(20, 3), P(70, -2), path);
        Assert.Equal(new[] { P(20, 3), P(20, 0), P(70, 0), P(70, -2) }, path);
        Assert.Equal(3 + 50 + 2, length, 2);
    }

    [Fact]
    public void Crossing_roads_and_roads_ending_on_another_are_joined_and_near_ends_become_one_node()
    {
        var g = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[]
        {
            new[] { P(-50, 0), P(50, 0) },               // east-west
            new[] { P(0, -50), P(0, 50) },               // north-south, crossing it at the origin
            new[] { P(20, 50), P(20, 0.6f) },            // ends 0.6 m from the east-west road
            new[] { P(50.5f, 0.5f), P(80, 0) },          // starts 0.7 m from the east end
        });
        // Neither crossing road has a point of its own at the origin, so a node found within 1 cm
        // shows that the crossing split both roads. The four edges are the arms west, east, north
        // and south.
        int centre = g.NearestNode(Vector3.Zero, 0.01f);
        Assert.True(centre >= 0, "a junction where the roads cross");
        Assert.Equal(4, g.EdgesAt(centre).Count);
        // The 0.7 m radius accepts the junction at either the road's own end or its foot on the
        // east-west road. Three edges mean the east-west road was split there and the ending road
        // attached.
        int tee = g.NearestNode(P(20, 0), 0.7f);
        Assert.True(tee >= 0);
        Assert.Equal(3, g.EdgesAt(tee).Count);

        var path = new List<Vector3>();
        // This way also has to cross the 0.7 m gap between (50, 0) and (50.5, 0.5), so it fails if
        // those two ends stay separate nodes.
        Assert.True(g.FindPath(P(0, 50), P(80, 0), path) > 0, "every road reaches every other");
    }

    [Fact]
    public void Roads_more_than_a_metre_apart_are_not_joined()
    {
        var g = RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[]
        {
            new[] { P(0, 0), P(50, 0) },
            new[] { P(51.5f, 0), P(100, 0) },
        });
        var path = new List<Vector3>();
        // The gap is 1.5 m. Without a way by road the length is -1, but the list still receives
        // the straight line from start to goal, so a caller must look at the result and not at the
        // list.
        Assert.Equal(-1, g.FindPath(P(0, 0), P(100, 0), path));
        Assert.Equal(new[] { P(0, 0), P(100, 0) }, path);
    }

    [Fact]
    public void Graphs_can_be_built_road_by_road()
    {
        var g = new RoadGraph();
        int a = g.AddNode(P(0, 0)), b = g.AddNode(P(10, 0)), c = g.AddNode(P(10, 10));
        g.Add(a, b);
        g.Add(b, c);
        // An edge has no direction: naming its ends in either order gives the same result.
        Assert.Equal(g.Add(b, a), g.Add(a, b));
        // The new point is 0.7 m from b, so AddNode hands back b's number instead of making a
        // second node.
        Assert.Equal(b, g.AddNode(P(10.5f, 0.5f)));
        var path = new List<Vector3>();
        Assert.Equal(20, g.FindPath(P(0, 0), P(10, 10), path), 3);
        Assert.Equal(new[] { P(0, 0), P(10, 0), P(10, 10) }, path);
    }

    [Fact]
    public void Bad_road_data_is_refused_with_a_clear_message()
    {
        var one = Assert.Throws<ArgumentException>(() => RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, 0), P(1, 1) }, new[] { P(5, 5) } }));
        // Both messages count polylines and points from 0, so this one names the second polyline.
        Assert.Contains("road polyline 1 needs at least two points", one.Message);
        var nan = Assert.Throws<ArgumentException>(() => RoadGraph.FromPolylines(new IReadOnlyList<Vector3>[] { new[] { P(0, 0), P(float.NaN, 1) } }));
        Assert.Contains("road polyline 0 point 1", nan.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RoadGraph().Add(0, 1));
    }
}
