using System.Collections;
using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Content;
using Haulage.Game.Services;

namespace Haulage.Game.RemoteConfig;

/// <summary>
/// Fetches the remote settings once per launch (after waiting for the network and signing in), writes them
/// into the ad manager and starts the network side of advertising. Holds, as scene data, the ad-unit
/// identifiers and banner positions the adapter reads when it is created.
/// </summary>
public partial class RemotelyConfigsAll : Component
{
    /// <summary>Seconds of real time between two reachability tests while the device is offline.</summary>
    public const float ReachabilityPollSeconds = 5f;
    /// <summary>The operator's key for interstitials between levels only (see the ad manager).</summary>
    public const string InterBetweenLevelsKey = "inter_between_levels_only";

    // ---- scene data -------------------------------------------------------------------------

    public string Admob_AppId = "";
    public string Admob_BannerID = "";
    public string Admob_BannerHighID = "";
    public string Admob_InterstitialID = "";
    public string Admob_InterstitialID1 = "";
    public string Admob_InterstitialID2 = "";
    public string Admob_InterstitialLoopID = "";
    public string Admob_AppOpenID = "";
    public string Admob_InterRewardedID = "";
    public string Admob_RewardedID = "";
    public string Admob_RectBannerID = "";
    public string Admob_RectInterLeft = "";
    public string Admob_RectInterRight = "";
    public AdPosition Admob_bannerPosition = AdPosition.Top;
    public AdPosition Admob_RectbannerPosition = AdPosition.TopLeft;
    public bool isPortraitGame;

    /// <summary>Fills the scene data above from the content's ad units.</summary>
    public void SetAdUnits(AdUnits units)
    {
        Admob_AppId = units.Ids["Admob_AppId"];
        Admob_BannerID = units.Ids["Admob_BannerID"];
        Admob_BannerHighID = units.Ids["Admob_BannerHighID"];
        Admob_InterstitialID = units.Ids["Admob_InterstitialID"];
        Admob_InterstitialID1 = units.Ids["Admob_InterstitialID1"];
        Admob_InterstitialID2 = units.Ids["Admob_InterstitialID2"];
        Admob_InterstitialLoopID = units.Ids["Admob_InterstitialLoopID"];
        Admob_AppOpenID = units.Ids["Admob_AppOpenID"];
        Admob_InterRewardedID = units.Ids["Admob_InterRewardedID"];
        Admob_RewardedID = units.Ids["Admob_RewardedID"];
        Admob_RectBannerID = units.Ids["Admob_RectBannerID"];
        Admob_RectInterLeft = units.Ids["Admob_RectInterLeft"];
        Admob_RectInterRight = units.Ids["Admob_RectInterRight"];
        Admob_bannerPosition = units.Admob_bannerPosition;
        Admob_RectbannerPosition = units.Admob_RectbannerPosition;
        isPortraitGame = units.isPortraitGame;
    }

    // names of the keys whose names the scene may change
    public string ShowCustomRewardAdOn = "ShowCustomRewardAdOn";
    public string ShowCustomInterAdForceOn = "ShowCustomInterAdForceOn";
    public string ShowCustomRewardAdTime = "ShowCustomRewardAdTime";
    public string ShowCustomInterADTime = "ShowCustomInterADTime";
    public string FirstTimeInstallADBreakTime = "FirstTimeInstallADBreakTime";

    // ---- fetched settings -------------------------------------------------------------------

    public bool Allads_available4_newVersion;
    public bool allAds_off;
    public bool rect_banner;
    public bool admob_banner;
    public bool admob_inter;
    public bool admob_reward;
    public bool showadsEverySecond;
    public bool ShowHighEcpm;
    public bool CoolDownAds;
    public bool CoolDownAdAfterAd;
    public bool cp_on;
    public bool showCustom_RewardAdOn;
    public bool showCustom_InterAdForceOn;
    public bool UpdateNotify;
    public int showRewardedAfter;
    public int showcustominterADTime;
    public int showcustomRewardAdTime;
    public int everysecondsTime;
    public string _appPrivacyURL = "";
    public string version = "";
    public int delaybwads;
    public int startCooldownTime;
    public bool ShowHighbannerEcpm;
    public bool interBetweenLevelsOnly;

    /// <summary>The configuration service; made from the settings file at creation unless set before.</summary>
    public RemoteConfigService? Service;
    /// <summary>The online-services platform; made at creation unless set before.</summary>
    public OnlineServices? Online;

    /// <summary>How many reachability tests the start-up sequence has made.</summary>
    public int ReachabilityTests { get; private set; }
    /// <summary>How many fetched configurations have been applied.</summary>
    public int AppliedCount { get; private set; }

    protected override void Awake()
    {
        KEPAdsManager.isPortrait = isPortraitGame;
        var game = Engine.Game();
        Service ??= new RemoteConfigService(Engine, RemoteConfigSettings.From(game.Settings, Engine.Log, game.DefaultRemoteConfigAddress));
        Online ??= new OnlineServices(Engine);
        StartCoroutine(StartUpSequence());
    }

    protected override void OnDestroy()
    {
        if (Service != null) Service.FetchCompleted -= ApplyRemoteSettings;
    }

    IEnumerator StartUpSequence()
    {
        yield return WaitForInternet();
        Service!.FetchCompleted += ApplyRemoteSettings;
        bool ready = false;
        yield return InitializeRemoteConfigAsync(ok => ready = ok);
        if (!ready) yield break;
        Service.FetchConfigsAsync(new userAttributes(), new appAttributes());
    }

    /// <summary>Tests reachability now and then every 5 s of real time until the platform reports a network.</summary>
    public IEnumerator WaitForInternet()
    {
        bool waited = false;
        while (true)
        {
            ReachabilityTests++;
            if (Engine.Device.Reachability != NetworkReachability.NotReachable)
            {
                if (waited) KEPAdsManager.instance?.NetworkReturned();
                yield break;
            }
            waited = true;
            yield return new WaitForSecondsRealtime(ReachabilityPollSeconds);
        }
    }

    /// <summary>Initialises the online services and signs in anonymously when not signed in; a failure ends the sequence.</summary>
    public IEnumerator InitializeRemoteConfigAsync(Action<bool> done)
    {
        var online = Online!;
        Task init;
        try { init = online.InitializeAsync(); }
        catch (Exception e) { Fail(e); done(false); yield break; }
        while (!init.IsCompleted) yield return null;
        if (init.IsFaulted || init.IsCanceled) { Fail(init.Exception?.InnerException); done(false); yield break; }
        if (!online.IsSignedIn)
        {
            Task signIn;
            try { signIn = online.SignInAnonymouslyAsync(); }
            catch (Exception e) { Fail(e); done(false); yield break; }
            while (!signIn.IsCompleted) yield return null;
            if (signIn.IsFaulted || signIn.IsCanceled) { Fail(signIn.Exception?.InnerException); done(false); yield break; }
        }
        done(true);
    }

    void Fail(Exception? e) =>
        Engine.Log.Warning("remote configuration: online services did not start (" + (e?.Message ?? "cancelled") + "); ads keep their built-in settings");

    /// <summary>The service's fetch-completed notification (main thread); the response itself is not examined.</summary>
    public void ApplyRemoteSettings(ConfigResponse response) => RemoteSettings_Completed();

    // What a remote value may ask for: an in-house ad stands without its close button through its countdown, so
    // that stays short; the gaps between ads at most an hour; calls counted per ad at most a hundred.
    const int MaxCountdownSeconds = 60, MaxIntervalSeconds = 3600, MaxCount = 100;

    public void RemoteSettings_Completed()
    {
        var c = Service!;
        Allads_available4_newVersion = c.GetBool("allads4_nv", true);
        allAds_off = c.GetBool("allAds_off", false);
        rect_banner = c.GetBool("unity_banner", false);
        admob_banner = c.GetBool("admob_banner", true);
        admob_inter = c.GetBool("admob_inter", true);
        admob_reward = c.GetBool("admob_reward", true);
        showadsEverySecond = c.GetBool("max_inter_available", true);
        ShowHighEcpm = c.GetBool("max_reward_available", false);
        CoolDownAds = c.GetBool("max_appopen_available", true);
        CoolDownAdAfterAd = c.GetBool("max_banner_available", false);
        cp_on = c.GetBool("cp_on", true);
        showCustom_RewardAdOn = c.GetBool(ShowCustomRewardAdOn, true);
        showCustom_InterAdForceOn = c.GetBool(ShowCustomInterAdForceOn, false);
        UpdateNotify = c.GetBool("updateapp", false);
        showRewardedAfter = c.GetInt("showRewarded", 1, 0, MaxCount);
        showcustominterADTime = c.GetInt(ShowCustomInterADTime, 12, 0, MaxCountdownSeconds);
        showcustomRewardAdTime = c.GetInt(ShowCustomRewardAdTime, 35, 0, MaxCountdownSeconds);
        everysecondsTime = c.GetInt("priority_max", 60, 0, MaxIntervalSeconds);
        _appPrivacyURL = c.GetString("ppurl", _appPrivacyURL);
        version = c.GetString("version", "0.1");
        delaybwads = c.GetInt("delaybwads", 10, 0, MaxIntervalSeconds);
        startCooldownTime = c.GetInt(FirstTimeInstallADBreakTime, 10, 0, MaxIntervalSeconds);
        ShowHighbannerEcpm = c.GetBool("showhighbanner", false);
        interBetweenLevelsOnly = c.GetBool(InterBetweenLevelsKey, false);
        ReadCrossPromoCatalogue(c);
        AppliedCount++;
        SetIDs();
    }

    /// <summary>Copies the fetched values into the ad manager and starts the network side.</summary>
    public void SetIDs()
    {
        var m = KEPAdsManager.instance;
        if (m == null)
        {
            Engine.Log.Warning("remote configuration: no ad manager to apply the settings to");
            return;
        }
        m.allAds_off = allAds_off;
        m.rect_banner = rect_banner;
        m.admob_banner = admob_banner;
        m.admob_inter = admob_inter;
        m.admob_reward = admob_reward;
        m.showadsEverySecond = showadsEverySecond;
        m.cp_on = cp_on;
        m.ShowHighbannerEcpm = ShowHighbannerEcpm;
        m.ShowHighEcpm = ShowHighEcpm;
        m.CoolDownAds = CoolDownAds;
        m.CoolDownAdAfterAd = CoolDownAdAfterAd;
        m.showInterAfter = showRewardedAfter;
        m.everysecondsTime = everysecondsTime;
        m.delaybwads = delaybwads;
        m.CoolDownTime = startCooldownTime;
        m.Allads_available4_newVersion = Allads_available4_newVersion;
        m.UpdateNotify = UpdateNotify;
        m.version = version;
        m.showCustom_RewardAdOn = showCustom_RewardAdOn;
        m.showCustom_InterAdForceOn = showCustom_InterAdForceOn;
        m.showcustominterADTime = showcustominterADTime;
        m.showcustomRewardAdTime = showcustomRewardAdTime;
        m.interBetweenLevelsOnly = interBetweenLevelsOnly;
        m.CustomAdsStart();
    }

    /// <summary>Gives a cross-promotion panel the shared catalogue (the same array for every panel).</summary>
    public void AddCrossPromos(SceneObject? panel)
    {
        if (panel != null) GiveCrossPromoCatalogue(panel);
    }

    /// <summary>Filled in by the cross-promotion screens, which own the catalogue and the panels' controllers.</summary>
    partial void GiveCrossPromoCatalogue(SceneObject panel);

    /// <summary>Takes the fetched promotion catalogue in place of the shipped one, when promotion is on.</summary>
    partial void ReadCrossPromoCatalogue(RemoteConfigService config);
}
