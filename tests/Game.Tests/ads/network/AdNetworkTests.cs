/*
 * Tests the simulated ad network by itself, without the ad manager: its settings, loads,
 * full-screen ads, banners, application states and consent form. A test builds an
 * AdNetworkFixture, whose network the static Load calls then reach, asks for an ad and calls
 * Settle so that the answer has arrived before it is checked. Ad callbacks run on a worker thread,
 * so events are gathered in concurrent queues or under a lock. Two kinds of time are in play: load
 * latency and ad expiry follow the manual clock, which moves when a test advances it, while reward
 * countdowns follow the frames stepped by Wait.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads.Network;
using Haulage.Game.Content;
using Haulage.Game.Services;

namespace Haulage.Game.Tests.Ads.Network;

public sealed class AdNetworkTests
{
    /// <summary>
    /// Starts from the deterministic settings and changes one format, so a test states just the
    /// behaviour it is about.
    /// </summary>
    static AdNetworkSettings With(AdFormat f, AdFormatSettings s) => AdNetworkSettings.Deterministic().With(f, s);

    [Fact]
    public void Shipped_settings_load_and_the_settings_file_overrides_single_fields()
    {
        // Null stands for no overrides, which gives the shipped values to compare the merged ones
        // against.
        var shipped = AdNetworkSettings.Read(ContentPaths.Of(AdNetworkSettings.FileName), null);
        Assert.InRange(shipped[AdFormat.Rewarded].FillRate, 0.01, 1);
        Assert.True(shipped[AdFormat.Rewarded].CountdownSeconds > 0);

        // The override names a single field, so the format's other fields and the other formats
        // must come through from the shipped file unchanged.
        var settings = GameSettings.Parse("""{"adNetwork": {"formats": {"rewarded": {"fillRate": 0.25}}}}""", "my-settings.json");
        var merged = AdNetworkSettings.Read(ContentPaths.Of(AdNetworkSettings.FileName), settings.Section(AdNetworkSettings.SectionName));
        Assert.Equal(0.25, merged[AdFormat.Rewarded].FillRate);
        Assert.Equal(shipped[AdFormat.Rewarded].EcpmUsd, merged[AdFormat.Rewarded].EcpmUsd);
        Assert.Equal(shipped[AdFormat.Banner], merged[AdFormat.Banner]);
    }

    /// <summary>
    /// The rows are a rate above 1, text where a number belongs, an unknown format name and a
    /// fraction where a whole number belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"adNetwork": {"formats": {"rewarded": {"fillRate": 1.5}}}}""", "adNetwork.formats.rewarded.fillRate")]
    [InlineData("""{"adNetwork": {"formats": {"rewarded": {"latencySeconds": "slow"}}}}""", "adNetwork.formats.rewarded.latencySeconds")]
    [InlineData("""{"adNetwork": {"formats": {"popup": {}}}}""", "adNetwork.formats.popup")]
    [InlineData("""{"adNetwork": {"seed": 1.5}}""", "adNetwork.seed")]
    public void A_malformed_settings_field_is_one_line_naming_the_file_and_the_field(string json, string field)
    {
        var settings = GameSettings.Parse(json, "my-settings.json");
        var e = Assert.Throws<ContentException>(() => AdNetworkSettings.Read(ContentPaths.Of(AdNetworkSettings.FileName), settings.Section(AdNetworkSettings.SectionName)));
        // The error names the file holding the override, not the shipped file it is merged into,
        // so the reader knows which one to correct.
        Assert.Equal("my-settings.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_network_file_missing_a_format_is_refused()
    {
        var file = ContentReader.Parse("""{"formats": {"banner": {"fillRate": 1, "latencySeconds": 0, "ecpmUsd": 1, "showFailureRate": 0}}}""", "content/ad-network.json");
        var e = Assert.Throws<ContentException>(() => AdNetworkSettings.Parse(file, null));
        // The file holds just the banner, and the first format found missing is reported. The path
        // has no "adNetwork" prefix here because this is the network's own file, not a section of
        // the settings.
        Assert.Equal("formats.mediumRectangle", e.Field);
    }

    /// <summary>
    /// A code of -1 means that an ad is expected. The empty unit and the offline rows keep a fill
    /// rate of 1, so their errors cannot come from a lack of fill.
    /// </summary>
    [Theory]
    [InlineData(1.0, "unit/x", true, -1)]
    [InlineData(0.0, "unit/x", true, LoadAdError.NoFill)]
    [InlineData(1.0, "", true, LoadAdError.InvalidRequest)]
    [InlineData(1.0, "unit/x", false, LoadAdError.NetworkError)]
    public void A_load_answers_on_a_worker_thread_with_an_ad_or_an_error(double fill, string unit, bool online, int errorCode)
    {
        using var f = new AdNetworkFixture(With(AdFormat.Interstitial, new AdFormatSettings { FillRate = fill }));
        if (!online) f.Engine.Device.Reachability = NetworkReachability.NotReachable;
        InterstitialAd? got = null;
        LoadAdError? error = null;
        // Starts as true so that a callback that did not run fails the check below.
        bool onMain = true;
        InterstitialAd.Load(unit, new AdRequest(), (ad, e) =>
        {
            onMain = f.Engine.Executor.IsMainThread;
            got = ad;
            error = e;
        });
        f.Settle();
        Assert.False(onMain);
        if (errorCode < 0)
        {
            Assert.NotNull(got);
            Assert.True(got!.CanShowAd());
            Assert.Null(error);
        }
        else
        {
            Assert.Null(got);
            Assert.Equal(errorCode, error!.Code);
        }
    }

    [Fact]
    public void A_load_waits_out_its_latency()
    {
        using var f = new AdNetworkFixture(With(AdFormat.Rewarded, new AdFormatSettings { LatencySeconds = 2 }));
        RewardedAd? got = null;
        RewardedAd.Load("unit/r", new AdRequest(), (ad, _) => got = ad);
        // Settling does not move this clock, so the load stays unanswered at 1.9 s and is answered
        // at 2.1 s, past its 2 s latency.
        f.Clock.Advance(TimeSpan.FromSeconds(1.9));
        f.Settle();
        Assert.Null(got);
        f.Clock.Advance(TimeSpan.FromSeconds(0.2));
        f.Settle();
        Assert.NotNull(got);
    }

    [Fact]
    public void A_rewarded_ad_covers_the_screen_counts_down_in_real_time_and_earns_its_reward_only_at_the_end()
    {
        using var f = new AdNetworkFixture(With(AdFormat.Rewarded, new AdFormatSettings { CountdownSeconds = 3, EcpmUsd = 2 }));
        // a game button behind the ad
        var game = f.Engine.CreateObject("GameCanvas");
        game.AddComponent<Canvas>().SortOrder = 10;
        var buttonObject = f.Engine.CreateObject("Play", game);
        var rect = buttonObject.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(400, 400);
        buttonObject.AddComponent<UiImage>();
        int gameClicks = 0;
        buttonObject.AddComponent<UiButton>().onClick.AddListener(() => gameClicks++);

        RewardedAd? ad = null;
        RewardedAd.Load("unit/r", new AdRequest(), (a, _) => ad = a);
        f.Settle();
        // The handlers run off the main thread, and the order in which they fire is checked at the
        // end, so a thread-safe queue collects them.
        var events = new ConcurrentQueue<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Enqueue("opened");
        // The value is in millionths of the currency: 2 USD per thousand views is 0.002 USD for
        // one, which gives 2000.
        ad.OnAdPaid += v => events.Enqueue($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdFullScreenContentClosed += () => events.Enqueue("closed");
        ad.Show(_ => events.Enqueue("reward"));
        f.Settle();

        Assert.Equal("Rewarded ad", f.Overlay.Title!.Text);
        Assert.Equal("Reward in 3 s", f.Overlay.Countdown!.Text);
        // An ad can be shown once; it stops being showable as soon as it is on screen, not when it
        // is closed.
        Assert.False(ad.CanShowAd());
        // This is the middle of the 1280×720 canvas. The ad must swallow the tap so that the
        // button behind it gets no click.
        f.Tap(new Vector2(640, 360));
        Assert.Equal(0, gameClicks);

        // 2.5 s and then 0.6 s straddle the 3 s countdown. The manual clock is not advanced, so
        // the stepped frames alone bring the reward.
        f.Wait(2.5);
        Assert.DoesNotContain("reward", events);
        f.Wait(0.6);
        Assert.Contains("reward", events);
        Assert.Equal("Reward earned. Close the ad to collect it.", f.Overlay.Countdown!.Text);

        f.TapClose();
        Assert.Null(f.Overlay.FullScreenPanel);
        Assert.Null(f.Net.Showing);
        // The reward comes before the close, so a handler for the close can already tell whether
        // it was earned.
        Assert.Equal(new[] { "opened", "paid 2000 USD", "reward", "closed" }, events.ToArray());
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_earns_nothing()
    {
        using var f = new AdNetworkFixture(With(AdFormat.Rewarded, new AdFormatSettings { CountdownSeconds = 5 }));
        RewardedAd? ad = null;
        RewardedAd.Load("unit/r", new AdRequest(), (a, _) => ad = a);
        f.Settle();
        bool rewarded = false, closed = false;
        ad!.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show(_ => rewarded = true);
        f.Wait(4);
        f.TapClose();
        // The wait goes on to 6 s, past the end of the 5 s countdown, to show that a closed ad
        // does not pay its reward late.
        f.Wait(2);
        Assert.True(closed);
        Assert.False(rewarded);
    }

    [Fact]
    public void A_second_full_screen_ad_cannot_cover_one_already_on_screen()
    {
        using var f = new AdNetworkFixture();
        var ads = new List<InterstitialAd>();
        // The callbacks add to a plain list from the network's thread, hence the lock.
        for (int i = 0; i < 2; i++) InterstitialAd.Load("unit/i", new AdRequest(), (a, _) => { lock (ads) ads.Add(a!); });
        f.Settle();
        AdError? failed = null;
        ads[1].OnAdFullScreenContentFailed += e => failed = e;
        ads[0].Show();
        // Refusal is reported through the failed event of the second ad and leaves the first one
        // on screen.
        ads[1].Show();
        f.Settle();
        Assert.Same(ads[0], f.Net.Showing);
        Assert.NotNull(failed);
    }

    [Fact]
    public void An_app_open_ad_expires_four_hours_after_its_load()
    {
        using var f = new AdNetworkFixture();
        AppOpenAd? ad = null;
        AppOpenAd.Load("unit/o", new AdRequest(), (a, _) => ad = a);
        f.Settle();
        // The first step stops one second short of four hours and the next ends one second past.
        // No settling is needed, because the age is checked when CanShowAd is asked.
        f.Clock.Advance(TimeSpan.FromHours(4) - TimeSpan.FromSeconds(1));
        Assert.True(ad!.CanShowAd());
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void Focus_changes_arrive_as_application_states_on_a_worker_thread()
    {
        using var f = new AdNetworkFixture();
        var states = new ConcurrentQueue<(AppState, bool)>();
        // The thread is noted inside the handler, where it can be told; the false in the expected
        // pairs means off the main thread.
        f.Net.AppStateChanged += s => states.Enqueue((s, f.Engine.Executor.IsMainThread));
        f.Engine.Device.NotifyFocus(false);
        f.Engine.Device.NotifyFocus(true);
        f.Settle();
        Assert.Equal(new[] { (AppState.Background, false), (AppState.Foreground, false) }, states.ToArray());
    }

    /// <summary>
    /// The strip is 728×90 on a 1280×720 canvas. Centred it starts at (1280 − 728) / 2 = 276 and
    /// (720 − 90) / 2 = 315, at the right edge at 552 and at the bottom edge at 630.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 276, 0)]
    [InlineData(AdPosition.Bottom, 276, 630)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.TopRight, 552, 0)]
    [InlineData(AdPosition.BottomLeft, 0, 630)]
    [InlineData(AdPosition.BottomRight, 552, 630)]
    [InlineData(AdPosition.Center, 276, 315)]
    public void A_banner_strip_is_drawn_at_its_position_once_loaded_and_hides_on_request(AdPosition position, float x, float y)
    {
        using var f = new AdNetworkFixture();
        var view = new BannerView("unit/b", AdSize.Banner, position);
        view.LoadAd(new AdRequest());
        f.Settle();
        var strip = f.Overlay.StripOf(view)!;
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(new RectF(x, y, 728, 90), strip.GetComponent<UiRect>()!.CanvasRect);
        view.Hide();
        f.Settle();
        // Hiding keeps the strip and just deactivates it, so the same object can be shown again;
        // Destroy removes it for good.
        Assert.False(strip.ActiveInHierarchy);
        view.Destroy();
        f.Settle();
        Assert.True(strip.IsDestroyed);
    }

    [Fact]
    public void A_banner_pays_once_per_load_however_often_it_is_shown()
    {
        using var f = new AdNetworkFixture(AdNetworkSettings.Deterministic(ecpmUsd: 0.5));
        var paid = new ConcurrentQueue<long>();
        var view = new BannerView("unit/b", AdSize.MediumRectangle, AdPosition.Center);
        view.OnAdPaid += v => paid.Enqueue(v.Value);
        view.LoadAd(new AdRequest());
        f.Settle();
        view.Hide();
        view.Show();
        f.Settle();
        // 0.5 USD per thousand views is 500 millionths for one. Hiding and showing again must not
        // add a second entry, because payment belongs to the load.
        Assert.Equal(new long[] { 500 }, paid.ToArray());
        // A 300×250 rectangle centred on the canvas starts at (1280 − 300) / 2 = 490 and (720 −
        // 250) / 2 = 235.
        Assert.Equal(new RectF(490, 235, 300, 250), f.Overlay.StripOf(view)!.GetComponent<UiRect>()!.CanvasRect);
    }

    [Fact]
    public void The_consent_form_asks_in_the_EEA_and_its_answer_comes_on_the_main_thread()
    {
        using var f = new AdNetworkFixture();
        var parameters = new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA } };
        // Begins as a made-up error so that null afterwards proves the callback ran and reported
        // no failure.
        FormError? updateError = new(0, "not called");
        ConsentInformation.Update(parameters, e => updateError = e);
        f.Settle();
        Assert.Null(updateError);
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);

        // The form is loaded after the update has settled, since the update is what establishes
        // that consent is required.
        ConsentForm? form = null;
        ConsentForm.Load((fm, _) => form = fm);
        f.Settle();
        bool dismissedOnMain = false;
        form!.Show(_ => dismissedOnMain = f.Engine.Executor.IsMainThread);
        f.Settle();
        var consent = f.Overlay.ConsentPanel!.Find("Consent")!;
        f.Tap(consent.GetComponent<UiRect>()!.CanvasCenter);
        // Unlike the ad callbacks, the answer to the form arrives on the main thread, so its
        // handler may work on game objects directly.
        Assert.True(dismissedOnMain);
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.Null(f.Overlay.ConsentPanel);
    }
}
