using System.Numerics;
using Haulage.Desktop.Rendering;
using Haulage.Engine;

namespace Haulage.Desktop.Tests;

/// <summary>What the shapes become on their way to the screen: no faces nobody can see, and a plinth under each building.</summary>
public sealed class TessellatorTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Tessellator _tess = new();
    readonly VertexBuffer _buffer = new(dynamic: false);

    public void Dispose()
    {
        _buffer.Dispose();
        _host.Dispose();
    }

    VertexBuffer Emit(ShapeKind kind, Vector3 position, Vector3 size, ShapeMaterial material, bool still = true)
    {
        var o = Build.Shape(_host.Engine.CreateObject("Parent"), "Part", kind, position: position, size: size, isStatic: still);
        var shape = o.GetComponent<Shape>()!;
        shape.Material = material;
        _buffer.Clear();
        Assert.True(_tess.Emit(shape, Tessellator.ShapeMatrix(shape), _buffer, trackBounds: true));
        return _buffer;
    }

    public static TheoryData<string, float, bool, int> Floors => new()
    {
        // a slab of the still world lying on the ground shows its top alone; one that moves keeps its edges; in
        // the air both keep every face
        { "road slab on the ground", 0.0f, true, 6 },
        { "moving slab on the ground", 0.0f, false, 30 },
        { "slab held up in the air", 2.0f, true, 36 },
        { "moving slab in the air", 2.0f, false, 36 },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Faces_are_left_out_only_where_the_ground_hides_them(string what, float liftedBy, bool still, int corners)
    {
        var b = Emit(ShapeKind.Box, new Vector3(0, liftedBy + 0.02f, 0), new Vector3(10, 0.04f, 30), ShapeMaterial.Asphalt, still);
        Assert.True(corners == b.IndexCount, $"{what}: {b.IndexCount} triangle corners");
        // a face's four corners are shared by its two triangles, and a face left out leaves no vertex behind
        Assert.Equal(corners / 6 * 4, b.Count);
    }

    [Fact]
    public void A_building_on_the_ground_stands_on_a_low_plinth_a_little_wider_than_its_walls_and_a_raised_block_has_none()
    {
        var size = new Vector3(20, 12, 8);
        var b = Emit(ShapeKind.Box, new Vector3(0, 6, 0), size, ShapeMaterial.Facade);
        Assert.Equal(new Vector3(size.X / 2 + Tessellator.PlinthOut, 12, size.Z / 2 + Tessellator.PlinthOut), b.Max, new Vector3EqualityWithin(1e-3f));
        Assert.Equal(0f, b.Min.Y, 3);

        var raised = Emit(ShapeKind.Box, new Vector3(0, 16, 0), size, ShapeMaterial.Facade);
        Assert.Equal(new Vector3(size.X / 2, 22, size.Z / 2), raised.Max, new Vector3EqualityWithin(1e-3f));
        Assert.Equal(36, raised.IndexCount);
    }

    [Theory]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    public void A_buffer_past_the_reach_of_16_bit_indices_is_cut_into_pieces_that_keep_every_triangle_in_order(ShapeKind kind)
    {
        // enough shapes for well over 65,536 vertices, each at a place of its own
        var shapes = new List<Shape>();
        for (int i = 0; i < 800; i++)
        {
            var o = Build.Shape(_host.Engine.CreateObject("Parent"), "Part", kind, position: new Vector3(i % 40 * 3, 3 + i / 40 * 4, 0), size: new Vector3(1, 3, 1));
            shapes.Add(o.GetComponent<Shape>()!);
        }
        // each shape alone: the corners the whole buffer must come to, in this order
        var expected = new List<Vector3>();
        using (var one = new VertexBuffer(dynamic: false))
            foreach (var s in shapes)
            {
                one.Clear();
                Assert.True(_tess.Emit(s, Tessellator.ShapeMatrix(s), one, trackBounds: false));
                for (int i = 0; i < one.IndexCount; i++) expected.Add(one.Corner(i));
            }

        using var all = new VertexBuffer(dynamic: true);
        foreach (var s in shapes) Assert.True(_tess.Emit(s, Tessellator.ShapeMatrix(s), all, trackBounds: false));
        Assert.True(all.Count > VertexBuffer.PieceVertices, $"{all.Count} vertices");
        Assert.True(all.Pieces >= 2);
        for (int p = 0; p < all.Pieces; p++) Assert.InRange(all.PieceVertexCount(p), 1, VertexBuffer.PieceVertices);
        Assert.Equal(expected.Count, all.IndexCount);
        for (int i = 0; i < expected.Count; i++)
            if (expected[i] != all.Corner(i)) Assert.Fail($"corner {i}: {all.Corner(i)}, expected {expected[i]}");
    }

    public static TheoryData<string, ShapeKind, float, float, int> FromAbove => new()
    {
        // a view straight down sees the roof alone of an upright box, whichever way it turns
        { "upright box", ShapeKind.Box, 0f, 0f, 2 },
        { "box turned", ShapeKind.Box, 37f, 0f, 2 },
        // tipped, the side leaning back shows too, and its flanks stand edge-on without two corners on one spot of
        // the screen: kept, for the GPU to find they cover nothing
        { "box tipped forward", ShapeKind.Box, 0f, 20f, 8 },
        // the top half of a ball; an upright cylinder its lid
        { "ball", ShapeKind.Sphere, 0f, 0f, 84 },
        { "upright cylinder", ShapeKind.Cylinder, 0f, 0f, Tessellator.CylinderSegments },
    };

    [Theory]
    [MemberData(nameof(FromAbove))]
    public void A_view_from_straight_above_keeps_every_triangle_that_faces_up_and_no_other(string what, ShapeKind kind, float yaw, float pitch, int triangles)
    {
        var o = Build.Shape(_host.Engine.CreateObject("Parent"), "Part", kind, position: new Vector3(3, 4, 5), size: new Vector3(2, 3, 2),
            rotation: Turns.YawPitchRoll(yaw, pitch, 0), isStatic: true);
        var shape = o.GetComponent<Shape>()!;
        using var b = new VertexBuffer(dynamic: false, topView: true);
        Assert.True(_tess.Emit(shape, Tessellator.ShapeMatrix(shape), b, trackBounds: false));
        Assert.True(triangles * 3 == b.TopIndexCount, $"{what}: {b.TopIndexCount / 3} of {b.IndexCount / 3} triangles kept");
    }

    sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
