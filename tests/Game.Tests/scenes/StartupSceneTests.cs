/*
 * Starts the game from its splash scene and straight in the gameplay scene, and checks which
 * long-lived objects each start leaves in place. Further tests parse loading and ad-unit content,
 * shipped and deliberately broken, and wire a small ad tree by hand to follow an identifier from
 * the content to the adapter. The managers are reached through static fields such as
 * KEPAdsManager.instance, so a test that reads them first builds its own fixture or host.
 */
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.RemoteConfig;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.Ads;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Scenes;

public sealed class StartupSceneTests
{
    [Fact]
    public void The_game_starts_on_the_splash_with_the_long_lived_objects_which_survive_into_the_menu_and_the_level()
    {
        using var f = AdsFixture.Start();
        Assert.Equal(0, f.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal("Splash", f.Engine.Scenes.ActiveSceneName);
        Assert.NotNull(f.Engine.Find("Splash"));
        // Kept in a local so that the check after the scene changes asks about this very object
        // and not about a replacement.
        var root = f.Manager.Object;
        Assert.Null(root.Parent);
        Assert.NotNull(root.GetComponent<KEPAllPluginsDonotDestroy>());
        Assert.NotNull(root.GetComponent<RemotelyConfigsAll>());
        Assert.NotNull(root.GetComponent<Amazonids>());
        Assert.Same(f.Adapter, root.GetComponent<AppOpenAdActivity>()!.GAM);
        Assert.Same(f.Configs, f.Adapter.RCA_obj);
        Assert.Equal(f.Configs.Admob_InterstitialID, f.Adapter._InterstialController!.AdUnitId);
        Assert.NotNull(AttributionCallScript.instance);
        var analytics = KEPAnalyticsManager.instance;
        var music = MusicManager.Instance;
        var loading = LoadingScreen.instance;
        Assert.NotNull(analytics);
        Assert.NotNull(music);
        Assert.NotNull(loading);

        // No input is given, so the splash has to reach the menu by itself before the limit runs
        // out.
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == "MainMenu", 20, "the menu scene");
        f.Engine.Scenes.LoadScene("New");
        f.Frames(2);
        Assert.Equal("New", f.Engine.Scenes.ActiveSceneName);
        Assert.False(root.IsDestroyed);
        Assert.True(f.Adapter.Object.ActiveInHierarchy);
        // Comparing references is stricter than a null check: a scene that built a second manager
        // and overwrote the static would still be non-null.
        Assert.Same(analytics, KEPAnalyticsManager.instance);
        Assert.Same(music, MusicManager.Instance);
        Assert.Same(loading, LoadingScreen.instance);
        // Counting catches the opposite case, a duplicate in the new scene that left the static
        // alone.
        Assert.Single(f.Engine.FindAll<KEPAdsManager>());
        Assert.Single(f.Engine.FindAll<LoadingScreen>());
    }

    [Fact]
    public void Started_straight_in_the_gameplay_scene_the_game_has_analytics_and_music_but_no_ad_tree()
    {
        var g = GameplayFixture.Start();
        Assert.Equal("New", g.Engine.Scenes.ActiveSceneName);
        Assert.NotNull(KEPAnalyticsManager.instance);
        Assert.NotNull(MusicManager.Instance);
        // These are static fields, so the null checks also rely on nothing from an earlier start
        // being held in them.
        Assert.Null(KEPAdsManager.instance);
        Assert.Null(LoadingScreen.instance);
        // without a loading screen a scene change happens at once
        bool ran = false;
        LoadingScreen.Show(() => ran = true);
        // No frame runs between Show and this line, so the flag can be true only if the callback
        // ran inside the call.
        Assert.True(ran);
    }

    [Fact]
    public void The_shipped_start_up_content_is_complete()
    {
        var c = Shipped.Content;
        Assert.NotEmpty(c.Loading.Tips);
        Assert.NotEmpty(c.Loading.Backgrounds);
        Assert.InRange(c.Loading.StepSeconds, 0.001f, 0.1f);
        Assert.All(c.AdUnits.Ids.Values, id => Assert.StartsWith("ca-app-pub-", id));
        Assert.False(c.AdUnits.Amazon.BuildForAmazon);
    }

    /// <summary>
    /// The rows hold an empty tips list, a colour component of 2 that is reported with its index,
    /// and the key "tip" in place of "tips".
    /// </summary>
    [Theory]
    [InlineData("{ \"stepSeconds\": 0.03, \"tips\": [], \"backgrounds\": [{ \"sprite\": \"a\", \"color\": [0, 0, 0] }] }", "needs at least 1 item, got 0")]
    [InlineData("{ \"stepSeconds\": 0.03, \"tips\": [\"t\"], \"backgrounds\": [{ \"sprite\": \"a\", \"color\": [0, 0, 2] }] }", "backgrounds[0].color")]
    [InlineData("{ \"stepSeconds\": 0.03, \"tip\": [\"t\"], \"backgrounds\": [] }", "tip")]
    public void Faulty_loading_content_is_refused_naming_the_file_and_field(string json, string said)
    {
        var e = Assert.Throws<ContentException>(() => LoadingContent.Parse(json, "tips.json"));
        Assert.Contains("tips.json", e.Message);
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void Ad_unit_content_with_a_missing_identifier_or_a_bad_position_is_refused_naming_the_field()
    {
        var text = File.ReadAllText(ContentPaths.Of(AdUnits.FileName));
        // Replace returns the text unchanged when nothing matches. If the key is renamed in the
        // shipped file, Parse gets good content and Assert.Throws fails.
        var missing = text.Replace("\"Admob_RewardedID\"", "\"Admob_RewardID\"");
        var e = Assert.Throws<ContentException>(() => AdUnits.Parse(missing, "ad-units.json"));
        // The message has to quote the key that was found, not the one that is missing.
        Assert.Contains("Admob_RewardID", e.Message);
        // Built from the shipped text again, so the position is the only fault in it.
        var badPosition = text.Replace("\"Admob_RectbannerPosition\": \"TopLeft\"", "\"Admob_RectbannerPosition\": \"Middle\"");
        e = Assert.Throws<ContentException>(() => AdUnits.Parse(badPosition, "ad-units.json"));
        Assert.Contains("Admob_RectbannerPosition", e.Message);
    }

    [Fact]
    public void The_build_for_the_alternative_store_swaps_the_identifiers_before_the_adapter_reads_them()
    {
        var host = new HeadlessHost(new MemoryKeyValueStore());
        var units = Shipped.Content.AdUnits;
        var root = host.Engine.CreateObject("Ads");
        // Inactive while the parts are added, so that the configs, the store identifiers and the
        // adapter reference are all set before line-up work on activation can begin.
        root.SetActive(false);
        var configs = root.AddComponent<RemotelyConfigsAll>();
        configs.SetAdUnits(units);
        var amazon = root.AddComponent<Amazonids>();
        amazon.BuildForAmazon = true;
        amazon.Amazon_Inter = units.Amazon.Amazon_Inter;
        var adapterObj = host.Engine.CreateObject("AdMobAds", root);
        // The adapter's object has its own switch off too, so activating the root does not by
        // itself activate it.
        adapterObj.SetActive(false);
        adapterObj.AddComponent<AdMobAds>().RCA_obj = configs;
        root.AddComponent<KEPAdsManager>();
        root.SetActive(true);
        // The configs were given the ordinary units, so finding the Amazon identifier here shows
        // the swap came before the adapter read its value.
        Assert.Equal(units.Amazon.Amazon_Inter, KEPAdsManager.instance!.AdmobAdsContainer!._InterstialController!.AdUnitId);
    }
}
