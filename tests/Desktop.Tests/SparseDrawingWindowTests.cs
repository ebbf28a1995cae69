using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>
/// A run that draws one frame in N (the window tests' long drives) steps the same game and ends on the same picture
/// as one that draws every frame: the renderer keeps nothing from one drawn frame to the next that shows.
/// </summary>
public sealed class SparseDrawingWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_drive_drawn_one_frame_in_n_ends_on_the_picture_of_one_drawn_every_frame()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        // the autopilot drives off, the chase camera follows and the interface counts: 6 s of moving picture
        string[] Drive(string name, params string[] more) =>
            ["--data-dir", dir.File("data-" + name), "--scene", "New", "--autoplay", "--frames", "120", "--frame-time", "0.05",
             "--screenshot", dir.File(name + ".png"), .. more];
        // 120 frames: the last is a multiple of ten for one run, not of seven for the other
        var runs = GameProcess.RunAll(Drive("every"), Drive("tenth", "--draw-every", "10"), Drive("seventh", "--draw-every", "7"));
        foreach (var r in runs) output.WriteLine($"exit {r.ExitCode}\n{r.Stderr}");
        Assert.All(runs, r => Assert.Equal(0, r.ExitCode));

        var every = Png.Read(dir.File("every.png"));
        Assert.True(every.DistinctColours() > 200, "a lit world, not a cleared screen");
        foreach (var name in new[] { "tenth", "seventh" })
        {
            var sparse = Png.Read(dir.File(name + ".png"));
            double off = Differing(every, sparse);
            output.WriteLine($"{name}: {off:P3} of the pixels differ");
            // the water's ripples follow the wall clock, which the two runs do not share
            Assert.True(off < 0.01, $"drawn one frame in {name}, the last picture is not the one drawn every frame ({off:P2} differ)");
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
