using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>
/// The 3D picture alone (--hide-hud) of the first level from the chase camera: lit and hazed, with a sky that
/// deepens upwards, a contact shadow under the truck, windows on the buildings and grain in the ground. Places in
/// the picture are those of the shipped level.
/// </summary>
public sealed class LookWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_chase_view_is_lit_hazed_into_a_graded_sky_and_the_truck_stands_on_its_shadow()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var r = GameProcess.Run(["--data-dir", dir.Path, "--scene", "New", "--frames", "120", "--frame-time", "0.0166667",
            "--hide-hud", "--screenshot", dir.File("shot.png"), .. GameProcess.DrawSparsely]);
        output.WriteLine($"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(dir.File("shot.png"));

        // per-pixel light, fog and materials: flat-shaded faces under a uniform sky gave about 50, light and fog
        // alone about 1,750
        int colours = png.DistinctColours();
        output.WriteLine($"{colours} distinct colours");
        Assert.True(colours >= 2000, $"{colours} distinct colours: the world lacks light, fog or its materials");

        // the near block on the right shows rows of windows: across a row the face turns light and dark again and
        // again (a bare wall: once at most)
        int windows = 0;
        for (int y = 130; y < 270; y += 4) windows = Math.Max(windows, png.LightDarkChanges(880, 1210, y));
        output.WriteLine($"light/dark changes across the near block: {windows}");
        Assert.True(windows >= 8, "the near block's face has no windows");

        // neither the road nor the paving beside it is one flat colour (one or two before the materials)
        int road = png.DistinctColours(560, 600, 160, 30), paving = png.DistinctColours(100, 600, 200, 60);
        output.WriteLine($"colours in open road {road}, in the paving {paving}");
        Assert.True(road >= 15, "the road has no grain");
        Assert.True(paving >= 30, "the paving has no slabs or grain");

        // no interface: where the pause button and the pedals were, the world shows
        Assert.True(png.Share(15, 15, 70, 70, (r_, g, b) => b > r_ + 40) > 0.9, "sky where the pause button was");
        // (a drawn pedal fills its place with light; the light kerb along the road's edge crosses a tenth of it)
        Assert.True(png.Share(1120, 470, 120, 200, (r_, g, b) => r_ > 180 && g > 180 && b > 180) < 0.3, "the gas pedal is drawn");

        // the top of the sky is a deeper blue than the haze just above the skyline
        var top = png.Mean(560, 0, 160, 20);
        var low = png.Mean(515, 150, 50, 25);
        output.WriteLine($"sky top {top}, above the skyline {low}");
        Assert.True(top.B - top.R > low.B - low.R + 20, "the sky has no gradient");

        // the block far off to the right takes the sky's blue; the near one facing us keeps its warm colour
        var far = png.Mean(1120, 80, 60, 30);
        var near = png.Mean(900, 140, 200, 100);
        output.WriteLine($"far block {far}, near block {near}");
        Assert.True(far.B - far.R > 25, "far buildings do not fade towards the horizon");
        Assert.True(near.B - near.R < 5, "near buildings are hazed as much as far ones");

        // the road just behind the truck lies in its shadow
        var shade = png.Mean(580, 502, 120, 10);
        var open = png.Mean(560, 600, 160, 30);
        output.WriteLine($"road by the truck {shade}, open road {open}");
        Assert.True(shade.R + shade.G + shade.B < 0.8 * (open.R + open.G + open.B), "no shadow under the truck");
    }

    [Fact]
    public void A_truck_driving_down_a_street_keeps_its_shadow_under_it()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        // the autopilot drives the first level; 25 s in, the truck runs down a street between tall blocks
        var r = GameProcess.Run(["--data-dir", dir.Path, "--scene", "New", "--autoplay", "--frames", "500", "--frame-time", "0.05",
            "--hide-hud", "--screenshot", dir.File("shot.png"), .. GameProcess.DrawSparsely]);
        output.WriteLine($"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(dir.File("shot.png"));

        var shade = png.Mean(580, 452, 100, 10);
        // sunlit road on the near side of the street (the far side lies in the blocks' baked shadow)
        var open = png.Mean(400, 520, 100, 20);
        output.WriteLine($"road by the truck {shade}, open road {open}");
        // turning wheels once made the body seem to reach below the road, and the shadow sank out of sight
        Assert.True(shade.R + shade.G + shade.B < 0.8 * (open.R + open.G + open.B), "no shadow under the moving truck");
    }
}
