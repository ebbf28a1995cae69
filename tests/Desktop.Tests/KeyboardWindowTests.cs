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
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true but xdotool or import is missing");
            output.WriteLine("no xdotool/import: keyboard window test not run");
            return;
        }
        using var dir = new TempDir();
        output.WriteLine("screenshots in " + dir.Path);
        using var game = WindowDriver.Start(dir, "--data-dir", dir.File("data"), "--seed", "7", "--scene", "New");
        Thread.Sleep(2000);

        var driving = game.Shot("driving");
        Assert.True(driving.Share(560, 40, 160, 40, SkyBlue) > 0.5, "the sky over the road");

        game.Tap("Escape");
        var paused = game.Shot("paused");
        // the pause panel dims the world and shows its RESUME button
        Assert.True(paused.Share(560, 40, 160, 40, SkyBlue) < 0.05, "the world dimmed behind the pause panel");
        Assert.True(paused.Share(545, 480, 190, 70, (r, g, b) => g > 130 && r < 90 && b < 100) > 0.6, "the green RESUME button");
        Assert.True(paused.Share(560, 170, 160, 50, White) > 0.05, "PAUSED");

        game.Tap("Escape");
        var again = game.Shot("resumed");
        Assert.True(again.Share(560, 40, 160, 40, SkyBlue) > 0.5, "the level back after the second tap");
    }
}
