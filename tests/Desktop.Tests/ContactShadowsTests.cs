using System.Numerics;
using Haulage.Desktop.Rendering;
using Haulage.Engine;

namespace Haulage.Desktop.Tests;

/// <summary>Which things lay a soft shadow on the ground under them: bodies, and models standing without one.</summary>
public sealed class ContactShadowsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("body", true)]
    [InlineData("ground shadow", true)]
    [InlineData("neither", false)]
    public void A_moving_part_shades_the_ground_under_the_outermost_body_or_standing_model_that_holds_it(string root, bool casts)
    {
        var e = _host.Engine;
        var truck = e.CreateObject("Truck");
        if (root == "body") truck.AddComponent<Body>();
        if (root == "ground shadow") truck.AddComponent<GroundShadow>();
        // a part two levels down, under a piece with a body of its own (a load riding on the truck)
        var load = e.CreateObject("Load", truck);
        load.AddComponent<Body>();
        var part = Build.Box(load, "Part", position: new Vector3(0, 1, 0), size: new Vector3(2, 1, 4));

        Assert.Same(casts ? truck : load, ContactShadows.CasterOf(part));
        Assert.Null(ContactShadows.CasterOf(Build.Box(e.CreateObject("Crate"), "Side")));
        var shadows = new ContactShadows();
        shadows.Add(part.GetComponent<Shape>()!);
        Assert.Equal(1, shadows.Count);
    }
}
