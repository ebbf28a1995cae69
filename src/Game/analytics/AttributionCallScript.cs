using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Ads.Network;
using Haulage.Game.Services;

namespace Haulage.Game.Analytics;

/// <summary>
/// Connects the game to the attribution service: initialises it once at start and turns every paid-ad
/// notification into an ad-impression report carrying the revenue as eCPM. Paid notifications arrive on the
/// ad library's event thread; reporting touches no scene object.
/// </summary>
public class AttributionCallScript : Component
{
    public const string NoKeyLine = "attribution: no app key is set; reports are kept without one";

    public static AttributionCallScript? instance { get => ClassLevelState.Current?.Attribution; set => ClassLevelState.ForWrite.Attribution = value; }

    /// <summary>The service's app keys; left empty in the scene, they come from the settings file.</summary>
    public string appKey_android = "";
    public string appKey_ios = "";
    string AppKey = "";

    protected override void Start()
    {
        if (Object.Parent == null) Object.DontDestroyOnLoad = true;
        if (instance == null) instance = this;
        if (string.IsNullOrEmpty(appKey_android)) appKey_android = Engine.Game().Attribution.AndroidAppKey ?? "";
        if (string.IsNullOrEmpty(appKey_ios)) appKey_ios = Engine.Game().Attribution.IosAppKey ?? "";
        AppKey = appKey_android;
        InitSDK();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitSDK()
    {
        var log = Engine.Log;
        log.Info("AttributionCallScript: initialising the attribution service");
        if (string.IsNullOrEmpty(AppKey)) log.Warning(NoKeyLine);
        var config = new AttributionConfig
        {
            EnableLog = true,
            AttributionCallback = attSuccessCallback,
            InitCompletedCallback = initSuccessCallback,
        };
        var remote = new AttributionRemoteConfig { Enabled = true };
        var client = Engine.Game().Attribution.Client;
        client.PreInit(AppKey);
        client.Init(AppKey, config, remote);
    }

    // Both callbacks come from the service's worker thread; the log is safe there.
    void initSuccessCallback(int code) => LogLine("attribution: initialised, code " + code);

    void attSuccessCallback(int errorCode, Dictionary<string, object> attribution)
    {
        if (errorCode != 0) LogLine("attribution: attribution data error " + errorCode);
        else LogLine("attribution: attribution data " + string.Join(", ", attribution.Select(p => p.Key + "=" + p.Value)));
    }

    void LogLine(string line) => Engine.Log.Info(line);

    /// <summary>Reports one paid ad. <paramref name="adType"/> is not read; <paramref name="adNumber"/> is the report's ad type.</summary>
    public void HandleAdPaidEvent(AdValue adValue, AdType adType, int adNumber, ResponseInfo? Responseinfo) =>
        ReportAdPaid(adValue, adType, adNumber, Responseinfo);

    /// <summary>
    /// What the ad code calls for every paid value. Revenue is not dropped when the component is missing:
    /// the client library is there from the boot on.
    /// </summary>
    public static void ReportAdPaid(AdValue? adValue, AdType adType, int adNumber, ResponseInfo? Responseinfo)
    {
        if (adValue == null) return;
        var adapter = Responseinfo?.GetLoadedAdapterResponseInfo();
        if (adapter == null) return;
        GameServicesAccess.RunningEngine.Game().Attribution.Client.TrackAdImpression(new AdImpressionReport(
            AdPlatform: adapter.AdSourceName,
            MediationPlatform: "admob",
            AdAppId: adapter.AdSourceInstanceId,
            AdId: adapter.AdSourceId,
            AdType: adNumber,
            Ecpm: adValue.Value / 1000.0,
            Currency: adValue.CurrencyCode,
            Rendered: true));
    }

    // ---- sample reporting operations (no game flow calls them) ------------------------------

    public Dictionary<string, string> getCustomProperties() => new()
    {
        ["level"] = "1",
        ["mode"] = "0",
        ["truck"] = "0",
    };

    void Sample(string operation, string kind)
    {
        Engine.Log.Info("AttributionCallScript: " + operation);
        Engine.Game().Attribution.Client.Track(kind, operation);
    }

    public void trackAdClick() => Sample(nameof(trackAdClick), "ad_click");
    public void trackRegister() => Sample(nameof(trackRegister), "register");
    public void track() => Sample(nameof(track), "custom");
    public void trackAppAtrr() => Sample(nameof(trackAppAtrr), "app_attribution");
    public void trackLogin() => Sample(nameof(trackLogin), "login");
    public void userInit() => Sample(nameof(userInit), "user_init");
    public void userUpdate() => Sample(nameof(userUpdate), "user_update");
    public void userAdd() => Sample(nameof(userAdd), "user_add");
    public void userUnset() => Sample(nameof(userUnset), "user_unset");
    public void userAppend() => Sample(nameof(userAppend), "user_append");

    public void userDelete()
    {
        Sample(nameof(userDelete) + " by account id", "user_delete");
        Sample(nameof(userDelete) + " by visitor id", "user_delete");
    }

    public void trackAdImpression(int type, double ecpm)
    {
        Engine.Log.Info("AttributionCallScript: trackAdImpression");
        Engine.Game().Attribution.Client.TrackAdImpression(new AdImpressionReport("sample", "admob", "sample-app", "sample-ad", type, ecpm,
            "USD", true, getCustomProperties()));
    }
}
