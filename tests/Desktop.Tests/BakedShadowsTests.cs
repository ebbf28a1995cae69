using System.Numerics;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using static Haulage.Engine.Build;

namespace Haulage.Desktop.Tests;

/// <summary>
/// The building shadows laid on the ground: a shadow wholly inside a bigger one on the same ground is left out (it
/// could darken nothing more), and only then.
/// </summary>
public sealed class BakedShadowsTests
{
    static readonly Vector4 Wall = new(0.6f, 0.5f, 0.4f, 1f);

    /// <param name="where">where a 2 m shed stands beside a 20 m tower</param>
    /// <param name="casters">shadows kept</param>
    /// <param name="hidden">shadows left out</param>
    [Theory]
    [InlineData("in the tower's foot", 1, 1)]
    [InlineData("in the open", 2, 0)]
    [InlineData("on a yard in the tower's foot", 2, 0)]
    [InlineData("a twin tower on the tower", 2, 0)]
    public void A_shadow_inside_a_bigger_one_on_the_same_ground_is_left_out(string where, int casters, int hidden)
    {
        var host = new HeadlessHost();
        var world = host.Engine.CreateObject("World");
        Shape(world, "Ground", ShapeKind.Plane, size: new Vector3(400, 1, 400), color: new Vector4(0.3f, 0.5f, 0.3f, 1), isStatic: true);
        Box(world, "Tower", position: new Vector3(0, 10, 0), size: new Vector3(20, 20, 20), color: Wall, isStatic: true);
        switch (where)
        {
            case "in the tower's foot":
                Box(world, "Shed", position: new Vector3(0, 1, 0), size: new Vector3(2, 2, 2), color: Wall, isStatic: true);
                break;
            case "in the open":
                Box(world, "Shed", position: new Vector3(80, 1, 80), size: new Vector3(2, 2, 2), color: Wall, isStatic: true);
                break;
            case "on a yard in the tower's foot":
                // a thin slab is ground: the shed's shadow lies on it, above the tower's
                Box(world, "Yard", position: new Vector3(0, 0.1f, 0), size: new Vector3(6, 0.2f, 6), color: Wall, isStatic: true);
                Box(world, "Shed", position: new Vector3(0, 1.2f, 0), size: new Vector3(2, 2, 2), color: Wall, isStatic: true);
                break;
            case "a twin tower on the tower":
                // the same outline: its soft rim reaches past the other's dark inside, so both stay
                Box(world, "Twin", position: new Vector3(0, 10, 0), size: new Vector3(20, 20, 20), color: Wall, isStatic: true);
                break;
        }
        host.Step();

        var baked = new BakedShadows();
        baked.Lay(host.Engine.LiveShapes.Live, new Lighting().SunDirection);

        Assert.Equal((casters, hidden), (baked.Casters, baked.Hidden));
        Assert.True(baked.Triangles > 0);
    }
}
