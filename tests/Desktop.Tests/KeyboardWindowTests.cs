/*
 * Plays the level through WindowDriver, taps Escape twice and tells from pixel colours whether the
 * game is driving or paused. Two predicates over the same strip of sky drive both the waiting in
 * ShotWhen and the assertions on the picture it returns.
 */
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>Keys in the real window, pressed as a quick tap: a press and release that fall between two frames.</summary>
public sealed class KeyboardWindowTests(ITestOutputHelper output)
{
    static bool White(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
    static bool SkyBlue(byte r, byte g, byte b) => b > 150 && b > r + 40;

    [Fact]
    public void A_quick_tap_of_escape_pauses_the_level_and_another_one_resumes_it()
    {
        if (!GameProcess.HasDisplay(output)) return;
        if (!WindowDriver.Available)
        {
            // On a build server missing tools fail the test; elsewhere it ends early and passes
            // with a note in the log.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true but xdotool or import is missing");
            output.WriteLine("no xdotool/import: keyboard window test not run");
            return;
        }
        using var dir = new TempDir();
        output.WriteLine("screenshots in " + dir.Path);
        using var game = WindowDriver.Start(dir, "--data-dir", dir.File("data"), "--seed", "7", "--scene", "New");
        // Driving needs over half the strip blue and paused under a twentieth, so a half-dimmed
        // picture counts as neither.
        Func<Png, bool> driving = p => p.Share(560, 40, 160, 40, SkyBlue) > 0.5;
        Func<Png, bool> paused = p => p.Share(560, 40, 160, 40, SkyBlue) < 0.05
            && p.Share(545, 480, 190, 70, (r, g, b) => g > 130 && r < 90 && b < 100) > 0.6;

        Assert.True(driving(game.ShotWhen("driving", driving)), "the sky over the road");

        game.Tap("Escape", settleMs: 300);
        // the pause panel dims the world and shows its RESUME button and title
        var shot = game.ShotWhen("paused", paused, seconds: 8);
        Assert.True(paused(shot), "the pause panel after a quick tap of Escape");
        // Five percent is enough for lettering: 400 of the 8,000 pixels.
        Assert.True(shot.Share(560, 170, 160, 50, White) > 0.05, "PAUSED");

        game.Tap("Escape", settleMs: 300);
        Assert.True(driving(game.ShotWhen("resumed", driving, seconds: 8)), "the level back after the second tap");
    }
}
