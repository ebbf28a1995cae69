/*
 * Drives the real game window and checks both its picture and its refusal of broken level files.
 * The picture test steps a lockstep game by commands, then compares the screenshot with the HUD
 * positions the game reports. The refusal tests edit a copy of the shipped content, start the game
 * on it and expect exit code 2 with one line naming the file and field.
 */
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The gameplay scene in the real window, and level content refused before it opens.</summary>
public sealed class GameplayWindowTests(ITestOutputHelper output)
{
    GameProcess.Result Run(params string[] args)
    {
        var r = GameProcess.Run(args);
        output.WriteLine($"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        return r;
    }

    [Fact]
    public void The_gameplay_scene_shows_the_world_the_truck_and_the_driving_hud()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        using var game = new LockstepGame("--data-dir", dir.Path, "--scene", "New");
        // The order matters: the shot is taken after the steps, and the HUD is read with no step
        // in between, so its positions belong to the same picture.
        game.Do("step 119");
        game.Do("shot " + dir.File("shot.png"));
        var hud = game.Hud();
        output.WriteLine(hud.ToString());

        var png = Png.Read(dir.File("shot.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "a lit world, not a cleared screen");
        // sky above the town and the road under the truck
        Assert.True(png.Share(560, 150, 160, 30, (r_, g, b) => b > r_ + 40 && b > 150) > 0.3, "sky shows");
        Assert.True(png.Share(300, 620, 100, 40, (r_, g, b) => r_ < 80 && g < 80 && b < 90) > 0.5, "the road is under the truck");
        // the red truck of truck number 0 stands in the middle
        Assert.True(png.Share(560, 260, 160, 200, (r_, g, b) => r_ > g + 50 && r_ > b + 50) > 0.3, "the truck is in view");
        // the dashboard's buttons drawn where the game placed them, and the minimap top right
        var (pause, gas) = (hud.Icon("pause"), hud.Icon("pedal_gas"));
        // Icon gives x, y, width and height, so these two checks follow the buttons if the layout
        // moves, unlike the fixed rectangles around them.
        Assert.True(png.Share(pause[0], pause[1], pause[2], pause[3], (r_, g, b) => r_ < 60 && g < 60 && b < 70) > 0.5, "pause button");
        Assert.True(png.Share(gas[0], gas[1], gas[2], gas[3], (r_, g, b) => r_ > 180 && g > 180 && b > 180) > 0.5, "gas pedal");
        Assert.True(png.Share(1025, 25, 230, 230, (r_, g, b) => r_ > 150 && g > 150 && b > 140) > 0.01, "minimap roads");
        Assert.Equal(0, game.Quit());
    }

    [Fact]
    public void A_level_file_with_a_mistyped_field_stops_the_start_naming_the_file_and_field()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        CopyTree(Path.Combine(Path.GetDirectoryName(GameProcess.Dll)!, "content"), content);
        var level = Path.Combine(content, "levels", "mode0", "level1.json");
        // Puts a string where a number belongs, in the copy only. The match is on exact text,
        // spacing included.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"reward\": 600", "\"reward\": \"six hundred\""));
        var data = Path.Combine(dir.Path, "data");

        var r = Run("--data-dir", data, "--content", content, "--frames", "5");

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains("level1.json", line);
        Assert.Contains("\"reward\"", line);
    }

    /// <summary>
    /// The first run uses the shipped content and has ended before the store's bytes are read. The
    /// second uses the same data folder with broken content, so any write before the refusal shows
    /// up as a difference.
    /// </summary>
    [Fact]
    public void A_level_file_missing_a_field_stops_the_start_and_leaves_stored_progress_alone()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        // a first run makes the store
        Assert.Equal(0, Run("--data-dir", data, "--scene", "New", "--frames", "3").ExitCode);
        var db = Path.Combine(data, "progress.db");
        var before = File.ReadAllBytes(db);

        var content = Path.Combine(dir.Path, "content");
        CopyTree(Path.Combine(Path.GetDirectoryName(GameProcess.Dll)!, "content"), content);
        var level = Path.Combine(content, "levels", "mode0", "level0.json");
        // Renaming the field leaves one missing and one unknown. The check below looks just for
        // "truck", which fits a message about either.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"truckPosition\"", "\"truckSpot\""));

        var r = Run("--data-dir", data, "--content", content, "--frames", "5");

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains("level0.json", line);
        Assert.Contains("truck", line);
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    /// <summary>
    /// Copies the whole tree in one pass, folders before files because File.Copy creates none.
    /// GetDirectories lists subfolders but not the root, so the root is made separately. Relative
    /// paths keep the layout: levels/mode0/level1.json lands at the same place under the target.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
