/*
 * Starts the game as a separate process in situations where it must refuse to run, and checks how
 * it refuses: exit code 2, one error line naming the cause, and files left as they were. Every
 * test works in its own temporary folder and returns early when there is no display. Most starts
 * go through `Run`, which waits for the result; the shared-folder test also keeps a `LockstepGame`
 * alive, because it needs a process that holds the folder while another starts.
 */
using Xunit.Abstractions;

namespace Haulage.Desktop.Tests;

/// <summary>The real executable against a damaged store, a data folder in use, and bad files on a fresh data folder.</summary>
public sealed class HardeningWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Logs the exit code and both streams before the caller asserts anything, so a failed
    /// assertion still has the game's own words beside it.
    /// </summary>
    GameProcess.Result Run(params string[] args)
    {
        var r = GameProcess.Run(args);
        output.WriteLine($"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        return r;
    }

    static string ShippedContent => Path.Combine(Path.GetDirectoryName(GameProcess.Dll)!, "content");

    [Fact]
    public void A_cut_off_store_stops_the_start_saying_how_to_start_afresh_and_stays_byte_identical()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        Assert.Equal(0, Run("--data-dir", dir.Path, "--scene", "New", "--frames", "3").ExitCode);
        var db = dir.File("progress.db");
        // Cuts at least one byte whatever the size: 8192 bytes become 5000, 3000 become 2999. The
        // stream must be closed before the file is read back and the game started.
        using (var f = new FileStream(db, FileMode.Open, FileAccess.Write)) f.SetLength(Math.Min(f.Length - 1, 5000));
        var before = File.ReadAllBytes(db);

        var r = Run("--data-dir", dir.Path, "--frames", "3");

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains(db, line);
        Assert.Contains("move the file away", line);
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_stops_before_writing_and_the_first_plays_on()
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        using var first = new LockstepGame("--data-dir", dir.Path);
        // the first game stands still between commands: what it made by then is all there is while the second starts
        first.Do("step 30");
        Assert.True(File.Exists(dir.File("progress.db")), "the first game made its store");
        // Sorted because `GetFiles` promises no order; the comparison covers file names, not their
        // contents.
        var listing = Directory.GetFiles(dir.Path).Order().ToArray();

        var second = Run("--data-dir", dir.Path, "--frames", "3");

        Assert.Equal(2, second.ExitCode);
        Assert.Contains("already in use by another running game", Assert.Single(second.ErrorLines));
        Assert.Equal(listing, Directory.GetFiles(dir.Path).Order().ToArray());
        // Frames count from 1, so two steps of 30 give 61: the refused start neither moved nor
        // stopped the first game.
        Assert.Equal(61, first.Do("step 30").GetProperty("frame").GetInt64());

        // the lock goes with the process, however it ended
        first.Kill();
        Assert.Equal(0, Run("--data-dir", dir.Path, "--frames", "3").ExitCode);
    }

    /// <summary>
    /// Each row pairs a case label with text the error line must contain. The label must match a
    /// `switch` case in the test exactly, or nothing gets damaged and the expected refusal does not
    /// come.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "unknown settings section", "remoteconfig" },
        { "settings of /dev/zero", "larger than 1 MiB" },
        { "secret of the wrong type", "attribution.appKey_android" },
        { "bad ad-network section", "adNetwork" },
        { "level deleted", "level3.json" },
        { "level linked to /dev/zero", "larger than 8 MiB" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_settings_or_content_file_on_a_fresh_data_folder_leaves_it_empty(string what, string named)
    {
        if (!GameProcess.HasDisplay(output)) return;
        using var dir = new TempDir();
        // Only the path is built here; the folder is not created, so anything found in it later
        // came from the game.
        var data = Path.Combine(dir.Path, "data");
        var settings = dir.File("settings.json");
        File.WriteAllText(settings, "{}");
        var content = Path.Combine(dir.Path, "content");
        // The level cases delete or replace a file, so they work on a copy and leave the shipped
        // content intact for other tests.
        CopyTree(ShippedContent, content);
        var level = Path.Combine(content, "levels", "mode0", "level3.json");
        switch (what)
        {
            case "unknown settings section": File.WriteAllText(settings, """{ "remoteconfig": { "address": "http://127.0.0.1:1/" } }"""); break;
            case "settings of /dev/zero": settings = "/dev/zero"; break;
            case "secret of the wrong type": File.WriteAllText(settings, """{ "attribution": { "appKey_android": 987654321 } }"""); break;
            case "bad ad-network section": File.WriteAllText(settings, """{ "adNetwork": { "formats": { "banner": { "fillRate": 7 } } } }"""); break;
            case "level deleted": File.Delete(level); break;
            // The level is deleted first because a link cannot be created over an existing file.
            case "level linked to /dev/zero": File.Delete(level); File.CreateSymbolicLink(level, "/dev/zero"); break;
        }

        var r = Run("--data-dir", data, "--settings", settings, "--content", content, "--frames", "3");

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains(named, line);
        // The wrongly typed secret may be named by its key, but its value must not be echoed.
        Assert.DoesNotContain("987654321", line);
        // A missing folder passes as well as an empty one.
        Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any(), "nothing is made in the data folder");
    }

    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // Needed when the source has no subfolders, since the loop above then creates nothing and
        // `File.Copy` does not make folders.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
