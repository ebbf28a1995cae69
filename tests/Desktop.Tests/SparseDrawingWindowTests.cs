using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>
/// A run that draws one frame in N (the window tests' runs at a fixed frame time) steps the same game and ends on
/// the same picture as one that draws every frame: the renderer keeps nothing from one drawn frame to the next that
/// shows, and the game's threads (the remote configuration, the ads) are as far along at each frame however fast the
/// frames go.
/// </summary>
public sealed class SparseDrawingWindowTests(ITestOutputHelper output)
{
    [Theory]
    // the autopilot drives off, the chase camera follows and the interface counts: 6 s of moving picture
    [InlineData("drive", new[] { "--scene", "New", "--autoplay", "--frames", "120", "--frame-time", "0.05" })]
    // the splash a second in, its banner ad fetched, loaded and shown by then
    [InlineData("start", new[] { "--seed", "7", "--frames", "60", "--frame-time", "0.0166667" })]
    public void A_run_drawn_one_frame_in_n_ends_on_the_picture_of_one_drawn_every_frame(string what, string[] run)
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        string[] Run(string name, params string[] more) =>
            ["--data-dir", dir.File("data-" + name), .. run, "--screenshot", dir.File(name + ".png"), .. more];
        // the last frame is a multiple of thirty (as the window tests draw) for one run, not of seven for the other
        var runs = GameProcess.RunAll(Run("every"), Run("thirtieth", "--draw-every", "30"), Run("seventh", "--draw-every", "7"));
        foreach (var r in runs) output.WriteLine($"exit {r.ExitCode}\n{r.Stderr}");
        Assert.All(runs, r => Assert.Equal(0, r.ExitCode));

        var every = Png.Read(dir.File("every.png"));
        Assert.True(every.DistinctColours() > 20, $"{what}: a drawn picture, not a cleared screen");
        foreach (var name in new[] { "thirtieth", "seventh" })
        {
            double off = Differing(every, Png.Read(dir.File(name + ".png")));
            output.WriteLine($"{what}, {name}: {off:P3} of the pixels differ");
            // the water's ripples follow the wall clock, which the runs do not share
            Assert.True(off < 0.01, $"{what} drawn one frame in {name}: the last picture is not the one drawn every frame ({off:P2} differ)");
        }
    }

    // share of the pixels whose colour differs by more than 8 in a channel
    static double Differing(Png a, Png b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int off = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 8 || Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) > 8 || Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 8)
                off++;
        return off / (a.Pixels.Length / 4.0);
    }
}
