/*
 * Drives one run of the game from the main menu through the garage, outfit, modes, levels and
 * settings, then out by the exit confirmation. Walk joins two ways of looking: Screen waits on the
 * laid-out interface and yields the Hud whose rectangles the clicks and colour checks use, and See
 * waits on the picture. Each screen helper presses its way in from the main menu's Hud, checks,
 * presses back and returns a newly read main menu, which the next helper starts from. They all
 * share one process, so a failed step ends the whole walk.
 */
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The menu scene in the real window, pressed with the pointer: every screen seen, then the exit confirmed.</summary>
public sealed class MenuWindowTests(ITestOutputHelper output)
{
    static bool Green(byte r, byte g, byte b) => g > 130 && r < 90 && b < 100;
    /// <summary>
    /// The margin over green keeps cyan out: (0, 100, 120) fails, as 120 is not above 130. The sum
    /// is an int, so a high green does not wrap round.
    /// </summary>
    static bool Blue(byte r, byte g, byte b) => b > 90 && r < 60 && b > g + 30;
    static bool Red(byte r, byte g, byte b) => r > 95 && g < 50 && b < 50;
    static bool Purple(byte r, byte g, byte b) => r > 110 && b > 160 && g < 80;
    /// <summary>
    /// Yellow and Orange have the same red and blue bounds and part at green 200, so no pixel
    /// counts as both; exactly 200 is neither.
    /// </summary>
    static bool Yellow(byte r, byte g, byte b) => r > 220 && g > 200 && b < 60;
    static bool Orange(byte r, byte g, byte b) => r > 220 && g > 140 && g < 200 && b < 60;
    static bool White(byte r, byte g, byte b) => r > 230 && g > 230 && b > 230;

    /// <summary>
    /// A layout rectangle is x, y, width, height; the result is a fraction from 0 to 1.
    /// </summary>
    static double Share(Png p, int[] r, Func<byte, byte, byte, bool> test) => p.Share(r[0], r[1], r[2], r[3], test);

    [Fact]
    public void A_player_walks_every_menu_screen_with_the_mouse_and_quits_from_the_exit_confirmation()
    {
        if (!GameProcess.HasDisplay(output)) return;
        if (!WindowDriver.Available)
        {
            // Returning early counts as a pass, so on CI missing tools fail instead: otherwise the
            // walk could go unrun there unnoticed.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true but xdotool or import is missing");
            output.WriteLine("no xdotool/import: menu window test not run");
            return;
        }
        using var dir = new TempDir();
        output.WriteLine("screenshots in " + dir.Path);
        using var game = WindowDriver.Start(dir, "--data-dir", dir.File("data"), "--seed", "7", "--scene", "MainMenu");

        var walk = new Walk(game, output);
        var main = walk.Home("main");
        // The truck is looked for in a fixed rectangle of the window, x 520 to 840 and y 270 to
        // 420, not one taken from the Hud.
        walk.See("main-truck", ("the red truck 0 on the turntable behind the panel", p => p.Share(520, 270, 320, 150, Red) > 0.15));
        main = Garage(walk, main);
        main = Outfit(walk, main);
        main = ModesAndLevels(walk, main);
        main = Settings(walk, main);
        game.Click(main.Button("EXIT"));
        var exit = walk.Screen("the exit confirmation", h => h.HasButton("QUIT") && h.HasButton("STAY"));
        walk.See("exit",
            ("the quit button", p => Share(p, exit.Button("QUIT"), Red) > 0.8),
            ("the stay button", p => Share(p, exit.Button("STAY"), Green) > 0.8));
        game.Click(exit.Button("QUIT"));
        Assert.Equal(0, game.WaitForExit(20));
    }

    /// <summary>
    /// Each screen is waited for in what the game lays out, then its picture until it shows all it should (the
    /// drawing may trail the layout); the presses go where the game placed the buttons.
    /// </summary>
    sealed class Walk(WindowDriver game, ITestOutputHelper output)
    {
        public WindowDriver Game => game;

        public Hud Screen(string what, Func<Hud, bool> shown)
        {
            // The Hud handed back is one that met the condition, so callers put into it the
            // buttons and texts they look up next.
            var hud = game.WaitFor(shown, what);
            output.WriteLine(hud.ToString());
            return hud;
        }

        public void See(string name, params (string What, Func<Png, bool> Holds)[] checks)
        {
            // The picture is retaken until all checks hold on the same one. They then run again
            // one by one, so that a failure carries the name of what is missing.
            var png = game.ShotWhen(name, p => checks.All(c => c.Holds(p)));
            foreach (var (what, holds) in checks) Assert.True(holds(png), what);
        }

        public Hud Home(string name)
        {
            var home = Screen("the main menu", h => h.HasButton("PLAY") && h.HasButton("EXIT"));
            See(name, ("the green play button", p => Share(p, home.Button("PLAY"), Green) > 0.8));
            return home;
        }
    }

    static Hud Garage(Walk walk, Hud main)
    {
        var game = walk.Game;
        game.Click(main.Button("TRUCKS"));
        var garage = walk.Screen("the garage", h => h.Shows("GARAGE") && h.HasIcon("arrow_right"));
        game.Click(garage.Icon("arrow_right"));
        var locked = walk.Screen("truck 1, locked", h => h.Shows("LOCKED") && h.HasButton("BUY"));
        // The price has no label of its own: it is the first text made only of digits whose top
        // lies lower on the screen than LOCKED. Digits higher up are passed over, and a price
        // written with a separator would not be found.
        var price = locked.Texts.First(t => t.Text.All(char.IsAsciiDigit) && t.Rect[1] > locked.Text("LOCKED")[1]).Rect;
        Assert.False(locked.HasButton("SELECT"), "a select button for a locked truck");
        walk.See("truck-locked",
            ("the blue truck 1", p => p.Share(450, 260, 380, 160, Blue) > 0.15),
            ("the buy button", p => Share(p, locked.Button("BUY"), Green) > 0.8),
            ("the video button", p => Share(p, locked.Button("FREE VIDEO"), Purple) > 0.8),
            ("its price beside the coin", p => Share(p, price, Orange) > 0.02));

        game.Click(locked.Button("BACK"));
        return walk.Home("main-after-trucks");
    }

    static Hud Outfit(Walk walk, Hud main)
    {
        var game = walk.Game;
        game.Click(main.Button("OUTFIT"));
        var outfit = walk.Screen("the outfit", h => h.Shows("OUTFIT") && h.HasButton("BOOTS"));
        // the camera flies down to the feet
        game.Click(outfit.Button("BOOTS"));
        // Both rectangles were read before the press, so this relies on the slots staying where
        // they were while the camera moves.
        walk.See("outfit-boots",
            ("the boots slot tinted yellow", p => Share(p, outfit.Button("BOOTS"), Yellow) > 0.6),
            ("the other slots white", p => Share(p, outfit.Button("GLASSES"), White) > 0.6));

        game.Click(outfit.Button("BACK"));
        return walk.Home("main-after-outfit");
    }

    static Hud ModesAndLevels(Walk walk, Hud main)
    {
        var game = walk.Game;
        game.Click(main.Button("PLAY"));
        var modes = walk.Screen("the modes", h => h.Shows("SELECT MODE"));
        walk.See("modes", ("the video unlock on the first locked mode", p => Share(p, modes.Button("WATCH VIDEO TO UNLOCK"), Purple) > 0.8));
        // Matched by its start, so text after the name on the same button does not matter.
        game.Click(modes.ButtonWhere(b => b.Label.StartsWith("CARGO RUN", StringComparison.Ordinal), "the first mode"));
        var levels = walk.Screen("the levels", h => h.Shows("SELECT LEVEL") && h.HasButton("LEVEL 1"));
        var level1 = levels.Button("LEVEL 1");
        // The step between the first two cards places the third: with level 1 at x 100 and level 2
        // at x 340, level 3 is looked for at 2 * 340 - 100 = 580, with level 2's y and size.
        var level2 = levels.ButtonWhere(b => b.Label.StartsWith("LEVEL 2", StringComparison.Ordinal), "level 2");
        // the next card along the row, at the same step
        int[] level3 = [2 * level2[0] - level1[0], level2[1], level2[2], level2[3]];
        // A locked level 3 is no button in the layout, which is why its rectangle has to be worked
        // out for the picture check.
        Assert.DoesNotContain(levels.Buttons, b => b.Label.StartsWith("LEVEL 3", StringComparison.Ordinal));
        walk.See("levels",
            ("level 1 open", p => Share(p, level1, Green) > 0.6),
            ("level 3 locked", p => Share(p, level3, Green) < 0.05),
            ("the video unlock on level 2", p => Share(p, levels.Button("VIDEO UNLOCK"), Purple) > 0.7));

        game.Click(levels.Button("HOME"));
        return walk.Home("main-after-levels");
    }

    static Hud Settings(Walk walk, Hud main)
    {
        var game = walk.Game;
        game.Click(main.Button("SETTINGS"));
        // Waiting for a slider as well as the heading keeps the index below from running on an
        // empty list.
        var settings = walk.Screen("the settings", h => h.Shows("DRIVING CONTROLS") && h.Sliders.Count > 0);
        var (sound, slider) = settings.Sliders[0];
        Assert.Equal(0.5, sound, 3);
        var method = settings.Button("BUTTONS");
        // The fill is sampled in a band 10 pixels high about the slider's middle, stopping at nine
        // tenths of the filled length: a slider 200 wide at 0.5 is read over 90 pixels. The marker
        // lies round the button, so its rectangle is grown by 10 pixels on every side.
        walk.See("settings",
            ("the sound slider filled to its stored half",
                p => p.Share(slider[0], slider[1] + slider[3] / 2 - 5, (int)(slider[2] * sound * 0.9), 10, Orange) > 0.6),
            ("the marker round the current control method",
                p => p.Share(method[0] - 10, method[1] - 10, method[2] + 20, method[3] + 20, Orange) > 0.1));

        game.Click(settings.Button("BACK"));
        return walk.Home("main-after-settings");
    }
}
