/*
 * Checks the frame-rate counter on its own, for its figures and its memory use, and then in the
 * running game, where a setting turns it on. The unit tests feed frame times to Tick by hand; the
 * window test compares the same corner of two screenshots.
 */
using Haulage.Desktop.Rendering;
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

public sealed class FpsCounterTests(ITestOutputHelper output)
{
    /// <summary>
    /// The last row would come to a million frames per second and shows that the figure stops at
    /// 9999.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 60, "60 FPS")]
    [InlineData(1 / 144.0, 144, "144 FPS")]
    [InlineData(0.25, 4, "4 FPS")]
    [InlineData(1e-6, 9999, "9999 FPS")]
    public void Frames_over_half_a_second_make_the_figure_shown(double frameSeconds, int fps, string text)
    {
        var c = new FpsCounter();
        Assert.Equal("-- FPS", c.Text);
        // The extra half frame guards against rounding in the summed time. With a window of 0.5 s,
        // frames of 0.25 s tick at 0, 0.25 and 0.5, so the window is certainly filled.
        for (double t = 0; t < FpsCounter.WindowSeconds + frameSeconds / 2; t += frameSeconds) c.Tick(frameSeconds);
        Assert.Equal(fps, c.Shown);
        Assert.Equal(text, c.Text);
    }

    [Fact]
    public void The_counter_allocates_nothing_per_frame()
    {
        var c = new FpsCounter();
        // Warms the counter up, so that one-time allocations fall outside the measurement.
        for (int i = 0; i < 100; i++) c.Tick(1 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) c.Tick(i % 2 == 0 ? 1 / 30.0 : 1 / 90.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static double Green(Png png) => png.Share(4, png.Height - 34, 90, 30, (r, g, b) => g > 200 && r < 160 && b < 160);

    [Fact]
    public void The_settings_file_shows_the_frame_rate_in_the_bottom_left_corner()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), """{ "display": { "showFps": true } }""");
        // Both runs share these arguments but have their own data folders, since they run at the
        // same time.
        string[] common = ["--scene", "New", "--frames", "60"];
        var runs = GameProcess.RunAll([.. common, "--data-dir", dir.File("a"), "--settings", dir.File("settings.json"), "--screenshot", dir.File("on.png")],
            [.. common, "--data-dir", dir.File("b"), "--screenshot", dir.File("off.png")]);
        var (on, off) = (runs[0], runs[1]);
        output.WriteLine($"exit {on.ExitCode} / {off.ExitCode}\n{on.Stderr}\n{off.Stderr}");
        Assert.Equal(0, on.ExitCode);
        Assert.Equal(0, off.ExitCode);
        double shown = Green(Png.Read(dir.File("on.png"))), hidden = Green(Png.Read(dir.File("off.png")));
        output.WriteLine($"green share with the counter {shown}, without {hidden}");
        // The strip holds 2700 pixels, so the figure needs at least 22 green ones, while the run
        // without it may have at most 13.
        Assert.True(shown > 0.008, "no frame-rate figure in the corner");
        Assert.True(hidden < 0.005, "a figure shows without the setting");
    }
}
