using Haulage.Engine;
using Haulage.Game.Ads.Network;
using Haulage.Game.Content;
using Haulage.Game.Gameplay;
using Haulage.Game.RemoteConfig;
using Haulage.Game.Services;

namespace Haulage.Game.Ads;

/// <summary>Called once a rewarded ad has earned its reward (only ever with true, on the main thread).</summary>
public delegate void OnRewardedComplete(bool adState);

/// <summary>Placements a caller may name; accepted by one overload of ShowInterstitial and otherwise unused.</summary>
public enum AdsLocation
{
    None = -1,
    MainMenu = 0,
    SelectionScene = 1,
    FinalScene = 2,
    OnSuccess = 3,
    OnFailure = 4,
    OnPause = 5,
    StoreScene = 6,
    Gameplay = 7,
    MidScene1 = 8,
    MidScene2 = 9,
    MidScene3 = 10,
    AppExit = 11,
    LoadingScene1 = 12,
    LoadingScene2 = 13,
    onReward = 14,
}

/// <summary>
/// The ad manager: every ad call of the game is decided here (remote switches, call counter, cool-down,
/// low-memory test, loading panel, periodic countdown, app-open wait). It lives on the start-up scene's
/// advertising root, whose first child carries the adapter; callers reach it through <see cref="instance"/>.
/// </summary>
public partial class KEPAdsManager : Component
{
    public const string APP_OPEN_PLAYED_KEY = "AppOpenPlayed";
    public const string APP_OPEN_AD_START_KEY = "AppOpenAdStart";
    public const float APP_OPEN_AD_WAIT_TIME = 4.0f;
    public const float AD_OPEN_CHECK_INTERVAL = 0.1f;
    public const float WAIT_FOR_AD_OPEN_TIMEOUT = 2.0f;
    public const string FirstLaunchKey = "FTGItimer";
    public const string NotCreatedError = "LOAD SPLASH SCREEN ADMANAGER NOT WORKING...";
    public const string RewardGrantedToast = "Reward Granted!";
    public const string AdNotReadyToast = "Ad not Ready! Try later";
    /// <summary>The platform's "never dim the screen" setting.</summary>
    public const int NeverSleep = -1;

    public static KEPAdsManager? instance { get => ClassLevelState.Current?.AdsManager; set => ClassLevelState.ForWrite.AdsManager = value; }

    /// <summary>Portrait layout; set by the remote configuration before anything else of it.</summary>
    public static bool isPortrait { get => ClassLevelState.Current?.IsPortrait ?? false; set => ClassLevelState.ForWrite.IsPortrait = value; }

    // ---- scene references -------------------------------------------------------------------

    public SceneObject? _loadingpanel;
    public Picture _leftsideloading;
    public Picture _rightsideloading;
    public SceneObject? AdShowPanelWarning;
    public UiText? _TextWarning;

    // prompts (update, no internet, consent)
    public SceneObject? NoInternetPanel;
    public SceneObject? UpdatePanel;
    public UiText? _timer;
    public UiButton? btnRemindlater;
    public SceneObject? GDPRPanel;

    public SceneObject? CrossPromoUI;

    // the in-house replacement panel for low-memory devices
    public SceneObject? CustomLandScapeAdPanel;
    public SceneObject? CustomPortraitAdPanel;
    public SceneObject? CustomAdPanel_Parent;
    public SceneObject? CustomAdPanel_Closebtn;
    public UiText? CustomAdTimer;
    public SceneObject? LeftCrosspromotionPanel;
    public SceneObject? RightCrosspromotionPanel;
    public SceneObject? BottomPortraitCrosspromotionPanel;
    public SceneObject? CenterPortraitCrosspromotionPanel;

    public bool TestMode;
    public int MinDeviceRamRequire = 3072;
    public bool isrectBannershowing;
    public string _appPrivacyURL = "https://www.haulage-game.com/privacy-policy";

    // ---- switches and numbers (replaced by the remote configuration) -------------------------

    public bool allAds_off;
    public bool admob_banner = true;
    public bool rect_banner;
    public bool admob_inter = true;
    public bool admob_reward = true;
    public bool showadsEverySecond = true;
    public bool ShowHighEcpm;
    public bool ShowHighbannerEcpm;
    public bool CoolDownAds = true;
    public bool CoolDownAdAfterAd;
    public bool showCustom_InterAdForceOn;
    public bool showCustom_RewardAdOn;
    public bool cp_on = true;
    public bool UpdateNotify = true;
    public bool Allads_available4_newVersion = true;
    public string? version;
    public int showInterAfter = 1;
    public int everysecondsTime = 1;
    public int delaybwads = 10;
    public float CoolDownTime = 10;
    public int showcustominterADTime = 12;
    public int showcustomRewardAdTime = 35;
    /// <summary>
    /// An operator's choice for desktop players: interstitials (counted, compulsory, periodic, the in-house
    /// panel) come only between levels — with a level's result on screen, or outside a level — never in the
    /// middle of one. Off by default.
    /// </summary>
    public bool interBetweenLevelsOnly;

    // ---- run-time state ---------------------------------------------------------------------

    public bool isFromAwake;
    public AdMobAds? AdmobAdsContainer;
    public int interplayed;
    public float lastadTime;
    public bool LoadInterRewarded_FreeRam;
    public OnRewardedComplete? tmpOnRewardedComplete;
    public float callTimer;
    public float counterTimer = 5;
    public bool isCounting;
    public Routine? TimerAds;

    /// <summary>The configuration component of the same advertising tree, when there is one.</summary>
    RemotelyConfigsAll? Configs => Object.GetComponent<RemotelyConfigsAll>();

    protected override void Awake()
    {
        if (isFromAwake) Object.Destroy();
        else instance = this;

        Engine.Device.SleepTimeout = NeverSleep;
        CheckDeviceCapability();
        AdmobAdsContainer = Object.ChildCount > 0 ? Object.GetChild(0).GetComponent<AdMobAds>() : null;
        AddCrossPromoIcons_links();
        var store = Engine.Store;
        store.SetInt(APP_OPEN_PLAYED_KEY, 0);
        store.SetInt(APP_OPEN_AD_START_KEY, 0);
        isFromAwake = true;
        // the adapter's own creation relies on instance and TestMode being in place
        AdmobAdsContainer?.Object.SetActive(true);

        // the loading panel leaves room for the rectangle banner on its side
        var picture = _loadingpanel?.GetComponent<UiImage>();
        if (picture != null)
        {
            switch (RectBannerPosition)
            {
                case AdPosition.TopLeft or AdPosition.BottomLeft: _rightsideloading.ApplyTo(picture); break;
                case AdPosition.TopRight or AdPosition.BottomRight: _leftsideloading.ApplyTo(picture); break;
            }
        }

        if (store.GetInt(FirstLaunchKey, 0) != 0) CoolDownTime = 0;
        store.SetInt(FirstLaunchKey, 1);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        _timeHeldOn?.HoldGameTime(this, false);
    }

    /// <summary>The configured rectangle banner position; Center (no side) when there is no configuration.</summary>
    AdPosition RectBannerPosition => Configs?.Admob_RectbannerPosition ?? AdPosition.Center;

    bool AdsOn => !allAds_off;
    bool CustomInterInForce => showCustom_InterAdForceOn && !LoadInterRewarded_FreeRam;
    bool CustomRewardInForce => showCustom_RewardAdOn && !LoadInterRewarded_FreeRam;
    /// <summary>A level is being played: its scene is up and its result not shown yet.</summary>
    static bool InLevel => GameController.instance is { } gc && !gc.ResultShown;

    /// <summary>Whether the operator's between-levels rule turns an interstitial away now.</summary>
    bool NotBetweenLevels => interBetweenLevelsOnly && InLevel;

    bool Reachable => Engine.Device.Reachability != NetworkReachability.NotReachable;

    // ---- small operations -------------------------------------------------------------------

    /// <summary>True when the cool-down is off or has run out.</summary>
    public bool GetCoolDownStatus => !CoolDownAds || Clock.GameTime - lastadTime >= CoolDownTime;

    public bool interRewarded_AvailableRam => LoadInterRewarded_FreeRam;

    /// <summary>The low-memory test: a device with exactly the threshold counts as low-memory.</summary>
    public void CheckDeviceCapability() => LoadInterRewarded_FreeRam = Engine.Device.TotalMemoryMb > MinDeviceRamRequire;

    public void GetFreeRam() => Engine.Log.Info("Total Memory: " + Engine.Device.TotalMemoryMb + " MB");

    public bool sanctionCountries() => false;

    /// <summary>Whether creation completed; writes the error line when it did not.</summary>
    public bool checkAndLogError()
    {
        if (!isFromAwake) Engine.Log.Error(NotCreatedError);
        return isFromAwake;
    }

    /// <summary>Whether the network is reachable; hides (or shows, when asked) the no-internet panel when it is not.</summary>
    public bool ConnectInternet(bool ShowPanel)
    {
        if (Reachable) return true;
        NoInternetPanel?.SetActive(ShowPanel);
        return false;
    }

    public void AddCrossPromoIcons_links()
    {
        var configs = Configs;
        if (configs == null) return;
        configs.AddCrossPromos(RightCrosspromotionPanel);
        configs.AddCrossPromos(LeftCrosspromotionPanel);
        configs.AddCrossPromos(BottomPortraitCrosspromotionPanel);
        configs.AddCrossPromos(CenterPortraitCrosspromotionPanel);
    }

    public void ShowRectBannerCP()
    {
        if (cp_on) CrossPromoUI?.SetActive(true);
    }

    public void HideRectBannerCP() => CrossPromoUI?.SetActive(false);

    /// <summary>The warning's ×: the player turns this ad down, so its count ends and no ad follows it; the next
    /// count comes after the next pause.</summary>
    public void BTNSkip_HidePanel()
    {
        AdShowPanelWarning?.SetActive(false);
        _countdownTurnedDown = true;
    }

    // set by the warning's ×, read by the periodic routine's count
    bool _countdownTurnedDown;

    public void AvoidAppOpenAd() => AdMobAds.IsActivityChangedbyAdsShow = false;

    /// <summary>A toast beside the rectangle banner: middle right when it sits left, middle left when it sits right.</summary>
    void ShowToast(string text)
    {
        var size = Canvas.ReferenceResolution;
        switch (RectBannerPosition)
        {
            case AdPosition.TopLeft or AdPosition.BottomLeft:
                Engine.Ui.ShowToast(text, new System.Numerics.Vector2(size.X * 0.8f, size.Y * 0.5f));
                break;
            case AdPosition.TopRight or AdPosition.BottomRight:
                Engine.Ui.ShowToast(text, new System.Numerics.Vector2(size.X * 0.2f, size.Y * 0.5f));
                break;
        }
    }

    // ---- seams for the custom ad panel and the prompts ----------------------------------------
    // Their screens come with their own files; until then these calls do nothing.

    /// <summary>Opens the in-house ad panel as an interstitial (false) or a rewarded ad (true).</summary>
    partial void OpenCustomAd(bool isRewarded);

    /// <summary>The update check scheduled once the configuration has been applied.</summary>
    partial void RunUpdateCheck();
}
