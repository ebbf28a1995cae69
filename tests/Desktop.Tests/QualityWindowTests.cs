using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>
/// Shadows and edges at the two picture qualities, in the 3D picture alone (--hide-hud) of the first level. The
/// same frames are drawn at both qualities (fixed frame time and seed), so places in the pictures match.
/// </summary>
public sealed class QualityWindowTests(ITestOutputHelper output)
{
    /// <summary>The pictures of several runs, made at the same time; each run is a name and its options.</summary>
    Png[] Shots(TempDir dir, params (string Name, string[] More)[] runs)
    {
        var results = GameProcess.RunAll([.. runs.Select(run => (string[])["--data-dir", dir.File("data-" + run.Name), "--scene", "New", "--hide-hud",
            "--screenshot", dir.File(run.Name + ".png"), .. GameProcess.DrawSparsely, .. run.More])]);
        for (int i = 0; i < runs.Length; i++) output.WriteLine($"{runs[i].Name}: exit {results[i].ExitCode}\n{results[i].Stderr}");
        Assert.All(results, r => Assert.Equal(0, r.ExitCode));
        return [.. runs.Select(run => Png.Read(dir.File(run.Name + ".png")))];
    }

    static double Sum((double R, double G, double B) c) => c.R + c.G + c.B;

    /// <summary>Neighbouring pixels (across and down) whose brightness jumps by more than 64 of 255: the stair steps of hard edges.</summary>
    static int HardSteps(Png png)
    {
        int steps = 0;
        for (int y = 0; y + 1 < png.Height; y++)
            for (int x = 0; x + 1 < png.Width; x++)
            {
                int l = Luma(png.At(x, y));
                if (Math.Abs(l - Luma(png.At(x + 1, y))) > 64) steps++;
                if (Math.Abs(l - Luma(png.At(x, y + 1))) > 64) steps++;
            }
        return steps;
    }

    static int Luma((byte R, byte G, byte B) c) => (299 * c.R + 587 * c.G + 114 * c.B) / 1000;

    [Fact]
    public void Down_a_street_the_blocks_lay_their_shadow_across_the_road_at_both_qualities()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        // the autopilot drives the first level; 25 s in, the truck runs down a street between tall blocks. The
        // same moment without the baked shadows is what the street looked like before they were laid.
        string[] drive = ["--scene", "New", "--autoplay", "--frames", "500", "--frame-time", "0.05", "--hide-hud"];
        string[] qualities = ["default", "high"];
        var shots = Shots(dir, [("none", [.. drive, "--no-baked-shadows"]), .. qualities.Select(q => (q, (string[])[.. drive, "--quality", q]))]);
        var bare = shots[0];
        var sunlitBare = bare.Mean(100, 480, 100, 30);
        for (int i = 0; i < qualities.Length; i++)
        {
            var (quality, png) = (qualities[i], shots[i + 1]);
            output.WriteLine($"{quality}: far pavement {png.Mean(880, 600, 120, 40)} (without the shadows {bare.Mean(880, 600, 120, 40)}), "
                + $"road {png.Mean(560, 560, 150, 50)} (without {bare.Mean(560, 560, 150, 50)}), sunlit pavement {png.Mean(100, 480, 100, 30)}");
            Assert.True(Sum(png.Mean(880, 600, 120, 40)) < 0.75 * Sum(bare.Mean(880, 600, 120, 40)), $"{quality}: no building shadow on the far pavement");
            Assert.True(Sum(png.Mean(560, 560, 150, 50)) < 0.75 * Sum(bare.Mean(560, 560, 150, 50)), $"{quality}: no building shadow across the road");
            // the sunlit near pavement stays as it was
            Assert.True(Math.Abs(Sum(png.Mean(100, 480, 100, 30)) - Sum(sunlitBare)) < 0.1 * Sum(sunlitBare), $"{quality}: the sunlit pavement darkened too");
        }
    }

    [Fact]
    public void At_high_quality_the_truck_casts_the_suns_shadow_and_edges_are_smoother()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        string[] start = ["--frames", "120", "--frame-time", "0.0166667"];
        var shots = Shots(dir, ("default", start), ("high", [.. start, "--quality", "high"]));
        var (plain, high) = (shots[0], shots[1]);

        // the sun stands behind the truck to the right: its shadow falls on the road ahead to its left
        var plainRoad = plain.Mean(500, 392, 30, 10);
        var highRoad = high.Mean(500, 392, 30, 10);
        output.WriteLine($"road ahead left of the truck: default {plainRoad}, high {highRoad}");
        Assert.True(Sum(highRoad) < 0.7 * Sum(plainRoad), "no sun shadow of the truck at high quality");
        // open road far from anything stays as it was
        Assert.True(Math.Abs(Sum(high.Mean(560, 600, 160, 30)) - Sum(plain.Mean(560, 600, 160, 30))) < 12, "open road changed with the quality");

        // close up, the road and the paving show stone chips, cracks and stains at high (sampled detail textures;
        // the smoothing of edges alone would make them less grainy, not more)
        foreach (var (what, x, y, w, h) in new[] { ("road", 560, 600, 160, 30), ("paving", 60, 640, 240, 60) })
        {
            double plainGrain = plain.Roughness(x, y, w, h), highGrain = high.Roughness(x, y, w, h);
            output.WriteLine($"{what} close up: grain default {plainGrain:F2}, high {highGrain:F2}");
            Assert.True(highGrain > 1.5 * plainGrain, $"the {what} shows no more detail close up at high quality");
        }

        int plainSteps = HardSteps(plain), highSteps = HardSteps(high);
        output.WriteLine($"hard steps: default {plainSteps}, high {highSteps}");
        Assert.True(highSteps < 0.8 * plainSteps, $"edges are no smoother at high quality ({highSteps} hard steps against {plainSteps})");
    }

    [Fact]
    public void A_quality_the_game_does_not_know_stops_the_start_naming_it()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), """{ "display": { "quality": "ultra" } }""");
        var r = GameProcess.Run(["--data-dir", dir.File("data"), "--settings", dir.File("settings.json"), "--frames", "1"]);
        output.WriteLine($"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("display.quality", r.Stderr);
        // a settings value is never shown, only where it is
        Assert.DoesNotContain("ultra", r.Stderr);
        // refused before anything was made in the data folder
        Assert.False(Directory.Exists(dir.File("data")) && Directory.EnumerateFileSystemEntries(dir.File("data")).Any(), "the data folder was touched");
    }
}
