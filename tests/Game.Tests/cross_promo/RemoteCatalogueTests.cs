/*
 * Runs the game against a local HTTP server and checks what a served configuration changes. A
 * ConfigServer is started first, its address goes into the settings JSON, and AdsFixture.Start
 * then fetches the configuration, so the tests can look at the manager, the catalogue and the log
 * as soon as it returns. The first test follows one configuration through the update prompt, the
 * custom panel, the menu and the loading screen. The others cover promotion switched off and the
 * way rejected links are written to the log.
 */
using Haulage.Engine;
using Haulage.Game.CrossPromo;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.Ads;
using Haulage.Game.Tests.RemoteConfig;

namespace Haulage.Game.Tests.CrossPromo;

/// <summary>A remote configuration served over HTTP that switches the custom panel, the update prompt and promotion on.</summary>
public sealed class RemoteCatalogueTests
{
    /// <summary>
    /// The address is put in as it is, so it must contain nothing that JSON would need escaped.
    /// </summary>
    static string Settings(string address) => "{ \"remoteConfig\": { \"address\": \"" + address + "\" } }";

    /// <summary>
    /// The second game has a file link and is there to be rejected, so the catalogue that results
    /// has one entry. Another test replaces the text "cp_on": true in this string, so its spacing
    /// matters.
    /// </summary>
    const string Config = """
        { "ShowCustomInterAdForceOn": true, "ShowCustomInterADTime": 4, "updateapp": true, "version": "2.0.0",
          "allads4_nv": true, "cp_on": true,
          "CrossPromoData": [
            { "GameName": "Remote Racer", "url": "https://play.google.com/store/apps/details?id=com.remote.racer",
              "Installs": "2M+", "Ratings": "4.7", "PeopleRatings": "50K", "icon": { "shape": "circle", "color": [0.9, 0.1, 0.5] } },
            { "GameName": "Broken", "url": "file:///etc/passwd", "icon": { "color": [0, 0, 0] } } ] }
        """;

    [Fact]
    public void The_served_configuration_brings_the_prompt_the_custom_panel_and_the_remote_games()
    {
        using var server = new ConfigServer(Config);
        using var f = AdsFixture.Start(memoryMb: 2048, settingsJson: Settings(server.Address));
        // The single request has been made by the time Start returns, so nothing needs to be
        // waited for before the log is read.
        Assert.Equal(1, server.Requests);
        var m = f.Manager;
        Assert.Contains(f.Engine.Log.Lines, l => l.Text.StartsWith("cross-promotion: skipped", StringComparison.Ordinal) && l.Text.Contains("file:///etc/passwd", StringComparison.Ordinal));

        // the update prompt 2 s later, with the game frozen; ads stay on for new versions
        f.Run(2.1);
        Assert.True(m.UpdatePanel!.ActiveInHierarchy);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.False(m.allAds_off);
        // The prompt froze the game, and putting the update off must set the time scale back to 1
        // before the rest of the test runs on.
        f.Tap(m.UpdatePanel.Find("Card")!.Find("UpdateLater")!);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);

        // the low-memory device gets the in-house panel, and where no unit loaded the remote game is promoted
        m.ShowInterCompulsory();
        f.Frames(2);
        Assert.True(m.CustomAdPanel_Parent!.ActiveInHierarchy);
        // The countdown starts from the served ShowCustomInterADTime of 4.
        Assert.Equal("Ad Close in 4", m.CustomAdTimer!.Text);
        var left = m.LeftCrosspromotionPanel!.GetComponent<CrossPromoClientController>()!;
        Assert.True(left.Object.ActiveInHierarchy);
        Assert.Equal("Remote Racer", left.txt_GameName!.Text);
        Assert.Equal("2M+ Installs", left.txt_Installs!.Text);
        f.Tap(left._crossPromoBtn!.Object);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.remote.racer"], f.Engine.Device.OpenedUrls);
        // Lets the 4 second countdown run out, with 0.2 to spare, before the close button is
        // tapped.
        f.Run(4.2);
        f.Tap(m.CustomAdPanel_Closebtn!);
        Assert.False(m.CustomAdPanel_Parent.ActiveInHierarchy);

        // the menu's panel takes the remote catalogue too
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == MainMenuScene.Name && f.Engine.Find("MenuCrossPromo") != null, 30, "the menu");
        f.Run(0.5);
        var menu = f.Engine.Find("MenuCrossPromo")!.GetComponent<CrossPromoClientController>()!;
        Assert.Equal("Remote Racer", menu.txt_GameName!.Text);
        var loading = Haulage.Game.Menus.LoadingScreen.instance!.Loading_BG.Find("LoadingCrossPromo")!.GetComponent<CrossPromoClientController>()!;
        // Exactly one name shows two things: the served list replaced the shipped one instead of
        // being added to it, and the rejected entry is gone. Icon and banner then share that same
        // list object.
        Assert.Equal(["Remote Racer"], loading.IconData.Select(g => g.GameName));
        Assert.Same(loading.IconData, loading.bannerData);
    }

    [Fact]
    public void With_promotion_off_the_remote_catalogue_is_not_taken()
    {
        // Only the switch differs from the configuration above; the remote games are still served.
        // If the replaced text no longer matched, promotion would stay on and the first assertion
        // would fail.
        using var server = new ConfigServer(Config.Replace("\"cp_on\": true", "\"cp_on\": false"));
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address));
        Assert.False(f.Manager.cp_on);
        Assert.NotEqual("Remote Racer", f.Configs.CrossPromoData[0].GameName);
    }

    [Theory]
    [InlineData("file:///x\nhaulage: error: forged line", "file:///x\\nhaulage: error: forged line")]
    [InlineData("file:///x\r\u001b[2Jcleared", "file:///x\\r\\u001b[2Jcleared")]
    public void A_links_line_breaks_and_control_characters_are_logged_escaped_in_one_line(string url, string logged)
    {
        // Serializing the link keeps the JSON valid, since a raw line break is not allowed inside
        // a JSON string. The parser turns it back into the control character, so the log receives
        // the real one.
        var config = "{ \"CrossPromoData\": [ { \"GameName\": \"Broken\", \"url\": " + System.Text.Json.JsonSerializer.Serialize(url) +
            ", \"icon\": { \"color\": [0, 0, 0] } } ] }";
        using var server = new ConfigServer(config);
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address));

        var line = Assert.Single(f.Engine.Log.Lines, l => l.Text.StartsWith("cross-promotion: skipped", StringComparison.Ordinal)).Text;
        Assert.Contains(logged, line, StringComparison.Ordinal);
        // Covers the whole log and not just the skipped line, so the link may not leak unescaped
        // through another message either.
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Text.Any(char.IsControl));
    }

    /// <summary>
    /// The link is 200,008 characters long, the scheme and slashes included. The line must keep
    /// within Log.MaxLineLength and end with the note about the characters left out, so a plain cut
    /// without the note fails too.
    /// </summary>
    [Fact]
    public void A_very_long_link_is_cut_in_the_log()
    {
        var config = "{ \"CrossPromoData\": [ { \"GameName\": \"Long\", \"url\": \"file:///" + new string('a', 200_000) +
            "\", \"icon\": { \"color\": [0, 0, 0] } } ] }";
        using var server = new ConfigServer(config);
        using var f = AdsFixture.Start(settingsJson: Settings(server.Address));

        var line = Assert.Single(f.Engine.Log.Lines, l => l.Text.StartsWith("cross-promotion: skipped", StringComparison.Ordinal)).Text;
        Assert.True(line.Length <= Log.MaxLineLength, $"{line.Length} characters");
        Assert.EndsWith("more characters)", line);
    }
}
