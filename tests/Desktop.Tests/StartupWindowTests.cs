/*
 * Starts the game as a process of its own for each launch, lets it run a set number of frames, and
 * judges the start by its last picture, exit code and error output. Shot is the common path for
 * launches that must succeed; tests of the trace or of a refused start call GameProcess.Run
 * themselves. Colours are measured in fixed rectangles of the 1280×720 picture, so a change of
 * layout moves what they hit. Without a display a test returns early and passes.
 */
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The game as it starts: the splash, the loading screen, and the app-open ad over them.</summary>
public sealed class StartupWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The temporary folder is itself the data folder, so a second call with the same one is a
    /// later launch of the same installation. It also writes over shot.png, which is why the
    /// picture is read before returning.
    /// </summary>
    Png Shot(TempDir dir, int frames, params string[] more)
    {
        // The fixed frame time turns the frame count into a moment of the game: 60 frames are 1 s,
        // 340 about 5.7 s and 620 about 10.3 s.
        var r = GameProcess.Run(["--data-dir", dir.Path, "--seed", "7", "--frame-time", "0.0166667", "--frames", frames.ToString(),
            "--screenshot", dir.File("shot.png"), .. GameProcess.DrawSparsely, .. more]);
        output.WriteLine($"exit {r.ExitCode}\nstderr:\n{r.Stderr}");
        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(dir.File("shot.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    static bool Orange(byte r, byte g, byte b) => r > 180 && g > 60 && g < 170 && b < 80;

    [Fact]
    public void The_game_opens_on_the_splash_with_its_truck_and_title()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var png = Shot(dir, 60);
        Assert.True(png.Share(430, 440, 300, 70, Orange) > 0.5, "the splash truck's orange load");
        Assert.True(png.Share(520, 165, 240, 55, Orange) > 0.05, "the orange title");
        Assert.True(png.Share(300, 640, 680, 80, (r, g, b) => r > 200 && g > 200 && b > 200) > 0.5, "the banner ad strip along the bottom");
    }

    [Fact]
    public void The_very_first_frame_is_the_whole_splash_and_the_start_up_trace_lists_its_steps()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        // Sparse drawing is left out here, since the one frame there is must be drawn. The trace
        // is switched on in the child's environment.
        var r = GameProcess.Run(["--data-dir", dir.Path, "--frames", "1", "--screenshot", dir.File("shot.png")],
            env => env[StartupTrace.Variable] = "1");
        output.WriteLine($"exit {r.ExitCode}\nstderr:\n{r.Stderr}");
        Assert.Equal(0, r.ExitCode);
        // the first frame the player sees is the splash built and laid out, not a part of it
        var png = Png.Read(dir.File("shot.png"));
        Assert.True(png.Share(430, 440, 300, 70, Orange) > 0.5, "the splash truck's orange load");
        Assert.True(png.Share(520, 165, 240, 55, Orange) > 0.05, "the orange title");

        var steps = r.ErrorLines.Where(l => l.StartsWith("haulage: start-up", StringComparison.Ordinal)).ToList();
        // The place of the first trace line ending in the step's name, or -1 if there is none.
        int At(string step) => steps.FindIndex(l => l.EndsWith(step, StringComparison.Ordinal));
        string[] order = ["main", "boot: content read", "boot: store open", "boot: first scene built", "frame 1: engine stepped", "frame 1: drawn", "exit"];
        // Presence is checked before order, because a missing step's -1 would sort to the front
        // and a lost "main" would still look in order.
        Assert.All(order, step => Assert.True(At(step) >= 0, $"the trace names \"{step}\""));
        // Sorting the names by their place in the trace gives back the same list only if the steps
        // came in this order.
        Assert.Equal(order, order.OrderBy(At));
        Assert.True(At("window: open") < At("frame 1: drawn"));
    }

    [Fact]
    public void The_loading_screen_counts_up_with_its_tip_and_bar()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        // without an app-open ad nothing covers the loading screen
        File.WriteAllText(settings, """{ "adNetwork": { "formats": { "appOpen": { "fillRate": 0 } } } }""");
        var png = Shot(dir, 620, "--settings", settings);
        // Together the two shares bracket the end of a bar filling from the left: past about x 310
        // (80% of 70 to 370) and short of about x 915 (10% of 900 to 1050).
        Assert.True(png.Share(70, 564, 300, 8, Orange) > 0.8, "the fill bar has counted up");
        Assert.True(png.Share(900, 564, 150, 8, Orange) < 0.1, "and is not full yet");
        Assert.True(png.Share(0, 445, 1280, 170, (r, g, b) => r < 40 && g < 40 && b < 40) > 0.6, "the dark tip strip over the banner ad");
    }

    /// <summary>
    /// Overlaps Orange where green is 61 to 89 and blue below 80, so it identifies the button only
    /// together with the corner it is measured in.
    /// </summary>
    static bool CloseRed(byte r, byte g, byte b) => r > 180 && g < 90 && b < 90;

    [Fact]
    public void The_app_open_ad_waits_for_the_consent_and_then_shows_over_the_start_with_its_close_button()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        // a first launch: the menu's consent bar comes before any app-open ad
        var first = Shot(dir, 340);
        Assert.True(first.Share(1200, 30, 50, 50, CloseRed) < 0.1, "an app-open ad before the consent");
        Assert.True(first.Share(430, 440, 300, 70, Orange) > 0.5, "the splash truck's orange load");

        // the player accepted the bar on that launch
        using (var store = new Haulage.Engine.SqliteKeyValueStore(Path.Combine(dir.Path, DesktopHost.StoreFileName)))
            store.SetInt("GDPR", 10);
        // The block above has closed the store before this launch opens the same file. The frame
        // count equals the first launch's, so the stored state makes the difference, not the time.
        var png = Shot(dir, 340);
        Assert.True(png.Share(1200, 30, 50, 50, CloseRed) > 0.4, "the red close button");
        Assert.True(png.Share(480, 240, 320, 60, (r, g, b) => r > 200 && g > 200 && b > 200) > 0.02, "the ad's title");
        Assert.True(png.Share(0, 300, 1280, 400, (r, g, b) => r < 40 && g < 40 && b < 50) > 0.8, "the ad covers the screen");
    }

    [Fact]
    public void A_malformed_ad_network_setting_stops_the_start_naming_the_file_and_field()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        // The JSON itself is well formed; only the type is wrong, text where a number belongs.
        File.WriteAllText(settings, """{ "adNetwork": { "formats": { "interstitial": { "fillRate": "lots" } } } }""");
        var r = GameProcess.Run(["--data-dir", dir.Path, "--settings", settings, "--frames", "5"]);
        output.WriteLine(r.Stderr);
        Assert.Equal(2, r.ExitCode);
        // Exactly one line is allowed, so a stack trace beside the message would fail here.
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains("settings.json", line);
        Assert.Contains("fillRate", line);
    }

    [Fact]
    public void An_unreachable_remote_configuration_does_not_stop_the_game()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        // a loopback port nothing listens on
        File.WriteAllText(settings, """{ "remoteConfig": { "address": "http://127.0.0.1:9/config.json", "timeoutSeconds": 1 } }""");
        var png = Shot(dir, 200, "--settings", settings);
        // Shot has already required exit code 0; this adds that something was drawn, not just a
        // cleared screen.
        Assert.True(png.DistinctColours() > 20);
    }
}
