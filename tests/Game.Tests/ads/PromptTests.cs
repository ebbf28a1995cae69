/*
 * Checks the panels the ad manager and the consent script put before the player, from the booted
 * game down to the taps on their buttons. The update prompt is driven by setting version fields
 * and calling CheckForUpdate, the no-internet panel by the device's reachability, and the consent
 * bar by reaching the menu scene. The last tests add a second GDPRScript with a chosen geography
 * and follow its request through the simulated network. The prompt stops the game clock while it
 * is open, so those tests read TimeScale as well as visibility.
 */
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Menus;
using Haulage.Game.Scenes;

namespace Haulage.Game.Tests.Ads;

/// <summary>The update prompt, the no-internet panel, the consent panel and the consent request at start-up.</summary>
public sealed class PromptTests
{
    /// <summary>
    /// A missing object counts as not shown, and an active panel under an inactive parent does too,
    /// since the check is on the whole hierarchy.
    /// </summary>
    static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    [Fact]
    public void The_application_version_is_the_assemblys()
    {
        using var f = AdsFixture.Start();
        Assert.Equal("1.0.0", f.Engine.Device.AppVersion);
        Assert.Equal(Boot.ApplicationVersion, f.Engine.Device.AppVersion);
    }

    /// <summary>
    /// The version is compared as text, not as numbers: a trailing dot or a "-Beta" suffix is
    /// enough to count as outdated, while "0" and the empty string are exempt.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", true, false, false, false)]   // the same version
    [InlineData("0", true, false, false, false)]       // "0": never outdated
    [InlineData("", true, false, false, false)]
    [InlineData("1.0.1", false, false, false, false)]  // the prompt switched off
    [InlineData("1.0.0.", true, true, true, false)]    // outdated, ads stay for new versions
    [InlineData("1.0.1", true, false, true, true)]     // outdated, ads off for this version
    [InlineData("1.0.0-Beta", true, true, true, false)]
    public void The_update_check_opens_the_prompt_only_for_an_outdated_version(string version, bool notify, bool adsForNew, bool panel, bool adsOff)
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        // The panel is opened first, so the rows expecting it hidden prove that the check closes
        // it and not merely that it stayed closed.
        m.UpdatePanel!.SetActive(true);
        m.version = version;
        m.UpdateNotify = notify;
        m.Allads_available4_newVersion = adsForNew;
        m.CheckForUpdate();
        Assert.Equal(panel, Shown(m.UpdatePanel));
        Assert.Equal(adsOff, m.allAds_off);
        Assert.Equal(panel ? 0f : 1f, f.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData("UpdateNow", true)]
    [InlineData("UpdateLater", false)]
    [InlineData("DontShowAgain", false)]
    public void Each_button_of_the_prompt_closes_it_and_lets_the_game_run(string button, bool opensStore)
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.version = "9.9";
        m.UpdateNotify = true;
        m.CheckForUpdate();
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        // The tap has to work while the time scale is 0, because the prompt itself has stopped the
        // game clock.
        f.Tap(m.UpdatePanel!.Find("Card")!.Find(button)!);
        Assert.False(Shown(m.UpdatePanel));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Equal(opensStore ? ["market://details?id=com.haulage.trucktransport"] : [], f.Engine.Device.OpenedUrls);
        // nothing is stored: the next check asks again
        m.CheckForUpdate();
        Assert.True(Shown(m.UpdatePanel));
    }

    [Fact]
    public void The_check_runs_2_seconds_after_the_configuration_is_applied()
    {
        using var f = AdsFixture.Start();
        var m = f.Manager;
        m.version = "2.0";
        m.UpdateNotify = true;
        // The start-up configuration has already been applied at this point, so the sequence is
        // begun again by hand with the new version in place. 1.9 s and 2.1 s straddle its 2 s
        // delay.
        m.CustomAdsStart();
        f.Run(1.9);
        Assert.False(Shown(m.UpdatePanel));
        f.Run(0.2);
        Assert.True(Shown(m.UpdatePanel));
    }

    [Fact]
    public void Without_a_network_the_panel_shows_at_start_and_goes_when_the_network_returns()
    {
        using var f = AdsFixture.Start(reachability: NetworkReachability.NotReachable, waitForConfig: false);
        f.Frames(2);
        var m = f.Manager;
        Assert.True(Shown(m.NoInternetPanel));
        f.Engine.Device.Reachability = NetworkReachability.ViaLocalArea;
        // The panel may take a moment to notice the returned network; the test grants it a little
        // over 5 s.
        f.Run(5.1);
        Assert.False(Shown(m.NoInternetPanel));
    }

    [Fact]
    public void Remind_later_waits_10_seconds_and_two_presses_run_two_countdowns()
    {
        using var f = AdsFixture.Start(reachability: NetworkReachability.NotReachable, waitForConfig: false);
        var m = f.Manager;
        m.OpenWifiSetting();
        Assert.False(m.btnRemindlater!.Interactable);
        Assert.Equal("Wait for 10 seconds to", m._timer!.Text);
        f.Run(3);
        Assert.Equal("Wait for 7 seconds to", m._timer.Text);
        // This second press comes 3 s into the first countdown and does not cancel it. The first
        // ends 10 s after the first press, the second 13 s after it.
        m.OpenWifiSetting();
        Assert.Equal("Wait for 10 seconds to", m._timer.Text);
        // At 4 s the first countdown stands at 6 and the second at 9, so either text is accepted.
        f.Run(1);
        // both countdowns write the text; the first one's second ticks last
        Assert.Contains(m._timer.Text, new[] { "Wait for 6 seconds to", "Wait for 9 seconds to" });
        // This reaches 10.1 s, past the end of the first countdown, with about 3 s of the second
        // still to go.
        f.Run(6.1);
        // the first has finished and given the button back; the second still counts and writes
        Assert.True(m.btnRemindlater.Interactable);
        f.Run(3);
        Assert.Equal("", m._timer.Text);
        Assert.True(m.btnRemindlater.Interactable);
        f.Tap(m.btnRemindlater.Object);
        Assert.False(Shown(m.NoInternetPanel));
    }

    /// <summary>
    /// The scene becoming active is not enough: the loading cover must be gone too, so that the
    /// menu is really in view.
    /// </summary>
    static void ReachMenu(AdsFixture f) =>
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == MainMenuScene.Name && !LoadingScreen.instance!.Loading_BG.ActiveSelf, 30, "the menu");

    [Fact]
    public void The_consent_panel_shows_on_the_menu_until_accepted_and_the_privacy_link_opens()
    {
        // One store serves both boots, so the answer given in the first is what the second finds.
        var store = new MemoryKeyValueStore();
        using (var f = AdsFixture.Start(store: store))
        {
            var m = f.Manager;
            Assert.False(Shown(m.GDPRPanel));
            ReachMenu(f);
            Assert.True(Shown(m.GDPRPanel));
            // The opener is replaced by one that reports success, and the address is then checked
            // in the device's list of opened ones.
            f.Engine.Device.UrlOpener = _ => true;
            f.Tap(m.GDPRPanel!.FindDeep("PrivacyPolicy")!);
            Assert.Equal([m._appPrivacyURL], f.Engine.Device.OpenedUrls);
            f.Tap(m.GDPRPanel.FindDeep("AcceptGDPR")!);
            Assert.False(Shown(m.GDPRPanel));
            // Accepting stores 10 under this key; a panel left unanswered leaves it reading 0.
            Assert.Equal(10, f.Engine.Store.GetInt("GDPR"));
        }
        using (var again = AdsFixture.Start(store: store))
        {
            ReachMenu(again);
            Assert.False(Shown(again.Manager.GDPRPanel));
        }
    }

    [Theory]
    [MemberData(nameof(Haulage.Game.Tests.Scenes.HudLayoutTests.WindowSizes), MemberType = typeof(Haulage.Game.Tests.Scenes.HudLayoutTests))]
    public void In_a_window_of_any_usual_shape_the_consent_bar_shows_its_words_and_both_buttons_whole(int width, int height)
    {
        using var f = AdsFixture.Start();
        f.Engine.Device.ScreenWidth = width;
        f.Engine.Device.ScreenHeight = height;
        ReachMenu(f);
        // The canvas is 720 units high at any window size and its width follows the shape, so a
        // 1000×500 window is 1440 units wide.
        float w = 720f * width / height;
        var bar = f.Manager.GDPRPanel!;
        // Several banners may be visible, so the strip is picked by its object name; Single makes
        // the test fail if there is none or more than one.
        var banner = f.Network.CurrentOverlay!.VisibleBanners().Select(f.Network.CurrentOverlay.StripOf).Single(o => o?.Name == "BannerAd")!;
        RectF Laid(SceneObject o)
        {
            // An element the layout did not draw fails here by name, before its rectangle can be
            // compared.
            Assert.True(f.Engine.Ui.Layout.TryGet(o, out var l) && l.Visible, o.Name + " is not drawn");
            return l.Rect;
        }
        var parts = new[] { bar.FindDeep("Body")!, bar.FindDeep("PrivacyPolicy")!, bar.FindDeep("AcceptGDPR")! }.Select(o => (o.Name, r: Laid(o))).ToArray();
        var under = Laid(banner);
        foreach (var (name, r) in parts)
        {
            Assert.True(r.X >= 0 && r.X + r.W <= w + 0.01f, $"at {width}×{height}: {name} {r} runs off the {w:0} wide window");
            // Y grows downwards, so a part is covered when its lower edge passes the banner's top
            // and their widths meet. Parts lying wholly below the banner's top count as well.
            Assert.False(r.Y + r.H > under.Y && r.X < under.X + under.W && under.X < r.X + r.W, $"at {width}×{height}: the banner covers {name}");
        }
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
            {
                // Two rectangles are apart when they are separated along either axis; edges that
                // just touch are allowed.
                var (a, b) = (parts[i].r, parts[j].r);
                // side by side, or one over the other where the window is narrow
                Assert.True(a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y,
                    $"at {width}×{height}: {parts[i].Name} {a} and {parts[j].Name} {b} overlap");
            }
    }

    [Fact]
    public void An_unanswered_consent_panel_leaves_with_the_menu()
    {
        using var f = AdsFixture.Start();
        ReachMenu(f);
        Assert.True(Shown(f.Manager.GDPRPanel));
        // The scene is changed through the loading screen without touching the panel, so leaving
        // the menu must hide it by itself.
        LoadingScreen.Show(() => f.Engine.Scenes.LoadScene(GameplayScene.Name));
        f.RunUntil(() => f.Engine.Scenes.ActiveSceneName == GameplayScene.Name, 10, "the gameplay scene");
        Assert.False(Shown(f.Manager.GDPRPanel));
        Assert.Equal(0, f.Engine.Store.GetInt("GDPR"));
    }

    [Fact]
    public void Where_consent_is_required_the_form_shows_and_a_fresh_one_is_loaded_after_the_choice()
    {
        using var f = AdsFixture.Start();
        var script = (GDPRScript)f.Engine.CreateObject("Consent").AddComponent(new GDPRScript { DebugGeography = DebugGeography.EEA });
        // The request takes two steps, the consent update and then the loading of the form, and
        // the frames of both calls let the answers through.
        f.Settle();
        f.Settle();
        var form = f.Network.CurrentOverlay!.ConsentPanel;
        Assert.NotNull(form);
        var first = script._consentForm;
        Assert.NotNull(first);
        f.Tap(form.Find("Consent")!);
        f.Settle();
        Assert.Equal(ConsentStatus.Obtained, f.Network.Consent);
        Assert.NotNull(script._consentForm);
        // A form serves for one choice, so the script must hold a different object afterwards,
        // loaded but not shown.
        Assert.NotSame(first, script._consentForm);
        Assert.Null(f.Network.CurrentOverlay!.ConsentPanel);
    }

    [Fact]
    public void Where_consent_is_not_required_the_shipped_request_shows_nothing()
    {
        using var f = AdsFixture.Start();
        f.Settle();
        Assert.Equal(ConsentStatus.NotRequired, f.Network.Consent);
        // The overlay may not exist when the network has drawn nothing, hence the null-conditional
        // access.
        Assert.Null(f.Network.CurrentOverlay?.ConsentPanel);
        Assert.Null(f.Manager.GetComponent<GDPRScript>()!._consentForm);
    }

    [Theory]
    [InlineData(true, "consent: update failed: 3: offline")]
    [InlineData(false, "consent: form did not load: 5: no form today")]
    public void A_consent_library_error_is_logged_and_ends_the_request(bool atUpdate, string line)
    {
        using var f = AdsFixture.Start();
        // The host fails on logged errors, so the expected line has to be announced before the
        // request that logs it.
        f.Host.ExpectError(line);
        if (atUpdate) f.Network.ConsentUpdateError = new FormError(3, "offline");
        else f.Network.ConsentLoadError = new FormError(5, "no form today");
        // The error is planted on the network before the script is added, since adding it is what
        // sets the request going.
        var script = (GDPRScript)f.Engine.CreateObject("Consent").AddComponent(new GDPRScript { DebugGeography = DebugGeography.EEA });
        f.Settle();
        f.Settle();
        Assert.True(f.Engine.Log.Contains(line, LogLevel.Error));
        Assert.Null(script._consentForm);
        Assert.Null(f.Network.CurrentOverlay?.ConsentPanel);
    }
}
