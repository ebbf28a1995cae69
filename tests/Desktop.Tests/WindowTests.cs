using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The real game window under the test run's display, checked through its last-frame screenshot.</summary>
public sealed class WindowTests(ITestOutputHelper output)
{
    static string[] Args(TempDir dir, params string[] more) =>
        ["--data-dir", dir.Path, "--frames", "90", "--frame-time", "0.0166667", "--screenshot", dir.File("shot.png"), .. GameProcess.DrawSparsely, .. more];

    GameProcess.Result RunGame(TempDir dir, params string[] more)
    {
        var r = GameProcess.Run(Args(dir, more));
        output.WriteLine($"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        return r;
    }

    [Fact]
    public void The_game_starts_runs_its_frames_and_leaves_a_screenshot_of_the_window()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var r = RunGame(dir);

        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(dir.File("shot.png"));
        Assert.InRange(png.Width, 1200, 1400);
        Assert.InRange(png.Height, 650, 800);
        Assert.True(File.Exists(dir.File("progress.db")), "the progress store is made in the data folder");
    }

    [Fact]
    public void The_renderer_check_scene_shows_a_lit_world_a_minimap_and_the_hud()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var r = RunGame(dir, "--scene", "RendererCheck");

        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(dir.File("shot.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // lit faces, text edges and the minimap make a picture of many colours, not a cleared screen
        int colours = png.DistinctColours();
        output.WriteLine($"{colours} distinct colours");
        Assert.True(colours > 400, $"only {colours} distinct colours");

        // the HUD's dark top bar carries the light title text
        Assert.True(png.Share(0, 4, 1280, 56, (r_, g, b) => r_ < 70 && g < 70 && b < 80) > 0.6, "top bar is dark");
        Assert.True(png.Share(16, 8, 420, 50, (r_, g, b) => r_ > 200 && g > 200 && b > 200) > 0.03, "title text is drawn");
        // sky above the town, just under the bar
        Assert.True(png.Share(500, 70, 300, 20, (r_, g, b) => b > r_ + 40 && b > 150) > 0.8, "sky shows under the bar");
        // the minimap in the lower left corner looks down on grass and roads
        Assert.True(png.Share(30, 460, 230, 230, (r_, g, b) => g > r_ + 20 && g > b + 20) > 0.2, "minimap shows the ground");
        // the fuel bar at the bottom is filled 62 % with green, the rest dark
        Assert.True(png.Share(440, 678, 240, 8, (r_, g, b) => g > 180 && r_ < 100) > 0.9, "fuel fill is green");
        Assert.True(png.Share(820, 678, 20, 8, (r_, g, b) => g < 60) > 0.9, "fuel bar is empty past its fill");
    }

    [Fact]
    public void A_progress_store_that_is_not_a_database_stops_the_start_and_is_left_as_it_was()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var db = dir.File("progress.db");
        var junk = "these are someone's notes, not a database\n"u8.ToArray();
        File.WriteAllBytes(db, junk);

        var r = GameProcess.Run(["--data-dir", dir.Path, "--frames", "5"]);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("haulage: ", line);
        Assert.Contains(db, line);
        Assert.Equal(junk, File.ReadAllBytes(db));
        Assert.False(File.Exists(shotOf(dir)), "no window ran");
        static string shotOf(TempDir d) => d.File("shot.png");
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_a_window_opens()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var r = GameProcess.Run(["--data-dir", dir.Path, "--frames", "5", "--scene", "Nowhere"]);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains("Nowhere", line);
    }
}
