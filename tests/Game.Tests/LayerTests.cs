/*
 * Reads the repository's C# sources from disk and checks which namespaces and types they name.
 * RepoRoot is found by walking up from the test output, and Sources yields the files below a
 * folder with paths relative to it. The floor rule is tested on the real src/Game tree and on
 * small planted texts, which are checked together with Fixture so that the types they name exist.
 * Other tests compare namespaces with folders and limit what the engine and the desktop host may
 * name. Tests over the real tree gather their faults first, so one failure lists them together.
 */
namespace Haulage.Game.Tests;

/// <summary>
/// The floors of the game's source: content and the kits at the bottom, the game's own classes in the middle, the
/// scenes on top, the boot above them. A file may use its own floor and the floors below it, never one above.
/// </summary>
public sealed class LayerTests
{
    static readonly string RepoRoot = FindRepoRoot();

    static string FindRepoRoot()
    {
        // Parent is null above the drive's root, which ends the loop. Without a solution file on
        // the way up, the exception stops the tests instead of letting them pass on no sources.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Haulage.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Haulage.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The files are read only as the result is enumerated, so a caller that needs them more than
    /// once should keep a list. Paths come out with forward slashes on each system, which the
    /// "src/Game" comparisons rely on, and ordinal order keeps fault lists steady.
    /// </summary>
    static IEnumerable<SourceFile> Sources(string folder)
    {
        var root = Path.Combine(RepoRoot, folder);
        var sep = Path.DirectorySeparatorChar;
        // Build output can hold generated .cs files, which are not part of the source being
        // judged.
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}bin{sep}") && !f.Contains($"{sep}obj{sep}"))
            .Order(StringComparer.Ordinal)
            .Select(f => new SourceFile(Path.GetRelativePath(RepoRoot, f).Replace('\\', '/'), File.ReadAllText(f)));
    }

    [Fact]
    public void No_file_of_the_game_uses_a_floor_above_its_own()
    {
        var faults = SourceLayers.Check(Sources("src/Game").ToList());
        Assert.True(faults.Count == 0, "a lower floor uses a higher one:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The cases cover the ways C# can reach a type: plain, static and alias usings, before or
    /// after the namespace, a full name, and names found through an enclosing namespace. Inside
    /// Haulage.Game.Content, Scenes.Palette resolves through Haulage.Game, and from
    /// Haulage.Game.Ads.Network a bare KEPAdsManager resolves through Haulage.Game.Ads, with no
    /// using to give it away. Code in an interpolation hole counts too.
    /// </summary>
    [Theory]
    [InlineData("namespace Haulage.Game.Content;\nusing Haulage.Game.Scenes;", "using Haulage.Game.Scenes;")]
    [InlineData("using Haulage.Game.Gameplay;\nnamespace Haulage.Game.Platform.Vehicle;", "using Haulage.Game.Gameplay;")]
    [InlineData("using static Haulage.Game.Scenes.Palette;\nnamespace Haulage.Game.Menus;", "using static Haulage.Game.Scenes.Palette;")]
    [InlineData("using Hud = Haulage.Game.Scenes.GameplayHud;\nnamespace Haulage.Game.Missions;", "using Hud = Haulage.Game.Scenes.GameplayHud;")]
    [InlineData("namespace Haulage.Game.Ads.Network;\nclass A { int N = Haulage.Game.Scenes.Palette.Count; }", "Haulage.Game.Scenes.Palette")]
    [InlineData("namespace Haulage.Game.Content;\nclass A { int N = Scenes.Palette.Count; }", "Scenes.Palette")]
    [InlineData("namespace Haulage.Game.Content;\nclass A { string S = $\"n: {Scenes.Palette.Count}\"; }", "Scenes.Palette")]
    [InlineData("namespace Haulage.Game.Ads.Network;\nclass A { object M() => KEPAdsManager.Instance; }", "KEPAdsManager")]
    [InlineData("namespace Haulage.Game.Gameplay;\nclass A { object M() => Boot.FirstScene; }", "Boot")]
    public void A_planted_import_of_a_higher_floor_is_named_with_its_file(string planted, string import)
    {
        // The planted path is the same in each case, so the floor has to come from the namespace
        // in the text. Single also proves that the fixture files raise no faults of their own.
        var faults = SourceLayers.Check([.. Fixture, new SourceFile("src/Game/planted/Planted.cs", planted)]);
        var fault = Assert.Single(faults);
        Assert.StartsWith("src/Game/planted/Planted.cs: ", fault);
        Assert.Contains(import, fault);
    }

    [Fact]
    public void Comments_strings_and_lower_floors_are_no_imports()
    {
        // Only Palette.Count in the interpolation hole is code, and it names the file's own floor;
        // the Scenes.Palette after it is plain text.
        var clean = new SourceFile("src/Game/scenes/Clean.cs", """
            using Haulage.Game.Content;
            using Haulage.Game.Gameplay;
            namespace Haulage.Game.Scenes;
            // a comment naming Boot and Haulage.Game.Scenes.Palette
            class Clean { string S = "Boot.FirstScene"; string T = $"{Palette.Count} Scenes.Palette"; }
            """);
        // Each piece could mislead a simple scanner: e.Scenes is a member, not a namespace, the
        // quote in the char literal opens no string, and the doubled quote in the verbatim string
        // does not end it, so Boot is still text.
        var low = new SourceFile("src/Game/content/Low.cs", """"
            namespace Haulage.Game.Content;
            /* Scenes.Palette */
            class Low { object M(GameEngine e) => e.Scenes.Active; char Q = '"'; string R = @"Scenes.Palette"" Boot"; }
            """");
        Assert.Empty(SourceLayers.Check([.. Fixture, clean, low]));
    }

    // one type on each floor, for the planted files to name
    static readonly SourceFile[] Fixture =
    {
        new("src/Game/Boot.cs", "namespace Haulage.Game;\npublic static class Boot { }"),
        new("src/Game/scenes/Palette.cs", "namespace Haulage.Game.Scenes;\nstatic class Palette { }\nclass GameplayHud { }"),
        new("src/Game/ads/KEPAdsManager.cs", "namespace Haulage.Game.Ads;\nclass KEPAdsManager { }"),
        new("src/Game/gameplay/GameController.cs", "namespace Haulage.Game.Gameplay;\nclass GameController { }"),
        new("src/Game/content/GameContent.cs", "namespace Haulage.Game.Content;\nclass GameContent { }"),
    };

    [Fact]
    public void Namespaces_follow_folders()
    {
        // Both sides go through Key, so case and underscores do not matter:
        // src/Game/platform/onfoot becomes haulage.game.platform.onfoot, as does
        // Haulage.Game.Platform.OnFoot. Files for which NamespaceOf gives null are passed over.
        var wrong = Sources("src/Game")
            .Select(f => (f.Path, Namespace: SourceLayers.NamespaceOf(f.Text)))
            .Where(f => f.Namespace != null && Key(f.Namespace) != Key("Haulage.Game" + Folder(f.Path)))
            .Select(f => $"{f.Path}: namespace {f.Namespace}")
            .ToList();
        Assert.True(wrong.Count == 0, "namespaces that do not follow their folders:\n" + string.Join("\n", wrong));

        // cross_promo holds Haulage.Game.CrossPromo, platform/onfoot Haulage.Game.Platform.OnFoot
        static string Key(string ns) => ns.Replace("_", "").Replace('/', '.').ToLowerInvariant();
        static string Folder(string path)
        {
            // GetDirectoryName returns backslashes on Windows even for a path with forward
            // slashes, so they are turned round again before the comparison.
            var dir = Path.GetDirectoryName(path)!.Replace('\\', '/');
            return dir == "src/Game" ? "" : "." + dir["src/Game/".Length..];
        }
    }

    [Fact]
    public void The_engine_references_nothing_of_the_game()
    {
        var project = File.ReadAllText(Path.Combine(RepoRoot, "src/Engine/Haulage.Engine.csproj"));
        // Forbids project references of whatever kind, not just one to the game; the search below
        // then looks for the game's name in the code itself.
        Assert.DoesNotContain("ProjectReference", project);
        var naming = Sources("src/Engine").Where(f => SourceLayers.Code(f.Text).Contains("Haulage.Game", StringComparison.Ordinal))
            .Select(f => f.Path).ToList();
        Assert.True(naming.Count == 0, "engine files that name the game:\n" + string.Join("\n", naming));
    }

    [Fact]
    public void The_desktop_host_meets_the_game_at_the_boot_alone()
    {
        // the boot's own namespace (Boot, BootOptions, GameFiles, IHostedGame) and the picture quality it hands over
        string[] allowed = ["Haulage.Game", "Haulage.Game.Boot", "Haulage.Game.BootOptions", "Haulage.Game.GameFiles", "Haulage.Game.IHostedGame",
            "Haulage.Game.LoadingMoment", "Haulage.Game.Services.DisplayQuality"];
        var reaching = new List<string>();
        foreach (var f in Sources("src/Desktop"))
        {
            var code = SourceLayers.Code(f.Text);
            // The match takes the whole dotted name. Haulage.Game.Boot.FirstScene passes as a
            // member of an allowed type, while Haulage.Game.Scenes.Palette is reported.
            // Haulage.Game itself must match exactly, since as a prefix it would let the whole
            // game through, and the added dot keeps a longer name that merely starts like Boot
            // from passing as Boot.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(code, @"Haulage\.Game(\.\w+)*"))
                if (!allowed.Any(a => m.Value == a || (a != "Haulage.Game" && m.Value.StartsWith(a + ".", StringComparison.Ordinal))))
                    reaching.Add($"{f.Path}: {m.Value}");
        }
        Assert.True(reaching.Count == 0, "the desktop host reaches into the game:\n" + string.Join("\n", reaching));
    }
}
