/*
 * Checks the cross-promotion card: which game it shows and when, what a tap on it does, and how
 * its catalogue is read. Most tests start an AdsFixture, build a card through Panel with entries
 * from Game, move time on with Run, and then read the controller's texts and flags, the opened
 * links or the logged events. The promotion switch is read at activation, so tests set it before
 * building the card, or switch the object off and on again after changing it. The tests of labels
 * and catalogue text call PromotedGames directly, without an engine.
 */
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Content;
using Haulage.Game.CrossPromo;
using Haulage.Game.Services;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.Ads;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.CrossPromo;

public sealed class CrossPromoTests
{
    /// <summary>
    /// Without a url the link is built from the lower-cased name, so Game("Alpha") points to
    /// id=com.test.alpha. The tests of links and events count on that form.
    /// </summary>
    static Icon_URL Game(string name, bool on = true, string? url = null) => new()
    {
        GameName = name,
        url = url ?? "https://play.google.com/store/apps/details?id=com.test." + name.ToLowerInvariant(),
        On = on,
        Installs = "1M+",
        Ratings = "4.4",
        PeopleRatings = "9K",
        icon = new Picture("circle", new Vector4(0.5f, 0.2f, 0.2f, 1f)),
    };

    /// <summary>
    /// Activation happens inside this call, so the first entry is already on the card when it
    /// returns. Without banner the position passed is null and no banner is asked for.
    /// </summary>
    static CrossPromoClientController Panel(AdsFixture f, Icon_URL[] games, bool leftSide = false, bool hideButton = true, bool banner = false)
    {
        var canvas = Build.Canvas(f.Engine, "TestCanvas", sortOrder: 100);
        // above the splash's scene change; the strip below the menu's consent bar along the top
        canvas.DontDestroyOnLoad = true;
        return CrossPromoPanels.Build(canvas, "Promo", games, anchor: new Vector2(0f, 1f), position: new Vector2(30, -30),
            size: new Vector2(230, 250), detailCard: true, hideButton: hideButton, leftSide: leftSide,
            bannerAt: banner ? new Vector2(20, 300) : null);
    }

    /// <summary>
    /// Reads the name before letting a period pass, so the first item is what activation put up.
    /// After n periods the list holds n names and the card stands on the one that would come next.
    /// </summary>
    static List<string> Shown(AdsFixture f, CrossPromoClientController c, int periods)
    {
        var names = new List<string>();
        for (int i = 0; i < periods; i++)
        {
            names.Add(c.txt_GameName!.Text);
            f.Run(CrossPromoClientController.RotationSeconds);
        }
        return names;
    }

    /// <summary>
    /// Both the icon's CP_ and the banner's CPBnr_ events pass the prefix test, so a comparison
    /// with the whole array also proves that the other kind was not logged.
    /// </summary>
    static string[] Events(AdsFixture f) =>
        f.Engine.Game().Analytics.App.Recent.Where(r => r.Kind == "event" && r.Name.StartsWith("CP", StringComparison.Ordinal)).Select(r => r.Name).ToArray();

    [Theory]
    [InlineData(false, new[] { "A", "B", "C", "A", "B" })]
    [InlineData(true, new[] { "C", "A", "B", "C", "A" })]
    public void The_icon_rotates_every_5_seconds_from_the_first_or_with_left_side_from_the_last(bool leftSide, string[] order)
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, [Game("A"), Game("B"), Game("C")], leftSide);
        Assert.Equal(order, Shown(f, c, 5));
        // Game gives its entries the same figures, so these texts hold whichever entry the
        // rotation has reached.
        Assert.Equal("1M+ Installs", c.txt_Installs!.Text);
        Assert.Equal("4.4", c.txt_Rating!.Text);
        Assert.Equal("9K", c.txt_PeopleRating!.Text);
        Assert.True(c._Bagde!.Enabled);
    }

    /// <summary>
    /// Icon and banner step together but start apart. After four periods the banner has gone A, B,
    /// C, A and stands on B, while the icon has gone C, A, B, C and stands on A. The tap must
    /// therefore report B, which shows that the banner uses its own entry and not the icon's.
    /// </summary>
    [Fact]
    public void The_banner_rotates_from_the_first_entry_beside_a_left_side_icon_and_its_click_logs_its_own_event()
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, [Game("A"), Game("B"), Game("C")], leftSide: true, banner: true);
        var banners = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            banners.Add(c.BannerLabel!.Text);
            f.Run(CrossPromoClientController.RotationSeconds);
        }
        Assert.Equal(["A", "B", "C", "A"], banners);
        Assert.Equal("B", c.BannerLabel!.Text);
        Assert.Equal("A", c.txt_GameName!.Text);
        f.Tap(c.BannerAd!);
        Assert.Equal(["CPBnr_com.test.b"], Events(f));
        Assert.Equal([c.CurrentBannerUrl!], f.Engine.Device.OpenedUrls);
    }

    [Fact]
    public void An_entry_switched_off_is_skipped_and_the_one_before_stays_10_seconds()
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, [Game("A"), Game("B", on: false), Game("C")]);
        // B's turn at 5 seconds still uses up a period but leaves A in place, so A is read twice
        // before C comes at 10 seconds.
        Assert.Equal(["A", "A", "C", "A"], Shown(f, c, 4));
    }

    [Fact]
    public void The_rotation_runs_in_real_time_through_a_pause()
    {
        using var f = AdsFixture.Start();
        // Game time is frozen before the card exists, so only real time can move the rotation on.
        f.Engine.Clock.TimeScale = 0;
        var c = Panel(f, [Game("A"), Game("B")]);
        Assert.Equal(["A", "B", "A"], Shown(f, c, 3));
    }

    [Fact]
    public void With_promotion_switched_off_the_panel_is_hidden_at_activation()
    {
        using var f = AdsFixture.Start();
        f.Manager.cp_on = false;
        var c = Panel(f, [Game("A")]);
        Assert.Equal(Vector3.Zero, c._CrossPromoPannel!.LocalScale);
        Assert.Equal("", c.txt_GameName!.Text);
        c.Force_CP_ON = true;
        // Force_CP_ON is looked at on activation, so the object has to go off and on before it has
        // an effect.
        c.Object.SetActive(false);
        c.Object.SetActive(true);
        // forced on, the rotation runs, but promotion off still hides the panel
        Assert.Equal("A", c.txt_GameName.Text);
        Assert.Equal(Vector3.Zero, c._CrossPromoPannel.LocalScale);
    }

    /// <summary>
    /// Looks at the active flag, where the test before it looks at the scale. The flag stays off
    /// while there is no game to show and comes on once promotion is on and the object is activated
    /// again.
    /// </summary>
    [Fact]
    public void The_card_stays_out_of_sight_until_it_has_a_game_to_show()
    {
        using var f = AdsFixture.Start();
        f.Manager.cp_on = false;
        var c = Panel(f, [Game("A")]);
        f.Run(1);
        Assert.False(c._CrossPromoPannel!.ActiveSelf, "an empty card is shown");
        c.Force_CP_ON = true;
        f.Manager.cp_on = true;
        c.Object.SetActive(false);
        c.Object.SetActive(true);
        Assert.True(c._CrossPromoPannel.ActiveSelf);
        Assert.Equal("A", c.txt_GameName!.Text);
    }

    [Fact]
    public void An_empty_list_switches_its_panel_off()
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, []);
        // It is the controller's own object that goes off here, not just the panel inside it.
        Assert.False(c.Object.ActiveSelf);
    }

    [Fact]
    public void Hide_keeps_the_panel_away_for_8_seconds_of_game_time_and_not_during_a_pause()
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, [Game("A"), Game("B")]);
        f.Tap(c._hideButton!);
        Assert.True(c.HideFlag);
        Assert.False(c._CrossPromoPannel!.ActiveSelf);
        f.Engine.Clock.TimeScale = 0;
        // Twelve real seconds are longer than the 8 of the hiding time and take in two rotation
        // steps, at 5 and 10 seconds. The panel must survive both without coming back.
        f.Run(12);
        // the rotation went on but did not bring the panel back
        Assert.False(c._CrossPromoPannel.ActiveSelf);
        f.Engine.Clock.TimeScale = 1;
        // The paused seconds do not count, so the 8 start here: 7.5 is still too early, and 7.5 +
        // 0.6 = 8.1 is past the end.
        f.Run(7.5);
        Assert.False(c._CrossPromoPannel.ActiveSelf);
        f.Run(0.6);
        Assert.True(c._CrossPromoPannel.ActiveSelf);
        Assert.True(c._hideButton!.ActiveSelf);
        Assert.False(c.HideFlag);
    }

    [Fact]
    public void After_repeated_activation_one_click_logs_one_event_and_opens_the_link_once()
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, [Game("Alpha")]);
        for (int i = 0; i < 3; i++)
        {
            c.Object.SetActive(false);
            c.Object.SetActive(true);
        }
        // One build and three more activations make four in all. If each added a click handler
        // without taking the last away, the count would be 4 and a tap would open the link four
        // times.
        Assert.Equal(1, c._crossPromoBtn!.onClick.ListenerCount);
        f.Tap(c._crossPromoBtn.Object);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.test.alpha"], f.Engine.Device.OpenedUrls);
        Assert.Equal(["CP_com.test.alpha"], Events(f));
    }

    [Fact]
    public void Nothing_opens_before_a_click_and_a_link_that_is_not_web_or_store_is_never_opened()
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, [Game("Bad", url: "javascript:alert(1)?id=x")]);
        // Six seconds take in one rotation step, so neither activation nor a step may open the
        // link by itself.
        f.Run(6);
        Assert.Empty(f.Engine.Device.OpenedUrls);
        f.Tap(c._crossPromoBtn!.Object);
        Assert.Empty(f.Engine.Device.OpenedUrls);
        // The refused link does contain an equals sign, so a label could be made from it. The
        // event is still held back along with the opening.
        Assert.Empty(Events(f));
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not opening \"javascript:alert(1)?id=x\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text is cut at equals signs only, so in the second case the ampersand and the next key
    /// stay in the label: id=com.a.b&amp;x=1 gives com.a.b&amp;x. A link with no equals sign is its
    /// own label.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.a.b", "com.a.b")]
    [InlineData("market://details?id=com.a.b&x=1", "com.a.b&x")]
    [InlineData("https://example.com/?a=b=c", "b")]
    [InlineData("https://example.com/games", "https://example.com/games")]
    public void The_event_label_is_the_text_after_the_first_equals_up_to_the_next(string url, string label) =>
        Assert.Equal(label, PromotedGames.Label(url));

    [Fact]
    public void Placing_for_a_screen_uses_its_own_placement()
    {
        using var f = AdsFixture.Start();
        var c = Panel(f, [Game("A")]);
        // Entry 2 is the one ShowIcons uses for GamePlay. Its NO must win over the hide button the
        // panel was built with, and only x and y of the position reach the rectangle.
        c._crossPromoModel[2] = new CrossPromoModel { hideButtonShowstatus = StatusOfCrossButtonShow.NO, iconPosition = new Vector3(111, -222, 0), iconSize = new Vector2(150, 160) };
        c.HideIcons();
        c.ShowIcons(ScreeName.GamePlay);
        var r = c._CrossPromoPannel!.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(111, -222), r.AnchoredPosition);
        Assert.Equal(new Vector2(150, 160), r.SizeDelta);
        Assert.False(c._hideButton!.ActiveSelf);
        Assert.Equal(Vector3.One, c._CrossPromoPannel.LocalScale);
    }

    /// <summary>
    /// Compares references, not contents: the four panels must hold the very list the content
    /// loaded, so a copy with equal entries would fail.
    /// </summary>
    [Fact]
    public void The_ad_managers_panels_share_the_catalogue_of_the_content()
    {
        using var f = AdsFixture.Start();
        var shared = f.Configs.CrossPromoData;
        Assert.Same(Shipped.Content.PromotedGames, shared);
        foreach (var p in new[] { f.Manager.LeftCrosspromotionPanel, f.Manager.RightCrosspromotionPanel, f.Manager.BottomPortraitCrosspromotionPanel, f.Manager.CenterPortraitCrosspromotionPanel })
            Assert.Same(shared, p!.GetComponent<CrossPromoClientController>()!.IconData);
    }

    /// <summary>
    /// The field is given as a path with the entry's index. For a misspelt key the path ends in the
    /// key as written, colour, and not in the color that is absent.
    /// </summary>
    [Theory]
    [InlineData("""{ "games": [ { "GameName": "X", "url": "ftp://x?id=1", "icon": { "color": [1, 0, 0] } } ] }""", "games[0].url")]
    [InlineData("""{ "games": [ { "GameName": "X", "url": "https://x/?id=1", "icon": { "colour": [1, 0, 0] } } ] }""", "games[0].icon.colour")]
    [InlineData("""{ "games": [] }""", "games")]
    [InlineData("""{ "games": [ { "GameName": "", "url": "https://x/?id=1", "icon": { "color": [1, 0, 0] } } ] }""", "games[0].GameName")]
    public void A_malformed_catalogue_file_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => PromotedGames.Parse(json, "content/promoted-games.json"));
        Assert.Equal("content/promoted-games.json", e.File);
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// A bad entry costs only itself, while text of the wrong shape gives null, which tells the
    /// caller to keep the list it has.
    /// </summary>
    [Fact]
    public void A_remote_catalogue_skips_entries_that_do_not_read_and_text_that_is_not_json_keeps_the_list()
    {
        var log = new Log();
        var games = PromotedGames.ParseRemote("""
            [ { "GameName": "Good", "url": "market://details?id=good", "icon": { "color": [0, 1, 0] } },
              { "GameName": "NoIcon", "url": "https://x/?id=1" },
              { "GameName": "Script", "url": "javascript:1", "icon": { "color": [0, 1, 0] } },
              42 ]
            """, log);
        Assert.Equal(["Good"], games!.Select(g => g.GameName));
        // One line for each of the three rejects: no icon, a link scheme that is not accepted, and
        // a bare number in place of an object.
        Assert.Equal(3, log.Lines.Count(l => l.Text.StartsWith("cross-promotion: skipped", StringComparison.Ordinal)));
        Assert.Null(PromotedGames.ParseRemote("not json", log));
        // The remote form is a bare array. The object with a games field that Parse reads from a
        // file is not accepted here.
        Assert.Null(PromotedGames.ParseRemote("""{ "games": [] }""", log));
    }
}
