using Haulage.Game.Ads.Network;

namespace Haulage.Game.Ads;

// The app-open unit: loaded at creation, valid for 4 hours, shown by the ad manager's wait at start and
// whenever the game comes back to the foreground outside the ad-activity window.
public partial class AdMobAds
{
    readonly object _appOpenGate = new();

    public void CustomStart() => LoadAppOpenAd();

    /// <summary>Loads a fresh app-open ad; may run on the library's event thread (after a close).</summary>
    public void LoadAppOpenAd()
    {
        _adUnitId = TestAdUnits.InTestMode ? TestAdUnits.AppOpen : RCA_obj?.Admob_AppOpenID ?? "";
        lock (_appOpenGate)
        {
            appOpenAd?.Destroy();
            appOpenAd = null;
        }
        AppOpenAd.Load(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null) return;
            lock (_appOpenGate)
            {
                appOpenAd?.Destroy();
                appOpenExpireTime = _network.Clock.LocalNow + AppOpenAd.Lifetime;
                isloadedAppOpen = true;
                appOpenAd = ad;
            }
            RegisterEventHandlers(ad);
        });
    }

    public bool IsAppOpenAdAvailable
    {
        get
        {
            lock (_appOpenGate) return isloadedAppOpen && appOpenAd != null && _network.Clock.LocalNow < appOpenExpireTime;
        }
    }

    public void ShowAppOpenAd()
    {
        if (!IsAppOpenAdAvailable)
        {
            LoadAppOpenAd();
            return;
        }
        var ad = appOpenAd;
        if (ad == null || !ad.CanShowAd()) return;
        checkBanners = false;
        if (BannerAdActive)
        {
            _BannerAdController?.HideAd();
            _bannerView?.Hide();
        }
        if (RectBannerAdActive) _RectBannerAdController?._bannerView?.Hide();
        ad.Show();
    }

    /// <summary>The library's application-state notification; acted on on the main thread.</summary>
    public void OnAppStateChanged(AppState state)
    {
        _network.ExecuteInUpdate(() =>
        {
            if (state == AppState.Foreground && !IsActivityChangedbyAdsShow && KEPAdsManager.instance?.ConsentAnswered != false) ShowAppOpenAd();
        });
    }

    public void RegisterEventHandlers(AppOpenAd ad)
    {
        ad.OnAdPaid += value => ReportPaid(value, AdType.AppOpen, ad.GetResponseInfo());
        ad.OnAdFullScreenContentClosed += () =>
        {
            isloadedAppOpen = false;
            checkBanners = true;
            LoadAppOpenAd();
        };
        ad.OnAdFullScreenContentFailed += _ => LoadAppOpenAd();
    }
}
