/*
 * Checks the panel that shows a link's address when the device does not open it. One test goes
 * from the ads start-up to the menu and uses the consent screen's privacy link; another taps the
 * cross-promotion button with a scripted UrlOpener; the last calls the line breaking in
 * AddressPanel.Readable without an engine.
 */
using Haulage.Engine;
using Haulage.Game.Menus;
using Haulage.Game.Scenes;
using Haulage.Game.Tests.Ads;
using Haulage.Game.Tests.TestSupport;

namespace Haulage.Game.Tests.Menus;

/// <summary>A link that the device cannot open shows its address to read and copy instead of doing nothing.</summary>
public sealed class AddressPanelTests
{
    static AddressPanel PanelOf(GameEngine e) => e.FindFirst<AddressPanel>(true)!;

    /// <summary>
    /// The scene name alone is not enough: the loading background must be gone too before the tests
    /// tap anything.
    /// </summary>
    static void ReachMenu(AdsFixture f) =>
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == MainMenuScene.Name && !LoadingScreen.instance!.Loading_BG.ActiveSelf, 30, "the menu");

    [Fact]
    public void The_privacy_link_with_no_opener_shows_its_address_over_the_menu_to_copy_and_close()
    {
        using var f = AdsFixture.Start();
        ReachMenu(f);
        var m = f.Manager;
        var panel = PanelOf(f.Engine);
        Assert.False(panel.Panel!.ActiveInHierarchy);
        f.Tap(m.GDPRPanel!.FindDeep("PrivacyPolicy")!);

        Assert.True(panel.Panel.ActiveInHierarchy);
        Assert.Equal(m._appPrivacyURL, panel.Address);
        // The label holds the address with line breaks put in, while Address keeps it whole;
        // without the breaks the two must match.
        Assert.Equal(m._appPrivacyURL, panel.AddressTxt!.Text.Replace("\n", ""));
        // the veil takes the touch: the consent under it is not answered
        f.Tap(m.GDPRPanel.FindDeep("AcceptGDPR")!);
        Assert.True(m.GDPRPanel.ActiveSelf);
        f.Tap(panel.Panel.FindDeep("CopyBtn")!);
        Assert.Equal(m._appPrivacyURL, f.Engine.Device.Clipboard);
        Assert.Equal("COPIED", panel.CopyLabel!.Text);
        f.Tap(panel.Panel.FindDeep("CloseBtn")!);
        Assert.False(panel.Panel.ActiveInHierarchy);
        // it stays for the next scene
        f.Engine.Scenes.LoadScene("New");
        f.Frames(3);
        Assert.Same(panel, PanelOf(f.Engine));
    }

    [Theory]
    [InlineData(false, false, true)]  // the opener refused it or none started
    [InlineData(true, false, false)]  // opened
    [InlineData(true, true, true)]    // started, then failed (no browser): told at a later frame
    public void The_address_shows_exactly_when_nothing_opened_it(bool opens, bool failsLater, bool shown)
    {
        using var f = MenuFixture.Start();
        // The opener's return value is what the device learns at once: true for started, false for
        // refused.
        f.Engine.Device.UrlOpener = _ => opens;
        var panel = PanelOf(f.Engine);
        f.Tap("_crossPromoBtn");
        string url = Assert.Single(f.Engine.Device.OpenedUrls);
        // Posting delays the failure until the frames below run, after the opener has already
        // reported success.
        if (failsLater) f.Engine.Executor.Post(() => f.Engine.Device.NotifyUrlNotOpened(url));
        f.Step(2);
        Assert.Equal(shown, panel.Panel!.ActiveInHierarchy);
        if (shown) Assert.Equal(url, panel.Address);
    }

    [Fact]
    public void A_long_address_is_shown_in_lines_broken_after_its_separators()
    {
        const string url = "https://play.google.com/store/apps/details?id=com.example.cargo.ship.captain.simulator&hl=en";
        var lines = AddressPanel.Readable(url).Split('\n');
        Assert.True(lines.Length > 1);
        // The address has 92 characters, so it cannot fit on one line of at most 48. Joining the
        // lines must give it back unchanged, and the 27-character address below stays on one line.
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 48));
        Assert.Equal(url, string.Concat(lines));
        Assert.Equal("https://example.com/privacy", AddressPanel.Readable("https://example.com/privacy"));
    }
}
