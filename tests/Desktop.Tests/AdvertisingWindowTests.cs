/*
 * Runs the built game in a child process and judges its last picture by colour. Each test hands a
 * remote config and extra switches to Shot, which writes the files the game reads, waits for it to
 * exit and returns the decoded screenshot. Png.Share then gives the part of a pixel rectangle that
 * matches a colour test, and each check compares that part with a limit. Without a display the
 * tests return early, except on CI, where that is a failure.
 */
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The in-house ad panel in both layouts, the update prompt, and the menu's consent bar and promotion card.</summary>
public sealed class AdvertisingWindowTests(ITestOutputHelper output)
{
    // the low-memory device's switches, without an app-open ad over the start
    const string LowMemoryConfig = """{ "ShowCustomInterAdForceOn": true, "ShowCustomInterADTime": 12 }""";

    /// <summary>
    /// The fixed seed and frame time make the frame count stand for game time: 300 frames of
    /// 0.0166667 s are about 5 s. The fill rate of 0 keeps an app-open ad from covering the
    /// picture. The caller's switches go last.
    /// </summary>
    Png Shot(TempDir dir, int frames, string remoteConfig, params string[] more)
    {
        File.WriteAllText(dir.File("rc.json"), remoteConfig);
        File.WriteAllText(dir.File("settings.json"),
            "{ \"remoteConfig\": { \"address\": \"" + dir.File("rc.json") + "\" }, \"adNetwork\": { \"formats\": { \"appOpen\": { \"fillRate\": 0 } } } }");
        var data = Path.Combine(dir.Path, "data");
        var r = GameProcess.Run(["--data-dir", data, "--seed", "7", "--frame-time", "0.0166667", "--frames", frames.ToString(),
            "--settings", dir.File("settings.json"), "--screenshot", dir.File("shot.png"), .. GameProcess.DrawSparsely, .. more]);
        // Logged before the exit code is checked, so a failed start still shows its error output.
        output.WriteLine($"exit {r.ExitCode}\nstderr:\n{r.Stderr}");
        Assert.Equal(0, r.ExitCode);
        return Png.Read(dir.File("shot.png"));
    }

    /// <summary>
    /// Each channel is compared on its own, limits included: with the default 28, the install green
    /// (38, 158, 64) accepts red 10 to 66, green 130 to 186 and blue 36 to 92.
    /// </summary>
    static Func<byte, byte, byte, bool> Near(int r, int g, int b, int tolerance = 28) =>
        (x, y, z) => Math.Abs(x - r) <= tolerance && Math.Abs(y - g) <= tolerance && Math.Abs(z - b) <= tolerance;

    static readonly Func<byte, byte, byte, bool> InstallGreen = Near(38, 158, 64);
    static readonly Func<byte, byte, byte, bool> White = (r, g, b) => r > 200 && g > 200 && b > 200;

    [Fact]
    public void The_custom_interstitial_in_landscape_promotes_a_game_on_each_side_and_counts_down()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var png = Shot(dir, 300, LowMemoryConfig, "--device-memory", "2048", "--scene", "AdPanelCheck");
        Assert.True(png.Share(60, 684, 180, 24, InstallGreen) > 0.6, "the left promotion card's install button");
        Assert.True(png.Share(1040, 684, 180, 24, InstallGreen) > 0.6, "the right promotion card's install button");
        Assert.True(png.Share(100, 490, 100, 90, Near(242, 184, 31)) > 0.7, "the first game's yellow icon on the left");
        Assert.True(png.Share(500, 25, 280, 50, White) > 0.03, "the countdown text");
        Assert.True(png.Share(1205, 25, 50, 50, Near(128, 31, 26)) < 0.1, "no close button while counting");
        Assert.True(png.Share(320, 350, 640, 100, (r, g, b) => r < 30 && g < 30 && b < 40) > 0.9, "the game behind is covered");
    }

    [Fact]
    public void The_custom_rewarded_ad_in_portrait_fills_a_column_and_the_bottom_place()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        // The shipped content is copied first because the next step edits it, and other tests run
        // on the same build output.
        CopyDir(Path.Combine(Path.GetDirectoryName(GameProcess.Dll)!, "content"), content);
        var units = Path.Combine(content, "ad-units.json");
        // Replace matches the exact spelling and spacing and changes nothing when the text is not
        // found.
        File.WriteAllText(units, File.ReadAllText(units).Replace("\"isPortraitGame\": false", "\"isPortraitGame\": true"));
        var png = Shot(dir, 300, LowMemoryConfig, "--device-memory", "2048", "--scene", "AdPanelCheckRewarded", "--content", content);
        // A tolerance of 10 keeps the panel apart from the near-black around it: the default 28
        // would also accept a colour such as (10, 10, 20), which the last check counts as
        // background.
        Assert.True(png.Share(440, 520, 400, 180, Near(26, 31, 43, 10)) > 0.8, "the portrait column");
        Assert.True(png.Share(550, 449, 180, 24, InstallGreen) > 0.6, "the centre promotion card");
        Assert.True(png.Share(60, 684, 180, 24, InstallGreen) > 0.6, "the bottom promotion card");
        Assert.True(png.Share(1000, 480, 260, 220, (r, g, b) => r < 30 && g < 30 && b < 40) > 0.9, "nothing in the landscape's right place");
    }

    [Fact]
    public void An_outdated_version_brings_the_update_prompt_over_the_start()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var png = Shot(dir, 200, """{ "updateapp": true, "version": "9.9.9" }""");
        Assert.True(png.Share(500, 385, 280, 50, InstallGreen) > 0.8, "the Update Now button");
        Assert.True(png.Share(350, 465, 240, 40, Near(77, 84, 97)) > 0.7, "the Later button");
        Assert.True(png.Share(480, 220, 320, 40, (r, g, b) => r > 200 && g > 120 && b < 80) > 0.05, "the orange title");
    }

    [Fact]
    public void A_first_run_menu_shows_the_consent_bar_and_a_promotion_card()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        // The data folder is new, so no earlier answer on consent is stored; 1000 frames are about
        // 16.7 s.
        var png = Shot(dir, 1000, "{}");
        Assert.True(png.Share(1085, 50, 160, 40, InstallGreen) > 0.8, "the consent bar's Accept button");
        Assert.True(png.Share(0, 10, 800, 120, (r, g, b) => r < 40 && g < 40 && b < 50) > 0.6, "the consent bar along the top");
        Assert.True(png.Share(300, 640, 680, 80, (r, g, b) => r > 200 && g > 200 && b > 200) > 0.5, "the banner ad along the bottom");
        Assert.True(png.Share(950, 510, 130, 20, InstallGreen) > 0.6, "the promotion card's install button");
        Assert.True(png.Share(985, 325, 60, 60, Near(242, 184, 31)) > 0.8, "the promoted game's icon");
        Assert.True(png.Share(1095, 303, 26, 14, Near(219, 41, 36)) > 0.5, "the badge");
    }

    /// <summary>
    /// Copies a folder with its subfolders, one level per call. The target is made first because
    /// File.Copy creates no folders, and an existing file of the same name makes it throw.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
