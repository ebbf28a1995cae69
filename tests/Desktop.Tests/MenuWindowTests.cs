using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The menu scene in the real window, pressed with the pointer: every screen seen, then the exit confirmed.</summary>
public sealed class MenuWindowTests(ITestOutputHelper output)
{
    static bool Green(byte r, byte g, byte b) => g > 130 && r < 90 && b < 100;
    static bool Blue(byte r, byte g, byte b) => b > 90 && r < 60 && b > g + 30;
    static bool Red(byte r, byte g, byte b) => r > 95 && g < 50 && b < 50;
    static bool Purple(byte r, byte g, byte b) => r > 110 && b > 160 && g < 80;
    static bool Yellow(byte r, byte g, byte b) => r > 220 && g > 200 && b < 60;
    static bool Orange(byte r, byte g, byte b) => r > 220 && g > 140 && g < 200 && b < 60;

    [Fact]
    public void A_player_walks_every_menu_screen_with_the_mouse_and_quits_from_the_exit_confirmation()
    {
        if (!GameProcess.HasDisplay(output)) return;
        if (!WindowDriver.Available)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true but xdotool or import is missing");
            output.WriteLine("no xdotool/import: menu window test not run");
            return;
        }
        using var dir = new TempDir();
        output.WriteLine("screenshots in " + dir.Path);
        using var game = WindowDriver.Start(dir, "--data-dir", dir.File("data"), "--seed", "7", "--scene", "MainMenu");

        var main = game.Shot("main");
        Assert.True(main.Share(100, 285, 300, 70, Green) > 0.8, "the green play button");
        Assert.True(main.Share(520, 270, 320, 150, Red) > 0.15, "the red truck 0 on the turntable behind the panel");

        game.Click(250, 420); // trucks
        game.Click(1190, 360); // next: truck 1, locked
        var trucks = game.Shot("truck-locked");
        Assert.True(trucks.Share(450, 260, 380, 160, Blue) > 0.15, "the blue truck 1");
        Assert.True(trucks.Share(400, 585, 220, 70, Green) > 0.8, "the buy button");
        Assert.True(trucks.Share(660, 585, 220, 70, Purple) > 0.8, "the video button");
        Assert.True(trucks.Share(600, 505, 120, 50, Orange) > 0.02, "its price beside the coin");
        Assert.True(trucks.Share(1020, 620, 240, 80, Green) < 0.1, "no select button for a locked truck");

        game.Click(110, 660); // back
        game.Click(250, 500); // outfit
        game.Click(125, 166, settleMs: 1800); // boots: the camera flies down to the feet
        var outfit = game.Shot("outfit-boots");
        Assert.True(outfit.Share(25, 142, 200, 48, Yellow) > 0.6, "the boots slot tinted yellow");
        Assert.True(outfit.Share(25, 86, 200, 48, (r, g, b) => r > 230 && g > 230 && b > 230) > 0.6, "the other slots white");

        game.Click(110, 660); // back
        game.Click(250, 320); // play
        var modes = game.Shot("modes");
        Assert.True(modes.Share(490, 465, 300, 60, Purple) > 0.8, "the video unlock on the first locked mode");
        game.Click(260, 380); // mode 1
        var levels = game.Shot("levels");
        Assert.True(levels.Share(105, 210, 190, 180, Green) > 0.6, "level 1 open");
        Assert.True(levels.Share(545, 210, 190, 180, Green) < 0.05, "level 3 locked");
        Assert.True(levels.Share(335, 337, 170, 46, Purple) > 0.7, "the video unlock on level 2");

        game.Click(290, 660); // home
        game.Click(250, 580); // settings
        var settings = game.Shot("settings");
        Assert.True(settings.Share(650, 290, 170, 10, Orange) > 0.6, "the sound slider at its stored half");
        Assert.True(settings.Share(665, 485, 190, 80, Orange) > 0.1, "the marker on the current control method");

        game.Click(110, 660); // back
        game.Click(250, 660); // exit
        var exit = game.Shot("exit");
        Assert.True(exit.Share(410, 422, 200, 76, Red) > 0.8, "the quit button");
        Assert.True(exit.Share(670, 422, 200, 76, Green) > 0.8, "the stay button");
        game.Click(510, 460, settleMs: 0); // quit
        Assert.Equal(0, game.WaitForExit(20));
    }
}
