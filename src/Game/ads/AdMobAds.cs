/*
 * Carries out the ad manager's requests against the mobile ads library. Awake builds the
 * controllers from the configured unit ids, subscribes to app-state changes and starts the
 * library; the manager later writes the load switches and calls RecheckCall, which brings earlier
 * loads into line with them. Interstitials and banners try the high-eCPM units first when the
 * manager allows it, then fall back to the plain ones. Flags such as RewardGranted and
 * checkBanners carry work to Update, which clears each before acting on it. BannerAdActive and
 * RectBannerAdActive record what the screens want, separately from what is loaded or hidden at the
 * moment.
 */
using System.Collections;
using Haulage.Engine;
using Haulage.Game.Ads.Network;
using Haulage.Game.Analytics;
using Haulage.Game.RemoteConfig;
using Haulage.Game.Services;

namespace Haulage.Game.Ads;

/// <summary>
/// The only component that talks to the mobile ads library. It owns one controller per ad unit, loads and shows
/// them as the ad manager asks, keeps the banners visible or hidden as the screens want, turns the library's
/// reward notification into the manager's rewarded callback (on the main thread, the frame after), keeps the
/// ad-activity window open for 2 s of real time after a full-screen ad, and reports every paid ad.
/// It sits on the ad manager's first child, which the manager activates once its own creation is done.
/// </summary>
public partial class AdMobAds : Component
{
    /// <summary>
    /// The manager's CustomAdsStart overwrites this switch from the remote configuration and then
    /// calls RecheckCall; until then the value set here decides.
    /// </summary>
    public bool LoadBannerAd = true;
    public bool LoadRectBannerAd;
    public bool LoadRewardedIntersAd = true;
    public bool InterLoadRemote = true;
    public bool RewardedLoadRemote = true;
    public BannerAdController? _BannerAdController;
    public RectBannerAdController? _RectBannerAdController;
    public InterstitialAdController? _InterstialController;
    public InterstitialAdController? _InterstialLoopController;
    public InterstitialAdController? _InterstialController1, _InterstialController2;
    public RewardedInterstitialAdController? _RewardedInterController;
    public RewardedAdController? _RewardedAdController;
    public volatile AppOpenAd? appOpenAd;
    public RectBannerAdController? _RectInterAdControllerLeft, _RectInterAdControllerRight;
    public DateTime appOpenExpireTime;
    public RemotelyConfigsAll? RCA_obj;
    /// <summary>A full-screen ad was shown and the ad-activity window is open: no app-open ad on return.</summary>
    public static bool IsActivityChangedbyAdsShow { get => ClassLevelState.Current?.IsActivityChangedbyAdsShow ?? false; set => ClassLevelState.ForWrite.IsActivityChangedbyAdsShow = value; }
    /// <summary>A reward was earned and not yet handed to the ad manager's callback.</summary>
    public static bool RewardGranted { get => ClassLevelState.Current?.RewardGranted ?? false; set => ClassLevelState.ForWrite.RewardGranted = value; }
    public bool bannerfullWidth;
    /// <summary>
    /// One-shot request to put the wanted banners back; Update clears it and shows those whose
    /// active flag is still set.
    /// </summary>
    public volatile bool checkBanners;
    /// <summary>
    /// While true, Update hides the banners on each frame and _showBannerAd refuses to show one.
    /// </summary>
    public bool showingCustomAd;
    /// <summary>
    /// Seconds left of the ad-activity window. Update refills it when the window closes, so the
    /// next one starts with the full 2 s.
    /// </summary>
    public float timeRemaining = 2;
    /// <summary>
    /// The screens' wish for the banner, not its state: _hideBannerad leaves it alone, so a
    /// temporary hide can be undone through checkBanners.
    /// </summary>
    public bool BannerAdActive = true;
    public bool RectBannerAdActive = true;
    public volatile bool isloadedAppOpen;
    public string _adUnitId = "";
    /// <summary>
    /// Read only when the high-eCPM view is created; a view that already exists keeps the unit it
    /// was made with.
    /// </summary>
    public string _adUnitIdForBanner = "";
    public AdPosition _bannerPosition;
    public volatile BannerView? _bannerView;
    /// <summary>
    /// Set by the high-eCPM view's load events: true after a fill, false after a failure. It steers
    /// _showBannerAd to that view or to the standard one.
    /// </summary>
    public volatile bool isHighEcpmbanneravailable;

    AdNetwork _network = null!;
    Action<AppState>? _appState;

    /// <summary>The ad network this adapter talks to.</summary>
    public AdNetwork Network => _network;

    static KEPAdsManager? Manager => KEPAdsManager.instance;

    // ---- creation and destruction -----------------------------------------------------------

    protected override void Awake()
    {
        _network = MobileAds.Network;
        // The configuration sits on the parent, the manager's own object; a reference assigned
        // beforehand is kept.
        RCA_obj ??= Object.Parent?.GetComponent<RemotelyConfigsAll>();
        var rc = RCA_obj;
        // The ids are copied into the controllers here, so a later change to the configuration
        // does not reach them. The high-eCPM banner differs: its id is read again at each
        // BannerHighAdController call.
        _RewardedInterController = new RewardedInterstitialAdController(rc?.Admob_InterRewardedID ?? "");
        _RewardedAdController = new RewardedAdController(rc?.Admob_RewardedID ?? "");
        _BannerAdController = new BannerAdController(rc?.Admob_BannerID ?? "", rc?.Admob_bannerPosition ?? AdPosition.Bottom, bannerfullWidth);
        _RectBannerAdController = new RectBannerAdController(rc?.Admob_RectBannerID ?? "", rc?.Admob_RectbannerPosition ?? AdPosition.BottomLeft);
        // Two medium rectangles with fixed corners, so they can stand side by side; their
        // positions do not come from the configuration.
        _RectInterAdControllerLeft = new RectBannerAdController(rc?.Admob_RectInterLeft ?? "", AdPosition.BottomLeft);
        _RectInterAdControllerRight = new RectBannerAdController(rc?.Admob_RectInterRight ?? "", AdPosition.BottomRight);
        _InterstialController = new InterstitialAdController(rc?.Admob_InterstitialID ?? "");
        _InterstialController1 = new InterstitialAdController(rc?.Admob_InterstitialID1 ?? "");
        _InterstialController2 = new InterstitialAdController(rc?.Admob_InterstitialID2 ?? "");
        _InterstialLoopController = new InterstitialAdController(rc?.Admob_InterstitialLoopID ?? "");

        _appState = OnAppStateChanged;
        _network.AppStateChanged += _appState;

        // Last, so that the controllers and the app-state handler exist before the library starts.
        InitAdmob();
    }

    public void InitAdmob()
    {
        MobileAds.SetiOSAppPauseOnBackground(true);
        // The completion callback is empty: CustomStart follows at once and does not wait for
        // initialisation to finish.
        MobileAds.Initialize(static _ => { });
        CustomStart();
    }

    protected override void OnDestroy()
    {
        // _network is assigned before _appState, so a handler that is not null proves the network
        // is there too; if Awake never ran, both are null and this is skipped.
        if (_appState != null) _network.AppStateChanged -= _appState;
        _InterstialController?.DestroyAd();
        _InterstialController1?.DestroyAd();
        _InterstialController2?.DestroyAd();
        _InterstialLoopController?.DestroyAd();
        _RectBannerAdController?.DestroyAd();
        _RectInterAdControllerLeft?.DestroyAd();
        _RectInterAdControllerRight?.DestroyAd();
        _BannerAdController?.DestroyAd();
        _RewardedAdController?.DestroyAd();
        _RewardedInterController?.DropAd();
    }

    // ---- per-frame step ------------------------------------------------------------------

    protected override void Update()
    {
        // The window counts only while the game is on screen: on a phone no frame runs under a full-screen ad,
        // so the 2 s start when the player is back.
        if (IsActivityChangedbyAdsShow && _network.Showing == null)
        {
            // Unscaled time, so the window runs down even while game time is held. The cap keeps
            // one long frame, such as the first after an ad, from using up the window: a 30 s
            // frame takes off only 0.33333, leaving about 1.67.
            if (timeRemaining > 0) timeRemaining -= Math.Min(Clock.UnscaledDeltaTime, 0.33333f);
            else
            {
                timeRemaining = 2;
                IsActivityChangedbyAdsShow = false;
            }
        }

        if (RewardGranted)
        {
            // Cleared before the callback runs, so a callback that throws is not run again next
            // frame, and a reward granted during it is not wiped out.
            RewardGranted = false;
            Manager?.tmpOnRewardedComplete?.Invoke(true);
        }

        // Repeated each frame because a banner load that finishes meanwhile can show its view
        // again; a single hide would not last. The left and right rectangles are not touched.
        if (showingCustomAd)
        {
            _hideBannerad();
            _RectBannerAdController?._bannerView?.Hide();
        }

        if (checkBanners)
        {
            checkBanners = false;
            if (BannerAdActive) _showBannerAd();
            if (RectBannerAdActive) _showRectBannerAd();
        }
    }

    /// <summary>What the reward notifications run on the main thread.</summary>
    internal static void GrantReward() => RewardGranted = true;

    // ---- interstitials ----------------------------------------------------------------------

    bool HighEcpm => Manager is { ShowHighEcpm: true };

    /// <summary>
    /// Must agree with the choice in ShowInterAd. With high eCPM off, ads held by units 2 and 1 do
    /// not count, because ShowInterAd would not pick them.
    /// </summary>
    public bool isInterAvailable() =>
        (HighEcpm && _InterstialController2 is { IsAvailable: true })
        || (HighEcpm && _InterstialController1 is { IsAvailable: true })
        || _InterstialController is { IsAvailable: true };

    /// <summary>
    /// Asks for the best tier now and leaves the lower ones to CheckCallsForInter. If nothing
    /// fills, unit 2 is asked at 0 s, unit 1 at 7 s and the plain unit at 14 s. With high eCPM off,
    /// the plain unit is asked at once.
    /// </summary>
    public void requestInterAd()
    {
        if (!InterLoadRemote) return;
        if (HighEcpm)
        {
            if (_InterstialController2 is { IsAvailable: false }) _InterstialController2.LoadAd();
            StartCoroutine(CheckCallsForInter());
        }
        else if (_InterstialController is { IsAvailable: false }) _InterstialController.LoadAd();
    }

    /// <summary>The waterfall: a tier that has not filled 7 s after the request hands over to the next one down.</summary>
    public IEnumerator CheckCallsForInter()
    {
        yield return new WaitForSeconds(7);
        // Tested after the wait, not before, so a fill during the 7 s, or the switch going off,
        // cancels the step.
        if (HighEcpm && _InterstialController2 is { IsAvailable: false } && _InterstialController1 is { IsAvailable: false })
            _InterstialController1.LoadAd();
        yield return new WaitForSeconds(7);
        if (_InterstialController1 is { IsAvailable: false } && _InterstialController is { IsAvailable: false })
            _InterstialController.LoadAd();
    }

    /// <summary>
    /// Takes the highest tier that holds an ad. The last branch does not test availability, so
    /// callers check isInterAvailable first, as the manager's CompulsoryAction does. The logged
    /// event names the tier that was asked.
    /// </summary>
    public void ShowInterAd()
    {
        string shown;
        if (HighEcpm && _InterstialController2 is { IsAvailable: true })
        {
            _InterstialController2.ShowAd();
            shown = "shwing_interid_2";
        }
        else if (HighEcpm && _InterstialController1 is { IsAvailable: true })
        {
            _InterstialController1.ShowAd();
            shown = "shwing_interid_1";
        }
        else
        {
            _InterstialController?.ShowAd();
            shown = "shwing_interid_0";
        }
        KEPAnalyticsManager.instance?.LogEvent(shown);
    }

    /// <summary>
    /// A query with a side effect: answering false also starts a load. The periodic interstitial
    /// asks before its loading panel and again about a second later, so a miss at least prepares an
    /// ad for a later round.
    /// </summary>
    public bool isInterstialLoopAvailable()
    {
        if (_InterstialLoopController == null) return false;
        if (_InterstialLoopController.IsAvailable) return true;
        _InterstialLoopController.LoadAd();
        return false;
    }

    public void ShowInterLoopAd()
    {
        if (_InterstialLoopController == null) return;
        if (_InterstialLoopController.IsAvailable) _InterstialLoopController.ShowAd();
        else _InterstialLoopController.LoadAd();
    }

    // ---- rewarded ---------------------------------------------------------------------------

    public bool isRewardedAvailable() => _RewardedAdController is { IsAvailable: true };
    public bool isRewardedInterAvailable() => _RewardedInterController is { IsAvailable: true };

    /// <summary>
    /// Both rewarded kinds are requested, each under its own switch, so that the rewarded
    /// interstitial can stand in when the rewarded unit has no fill.
    /// </summary>
    public void requestRewardedVideo()
    {
        if (RewardedLoadRemote && _RewardedAdController is { IsAvailable: false }) _RewardedAdController.LoadAd();
        if (LoadRewardedIntersAd && _RewardedInterController is { IsAvailable: false }) _RewardedInterController.LoadAd();
    }

    /// <summary>
    /// The rewarded ad goes first and the rewarded interstitial is the substitute. The manager's
    /// RewardedAction calls this only when one of them is available, so the final load serves other
    /// callers.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (_RewardedAdController is { IsAvailable: true }) _RewardedAdController.ShowAd();
        else if (_RewardedInterController is { IsAvailable: true }) _RewardedInterController.ShowAd();
        else _RewardedInterController?.LoadAd();
    }

    // ---- standard and high-eCPM banners -------------------------------------------------------

    public void RequestBanners()
    {
        if (LoadBannerAd)
        {
            if (Manager is { ShowHighbannerEcpm: true } && !isHighEcpmbanneravailable)
                BannerHighAdController(RCA_obj?.Admob_bannerPosition ?? AdPosition.Bottom, false);
            else _BannerAdController?.LoadAd();
        }
        if (LoadRectBannerAd) _RectBannerAdController?.LoadAd();
    }

    /// <summary>
    /// Goes straight to the standard unit, whatever the manager's high-eCPM banner switch says.
    /// </summary>
    public void RequestCollapseableBannerAd()
    {
        if (LoadBannerAd) _BannerAdController?.LoadAd();
    }

    public void ShowBannerAd()
    {
        BannerAdActive = true;
        _showBannerAd();
    }

    /// <summary>
    /// Shows without changing BannerAdActive, so Update can use it to restore a banner;
    /// ShowBannerAd is the call that also records the wish. A standard unit that has never filled
    /// is asked to load instead.
    /// </summary>
    public void _showBannerAd()
    {
        if (showingCustomAd || !LoadBannerAd) return;
        if (isHighEcpmbanneravailable && Manager is { ShowHighbannerEcpm: true }) ShowBannerHighAd();
        else if (_BannerAdController is { } b)
        {
            if (!b.IsAvailable) b.LoadAd();
            else b.ShowAd();
        }
    }

    public void HideBannerAd()
    {
        BannerAdActive = false;
        _hideBannerad();
    }

    /// <summary>
    /// Hides both views because either may be the one on screen, and keeps BannerAdActive as it
    /// was.
    /// </summary>
    public void _hideBannerad()
    {
        _bannerView?.Hide();
        _BannerAdController?.HideAd();
    }

    public void CustomHideBanners()
    {
        _hideBannerad();
        _RectBannerAdController?._bannerView?.Hide();
    }

    /// <summary>Loads the high-eCPM banner at a position; its width follows <see cref="bannerfullWidth"/>.</summary>
    public void BannerHighAdController(AdPosition position, bool bannerwidth)
    {
        // Without a manager the previous id stays. Id and position must both be set before
        // LoadBannerHighAd, which may create the view from them. To move an existing view to a new
        // position, call DestroyBannerHighAd first.
        if (Manager is { } m) _adUnitIdForBanner = m.TestMode ? TestAdUnits.Banner : RCA_obj?.Admob_BannerHighID ?? "";
        _bannerPosition = position;
        LoadBannerHighAd();
    }

    /// <summary>
    /// Replaces any earlier view. For a full-width banner at Center no view is made, so nothing is
    /// listened to and the load that follows does nothing.
    /// </summary>
    public void CreateBannerView()
    {
        _bannerView?.Destroy();
        _bannerView = NewBannerView(_adUnitIdForBanner, _bannerPosition, bannerfullWidth);
        if (_bannerView != null) ListenToBannerHighAdEvents();
    }

    public void LoadBannerHighAd()
    {
        if (_bannerView == null) CreateBannerView();
        _bannerView?.LoadAd(BannerRequest(_bannerPosition, bannerfullWidth));
    }

    public void ShowBannerHighAd()
    {
        if (_bannerView != null) _bannerView.Show();
        else _BannerAdController?.ShowAd();
    }

    public void HideBannerHighAd() => _bannerView?.Hide();

    /// <summary>
    /// Forgetting the view makes the next load create a new one; until then ShowBannerHighAd finds
    /// null and shows the standard banner.
    /// </summary>
    public void DestroyBannerHighAd()
    {
        _bannerView?.Destroy();
        _bannerView = null;
    }

    /// <summary>
    /// Call once per view, as CreateBannerView does: a second call on the same view would double
    /// the handlers and report each paid ad twice. The local copy ties the paid report to the view
    /// that earned it, even after _bannerView has been replaced.
    /// </summary>
    public void ListenToBannerHighAdEvents()
    {
        var view = _bannerView;
        if (view == null) return;
        view.OnBannerAdLoaded += () =>
        {
            isHighEcpmbanneravailable = true;
            // The standard banner goes first, so that two banners do not lie over each other.
            _BannerAdController?.HideAd();
            ShowBannerHighAd();
        };
        view.OnBannerAdLoadFailed += _ =>
        {
            // With the flag down, later _showBannerAd calls go to the standard banner, which is
            // loaded here if it has never filled.
            isHighEcpmbanneravailable = false;
            if (LoadBannerAd && _BannerAdController is { IsAvailable: false }) _BannerAdController.LoadAd();
            _BannerAdController?.ShowAd();
            HideBannerHighAd();
        };
        view.OnAdPaid += value => ReportPaid(value, AdType.Banner, view.GetResponseInfo());
    }

    /// <summary>
    /// The view rule of the banners: full width sits at Top or Bottom by the position's group (no view for Center);
    /// otherwise the standard size at the position itself.
    /// </summary>
    internal static BannerView? NewBannerView(string adUnitId, AdPosition position, bool fullWidth)
    {
        if (!fullWidth) return new BannerView(adUnitId, AdSize.Banner, position);
        // Relies on the enum's numbering: the six edge positions are 0 to 5 and Center lies above
        // them. TopRight thus becomes a full-width Top banner and BottomLeft a Bottom one.
        if ((int)position > 5) return null;
        var size = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        return new BannerView(adUnitId, size, IsTopGroup(position) ? AdPosition.Top : AdPosition.Bottom);
    }

    /// <summary>The request rule: a full-width banner collapses toward its edge.</summary>
    internal static AdRequest BannerRequest(AdPosition position, bool fullWidth)
    {
        var request = new AdRequest();
        // Uses the same limit and grouping as NewBannerView, so the collapse direction matches the
        // edge the view sits on: BottomLeft gives "bottom". Change the two together.
        if (fullWidth && (int)position <= 5) request.Extras["collapsible"] = IsTopGroup(position) ? "top" : "bottom";
        return request;
    }

    /// <summary>
    /// Anything outside the group counts as bottom, Center included, so both callers rule Center
    /// out first.
    /// </summary>
    static bool IsTopGroup(AdPosition p) => p is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;

    // ---- after the configuration ----------------------------------------------------------

    public void RecheckCall()
    {
        // For a banner, IsAvailable means it has filled at least once, since the flag is never
        // cleared. One that filled before the switch went off is hidden here.
        if (LoadBannerAd)
        {
            if (_BannerAdController is { IsAvailable: false }) _BannerAdController.LoadAd();
        }
        else if (_BannerAdController is { IsAvailable: true })
        {
            // Dropping the wish as well keeps a later checkBanners pass from showing the banner
            // again.
            BannerAdActive = false;
            _hideBannerad();
        }
        if (!LoadRectBannerAd && _RectBannerAdController is { IsAvailable: true })
        {
            RectBannerAdActive = false;
            _RectBannerAdController._bannerView?.Hide();
        }
        // Both high tiers are requested at once here, without the 7 s steps; the plain unit is
        // left to requestInterAd.
        if (HighEcpm)
        {
            if (_InterstialController2 is { IsAvailable: false }) _InterstialController2.LoadAd();
            if (_InterstialController1 is { IsAvailable: false }) _InterstialController1.LoadAd();
        }
        // Loaded ahead, so that the first periodic countdown can end with an ad already held.
        if (Manager is { showadsEverySecond: true } && _InterstialLoopController is { IsAvailable: false })
            _InterstialLoopController.LoadAd();
    }

    // ---- paid values ------------------------------------------------------------------------

    /// <summary>Hands a paid value to attribution with the format number of its unit; runs where the library delivers it.</summary>
    internal static void ReportPaid(AdValue value, AdType type, ResponseInfo? info) =>
        AttributionCallScript.ReportAdPaid(value, type, (int)type, info);
}
