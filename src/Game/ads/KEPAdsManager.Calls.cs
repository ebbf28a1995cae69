using System.Collections;
using Haulage.Engine;
using Haulage.Game.Ads.Network;
using Haulage.Game.Gameplay;
using Haulage.Game.Services;

namespace Haulage.Game.Ads;

// The calls screens and gameplay make at their natural breaks. Every network operation goes to the adapter;
// the decisions (switches, counter, cool-down, low-memory path) are made here.
public partial class KEPAdsManager
{
    // ---- interstitials ----------------------------------------------------------------------

    /// <summary>The counted interstitial: a network ad comes on every (showInterAfter + 1)-th call past the cool-down.</summary>
    public virtual void ShowInterstitial()
    {
        // turned away before anything is counted, as the cool-down does
        if (NotBetweenLevels) return;
        if (AdsOn && CustomInterInForce)
        {
            interplayed++;
            if (interplayed >= showInterAfter)
            {
                interplayed = 0;
                OpenCustomAd(false);
            }
            return;
        }
        if (!AdsOn || !admob_inter) return;
        if (!GetCoolDownStatus) return;
        interplayed++;
        var ads = AdmobAdsContainer;
        if (interplayed < showInterAfter)
        {
            if (ads != null && !ads.isInterAvailable() && admob_inter) ads.requestInterAd();
            return;
        }
        if (!checkAndLogError()) return;
        if (interplayed > showInterAfter)
        {
            interplayed = 0;
            LoadingBeforeAds(_countedInterAction ??= CountedInterAction, ads != null && ads.isInterAvailable());
        }
    }

    Action? _countedInterAction;

    void CountedInterAction()
    {
        var ads = AdmobAdsContainer;
        if (ads != null && ads.isInterAvailable()) ShowInterCompulsory();
        else if (admob_inter) ads?.requestInterAd();
    }

    /// <summary>Same as the counted interstitial; the placement has no effect.</summary>
    public void ShowInterstitial(AdsLocation location)
    {
        if (!AdsOn || !checkAndLogError()) return;
        ShowInterstitial();
    }

    /// <summary>The compulsory interstitial: no counter, shown about a second after the call.</summary>
    public virtual void ShowInterCompulsory()
    {
        if (NotBetweenLevels) return;
        if (AdsOn && CustomInterInForce)
        {
            OpenCustomAd(false);
            return;
        }
        if (!AdsOn || !admob_inter) return;
        if (!GetCoolDownStatus) return;
        if (!checkAndLogError()) return;
        var ads = AdmobAdsContainer;
        LoadingBeforeAds(_compulsoryAction ??= CompulsoryAction, ads != null && ads.isInterAvailable());
    }

    Action? _compulsoryAction;

    void CompulsoryAction()
    {
        var ads = AdmobAdsContainer;
        if (ads == null) return;
        if (ads.isInterAvailable()) ads.ShowInterAd();
        else if (admob_inter) ads.requestInterAd();
    }

    // ---- rewarded ---------------------------------------------------------------------------

    /// <summary>
    /// Shows a rewarded ad; the callback runs with true on the main thread once the reward is earned, and not
    /// at all when no ad is shown or the ad is closed early.
    /// </summary>
    public virtual void ShowRewardedVideo(OnRewardedComplete rewardedcallback)
    {
        if (CustomRewardInForce)
        {
            tmpOnRewardedComplete = rewardedcallback;
            OpenCustomAd(true);
            return;
        }
        var ads = AdmobAdsContainer;
        bool held = RewardedHeld(ads);
        if (Reachable && !held) StartCoroutine(RewardedLoading());
        tmpOnRewardedComplete = adState =>
        {
            rewardedcallback(adState);
            if (adState) ShowToast(RewardGrantedToast);
        };
        LoadingBeforeAds(_rewardedAction ??= RewardedAction, held);
    }

    static bool RewardedHeld(AdMobAds? ads) => ads != null && (ads.isRewardedAvailable() || ads.isRewardedInterAvailable());

    IEnumerator RewardedLoading()
    {
        var ads = AdmobAdsContainer;
        if (!RewardedHeld(ads)) ads?.requestRewardedVideo();
        ShowLoadingPanel(true);
        yield return new WaitForSecondsRealtime(3);
        ShowLoadingPanel(false);
    }

    Action? _rewardedAction;

    void RewardedAction()
    {
        var ads = AdmobAdsContainer;
        if (ads == null) return;
        bool rewarded = ads.isRewardedAvailable(), rewardedInter = ads.isRewardedInterAvailable();
        if (rewarded || (rewardedInter && admob_reward)) ads.ShowRewardedAd();
        else if (!rewarded && !rewardedInter && admob_reward) ads.requestRewardedVideo();
    }

    /// <summary>Whether a rewarded offer can be answered now; says so with a toast when it cannot.</summary>
    public bool rewardedvideoAdAvailable()
    {
        bool available = RewardedHeld(AdmobAdsContainer) || CustomRewardInForce;
        if (!available) ShowToast(AdNotReadyToast);
        return available;
    }

    // ---- banners and preloading -------------------------------------------------------------

    public virtual void ShowRectBannerAd() => AdmobAdsContainer?.ShowRectBanner();

    public virtual void HideRectBannerAd() => AdmobAdsContainer?.HideRectBannerAd();

    public virtual void showBanners()
    {
        if (!AdsOn || AdmobAdsContainer == null) return;
        AdmobAdsContainer.BannerAdActive = true;
        AdmobAdsContainer._showBannerAd();
    }

    public void hideBanner()
    {
        if (AdmobAdsContainer == null) return;
        AdmobAdsContainer.BannerAdActive = false;
        AdmobAdsContainer._hideBannerad();
    }

    public void RequestBannerAds() => AdmobAdsContainer?.RequestBanners();

    public void RequestCollapseableBannerAd() => AdmobAdsContainer?.RequestCollapseableBannerAd();

    public virtual void RequestInterAd()
    {
        if (CustomInterInForce) AdmobAdsContainer?.RequestMrecInter();
        else if (Reachable) AdmobAdsContainer?.requestInterAd();
    }

    public virtual void RequestRewardedAd()
    {
        if (CustomRewardInForce) AdmobAdsContainer?.RequestMrecInter();
        else if (Reachable) AdmobAdsContainer?.requestRewardedVideo();
    }

    public void RequestMrectInter() => AdmobAdsContainer?.RequestMrecInter();

    // ---- the loading panel around full-screen ads ---------------------------------------------

    /// <summary>Shows the loading panel (when an ad is held) for a second, runs the action, then hides the panel 3 s later.</summary>
    public void LoadingBeforeAds(Action action, bool available)
    {
        if (!Reachable) return;
        StartCoroutine(LoadingSequence(action, available));
    }

    IEnumerator LoadingSequence(Action action, bool available)
    {
        ShowLoadingPanel(available);
        yield return new WaitForSecondsRealtime(1);
        action();
        if (available && CoolDownAdAfterAd)
        {
            lastadTime = (float)Clock.GameTime;
            CoolDownTime = delaybwads;
        }
        yield return new WaitForSecondsRealtime(3);
        ShowLoadingPanel(false);
    }

    /// <summary>
    /// The loading panel covers the game, so the game stands still behind it as it does behind the ad itself:
    /// traffic, the delivery stand and every game-time routine wait until it is gone.
    /// </summary>
    void ShowLoadingPanel(bool on)
    {
        if (_loadingpanel == null) return;
        _loadingpanel.SetActive(on);
        var network = _timeHeldOn ?? Engine.Game().AdNetwork;
        network.HoldGameTime(this, on);
        _timeHeldOn = on ? network : null;
    }

    // the network whose game time the loading panel holds, while it does
    AdNetwork? _timeHeldOn;

    // ---- start of the network side ----------------------------------------------------------

    /// <summary>Called once the remote configuration has been written into this manager.</summary>
    public void CustomAdsStart()
    {
        Invoke(_updateCheck ??= () => RunUpdateCheck(), 2f);
        var ads = AdmobAdsContainer;
        if (ads != null)
        {
            ads.LoadBannerAd = admob_banner;
            ads.LoadRectBannerAd = rect_banner;
            ads.InterLoadRemote = admob_inter;
            ads.RewardedLoadRemote = admob_reward;
            ads.RecheckCall();
        }
        ShowAppOpenAd();
    }

    Action? _updateCheck;

    /// <summary>Starts the app-open wait, once per launch.</summary>
    public void ShowAppOpenAd()
    {
        var store = Engine.Store;
        if (store.GetInt(APP_OPEN_AD_START_KEY, 0) != 0) return;
        StartCoroutine(AppOpenWait());
        store.SetInt(APP_OPEN_AD_START_KEY, 1);
    }

    /// <summary>Polls in bursts of 20 tests 0.1 s apart, 2 s between bursts, until an app-open ad has loaded.</summary>
    IEnumerator AppOpenWait()
    {
        yield return new WaitForSeconds(APP_OPEN_AD_WAIT_TIME);
        var store = Engine.Store;
        if (store.GetInt(APP_OPEN_PLAYED_KEY, 0) == 1) yield break;
        int steps = 0;
        var tick = new WaitForSeconds(AD_OPEN_CHECK_INTERVAL);
        int burst = (int)MathF.Round(WAIT_FOR_AD_OPEN_TIMEOUT / AD_OPEN_CHECK_INTERVAL);
        while (true)
        {
            var ads = AdmobAdsContainer;
            if (ads != null && ads.IsAppOpenAdAvailable)
            {
                // never over a player who has not yet answered the consent bar (a first launch): the bar comes first
                if (Engine.Scenes.ActiveBuildIndex == 0 && ConsentAnswered)
                {
                    LoadingBeforeAds(_heldAppOpen ??= ShowHeldAppOpenAd, true);
                    yield break;
                }
                yield return null;
                yield break;
            }
            steps++;
            yield return tick;
            if (steps >= burst)
            {
                yield return new WaitForSeconds(WAIT_FOR_AD_OPEN_TIMEOUT);
                if (store.GetInt(APP_OPEN_PLAYED_KEY, 0) == 1) yield break;
                steps = 0;
            }
        }
    }

    Action? _heldAppOpen;

    void ShowHeldAppOpenAd()
    {
        var ads = AdmobAdsContainer;
        if (ads != null && ads.IsAppOpenAdAvailable) ads.ShowAppOpenAd();
    }

    // ---- the periodic interstitial ----------------------------------------------------------

    public virtual void ShowInterstial_inEveryMin(int minutes) => ShowInterstial_inEveryMin((float)minutes);

    /// <summary>Starts the periodic interstitial, or only changes its pause while it runs.</summary>
    public virtual void ShowInterstial_inEveryMin(float time_Minutes)
    {
        // the periodic interstitial belongs to the middle of a level: the between-levels rule has none
        if (!showadsEverySecond || !AdsOn || interBetweenLevelsOnly) return;
        callTimer = everysecondsTime <= 10 ? time_Minutes * 60f - 5f : everysecondsTime - 5f;
        if (TimerAds != null) return;
        TimerAds = StartCoroutine(PeriodicInterstitial());
        AdShowPanelWarning?.SetActive(false);
    }

    public virtual void StopInterstial_inEveryMin()
    {
        AdShowPanelWarning?.SetActive(false);
        isCounting = false;
        StopCoroutine(TimerAds);
        TimerAds = null;
    }

    // countdown texts by whole second, made once so the countdown's frames build no strings
    static readonly string[] CountdownTexts = MakeCountdownTexts(10);

    static string[] MakeCountdownTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = "Ad will be shown in " + i + " Second";
        return texts;
    }

    static string CountdownText(float seconds)
    {
        int whole = (int)seconds;
        return whole >= 0 && whole < CountdownTexts.Length ? CountdownTexts[whole] : "Ad will be shown in " + whole + " Second";
    }

    IEnumerator PeriodicInterstitial()
    {
        isCounting = true;
        while (isCounting)
        {
            yield return new WaitForSeconds(callTimer);
            _countdownTurnedDown = false;
            AdShowPanelWarning?.SetActive(true);
            bool stepAside = false;
            while (counterTimer > 0 && !_countdownTurnedDown)
            {
                counterTimer -= Clock.DeltaTime;
                if (_TextWarning != null) _TextWarning.Text = CountdownText(counterTimer);
                // a count that cannot move (the failure screen and the loading panel stop game time) or an ad
                // announced over the result panel says nothing true: the strip steps aside meanwhile and comes
                // back with the count
                if (AdShowPanelWarning != null)
                {
                    bool result = GameController.instance?.ResultShown == true || _loadingpanel?.ActiveSelf == true;
                    if (result && AdShowPanelWarning.ActiveSelf) { AdShowPanelWarning.SetActive(false); stepAside = true; }
                    else if (!result && stepAside) { AdShowPanelWarning.SetActive(true); stepAside = false; }
                }
                yield return null;
            }
            if (_countdownTurnedDown)
            {
                // the next count starts whole, and the pause comes first
                counterTimer = 5;
                continue;
            }
            if (_TextWarning != null) _TextWarning.Text = "Showing Ad...";
            AdShowPanelWarning?.SetActive(false);
            counterTimer = 5;
            var ads = AdmobAdsContainer;
            LoadingBeforeAds(_loopAction ??= LoopAction, ads != null && ads.isInterstialLoopAvailable());
            yield return null;
        }
    }

    Action? _loopAction;

    void LoopAction()
    {
        var ads = AdmobAdsContainer;
        if (ads != null && ads.isInterstialLoopAvailable() && showadsEverySecond && !NotBetweenLevels) ads.ShowInterLoopAd();
    }
}
