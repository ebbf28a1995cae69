/*
 * Checks that loading content from a folder takes every data file from there and refuses the
 * folder when a file is broken, missing or too large. Before each test the constructor copies the
 * shipped JSON files to a temporary folder and gives the copy its own tip and banner unit. A test
 * then damages the copy, calls GameContent.Load and checks which file the exception names. The
 * rules for counting levels, with and without the index file, are covered too.
 */
using System.Text.RegularExpressions;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.Tests.Ads;

namespace Haulage.Game.Tests.Content;

/// <summary>A content folder of a level maker's replaces all the shipped data, not only the world and levels.</summary>
public sealed class ContentFolderTests : IDisposable
{
    /// <summary>
    /// It becomes the only tip in the copied file, so whichever tip the screen picks, the text is
    /// known.
    /// </summary>
    const string Tip = "Tip: this folder's own tip, shown on every loading.";
    const string Banner = "ca-app-pub-1111111111111111/9999999999";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haulage-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs again for each test case, so a case may delete or overwrite files freely without
    /// touching the shipped data or another case.
    /// </summary>
    public ContentFolderTests()
    {
        foreach (var file in Directory.GetFiles(ContentPaths.Root, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_dir, Path.GetRelativePath(ContentPaths.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var tips = Path.Combine(_dir, LoadingContent.FileName);
        // The pattern runs from the opening bracket to the first closing one, so a shipped tip
        // containing "]" would end the match too early and leave broken JSON.
        File.WriteAllText(tips, Regex.Replace(File.ReadAllText(tips), @"""tips"":\s*\[[^\]]*\]", $"\"tips\": [\"{Tip}\"]"));
        var units = Path.Combine(_dir, "ad-units.json");
        // Group 1 keeps the field name and spacing, and only the quoted value is replaced. The
        // quote straight after $1 also keeps the digits of the new id from being read as part of
        // the group number.
        File.WriteAllText(units, Regex.Replace(File.ReadAllText(units), @"(""Admob_BannerID"":\s*)""[^""]*""", $"$1\"{Banner}\""));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_loading_screen_and_the_ad_units_come_from_the_folder()
    {
        using var f = AdsFixture.Start(content: GameContent.Load(_dir));
        f.Engine.Find("Splash")!.SetActive(false);

        LoadingScreen.instance!.ShowLoading(() => { });
        Assert.Equal(Tip, LoadingScreen.instance.txt_Tips.Text);
        Assert.Equal(Banner, f.Configs.Admob_BannerID);
        // The setting alone would not prove the unit is used, so the test also runs until the
        // network has been asked for it.
        f.RunUntil(() => f.Network.RequestedUnits.Contains(Banner), 10, "a load of the folder's banner unit");
    }

    /// <summary>
    /// The file is valid JSON but its list of tips is empty, and that is refused on loading instead
    /// of when the first loading screen is shown.
    /// </summary>
    [Fact]
    public void A_broken_tips_file_in_the_folder_is_named_when_the_content_is_read()
    {
        File.WriteAllText(Path.Combine(_dir, LoadingContent.FileName), "{ \"stepSeconds\": 0.03, \"tips\": [] }");
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.EndsWith(LoadingContent.FileName, e.File);
    }

    /// <summary>
    /// Modes and levels count from 0: Level(0, 3) is levels/mode0/level3.json, the fourth level of
    /// the first mode.
    /// </summary>
    string Level(int mode, int n) => Path.Combine(_dir, "levels", "mode" + mode, "level" + n + ".json");
    string Index => Path.Combine(_dir, "levels", GameContent.LevelIndexFile);

    /// <summary>
    /// The text before the comma selects the damage, and the ending "no index" also removes the
    /// index file. With the index, a missing level is reported as not found; without it the count
    /// comes from the files present, so a gap before later levels shows as a hole in the numbering.
    /// </summary>
    public static TheoryData<string, string, string> Incomplete => new()
    {
        { "deleted", "mode0/level3.json", "file not found" },
        { "folder", "mode0/level3.json", "is a folder" },
        { "deleted, no index", "mode0/level3.json", "the numbering has a hole" },
        { "folder, no index", "mode0/level3.json", "the numbering has a hole" },
        { "declared more", "mode1/level10.json", "file not found" },
        { "one past the index", "mode2/level5.json", "is past the 5 levels" },
        { "linked to /dev/zero", "mode0/level3.json", "larger than 8 MiB" },
        { "huge", "mode0/level3.json", "larger than 8 MiB" },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void A_mode_with_a_missing_or_unreadable_level_is_refused_naming_the_file(string how, string named, string problem)
    {
        if (how.EndsWith("no index", StringComparison.Ordinal)) File.Delete(Index);
        switch (how.Split(',')[0])
        {
            case "deleted": File.Delete(Level(0, 3)); break;
            case "folder": File.Delete(Level(0, 3)); Directory.CreateDirectory(Level(0, 3)); break;
            // Declaring 11 levels for mode 1 asks for level0 to level10, while the folder ends at
            // level9.
            case "declared more": File.WriteAllText(Index, """{ "levelCounts": [10, 11, 5] }"""); break;
            // Mode 2 has 5 levels, 0 to 4, so a level5 file lies beyond what the index declares
            // and is refused rather than ignored.
            case "one past the index": File.Copy(Level(2, 4), Level(2, 5)); break;
            // The device never ends and reports no useful length, so the limit has to hold while
            // reading; a check of the file size beforehand would let it through.
            case "linked to /dev/zero": File.Delete(Level(0, 3)); File.CreateSymbolicLink(Level(0, 3), "/dev/zero"); break;
            case "huge":
                // The closing brace is cut off and put back after a padding field. The padding
                // alone is as long as the cap, so with the level's own text the file is certainly
                // over it.
                File.WriteAllText(Level(0, 3), File.ReadAllText(Level(0, 3)).TrimEnd().TrimEnd('}') + ", \"pad\": \"" + new string('x', BoundedRead.ContentCapBytes) + "\" }");
                break;
        }

        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));

        Assert.EndsWith(named, e.File.Replace('\\', '/'));
        Assert.Contains(problem, e.Message);
    }

    // the files are read side by side, but of several broken ones the first in reading order is the one named
    public static TheoryData<string[], string> SeveralBroken => new()
    {
        { ["world.json", "levels/mode0/level2.json", "prices.json"], "world.json" },
        { ["levels/levels.json", "levels/mode1/level0.json"], "levels/levels.json" },
        { ["levels/mode0/level7.json", "levels/mode1/level0.json", "ad-units.json"], "levels/mode0/level7.json" },
        { ["levels/mode1/level4.json", "levels/mode1/level3.json"], "levels/mode1/level3.json" },
        { ["levels/mode2/level1.json", "tips.json", "promoted-games.json"], "levels/mode2/level1.json" },
        { ["promoted-games.json", "tips.json"], "tips.json" },
    };

    /// <summary>
    /// The files are written in the order of the row, which differs from the reading order in some
    /// rows: level4 is broken before level3, yet level3 must be named. An author therefore gets the
    /// same message on each run, whichever read fails first.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeveralBroken))]
    public void Of_several_broken_files_the_first_one_read_is_named(string[] broken, string named)
    {
        foreach (var file in broken) File.WriteAllText(Path.Combine(_dir, file), "{ not json");
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.EndsWith(named, e.File.Replace('\\', '/'));
    }

    [Fact]
    public void A_folder_without_the_level_index_counts_its_levels_as_before()
    {
        File.Delete(Index);
        // Removing the last level leaves no hole, so mode 0 simply counts 9 levels, 0 to 8. With
        // the index still there, the same deletion would be an error.
        File.Delete(Level(0, 9));
        var content = GameContent.Load(_dir);
        Assert.Equal([9, 10, 5], content.Modes.Select(m => m.Length));
    }
}
