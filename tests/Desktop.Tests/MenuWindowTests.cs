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

        // each screen is waited for until it shows all it should (a loaded machine draws late), then checked
        Png See(string name, params (string What, Func<Png, bool> Holds)[] checks)
        {
            var png = game.ShotWhen(name, p => checks.All(c => c.Holds(p)));
            foreach (var (what, holds) in checks) Assert.True(holds(png), what);
            return png;
        }
        (string, Func<Png, bool>) playButton = ("the green play button", p => p.Share(100, 285, 300, 70, Green) > 0.8);

        See("main", playButton,
            ("the red truck 0 on the turntable behind the panel", p => p.Share(520, 270, 320, 150, Red) > 0.15));

        game.Click(250, 420); // trucks
        game.Click(1190, 360); // next: truck 1, locked
        See("truck-locked",
            ("the blue truck 1", p => p.Share(450, 260, 380, 160, Blue) > 0.15),
            ("the buy button", p => p.Share(455, 500, 170, 62, Green) > 0.8),
            ("the video button", p => p.Share(655, 500, 170, 62, Purple) > 0.8),
            ("its price beside the coin", p => p.Share(700, 440, 100, 40, Orange) > 0.02),
            ("no select button for a locked truck", p => p.Share(1020, 620, 240, 80, Green) < 0.1));

        game.Click(110, 660); // back
        See("main-after-trucks", playButton);
        game.Click(250, 500); // outfit
        game.Click(125, 166, settleMs: 1800); // boots: the camera flies down to the feet
        See("outfit-boots",
            ("the boots slot tinted yellow", p => p.Share(25, 142, 180, 48, Yellow) > 0.6),
            ("the other slots white", p => p.Share(25, 86, 180, 48, (r, g, b) => r > 230 && g > 230 && b > 230) > 0.6));

        game.Click(110, 660); // back
        See("main-after-outfit", playButton);
        game.Click(250, 320); // play
        See("modes", ("the video unlock on the first locked mode", p => p.Share(520, 478, 240, 50, Purple) > 0.8));
        game.Click(260, 380); // mode 1
        See("levels",
            ("level 1 open", p => p.Share(160, 233, 168, 160, Green) > 0.6),
            ("level 3 locked", p => p.Share(556, 233, 168, 160, Green) < 0.05),
            ("the video unlock on level 2", p => p.Share(370, 349, 144, 34, Purple) > 0.7));

        game.Click(290, 660); // home
        See("main-after-levels", playButton);
        game.Click(250, 580); // settings
        See("settings",
            ("the sound slider at its stored half", p => p.Share(650, 290, 170, 10, Orange) > 0.6),
            ("the marker on the current control method", p => p.Share(665, 485, 190, 80, Orange) > 0.1));

        game.Click(110, 660); // back
        See("main-after-settings", playButton);
        game.Click(250, 660); // exit
        See("exit",
            ("the quit button", p => p.Share(410, 422, 200, 76, Red) > 0.8),
            ("the stay button", p => p.Share(670, 422, 200, 76, Green) > 0.8));
        game.Click(510, 460, settleMs: 0); // quit
        Assert.Equal(0, game.WaitForExit(20));
    }
}
