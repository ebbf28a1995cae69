using System.Text.RegularExpressions;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.Tests.Ads;

namespace Haulage.Game.Tests.Content;

/// <summary>A content folder of a level maker's replaces all the shipped data, not only the world and levels.</summary>
public sealed class ContentFolderTests : IDisposable
{
    const string Tip = "Tip: this folder's own tip, shown on every loading.";
    const string Banner = "ca-app-pub-1111111111111111/9999999999";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haulage-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolderTests()
    {
        foreach (var file in Directory.GetFiles(ContentPaths.Root, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_dir, Path.GetRelativePath(ContentPaths.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var tips = Path.Combine(_dir, LoadingContent.FileName);
        File.WriteAllText(tips, Regex.Replace(File.ReadAllText(tips), @"""tips"":\s*\[[^\]]*\]", $"\"tips\": [\"{Tip}\"]"));
        var units = Path.Combine(_dir, "ad-units.json");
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
        f.RunUntil(() => f.Network.RequestedUnits.Contains(Banner), 10, "a load of the folder's banner unit");
    }

    [Fact]
    public void A_broken_tips_file_in_the_folder_is_named_when_the_content_is_read()
    {
        File.WriteAllText(Path.Combine(_dir, LoadingContent.FileName), "{ \"stepSeconds\": 0.03, \"tips\": [] }");
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.EndsWith(LoadingContent.FileName, e.File);
    }
}
