using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>
/// Every camera view in the window just after each kind of loading: the autopilot drives the level to its pickup,
/// and once the truck is handed back with its load the host takes a picture of each view, pressing the camera
/// key between them. The pictures stay in the test output folder (loading-views/) to be looked at. Each kind of
/// loading is a class of its own below, so the three drives run at the same time.
/// </summary>
public abstract class LoadingViewsWindowTests(ITestOutputHelper output)
{
    static readonly string[] Views = ["TPS", "FPS", "TOP", "CINEMATIC"];

    // where the truck and its load stand on the screen, clear of the interface (arrow and distance above, speed below)
    const int X0 = 390, Y0 = 220, W = 500, H = 380;

    protected void EveryViewAfterLoading(string kind, string level, int load)
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var shots = Path.Combine(AppContext.BaseDirectory, "loading-views", kind);
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        var r = GameProcess.Run(["--data-dir", dir.Path, "--scene", "New", "--level", level, "--autoplay", "--frame-time", "0.05",
            "--frames", "9000", "--loading-shots", shots, .. GameProcess.DrawSparsely], timeoutSeconds: 400);
        output.WriteLine($"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal(0, r.ExitCode);

        // one picture per view, in the order the camera key goes through them
        var files = Directory.GetFiles(shots, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(Views.Select((v, i) => $"load{load}-{i}-{v}.png"), files.Select(Path.GetFileName));
        Png? before = null;
        foreach (var file in files)
        {
            var png = Png.Read(file);
            string view = Path.GetFileNameWithoutExtension(file).Split('-')[^1];
            double sky = png.Share(X0, Y0, W, H, (r_, g, b) => b > r_ + 40 && b > 150);
            double spread = Spread(png);
            double cab = png.Share(X0, Y0, W, H, (r_, g, b) => r_ > 60 && r_ > 2.5 * g && r_ > 2.5 * b);
            double road = png.Share(X0, Y0, W, H, (r_, g, b) => r_ < 75 && g < 75 && b < 80 && Math.Abs(r_ - b) < 15);
            double changed = before == null ? 255 : Difference(before, png);
            output.WriteLine($"{Path.GetFileName(file)}: sky {sky:P0}, spread {spread:0.0}, red cab {cab:P1}, road {road:P0}, changed {changed:0.0}");

            // something stands in the middle of the picture: not the sky, not one flat colour (a camera inside a
            // box sees a uniform grey)
            Assert.True(sky < 0.5, $"{kind} {view}: the middle of the picture is sky");
            Assert.True(spread > 12, $"{kind} {view}: the middle of the picture is one flat colour");
            Assert.True(changed > 4, $"{kind} {view}: the camera key did not change the view");
            // from the cab the road ahead; from above and from the side the truck itself, its red cab in view
            if (view == "FPS") Assert.True(road > 0.2, $"{kind} {view}: no road ahead");
            if (view is "TOP" or "CINEMATIC") Assert.True(cab > 0.005, $"{kind} {view}: the truck is not in the picture");
            before = png;
        }
    }

    // the spread of brightness in the middle of the picture
    static double Spread(Png png)
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = Y0; y < Y0 + H; y += 2)
            for (int x = X0; x < X0 + W; x += 2)
            {
                var (r, g, b) = png.At(x, y);
                double v = (r + g + b) / 3.0;
                sum += v; sq += v * v; n++;
            }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    // mean difference of two pictures in the middle, per channel
    static double Difference(Png a, Png b)
    {
        double d = 0;
        int n = 0;
        for (int y = Y0; y < Y0 + H; y += 2)
            for (int x = X0; x < X0 + W; x += 2)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                d += (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
                n++;
            }
        return d / n;
    }
}

public sealed class CraneLoadingViewsWindowTests(ITestOutputHelper output) : LoadingViewsWindowTests(output)
{
    [Fact] // the harbour container
    public void Every_view_after_the_crane_loading_shows_the_truck_with_its_load_or_the_road_ahead() =>
        EveryViewAfterLoading("crane", "0:0", 0);
}

public sealed class CarsLoadingViewsWindowTests(ITestOutputHelper output) : LoadingViewsWindowTests(output)
{
    [Fact] // two cars on the bed
    public void Every_view_after_the_cars_loading_shows_the_truck_with_its_load_or_the_road_ahead() =>
        EveryViewAfterLoading("cars", "1:3", 1);
}

public sealed class TrailerLoadingViewsWindowTests(ITestOutputHelper output) : LoadingViewsWindowTests(output)
{
    [Fact] // a trailer hitched
    public void Every_view_after_the_trailer_loading_shows_the_truck_with_its_load_or_the_road_ahead() =>
        EveryViewAfterLoading("trailer", "0:5", 3);
}

public sealed class LevelOptionWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void A_level_that_is_not_there_is_refused_naming_the_levels_there_are()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var r = GameProcess.Run(["--data-dir", dir.Path, "--scene", "New", "--level", "0:10", "--frames", "3"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("haulage: --level: there is no level 0:10 (modes 0 to 2, mode 0 has levels 0 to 9)", Assert.Single(r.ErrorLines));
    }
}
