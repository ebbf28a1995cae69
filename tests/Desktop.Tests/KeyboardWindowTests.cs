/*
 * Taps Escape twice in a running level and checks that the first tap pauses it and the second
 * resumes it. Each state is confirmed twice, from the `Hud` the game reports and from the pixels
 * of a screenshot, so neither a panel that is reported but not drawn nor the reverse would pass.
 */
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>Keys in the real window, pressed as a quick tap: a press and release that fall between two frames.</summary>
public sealed class KeyboardWindowTests(ITestOutputHelper output)
{
    static bool White(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
    /// <summary>
    /// Blue must lead red by more than 40, which keeps white and grey out: (120, 170, 220) passes,
    /// (255, 255, 255) does not.
    /// </summary>
    static bool SkyBlue(byte r, byte g, byte b) => b > 150 && b > r + 40;
    static bool Green(byte r, byte g, byte b) => g > 130 && r < 90 && b < 100;

    [Fact]
    public void A_quick_tap_of_escape_pauses_the_level_and_another_one_resumes_it()
    {
        if (!GameProcess.HasDisplay(output)) return;
        if (!WindowDriver.Available)
        {
            // Missing tools fail the test on CI, so it cannot drop out unnoticed there; elsewhere
            // it passes with a note.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true but xdotool or import is missing");
            output.WriteLine("no xdotool/import: keyboard window test not run");
            return;
        }
        using var dir = new TempDir();
        output.WriteLine("screenshots in " + dir.Path);
        using var game = WindowDriver.Start(dir, "--data-dir", dir.File("data"), "--seed", "7", "--scene", "New");
        Func<Hud, bool> driving = h => h.HasIcon("pause") && !h.Shows("PAUSED");
        Func<Png, bool> sky = p => p.Share(560, 40, 160, 40, SkyBlue) > 0.5;

        game.WaitFor(driving, "the dashboard's pause button");
        Assert.True(sky(game.ShotWhen("driving", sky)), "the sky over the road");

        game.Tap("Escape");
        var paused = game.WaitFor(h => h.Shows("PAUSED") && h.HasButton("RESUME"), "the pause panel after a quick tap of Escape");
        // the panel dims the world and shows its RESUME button and title
        var (resume, title) = (paused.Button("RESUME"), paused.Text("PAUSED"));
        // The same patch of sky must lose nearly all its blue while the button's reported
        // rectangle is mostly green.
        Func<Png, bool> panel = p => p.Share(560, 40, 160, 40, SkyBlue) < 0.05 && p.Share(resume[0], resume[1], resume[2], resume[3], Green) > 0.6;
        var shot = game.ShotWhen("paused", panel);
        Assert.True(panel(shot), "the pause panel drawn");
        // Letters fill little of their rectangle, so 2% white is enough.
        Assert.True(shot.Share(title[0], title[1], title[2], title[3], White) > 0.02, "PAUSED");

        game.Tap("Escape");
        game.WaitFor(driving, "the level back after the second tap");
        Assert.True(sky(game.ShotWhen("resumed", sky)), "the sky over the road again");
    }
}
