using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Analytics;
using Haulage.Game.Content;
using Haulage.Game.Menus;
using Haulage.Game.RemoteConfig;
using static Haulage.Game.Scenes.UiBuilder;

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
    public const int AdsSortOrder = 600;

    public static void Build(SceneBuildContext ctx, GameContent content)
    {
        var engine = ctx.Engine;
        GameScenes.CreateLongLived(engine);
        if (LoadingScreen.instance == null) BuildLoadingScreen(engine, content.Loading);
        if (KEPAdsManager.instance == null) BuildAdvertising(engine, content.AdUnits);
        BuildSplash(engine);
    }

    // ---- splash -------------------------------------------------------------------------------

    static void BuildSplash(GameEngine engine)
    {
        var canvas = Canvas(engine, "Splash", 0);
        canvas.AddComponent<splash>();
        Panel(engine, canvas, "Sky", new Vector4(0.09f, 0.16f, 0.3f, 1f));
        // a road across the lower third, with its centre line
        Image(engine, canvas, "Road", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1400, 120), new Vector4(0.2f, 0.21f, 0.23f, 1f));
        for (int i = 0; i < 8; i++)
            Image(engine, canvas, "Line" + i, new Vector2(0f, 1f), new Vector2(80 + 170 * i, -150), new Vector2(90, 10), new Vector4(0.95f, 0.85f, 0.3f, 1f));
        // a truck on the road: trailer, cab, wheels
        Image(engine, canvas, "Trailer", new Vector2(0.5f, 1f), new Vector2(-60, -235), new Vector2(360, 110), new Vector4(0.85f, 0.36f, 0.12f, 1f));
        Image(engine, canvas, "Cab", new Vector2(0.5f, 1f), new Vector2(185, -225), new Vector2(120, 90), new Vector4(0.16f, 0.45f, 0.8f, 1f));
        Image(engine, canvas, "Window", new Vector2(0.5f, 1f), new Vector2(205, -245), new Vector2(60, 34), new Vector4(0.72f, 0.86f, 0.95f, 1f));
        foreach (var x in new[] { -180f, -110f, 60f, 200f })
            Image(engine, canvas, "Wheel", new Vector2(0.5f, 1f), new Vector2(x, -170), new Vector2(46, 46), new Vector4(0.06f, 0.06f, 0.07f, 1f), "circle");
        Text(engine, canvas, "Title", "HAULAGE", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(900, 120), 96).Color = Accent;
        Text(engine, canvas, "Subtitle", "Truck Transport", new Vector2(0.5f, 0f), new Vector2(0, 285), new Vector2(900, 60), 40);
    }

    // ---- loading screen -----------------------------------------------------------------------

    static void BuildLoadingScreen(GameEngine engine, LoadingContent content)
    {
        var root = Canvas(engine, "LoadingScreen", LoadingSortOrder);
        var bgObj = Panel(engine, root, "Loading_BG", content.Backgrounds[0].Color);
        var cover = bgObj.AddComponent<CanvasGroup>();

        // the lower band that carries the tip and the bars
        Image(engine, bgObj, "Band", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1400, 180), new Vector4(0.04f, 0.05f, 0.07f, 0.82f));
        Text(engine, bgObj, "Logo", "HAULAGE", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(900, 110), 84).Color = Accent;
        Text(engine, bgObj, "Loading", "LOADING", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(400, 50), 34);

        // short bar under the "LOADING" title
        Image(engine, bgObj, "ShortTrack", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(320, 12), new Vector4(1, 1, 1, 0.18f));
        var shortBar = Image(engine, bgObj, "ShortFillbar", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(320, 12), White).GetComponent<UiImage>()!;

        var tipText = Text(engine, bgObj, "txt_Tips", "", new Vector2(0.5f, 1f), new Vector2(0, -128), new Vector2(1160, 70), 26);
        var tipAnim = tipText.Object.AddComponent<Animation>();
        tipAnim.Clips.Add(TipPulse(tipText));
        tipAnim.Enabled = false;

        // long bar across the bottom with the percentage at its right
        Image(engine, bgObj, "LongTrack", new Vector2(0.5f, 1f), new Vector2(-40, -52), new Vector2(1080, 22), new Vector4(1, 1, 1, 0.18f));
        var longBar = Image(engine, bgObj, "LongFillbar", new Vector2(0.5f, 1f), new Vector2(-40, -52), new Vector2(1080, 22), Accent).GetComponent<UiImage>()!;
        var percent = Text(engine, bgObj, "txt_percent", "0%", new Vector2(0.5f, 1f), new Vector2(565, -52), new Vector2(110, 40), 30, TextAlign.Left);

        var fade = bgObj.AddComponent<Animation>();
        fade.Clips.Add(Fade(cover));
        fade.Enabled = false;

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
        var clip = new AnimationClip { Name = "TipPulse", Length = 2f, Loop = true };
        for (int k = 0; k < 20; k++)
        {
            float t = k * 0.1f;
            float a = 0.75f + 0.25f * MathF.Cos(t * MathF.PI);
            clip.Events.Add((t, () => tip.Color = new Vector4(1, 1, 1, a)));
        }
        return clip;
    }

    /// <summary>The cover holds for a second while the new scene builds behind it, then fades out.</summary>
    static AnimationClip Fade(CanvasGroup cover)
    {
        var clip = new AnimationClip { Name = "BgFade", Length = 2f };
        clip.Events.Add((0f, () => cover.Alpha = 1f));
        for (int k = 1; k <= 10; k++)
        {
            float a = 1f - k / 10f;
            clip.Events.Add((1f + k * 0.1f, () => cover.Alpha = a));
        }
        return clip;
    }

    // ---- advertising tree -----------------------------------------------------------------------

    static readonly Vector4 LoadingPanelColor = new(0.03f, 0.04f, 0.06f, 0.92f);

    static void BuildAdvertising(GameEngine engine, AdUnits units)
    {
        var root = engine.CreateObject("KEPAdsManager");
        root.DontDestroyOnLoad = true;
        root.AddComponent<KEPAllPluginsDonotDestroy>();
        var configs = root.AddComponent<RemotelyConfigsAll>();
        units.ApplyTo(configs);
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

        var canvas = Canvas(engine, "AdsCanvas", AdsSortOrder, root);

        var loading = Panel(engine, canvas, "_loadingpanel", LoadingPanelColor);
        loading.GetComponent<UiImage>()!.Sprite = "ad_loading";
        Image(engine, loading, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(70, 70), Accent, "circle");
        Text(engine, loading, "Label", "Loading Ad...", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(500, 50), 34);
        loading.SetActive(false);

        var warning = Image(engine, canvas, "AdShowPanelWarning", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(560, 70), Dark);
        var warningText = Text(engine, warning, "_TextWarning", "", new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(480, 60), 28);
        warningText.Color = Accent;
        warning.SetActive(false);

        var manager = (KEPAdsManager)root.AddComponent(new KEPAdsManager
        {
            _loadingpanel = loading,
            _leftsideloading = new Picture("ad_loading_left", LoadingPanelColor),
            _rightsideloading = new Picture("ad_loading_right", LoadingPanelColor),
            AdShowPanelWarning = warning,
            _TextWarning = warningText,
        });
        Button(engine, warning, "Skip", "X", new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(44, 44), manager.BTNSkip_HidePanel, new Vector4(0.5f, 0.12f, 0.1f, 0.95f));

        var holder = root.AddComponent<AppOpenAdActivity>();
        holder.GAM = adapter;
    }
}
