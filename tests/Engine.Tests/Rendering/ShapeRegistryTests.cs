using System.Numerics;
using Haulage.Engine.Tests.Support;

namespace Haulage.Engine.Tests.Rendering;

/// <summary>The engine's list of drawn shapes follows activation; its static version moves only when the static set does.</summary>
public class ShapeRegistryTests
{
    [Fact]
    public void Live_shapes_follow_activation_and_the_static_version_moves_only_for_static_ones()
    {
        var host = Make.Host();
        var e = host.Engine;
        var live = e.LiveShapes;
        string Names() => string.Join(" ", live.Live.ToArray().Select(s => s.Name));
        int version = live.StaticVersion;
        void Moved(bool expected)
        {
            Assert.Equal(expected, live.StaticVersion != version);
            version = live.StaticVersion;
        }

        var town = e.CreateObject("Town");
        var house = e.Add<Shape>("House", town);
        house.Static = true;
        Moved(true);
        var truck = e.Add<Shape>("Truck");
        var lamp = e.Add<Shape>("Lamp", truck.Object);
        Moved(false);
        Assert.Equal("House Truck Lamp", Names());

        // a lamp blinking off and on moves nothing static, and comes back last
        lamp.Enabled = false;
        Assert.Equal("House Truck", Names());
        lamp.Enabled = true;
        truck.Color = new Vector4(1, 0, 0, 1);
        truck.Material = ShapeMaterial.Corrugated;
        Moved(false);
        Assert.Equal("House Truck Lamp", Names());

        // the town hidden and shown, a house recoloured or given a material, a truck made static: each changes the static set
        town.SetActive(false);
        Moved(true);
        Assert.Equal("Truck Lamp", Names());
        town.SetActive(true);
        Moved(true);
        house.Color = new Vector4(0.5f, 0.5f, 0.5f, 1);
        Moved(true);
        // merged geometry carries its material, so a house turned to facade is merged again; the same again is no change
        house.Material = ShapeMaterial.Facade;
        Moved(true);
        house.Material = ShapeMaterial.Facade;
        Moved(false);
        truck.Static = true;
        Moved(true);

        // a copy of the town is a house of its own; destroying the original leaves the copy
        var copy = e.Instantiate(town);
        Moved(true);
        town.Destroy();
        host.Step();
        Moved(true);
        Assert.Equal("Truck Lamp House", Names());
        Assert.Same(copy.GetChild(0).GetComponent<Shape>(), live.Live[2]);
    }
}
