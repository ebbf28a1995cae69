using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The game played by commands (<c>--lockstep</c>), recorded (<c>--record</c>) and played back (<c>--replay</c>).</summary>
public sealed class LockstepWindowTests(ITestOutputHelper output)
{
    /// <summary>From a first launch to the mode screen, reading the screen as a player would.</summary>
    static Hud ToTheModeScreen(LockstepGame game)
    {
        var hud = game.StepUntil(h => h.HasButton("X") || h.HasButton("PLAY"), "the app-open ad or the main menu");
        if (hud.HasButton("X")) game.Click(hud, "X");
        hud = game.StepUntil(h => h.HasButton("PLAY"), "the main menu's PLAY");
        if (hud.HasButton("Accept")) { game.Click(hud, "Accept"); hud = game.Hud(); }
        game.Click(hud, "PLAY");
        return game.StepUntil(h => h.Shows("SELECT MODE"), "the mode screen");
    }

    [Fact]
    public void The_game_moves_only_when_told_and_a_player_reaches_the_modes_by_the_buttons_it_lists()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        using var game = new LockstepGame("--data-dir", dir.File("data"));

        Assert.Equal(1, game.Hud().Frame);
        Assert.Equal(31, game.Do("step 30").GetProperty("frame").GetInt64());
        Assert.Equal(31, game.Hud().Frame);
        var shot = game.Do("shot " + dir.File("splash.png"));
        Assert.Equal(31, shot.GetProperty("frame").GetInt64());
        var png = Png.Read(dir.File("splash.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // a command it cannot follow is answered, and the game goes on
        foreach (var (command, says) in new[]
        {
            ("jump 3", "unknown command jump"), ("key down banana", "no key named banana"), ("step 0", "N: 0 is not a whole number"),
            ("click 10", "say click X Y"), ("shot " + dir.File("a.jpg"), "must end in .png"),
        })
        {
            var answer = game.Send(command);
            Assert.False(answer.GetProperty("ok").GetBoolean(), command);
            Assert.Contains(says, answer.GetProperty("error").GetString());
        }
        Assert.Equal(33, game.Do("key tap w").GetProperty("frame").GetInt64());

        var modes = ToTheModeScreen(game);
        output.WriteLine(modes.ToString());
        Assert.Equal("MainMenu", modes.Scene);
        Assert.True(modes.HasButton("BACK"), modes.ToString());
        Assert.All(modes.Buttons, b => Assert.True(b.Rect[2] > 0 && b.Rect[3] > 0 && b.Rect[0] + b.Rect[2] <= 1280, b.Label));
        Assert.Equal(0, game.Quit());
    }

    [Fact]
    public void A_recorded_game_played_back_shows_the_same_screen_at_the_same_frame()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var recording = dir.File("menus.rec");
        Hud recorded;
        using (var game = new LockstepGame("--data-dir", dir.File("first"), "--seed", "5", "--record", recording))
        {
            ToTheModeScreen(game);
            game.Do("key down right");
            game.Do("step 20");
            game.Do("key up right");
            game.Do("step 40");
            recorded = game.Hud();
            Assert.Equal(0, game.Quit());
        }
        Assert.StartsWith("haulage-input 1", File.ReadAllText(recording));

        using (var again = new LockstepGame("--data-dir", dir.File("second"), "--seed", "5", "--replay", recording))
        {
            again.Do($"step {recorded.Frame - 1}");
            var replayed = again.Hud();
            Assert.Equal(recorded.ToString(), replayed.ToString());
            Assert.Equal(recorded.Buttons.Select(b => string.Join(",", b.Rect)), replayed.Buttons.Select(b => string.Join(",", b.Rect)));
        }

        // without lockstep the replay runs at once and the game ends with its last frame
        var r = GameProcess.Run(["--data-dir", dir.File("third"), "--seed", "5", "--replay", recording, "--frame-time", "0.02", .. GameProcess.DrawSparsely, "--screenshot", dir.File("end.png")]);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(dir.File("end.png")), r.Stderr);
    }

    /// <summary>
    /// A drive of level 0 by its keys (throttle, brake, steering, hand brake: recorded from the autopilot with
    /// <c>--autoplay --record FILE --scene New --level 0:0 --frame-time 0.016666666666666666</c> and cut after the
    /// delivery), played back: the same truck takes the same road, stands its five seconds in the zone and the level
    /// is complete. When the world or the handling changes, record it again with that command.
    /// </summary>
    [Fact]
    public void A_recorded_drive_of_the_first_level_played_back_ends_on_the_completion_panel()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var recording = Path.Combine(AppContext.BaseDirectory, "recordings", "level0-drive.rec");
        using var game = new LockstepGame("--data-dir", dir.File("data"), "--scene", "New", "--level", "0:0", "--replay", recording);
        var halfway = game.Do("step 4000");
        Assert.Equal("New", halfway.GetProperty("scene").GetString());
        Assert.False(game.Hud().Shows("LEVEL COMPLETE"), "complete before the truck got there");
        game.Do("step 5699");
        var hud = game.Hud();
        Assert.Equal(9700, hud.Frame);
        Assert.True(hud.Shows("LEVEL COMPLETE"), hud.ToString());
        Assert.True(hud.HasButton("NEXT"), hud.ToString());
        game.Do("shot " + dir.File("complete.png"));
        output.WriteLine(hud.ToString());
    }
}
