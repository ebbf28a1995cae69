using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.RemoteConfig;
using static Haulage.Engine.Build;
using static Haulage.Game.Scenes.Palette;

namespace Haulage.Game.Scenes;

/// <summary>
/// The start-up scene at build position 0: the splash, and the objects that live for the whole run — the
/// analytics layer, the music manager, the loading screen and the advertising tree (ad manager with the
/// adapter on its first child, remote configuration, attribution).
/// </summary>
public static class StartupScene
{
    public const string Name = "Splash";
    public const int BuildIndex = 0;

    // drawn above every scene's screens; the ad network's own overlay sits above these
    public const int LoadingSortOrder = 500;
    /// <summary>
    /// Higher than LoadingSortOrder, so an ad panel or a prompt covers the loading screen too: from
    /// back to front the canvases stack 450, 500, 600.
    /// </summary>
    public const int AdsSortOrder = 600;
    // the consent bar sits over the menu's screens and under the loading screen
    public const int ConsentSortOrder = 450;

    /// <summary>
    /// Can run more than once: the two instance checks keep a second pass from doubling the loading
    /// screen and the advertising tree, while the splash is built anew each time. CreateLongLived
    /// is called on every pass, with no check here.
    /// </summary>
    public static void Build(SceneBuildContext ctx, GameContent content)
    {
        var engine = ctx.Engine;
        GameScenes.CreateLongLived(engine);
        if (LoadingScreen.instance == null) BuildLoadingScreen(engine, content.Loading, content.PromotedGames);
        if (KEPAdsManager.instance == null) BuildAdvertising(engine, content);
        BuildSplash(engine);
    }

    // ---- splash -------------------------------------------------------------------------------

    static void BuildSplash(GameEngine engine)
    {
        // Positions are offsets from the anchor to the element's centre, with y growing downward,
        // so from an anchor at the bottom edge (y = 1) a negative y moves up. The road, 120 high
        // at -150, covers 90 to 210 units above the bottom.
        var canvas = Canvas(engine, "Splash");
        canvas.AddComponent<splash>();
        Panel(canvas, "Sky", color: new Vector4(0.09f, 0.16f, 0.3f, 1f));
        // a road across the lower third, with its centre line
        Image(canvas, "Road", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -150), size: new Vector2(1400, 120), color: new Vector4(0.2f, 0.21f, 0.23f, 1f));
        // Dashes 90 wide at every 170 units leave gaps of 80. Measured from the left edge their
        // centres run from 80 to 80 + 170 * 7 = 1270, so the row crosses a canvas 1280 units wide.
        for (int i = 0; i < 8; i++)
            Image(canvas, "Line" + i, anchor: new Vector2(0f, 1f), position: new Vector2(80 + 170 * i, -150), size: new Vector2(90, 10), color: new Vector4(0.95f, 0.85f, 0.3f, 1f));
        // a truck on the road: trailer, cab, wheels
        Image(canvas, "Trailer", anchor: new Vector2(0.5f, 1f), position: new Vector2(-60, -235), size: new Vector2(360, 110), color: new Vector4(0.85f, 0.36f, 0.12f, 1f));
        // Trailer and cab both end 180 units above the bottom (235 - 55 and 225 - 45), so they
        // stand level. The trailer ends at x = -60 + 180 = 120 and the cab begins at 185 - 60 =
        // 125, which leaves a gap of 5 between them.
        Image(canvas, "Cab", anchor: new Vector2(0.5f, 1f), position: new Vector2(185, -225), size: new Vector2(120, 90), color: new Vector4(0.16f, 0.45f, 0.8f, 1f));
        Image(canvas, "Window", anchor: new Vector2(0.5f, 1f), position: new Vector2(205, -245), size: new Vector2(60, 34), color: new Vector4(0.72f, 0.86f, 0.95f, 1f));
        // The wheels' centres are 170 above the bottom and their radius is 23, so they reach 193
        // and overlap the bodies' lower edge at 180 by 13 units. The first three x values fall
        // under the trailer, the last under the cab.
        foreach (var x in new[] { -180f, -110f, 60f, 200f })
            Image(canvas, "Wheel", anchor: new Vector2(0.5f, 1f), position: new Vector2(x, -170), size: new Vector2(46, 46), color: new Vector4(0.06f, 0.06f, 0.07f, 1f), sprite: "circle");
        Text(canvas, "Title", "HAULAGE", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 200), size: new Vector2(900, 120), fontSize: 96, color: Accent);
        Text(canvas, "Subtitle", "Truck Transport", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 285), size: new Vector2(900, 60), fontSize: 40);
    }

    // ---- loading screen -----------------------------------------------------------------------

    static void BuildLoadingScreen(GameEngine engine, LoadingContent content, Icon_URL[] games)
    {
        var root = Canvas(engine, "LoadingScreen", sortOrder: LoadingSortOrder);
        var bgObj = Panel(root, "Loading_BG", color: content.Backgrounds[0].Color);
        var cover = bgObj.AddComponent<CanvasGroup>();

        // the band that carries the tip and the bars, over the banner ad along the bottom edge
        Image(bgObj, "Band", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -190), size: new Vector2(1400, 180), color: new Vector4(0.04f, 0.05f, 0.07f, 0.82f));
        Text(bgObj, "Logo", "HAULAGE", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 150), size: new Vector2(900, 110), fontSize: 84, color: Accent);
        Text(bgObj, "Loading", "LOADING", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, -10), size: new Vector2(400, 50), fontSize: 34);

        // short bar under the "LOADING" title
        Image(bgObj, "ShortTrack", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, 30), size: new Vector2(320, 12), color: new Vector4(1, 1, 1, 0.18f));
        var shortBar = Image(bgObj, "ShortFillbar", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, 30), size: new Vector2(320, 12), color: White).GetComponent<UiImage>()!;

        var tipText = Text(bgObj, "txt_Tips", "", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -228), size: new Vector2(1160, 70), fontSize: 26);
        var tipAnim = tipText.Object.AddComponent<Animation>();
        tipAnim.Clips.Add(TipPulse(tipText));
        tipAnim.Enabled = false;

        // long bar across the band with the percentage at its right
        Image(bgObj, "LongTrack", anchor: new Vector2(0.5f, 1f), position: new Vector2(-40, -152), size: new Vector2(1080, 22), color: new Vector4(1, 1, 1, 0.18f));
        var longBar = Image(bgObj, "LongFillbar", anchor: new Vector2(0.5f, 1f), position: new Vector2(-40, -152), size: new Vector2(1080, 22), color: Accent).GetComponent<UiImage>()!;
        var percent = Text(bgObj, "txt_percent", "0%", anchor: new Vector2(0.5f, 1f), position: new Vector2(565, -152), size: new Vector2(110, 40), fontSize: 30, align: TextAlign.Left);

        var fade = bgObj.AddComponent<Animation>();
        fade.Clips.Add(Fade(cover));
        fade.Enabled = false;

        // a promoted game in the top corner and a promotion strip at the left while the bars count
        var promo = CrossPromoPanels.Build(bgObj, RemotelyConfigsAll.LoadingPanelName, games, anchor: new Vector2(1f, 0f), position: new Vector2(-24, 24),
            size: new Vector2(230, 250), detailCard: true, leftSide: true, bannerAt: new Vector2(24, 340));
        promo.ShowIcons(CrossPromo.ScreeName.Loading);
        promo.ShowCustomBannerAd(CrossPromo.ScreeName.Loading);

        shortBar.FillAmount = 0;
        longBar.FillAmount = 0;
        bgObj.SetActive(false);

        root.AddComponent(new LoadingScreen
        {
            Loading_BG = bgObj,
            BgFade = fade,
            txt_Tips = tipText,
            txt_percent = percent,
            LongFillbar = longBar,
            ShortFillbar = shortBar,
            loadingstatusTim = content.StepSeconds,
            Tips = content.Tips,
            BGImages = content.Backgrounds,
        });
    }

    /// <summary>The tip breathes gently while the count runs.</summary>
    static AnimationClip TipPulse(UiText tip)
    {
        // One cosine wave in 2 seconds: opacity is 1 at 0 s, 0.75 at 0.5 s, 0.5 at 1 s and about
        // 0.99 at the last key, 1.9 s. The loop then returns to the key at 0 s, so a key at 2 s
        // would only repeat it.
        var clip = new AnimationClip { Name = "TipPulse", Length = 2f, Loop = true };
        for (int k = 0; k < 20; k++)
        {
            float t = k * 0.1f;
            float a = 0.75f + 0.25f * MathF.Cos(t * MathF.PI);
            // The variable a is declared inside the loop, so each event keeps its own value;
            // declared outside, all would use the last one. The event sets the whole colour, so a
            // tip in any colour but white turns white.
            clip.Events.Add((t, () => tip.Color = new Vector4(1, 1, 1, a)));
        }
        return clip;
    }

    /// <summary>The cover holds for a second while the new scene builds behind it, then fades out.</summary>
    static AnimationClip Fade(CanvasGroup cover)
    {
        var clip = new AnimationClip { Name = "BgFade", Length = 2f };
        // A finished fade leaves Alpha at 0, so this key has to bring the cover back to 1 before
        // the clip can be used again.
        clip.Events.Add((0f, () => cover.Alpha = 1f));
        for (int k = 1; k <= 10; k++)
        {
            // Ten steps of 0.1 from 1.1 s to 2 s: k = 5 gives 0.5 at 1.5 s and k = 10 gives 0 at 2
            // s. That last key lies right at the clip's Length, so shortening the clip would leave
            // the cover partly visible. The divisor must stay a float, since k / 10 in integers is
            // 0 up to k = 9.
            float a = 1f - k / 10f;
            clip.Events.Add((1f + k * 0.1f, () => cover.Alpha = a));
        }
        return clip;
    }

    // ---- advertising tree -----------------------------------------------------------------------

    static readonly Vector4 LoadingPanelColor = new(0.03f, 0.04f, 0.06f, 0.92f);

    static void BuildAdvertising(GameEngine engine, GameContent content)
    {
        var units = content.AdUnits;
        var root = engine.CreateObject("KEPAdsManager");
        root.DontDestroyOnLoad = true;
        root.AddComponent<KEPAllPluginsDonotDestroy>();
        var configs = root.AddComponent<RemotelyConfigsAll>();
        configs.SetAdUnits(units);
        configs.CrossPromoData = content.PromotedGames;
        var amazon = root.AddComponent<Amazonids>();
        amazon.BuildForAmazon = units.Amazon.BuildForAmazon;
        amazon.Amazon_APPOPEN = units.Amazon.Amazon_APPOPEN;
        amazon.Amazon_Banner = units.Amazon.Amazon_Banner;
        amazon.Amazon_RectBanner = units.Amazon.Amazon_RectBanner;
        amazon.Amazon_Inter = units.Amazon.Amazon_Inter;
        amazon.Amazon_InterLoop = units.Amazon.Amazon_InterLoop;
        amazon.Amazon_Reward = units.Amazon.Amazon_Reward;
        amazon.Amazon_RewardedInter = units.Amazon.Amazon_RewardedInter;
        root.AddComponent<AttributionCallScript>();

        // the adapter's object stays inactive until the manager has finished its own creation
        var adapterObj = engine.CreateObject("AdMobAds", root);
        adapterObj.SetActive(false);
        var adapter = adapterObj.AddComponent<AdMobAds>();
        adapter.RCA_obj = configs;

        var canvas = Canvas(root, "AdsCanvas", sortOrder: AdsSortOrder);

        var loading = Panel(canvas, "_loadingpanel", color: LoadingPanelColor, sprite: "ad_loading");
        Image(loading, "Spinner", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, -30), size: new Vector2(70, 70), color: Accent, sprite: "circle");
        Text(loading, "Label", "Loading Ad...", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, 40), size: new Vector2(500, 50), fontSize: 34);
        loading.SetActive(false);

        // a slim strip just over the speed readout: the top centre belongs to the arrow, distance and indicators
        var warning = Image(canvas, "AdShowPanelWarning", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -242), size: new Vector2(500, 40), color: Dark, catchesTouches: false);
        // a narrow window has no room for it between the steering buttons and the pedals: under the indicators then
        Narrow(warning, GameplayHud.NarrowBelow, anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 299));
        var warningText = Text(warning, "_TextWarning", "", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(480, 36), fontSize: 24, color: Accent);
        warning.SetActive(false);

        var manager = new KEPAdsManager
        {
            _loadingpanel = loading,
            _leftsideloading = new Picture("ad_loading_left", LoadingPanelColor),
            _rightsideloading = new Picture("ad_loading_right", LoadingPanelColor),
            AdShowPanelWarning = warning,
            _TextWarning = warningText,
        };
        // the full-screen ad panel above the prompts
        BuildPrompts(canvas, manager);
        BuildCustomAdPanel(canvas, manager, content.PromotedGames);
        root.AddComponent(manager);
        Button(warning, "Skip", "X", anchor: new Vector2(1f, 0.5f), position: new Vector2(-32, 0), size: new Vector2(44, 44), color: new Vector4(0.5f, 0.12f, 0.1f, 0.95f), onClick: manager.BTNSkip_HidePanel, labelSize: 18);
        root.AddComponent<GDPRScript>();

        var holder = root.AddComponent<AppOpenAdActivity>();
        holder.GAM = adapter;
    }

    // ---- the custom ad panel ------------------------------------------------------------------

    static readonly Vector4 CustomAdBackdrop = new(0.02f, 0.03f, 0.05f, 0.97f);
    /// <summary>
    /// Shared by the prompt cards and the portrait column, so a change here shows in both.
    /// </summary>
    static readonly Vector4 CardColor = new(0.1f, 0.12f, 0.17f, 1f);
    static readonly Vector4 CloseColor = new(0.5f, 0.12f, 0.1f, 0.95f);
    // the rectangle units' size on the network's overlay
    static readonly Vector2 UnitSize = new(300, 250);

    /// <summary>
    /// The in-house ad panel, landscape and portrait. The promotion panels sit where the rectangle units appear
    /// (bottom left and bottom right; bottom left and centre in portrait), so one or the other fills each place.
    /// </summary>
    static void BuildCustomAdPanel(SceneObject canvas, KEPAdsManager m, Icon_URL[] games)
    {
        var parent = Panel(canvas, "CustomAdPanel_Parent", color: CustomAdBackdrop);

        var land = Fill(parent, "CustomLandScapeAdPanel");
        Text(land, "Title", "Sponsored", anchor: new Vector2(0.5f, 0.28f), size: new Vector2(600, 60), fontSize: 44, color: Accent);
        Text(land, "Subtitle", "The game goes on when the ad closes", anchor: new Vector2(0.5f, 0.38f), size: new Vector2(700, 40), fontSize: 24);
        m.LeftCrosspromotionPanel = CrossPromoPanels.Build(land, "LeftCrosspromotionPanel", games, anchor: new Vector2(0f, 1f), position: Vector2.Zero, size: UnitSize, detailCard: true).Object;
        m.RightCrosspromotionPanel = CrossPromoPanels.Build(land, "RightCrosspromotionPanel", games, anchor: new Vector2(1f, 1f), position: Vector2.Zero, size: UnitSize, detailCard: true, leftSide: true).Object;
        land.SetActive(false);

        // portrait: a phone-shaped column in the middle of the window
        var portrait = Fill(parent, "CustomPortraitAdPanel");
        var column = Image(portrait, "Column", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(420, 720), color: CardColor);
        Text(column, "Title", "Sponsored", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 110), size: new Vector2(400, 50), fontSize: 38, color: Accent);
        m.CenterPortraitCrosspromotionPanel = CrossPromoPanels.Build(portrait, "CenterPortraitCrosspromotionPanel", games, anchor: new Vector2(0.5f, 0.5f), position: Vector2.Zero, size: UnitSize, detailCard: true).Object;
        m.BottomPortraitCrosspromotionPanel = CrossPromoPanels.Build(portrait, "BottomPortraitCrosspromotionPanel", games, anchor: new Vector2(0f, 1f), position: Vector2.Zero, size: UnitSize, detailCard: true, leftSide: true).Object;
        portrait.SetActive(false);

        foreach (var p in new[] { m.LeftCrosspromotionPanel, m.RightCrosspromotionPanel, m.CenterPortraitCrosspromotionPanel, m.BottomPortraitCrosspromotionPanel })
            p.SetActive(false);

        var timer = Text(parent, "CustomAdTimer", "", anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 50), size: new Vector2(520, 60), fontSize: 36);
        timer.Object.SetActive(false);
        var close = Button(parent, "CustomAdPanel_Closebtn", "X", anchor: new Vector2(1f, 0f), position: new Vector2(-50, 50), size: new Vector2(64, 64), color: CloseColor, onClick: m.CustomAdCloseBtn, labelSize: 30);
        close.Object.SetActive(false);

        m.CustomAdPanel_Parent = parent;
        m.CustomLandScapeAdPanel = land;
        m.CustomPortraitAdPanel = portrait;
        m.CustomAdTimer = timer;
        m.CustomAdPanel_Closebtn = close.Object;
        parent.SetActive(false);
    }

    // ---- update, no-internet and consent prompts ------------------------------------------------

    static readonly Vector4 Dim = new(0f, 0f, 0f, 0.7f);
    static readonly Vector4 GreenButton = new(0.15f, 0.62f, 0.25f, 0.97f);
    static readonly Vector4 GreyButton = new(0.3f, 0.33f, 0.38f, 0.97f);

    /// <summary>
    /// Builds a dimmed full-canvas panel with a card in its middle and returns the card, so that
    /// callers can add buttons to it. The panel, which is what must be shown or hidden, is the
    /// card's Parent.
    /// </summary>
    static SceneObject PromptCard(SceneObject canvas, string name, string title, string body, Vector2 size)
    {
        var panel = Panel(canvas, name, color: Dim);
        var card = Image(panel, "Card", anchor: new Vector2(0.5f, 0.5f), size: size, color: CardColor);
        // Measured from the card's top, the title covers 22 to 78 and the body 80 to 160, whatever
        // the card's height. Buttons are anchored to the bottom edge, so a lower card brings them
        // closer to the body.
        Text(card, "Title", title, anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 50), size: new Vector2(size.X - 40, 56), fontSize: 38, color: Accent);
        Text(card, "Body", body, anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 120), size: new Vector2(size.X - 60, 80), fontSize: 24);
        return card;
    }

    static void BuildPrompts(SceneObject canvas, KEPAdsManager m)
    {
        var update = PromptCard(canvas, "UpdatePanel", "Update Available", "A new version of Haulage is ready with new trucks and fixes.", new Vector2(720, 340));
        Button(update, "UpdateNow", "Update Now", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -120), size: new Vector2(300, 64), color: GreenButton, onClick: m.UpdateNow, labelSize: 26);
        Button(update, "UpdateLater", "Later", anchor: new Vector2(0.5f, 1f), position: new Vector2(-170, -45), size: new Vector2(260, 54), color: GreyButton, onClick: m.UpdateLater, labelSize: 22);
        Button(update, "DontShowAgain", "Don't Show Again", anchor: new Vector2(0.5f, 1f), position: new Vector2(170, -45), size: new Vector2(260, 54), color: GreyButton, onClick: m.DontShowAgain, labelSize: 22);
        m.UpdatePanel = update.Parent!;
        m.UpdatePanel.SetActive(false);

        var net = PromptCard(canvas, "NoInternetPanel", "No Internet Connection", "Connect to the internet to get every feature of the game.", new Vector2(720, 360));
        Button(net, "OpenSettings", "Open Settings", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -150), size: new Vector2(300, 60), color: GreenButton, onClick: m.OpenWifiSetting, labelSize: 24);
        m._timer = Text(net, "_timer", "", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -95), size: new Vector2(500, 32), fontSize: 22);
        m.btnRemindlater = Button(net, "btnRemindlater", "Remind Me Later", anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -48), size: new Vector2(300, 54), color: GreyButton, onClick: m.RemindmeLaterInternet, labelSize: 22);
        m.NoInternetPanel = net.Parent!;
        m.NoInternetPanel.SetActive(false);

        // consent: a bar along the top of the menu (the banner ad has the bottom edge, the menu's buttons the
        // middle), under the loading screen so a scene change covers it
        var consentCanvas = Canvas(canvas.Parent!, "ConsentCanvas", sortOrder: ConsentSortOrder);
        // the whole width of any window: the text from the left, the two buttons at the right, one over the
        // other where the window is narrow
        // at the top: the banner has the bottom edge
        var gdpr = Image(consentCanvas, "GDPRPanel", anchor: new Vector2(0f, 0f), anchorMax: new Vector2(1f, 0f), pivot: new Vector2(0.5f, 0f),
            size: new Vector2(0, 140), color: new Vector4(0.06f, 0.07f, 0.1f, 0.97f));
        Text(gdpr, "Body", "We use your data to show ads and improve Haulage. By playing you agree to our privacy policy.", anchor: new Vector2(0f, 0.5f),
            pivot: new Vector2(0f, 0.5f), position: new Vector2(20, 0), size: new Vector2(560, 110), fontSize: 22, align: TextAlign.Left);
        var answers = Row(gdpr, "Answers", spacing: 20, anchor: new Vector2(1f, 0.5f), pivot: new Vector2(1f, 0.5f), position: new Vector2(-20, 0));
        Narrow(answers, 1.45f, direction: StackDirection.Vertical, spacing: 8);
        Button(answers, "PrivacyPolicy", "Privacy Policy", size: new Vector2(200, 54), color: GreyButton, onClick: m.PrivacyOpen, labelSize: 20);
        Button(answers, "AcceptGDPR", "Accept", size: new Vector2(200, 54), color: GreenButton, onClick: m.AcceptGDPR, labelSize: 22);
        m.GDPRPanel = gdpr;
        gdpr.SetActive(false);
    }
}
